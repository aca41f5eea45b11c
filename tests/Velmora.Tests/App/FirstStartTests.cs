using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

public class FirstStartTests
{
    [Fact]
    public void The_first_start_shows_how_far_the_shared_replies_have_loaded_then_greets()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "docstore")); // an empty store: nothing copied in, the seed loads for real
        try
        {
            using var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; }, folder, start: false);
            t.App.Start();
            var seen = new List<float>();
            Assert.True(t.Runner.RunUntil(() =>
            {
                if (t.App.Tamsel.get_loading_cur() is { is_closed: false } w && w.slider_loading.ActiveInHierarchy) seen.Add(w.process_value);
                return t.App.App.is_loaded;
            }, 60), "the app did not finish its first start\n" + t.Log);
            Assert.NotEmpty(seen);
            Assert.Equal(seen.Order(), seen);
            Assert.True(seen[^1] > seen[0], $"the bar did not move: {seen[0]} .. {seen[^1]}");
            Assert.Null(t.App.Game.Root.Find("window_loading"));
            t.WaitReplies(1);
            Assert.StartsWith("hi_", Velmora.commands.CommandRecord.Text(t.ReplyRecord(0), "key"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
