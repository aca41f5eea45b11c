/*
 * Checks the watcher that turns window size or a device code into portrait or landscape, and the
 * main screen's layout that relies on it. Most tests attach their own watcher to a new node
 * through Watch, change the size or the code, and advance just over a second so that one more
 * check runs. The first frames matter: they run the initial check, which sets the state later
 * changes are measured against.
 */
using Engine.Scene;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>Portrait and landscape follow the window, checked once a second.</summary>
public class OrientationTests
{
    /// <summary>
    /// Puts one node in each of the watcher's lists, so a test can see which is switched on.
    /// Without a device function the watcher keeps its default source, and the window size decides.
    /// </summary>
    private static (Tamsel_DeviceOrientationChange watcher, Node portraitOnly, Node landscapeOnly) Watch(TestApp t, Func<int>? device = null)
    {
        var holder = t.App.Canvas.AddChild("orientation_test");
        var portrait = holder.AddChild("portrait_only");
        var landscape = holder.AddChild("landscape_only");
        var w = holder.AddComponent(new Tamsel_DeviceOrientationChange { engine = t.App.Game });
        w.emp_portrait.Add(portrait);
        w.emp_Landscape.Add(landscape);
        if (device != null) w.DeviceOrientation = device;
        return (w, portrait, landscape);
    }

    [Fact]
    public void A_landscape_window_at_start_shows_the_landscape_elements_at_the_first_check()
    {
        using var t = new TestApp();
        t.App.Game.ScreenWidth = 1280;
        t.App.Game.ScreenHeight = 720;
        var (w, portrait, landscape) = Watch(t);
        Assert.True(w.is_portrait); // portrait until the first check
        // The first check comes with the first frame, so a single step is enough here, while later
        // changes need a wait of about a second.
        t.Runner.Step();
        Assert.False(w.Get_status_portrait());
        Assert.False(portrait.ActiveSelf);
        Assert.True(landscape.ActiveSelf);
    }

    [Fact]
    public void Resizing_is_noticed_within_a_second_and_listeners_are_told()
    {
        using var t = new TestApp();
        var (w, portrait, landscape) = Watch(t);
        int resized = 0;
        w.OnResolutionChange += () => resized++;
        // Lets the first check take in the starting size. The total of exactly 1 after the resize
        // also shows that this check raised no event.
        t.Runner.Step(2);
        Assert.True(w.is_portrait);

        t.App.Game.ScreenWidth = 1400;
        t.App.Game.ScreenHeight = 800;
        // Slightly more than the one-second interval, so the new size is seen by one check and
        // counted once.
        t.Runner.Advance(1.05);
        Assert.Equal(1, resized);
        Assert.False(w.is_portrait);
        Assert.True(landscape.ActiveSelf && !portrait.ActiveSelf);

        t.App.Game.ScreenWidth = 700;
        t.App.Game.ScreenHeight = 1200;
        t.Runner.Advance(1.05);
        Assert.Equal(2, resized);
        Assert.True(w.is_portrait);
        t.Runner.Advance(3);
        Assert.Equal(2, resized); // an unchanged window tells nobody
    }

    [Theory]
    [InlineData(5, false, false)] // face up: no event, no change
    [InlineData(6, false, false)]
    [InlineData(2, true, false)]  // upside down: an event, same layout
    [InlineData(3, true, true)]
    [InlineData(4, true, true)]
    public void Device_orientation_codes_drive_events_and_layout(int code, bool fires, bool landscape)
    {
        using var t = new TestApp();
        // The lambda passed to Watch reads this variable at each call, so assigning it later acts
        // as turning the device. It starts at 1 and the two steps register that, which makes the
        // code under test a change.
        int device = 1;
        var (w, _, _) = Watch(t, () => device);
        int events = 0;
        w.OnOrientationChange += () => events++;
        t.Runner.Step(2);
        device = code;
        t.Runner.Advance(1.05);
        Assert.Equal(fires ? 1 : 0, events);
        Assert.Equal(!landscape, w.is_portrait);
    }

    [Fact]
    public void The_main_screen_switches_its_layout_when_the_window_turns_and_stops_watching_when_destroyed()
    {
        using var t = new TestApp();
        var main = t.Find("panel_main");
        var layout = main.GetComponent<OrientationLayout>()!;
        var scene = t.Find("area_scene_main");
        t.Runner.Step(2);
        Assert.True(layout.is_portrait);
        // In portrait the scene area is still wider than tall, because it shares the window's
        // height with the area below it.
        Assert.True(scene.Rect.Width > scene.Rect.Height);

        t.App.Game.ScreenWidth = 1600;
        t.App.Game.ScreenHeight = 900;
        t.Runner.Advance(1.1);
        Assert.False(layout.is_portrait);
        // Half a unit of slack is allowed where the two areas meet.
        Assert.True(scene.Rect.Right <= t.Find("area_lower").Rect.X + 0.5f); // side by side

        var w = layout.watcher!;
        w.Stop_check();
        Assert.False(w.isAlive);
    }
}
