using Engine.Input;
using Velmora.Tests.Support;

namespace Velmora.Tests.EngineTests;

/// <summary>The window's button events become one frame's input at a time, and no click is lost between frames.</summary>
public class PointerButtonEventsTests
{
    // each frame: the events that arrived before it ('p' press, 'r' release) → what the frame shows
    [Theory]
    [InlineData("pr", "click")]             // press and release between two frames
    [InlineData("p|r", "press|release")]    // a click held over a frame
    [InlineData("prpr", "click|click")]     // a double click within one frame: two clicks, one a frame
    [InlineData("p|rp|r", "press|release|click")] // the new press waits until the release was seen
    [InlineData("pp|rr", "press|release")]  // repeats of the same state change nothing
    [InlineData("|", "none|none")]
    public void Each_press_and_release_reaches_a_frame_in_order(string events, string frames)
    {
        var queue = new PointerButtonEvents();
        var input = new InputState();
        var seen = new List<string>();
        var batches = events.Split('|');
        var expected = frames.Split('|');
        for (int f = 0; f < expected.Length; f++)
        {
            if (f < batches.Length) foreach (var e in batches[f]) queue.Add(e == 'p');
            queue.Apply(input);
            seen.Add((input.PointerPressed, input.PointerReleased, input.PointerDown) switch
            {
                (true, true, false) => "click",
                (true, false, true) => "press",
                (false, true, false) => "release",
                (false, false, _) => "none",
                var other => other.ToString(),
            });
            input.EndFrame();
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_clicks_the_button_under_the_pointer()
    {
        using var t = new TestApp();
        t.App.App.show_chat_function();
        t.Runner.Step();
        var queue = new PointerButtonEvents();
        t.App.Game.Input.PointerPosition = Ui.UiTestKit.Centre(t.Find("btn_chat_switch_function"));
        queue.Add(true);
        queue.Add(false);
        queue.Apply(t.App.Game.Input);
        t.Runner.Step();
        Assert.True(t.App.App.panel_chat_func.ActiveSelf);
    }
}
