using Velmora.Tests.Support;

namespace Velmora.Tests.Cloud;

/// <summary>A document store that misbehaves in every way a network can: the conversation still answers.</summary>
public class StoreFailureTests
{
    [Theory]
    [InlineData("refused", false, "the store cannot be reached")]
    [InlineData("timeout", false, "the store cannot be reached")]
    [InlineData("403", true, "the store refused the key")]
    [InlineData("404", true, "the store answered with an error (HTTP 404)")]
    [InlineData("500", true, "the store answered with an error (HTTP 500)")]
    [InlineData("not json", true, "the store's answer is not a query answer")]
    [InlineData("truncated", true, "the store's answer broke off")]
    public void A_failing_store_says_once_that_shared_replies_are_unavailable_and_why(string kind, bool answersHttp, string reason)
    {
        string? answer = kind switch
        {
            "timeout" => null,
            "403" => RawHttpServer.Http(403, "{\"error\":{\"code\":403,\"message\":\"The request is missing a valid API key.\",\"status\":\"PERMISSION_DENIED\"}}"),
            "404" => RawHttpServer.Http(404, "{\"error\":{\"code\":404,\"message\":\"not found\",\"status\":\"NOT_FOUND\"}}"),
            "500" => RawHttpServer.Http(500, "oops"),
            "not json" => RawHttpServer.Http(200, "<html>hello</html>"),
            "truncated" => RawHttpServer.Http(200, "[{\"document\":", 5000),
            _ => "",
        };
        using var server = new RawHttpServer(answer);
        int port = kind == "refused" ? RawHttpServer.ClosedPort() : server.Port;
        var errors = new List<string>();
        // nothing forces the network answer: the start-up finds out for itself
        using var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:" + port; o.HttpTimeout = TimeSpan.FromSeconds(1); });
        t.App.Game.Error += (w, e) => errors.Add(w + ": " + e.Message);
        Assert.Equal(answersHttp, t.App.Tamsel.is_online());
        // an unreachable store is said at once; a store that answers HTTP is not "lost"
        Assert.Equal(!answersHttp, t.App.Game.Root.Find("Window Msg") is { } m && m.GetComponentInChildren<Engine.UI.Label>() != null && t.App.Tamsel.msg?.msg_title.Text == "Lost Internet connection");
        while (t.App.Tamsel.list_Window.Count > 0) t.Runner.Press(Engine.Input.Key.Escape);
        t.WaitReplies(1, 15); // the greeting already met the failing store
        Assert.Equal("Shared replies are unavailable: " + reason + ".", t.Replies[0].shown);
        for (int i = 0; i < 2; i++)
        {
            int before = t.Replies.Count;
            t.Say("hello");
            t.WaitReplies(before + 1, 15);
            Assert.Null(t.Replies[^1].record);
            Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
            Assert.Equal(reason, t.App.Command.reply_store_error);
        }
        Assert.Equal(answersHttp && kind != "not json", t.App.Tamsel.list_log.Any(l => l.StartsWith("Reply query failed: ", StringComparison.Ordinal) && l.Length > "Reply query failed: ".Length));
        if (kind == "403") Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Reply query failed: ", StringComparison.Ordinal) && l.Contains("PERMISSION_DENIED The request is missing a valid API key."));
        Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Shared replies are unavailable: " + reason, StringComparison.Ordinal));
        Assert.Contains("Shared replies are unavailable: " + reason + ".", Assert.Single(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip").GetComponentInChildren<Engine.UI.Label>()!.Text);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_notice_is_said_again_only_after_the_store_came_back_and_was_lost_again()
    {
        int port = RawHttpServer.ClosedPort();
        using var t = new TestApp(o => { o.StoreBaseAddress = "http://127.0.0.1:" + port; o.HttpTimeout = TimeSpan.FromSeconds(1); });
        int Tips() => t.App.Command.area_log_chat.Children.Count(r => r.Name == "item_log_tip" && !r.IsDestroyed);
        void Say(string text, string shown = "No related answers yet, please teach me!")
        {
            int before = t.Replies.Count;
            t.Say(text);
            t.WaitReplies(before + 1, 15);
            Assert.Equal(shown, t.ShownReply());
        }
        while (t.App.Tamsel.list_Window.Count > 0) t.Runner.Press(Engine.Input.Key.Escape);
        t.WaitReplies(1); // the greeting already met the lost store
        Say("hello");
        Say("hello again");
        Assert.Equal(1, Tips());

        // an empty query answer: the store is back and knows nothing
        var back = new RawHttpServer(_ => System.Text.Encoding.UTF8.GetBytes(RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]")), port);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.tamsel_lost_internet!.is_online, 20), "the store was not found again\n" + t.Log);
        Say("hello");
        Assert.Equal(1, Tips());

        back.Dispose();
        Say("hello", "Shared replies are unavailable: the store cannot be reached.");
        Say("hello");
        Assert.Equal(2, Tips());
        Assert.Equal(2, t.App.Tamsel.list_log.Count(l => l.StartsWith("Shared replies are unavailable", StringComparison.Ordinal)));
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("The online flag was read before", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hung", "the store did not answer in time")]
    [InlineData("403", "the store refused the key")]
    [InlineData("refused", "the store cannot be reached")]
    public void A_store_that_fails_during_the_run_is_said_once_and_the_next_message_does_not_wait_the_full_time(string kind, string reason)
    {
        const string empty = "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]";
        const string denied = "{\"error\":{\"code\":403,\"message\":\"The request is missing a valid API key.\",\"status\":\"PERMISSION_DENIED\"}}";
        string mode = "working";
        byte[]? Answer(RawHttpServer.Request r) => mode switch
        {
            "hung" => null,
            "403" => System.Text.Encoding.UTF8.GetBytes(RawHttpServer.Http(403, denied)),
            _ => System.Text.Encoding.UTF8.GetBytes(r.Method == "POST" ? RawHttpServer.Http(200, empty) : RawHttpServer.Http(404, "{\"error\":{\"code\":404,\"status\":\"NOT_FOUND\"}}")),
        };
        var server = new RawHttpServer(Answer);
        try
        {
            using var t = new TestApp(o => { o.StoreBaseAddress = server.Address; o.HttpTimeout = TimeSpan.FromSeconds(6); });
            t.CloseWindows();
            t.WaitReplies(1, 15);
            Assert.True(t.App.Tamsel.is_online());
            if (kind == "refused") server.Dispose(); else mode = kind;

            t.Say("hello");
            if (kind == "hung")
            {
                // while the store keeps the message waiting, the chat log says so and counts the seconds
                var row = t.App.Command.item_command_loading!;
                var label = row.GetComponentInChildren<Engine.UI.Label>()!;
                Assert.True(t.Runner.RunUntil(() => label.Text.StartsWith("Asking the shared replies… ", StringComparison.Ordinal) && label.Text.EndsWith(" s", StringComparison.Ordinal), 5), label.Text);
                t.App.Game.Ui.Layout(t.App.Game.Root, t.App.Game.Screen);
                var view = t.App.Command.panel_show_log_chat.Rect;
                Assert.True(row.ActiveInHierarchy && row.Rect.Height > 0 && row.Rect.Y >= view.Y && row.Rect.Bottom <= view.Bottom + 1, $"the loading row {row.Rect} is outside the chat log {view}");
                // and the user can go on typing the next message meanwhile
                t.Click("inp_command");
                t.Runner.Type("are you there");
                Assert.Equal("are you there", t.App.Command.inp_command.Text);
                t.App.Command.inp_command.Text = "";
            }
            t.WaitReplies(2, 15);
            Assert.Equal("Shared replies are unavailable: " + reason + ".", t.ShownReply());
            Assert.Equal(reason, t.App.Command.reply_store_error);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            t.Say("hello again");
            t.WaitReplies(3, 15);
            // the address already found dead gets a short wait, not the full six seconds
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4.5), "the second message waited " + clock.Elapsed);
            Assert.Equal("No related answers yet, please teach me!", t.ShownReply());
            // a store that keeps requests hanging also lets the reachability probe time out; once the
            // probe has said so (sooner on a loaded machine), the store counts as unreachable
            if (kind == "hung") Assert.Contains(t.App.Command.reply_store_error, new[] { reason, "the store cannot be reached" });
            else Assert.Equal(reason, t.App.Command.reply_store_error);
            Assert.Single(t.App.Command.area_log_chat.Children, r => r.Name == "item_log_tip");
            Assert.Single(t.App.Tamsel.list_log, l => l.StartsWith("Shared replies are unavailable: ", StringComparison.Ordinal));
        }
        finally { server.Dispose(); }
    }
}
