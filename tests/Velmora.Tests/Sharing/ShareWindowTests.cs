/*
 * Each test opens the share window in a TestApp, waits until the platform list has arrived, clicks
 * buttons and compares what reached a recording opener, the clipboard or the log. The platforms
 * come from the embedded store in the first test and from a local HTTP server with hand-built
 * query answers in the others. The opener must be set before a platform is clicked, because the
 * click asks it to open the finished address. The last test runs two apps one after the other on
 * one data folder, so the second can show only what the first one kept.
 */
using System.Text;
using Velmora.framework.ui;
using Velmora.framework.ui.share;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Sharing;

/// <summary>
/// The share window: the platforms of the store's "share" collection, the link handed to the
/// browser percent-encoded inside the platform's address, the addresses that are never opened,
/// the copy button, and the kept answer of an offline start.
/// </summary>
public class ShareWindowTests
{
    /// <summary>
    /// Reports success with an empty error for every address, so the window takes its normal path
    /// while no browser starts. Opened keeps the addresses in click order, which lets a test tell
    /// the second click's address by index 1.
    /// </summary>
    internal sealed class RecordingOpener : global::Engine.Platform.IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }

    /// <summary>
    /// Takes the last entry of list_Window, which is the window show_share has just put there. The
    /// platforms may come later than the window, so callers wait with RunUntil before they count or
    /// click them.
    /// </summary>
    internal static Tamsel_Window_Share OpenShare(TestApp t, string link)
    {
        t.Host().show_share(link, "");
        var share = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Share>()!;
        return share;
    }

    /// <summary>
    /// Gives a snapshot in display order; call it again to see platforms that arrived since.
    /// </summary>
    internal static List<Tamsel_Box_Btn_Item> Platforms(Tamsel_Window_Share share) =>
        share.area_all_item_share.Children.Select(c => c.GetComponent<Tamsel_Box_Btn_Item>()!).ToList();

    /// <summary>
    /// Builds one row of a query answer. The fields text goes in as raw JSON, so it has to come
    /// from S, joined by commas.
    /// </summary>
    private static string Doc(string id, string fields) =>
        "{\"document\":{\"name\":\"projects/p/databases/(default)/documents/share/" + id + "\",\"fields\":{" + fields + "},\"createTime\":\"2024-01-01T00:00:00Z\",\"updateTime\":\"2024-01-01T00:00:00Z\"}}";

    /// <summary>
    /// Only the value is escaped as JSON; the name is pasted in as it stands.
    /// </summary>
    private static string S(string name, string value) => "\"" + name + "\":{\"stringValue\":" + System.Text.Json.JsonSerializer.Serialize(value) + "}";

    [Theory]
    [InlineData("https://velmora.app/store?p=app&id=Velmora")]
    [InlineData("https://example.org/a b#part")]
    [InlineData("https://example.org/?q=trò chuyện&lang=vi")]
    public void A_platform_gets_the_link_percent_encoded_in_its_address(string link)
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1, 15);
        t.CloseWindows();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var share = OpenShare(t, link);
        Assert.True(t.Runner.RunUntil(() => Platforms(share).Count >= 6, 10), "no platforms\n" + t.Log);
        Assert.Equal("Share", share.txt_share_title.Text);

        t.ClickNode(share.area_all_item_share.Find("btn_share_facebook")!);
        Assert.Equal("https://www.facebook.com/sharer/sharer.php?u=" + Uri.EscapeDataString(link), opener.Opened.Single());
        // Must be checked before the model is switched below, since the developer model does write
        // this line.
        Assert.DoesNotContain(t.Host().list_log, l => l.StartsWith("Share open link:", StringComparison.Ordinal));
        // the link as the user edited it is shared, and the mail platform opens a mail address
        share.inp_link_share.Text = link + "&edited=1";
        t.Host().model_app = Velmora.framework.core.ModelApp.Develope; // the developer model logs what it opens
        t.ClickNode(share.area_all_item_share.Find("btn_share_mail")!);
        Assert.Equal("mailto:?body=" + Uri.EscapeDataString(link + "&edited=1"), opener.Opened[1]);
        Assert.Contains("Share open link:" + opener.Opened[1], t.Host().list_log);
        // The encoded old link is a prefix of the encoded edited one, so the edited one is cut out
        // first; what remains must not hold the old link a second time.
        Assert.DoesNotContain(Uri.EscapeDataString(link), opener.Opened[1].Replace(Uri.EscapeDataString(link + "&edited=1"), "", StringComparison.Ordinal));
    }

    [Fact]
    public void Addresses_that_are_no_web_or_mail_address_or_have_no_place_for_the_link_are_never_opened()
    {
        // Five rows, one per case: a script scheme, a file scheme, a web address without {url}, a
        // phone address only, and one that can be opened.
        var answer = "[" + string.Join(",",
            Doc("js", S("name", "Script") + "," + S("window", "javascript:alert(1)//{url}")),
            Doc("file", S("name", "File") + "," + S("window", "file:///etc/passwd?{url}")),
            Doc("fixed", S("name", "Fixed") + "," + S("window", "https://example.org/share")),
            Doc("phone", S("name", "Phone") + "," + S("android", "https://phone.example/?u={url}")),
            Doc("good", S("name", "Good") + "," + S("android", "https://phone.example/?u={url}") + "," + S("window", "https://desk.example/?u={url}"))) + "]";
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(RawHttpServer.Http(200, r.Path.Contains(":runQuery", StringComparison.Ordinal) ? answer : "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]")));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        var opener = new RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var share = OpenShare(t, "https://velmora.app/x");
        // All five get a button, even the four that will open nothing.
        Assert.True(t.Runner.RunUntil(() => Platforms(share).Count == 5, 10), t.Log);

        foreach (var b in Platforms(share)) t.ClickNode(b.Node);
        // this build is a desktop one: the "window" address, and a platform with only a phone address does nothing
        Assert.Equal(new[] { "https://desk.example/?u=" + Uri.EscapeDataString("https://velmora.app/x") }, opener.Opened);
        Assert.Contains(t.Host().list_log, l => l.Contains("Share platform js is left without action: its address is no web or mail address", StringComparison.Ordinal));
        Assert.Contains(t.Host().list_log, l => l.Contains("Share platform file is left without action", StringComparison.Ordinal));
        Assert.Contains(t.Host().list_log, l => l.Contains("Share platform fixed is left without action: its address has no place for the link", StringComparison.Ordinal));
        // A platform without action is reported in the log only, not in a message window.
        Assert.Empty(t.MessageWindows());
    }

    [Fact]
    public void Copy_puts_the_link_on_the_clipboard_and_without_platforms_the_window_says_so()
    {
        // Only the query that names the "share" collection gets a 500; the rest get an answer
        // without documents, so the app starts normally and just the platform list fails.
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(r.Path.Contains(":runQuery", StringComparison.Ordinal) && r.Body.Contains("\"share\"", StringComparison.Ordinal)
            ? RawHttpServer.Http(500, "{}") : RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]")));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        var share = OpenShare(t, "https://velmora.app/a b");
        Assert.True(t.Runner.RunUntil(() => share.txt_share_none.Node.ActiveSelf, 10), t.Log);
        Assert.Equal("No sharing platforms can be shown now; copy the link instead.", share.txt_share_none.Text);
        t.ClickNode(share.btn_copy.Node);
        // The clipboard gets the link as typed, with its space; percent-encoding belongs to the
        // platform addresses.
        Assert.Equal("https://velmora.app/a b", t.App.Platform.Clipboard.GetText());
        Assert.Equal("Copied", share.btn_copy.txt_val.Text);
        t.ClickNode(share.btn_close.Node);
        Assert.True(share.is_closed);
        Assert.Empty(t.Stack());
    }

    [Fact]
    public void An_offline_start_shows_the_platforms_of_the_last_answer()
    {
        // Both runs use this folder, and its random name keeps it apart from other test runs.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var answer = "[" + Doc("desk", S("name", "Desk") + "," + S("window", "https://desk.example/?u={url}")) + "]";
            using (var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(RawHttpServer.Http(200, r.Path.Contains(":runQuery", StringComparison.Ordinal) ? answer : "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]"))))
            using (var online = new TestApp(o => o.StoreBaseAddress = server.Address, dataFolder: folder))
            {
                online.CloseWindows();
                var first = OpenShare(online, "x");
                // The online app may be disposed only after the platform has shown, otherwise
                // there might be no answer to keep.
                Assert.True(online.Runner.RunUntil(() => Platforms(first).Count == 1, 10), online.Log);
            }
            // Nothing listens on this port, so the platform can come only from the folder. The app
            // is disposed at the end of the try block, before the folder is deleted.
            using var offline = new TestApp(o => o.StoreBaseAddress = "http://127.0.0.1:" + RawHttpServer.ClosedPort(), dataFolder: folder);
            offline.CloseWindows();
            var opener = new RecordingOpener();
            offline.App.Platform.UrlOpener = opener;
            var share = OpenShare(offline, "https://velmora.app/x");
            // There is no RunUntil here: the kept platforms must be present as soon as the window
            // opens.
            Assert.Single(Platforms(share));
            offline.ClickNode(Platforms(share)[0].Node);
            Assert.Equal("https://desk.example/?u=https%3A%2F%2Fvelmora.app%2Fx", opener.Opened.Single());
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
