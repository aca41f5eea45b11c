/*
 * Tests the developer's app list and the exit window against three kinds of store: the embedded
 * one, a raw HTTP server with fixed answers, and a closed port. OpenList and WaitList drive the
 * runner until the list box is on top and no loading window is left, and the tests then read or
 * click its rows. A recording opener takes the place of the platform's, so a test can compare the
 * exact links without starting a browser. Messages left from startup are closed first, since the
 * tests look at the topmost window or at the newest message.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.framework.ui;
using Velmora.framework.ui.share;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Sharing;

/// <summary>
/// The maker's app list: the box with its three filters, rows with their store link (falling back
/// to Google Play), download and share, one query per filter in a run, the kept answers of an
/// offline start, what an empty or failed list says, and the exit window's ten shuffled icons.
/// </summary>
public class AppListTests
{
    private static Tamsel_Box OpenList(TestApp t)
    {
        t.Host().show_list_tamsel_app();
        return WaitList(t);
    }

    /// <summary>
    /// Waits up to the limit of 15 for a list box on top with no loading window. One step runs
    /// before the polling because, after a click on a filter, the former list could still be on top
    /// and meet the condition at once. On failure the window stack and the log are printed.
    /// </summary>
    private static Tamsel_Box WaitList(TestApp t)
    {
        t.Runner.Step(1);
        Assert.True(t.Runner.RunUntil(() => t.Host().list_Window.Count > 0 && t.Host().list_Window[^1].Name == "box_list_app" && t.Host().get_loading_cur() is null, 15),
            "no app list\n" + string.Join(",", t.Stack()) + "\n" + t.Log);
        return t.TopBox();
    }

    /// <summary>
    /// Maps each row's node name, which is the app's id, to the shown title. ToDictionary throws on
    /// a repeated key, so a list with the same app twice fails here.
    /// </summary>
    private static Dictionary<string, string> Titles(Tamsel_Box box) => box.items().ToDictionary(i => i.Node.Name, i => i.txt_name.Text);

    [Fact]
    public void The_list_shows_the_published_apps_filters_them_and_opens_their_store_page()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1, 15);
        t.CloseWindows();
        var queries = new List<string>();
        // Subscribed only after startup has settled, so that the count starts with the first
        // opening of the list. Queries that don't contain the quoted word "app" are left out.
        t.Host().server.query_sent += q => { if (q.Contains("\"app\"", StringComparison.Ordinal)) queries.Add(q); };
        var opener = new ShareWindowTests.RecordingOpener();
        t.App.Platform.UrlOpener = opener;

        var box = OpenList(t);
        Assert.Equal("Applications from the developer", box.txt_title.Text);
        var titles = Titles(box);
        Assert.Equal(14, titles.Count);
        Assert.DoesNotContain("rainy_radio", titles.Keys); // not published
        Assert.Equal(("Pocket Chef", "Velmora"), (titles["pocket_chef"], titles["Velmora"]));
        Assert.Equal("Game", box.items().Single(i => i.Node.Name == "starlit_garden").txt_tip.Text);

        // this desktop build is an itch.io one; an app without a page there falls back to Google Play
        t.ClickNode(box.items().Single(i => i.Node.Name == "pocket_chef").Node);
        t.ClickNode(box.items().Single(i => i.Node.Name == "habit_sprout").Node.Find("btn_download")!);
        // The first app has an itch.io page and the second has none, so its link is built from
        // Google Play and the app's id. The order also shows that a click on the row and a click
        // on its download button lead to the store in the same way.
        Assert.Equal(new[] { "https://velmora-studio.itch.io/pocket-chef", "https://play.google.com/store/apps/details?id=app.velmora.habit_sprout" }, opener.Opened);
        t.ClickNode(box.items().Single(i => i.Node.Name == "maple_run").Node.Find("btn_share")!);
        var share = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Share>()!;
        Assert.Equal(("https://velmora-studio.itch.io/maple-run", "Choose the platform below to share this great app with your friends or others"), (share.inp_link_share.Text, share.txt_share_tip.Text));
        share.close();

        t.ClickNode(box.Node.Find("btn_header_game")!);
        box = WaitList(t);
        Assert.Equal(new[] { "cloud_hopper", "comet_courier", "maple_run", "pixel_pond", "puzzle_peaks", "starlit_garden", "tiny_tides" }, Titles(box).Keys.Order());
        Assert.Equal(t.Host().color_highlight, box.Node.Find("btn_header_game")!.GetComponent<Tamsel_Box_Btn_Item>()!.icon.Tint);
        t.ClickNode(box.Node.Find("btn_header_app")!);
        box = WaitList(t);
        Assert.All(box.items(), i => Assert.Equal("App", i.txt_tip.Text));
        t.ClickNode(box.Node.Find("btn_header_all")!);
        box = WaitList(t);
        Assert.Equal(14, box.items().Count());
        // one query per filter in a run: the second opening of "all" used the kept answer
        Assert.True(3 == queries.Count, string.Join("\n", queries));
        // Changing the filter must replace the box; a second one stacked above the first would
        // fail here.
        Assert.Single(t.Host().list_Window, w => w.Name == "box_list_app");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void The_query_names_each_field_once_with_every_store_and_the_name_in_the_language(string lang)
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.Language = lang; });
        var query = JsonNode.Parse(t.Host().tamsel_list_app.Get_Query().ToJson())!["structuredQuery"]!;
        var fields = query["select"]!["fields"]!.AsArray().Select(f => f!["fieldPath"]!.GetValue<string>()).ToList();
        Assert.Equal(fields.Distinct(), fields);
        // For "en" the two name fields are the same, and Distinct leaves 11 entries; for "vi"
        // there are 12. The comparison covers the order of the fields as well.
        var expected = new List<string> { "name_" + lang, "name_en", "icon", "type", "amazon_app_store", "google_play", "huawei_store", "itch", "microsoft_store", "samsung_galaxy_store", "tamsel_store", "uptodown" }.Distinct();
        Assert.Equal(expected, fields);
        Assert.Equal(20, query["limit"]!.GetValue<int>());
        // Only the Vietnamese case goes on to open the list, to show that the title is taken from
        // the field of the chosen language.
        if (lang != "vi") return;
        t.WaitReplies(1, 15);
        t.CloseWindows();
        var titles = Titles(OpenList(t));
        Assert.Equal(("Đầu bếp bỏ túi", "Velmora"), (titles["pocket_chef"], titles["Velmora"]));
    }

    /// <summary>
    /// Builds one entry of a store answer in the form of a Firestore query result. The fields are
    /// inserted as raw JSON, so the caller has to pass valid, already escaped text.
    /// </summary>
    private static string Doc(string id, string fields) =>
        "{\"document\":{\"name\":\"projects/p/databases/(default)/documents/app/" + id + "\",\"fields\":{" + fields + "},\"createTime\":\"2024-01-01T00:00:00Z\",\"updateTime\":\"2024-01-01T00:00:00Z\"}}";

    [Fact]
    public void The_exit_window_offers_the_makers_other_apps_and_never_the_one_being_left()
    {
        using var t = new TestApp();
        t.CloseWindows();
        static string App(string id, string name) => Doc(id, "\"name_en\":{\"stringValue\":\"" + name + "\"},\"icon\":{\"stringValue\":\"files/apps/" + id + ".png\"}");
        // an answer kept from an earlier run, as an offline start has it; the running build is "Velmora"
        t.Host().tamsel_list_app.s_data_tamselapp_all = "[" + App("Velmora", "Velmora") + "," + App("pocket_chef", "Pocket Chef") + "," + App("maple_run", "Maple Run") + "]";
        var exit = t.Host().tamsel_list_app.show_exit_window();
        // Of the three kept apps the running one is left out. The names are sorted before the
        // comparison because the window shuffles its icons.
        Assert.Equal(new[] { "btn_app_exit_maple_run", "btn_app_exit_pocket_chef" }, exit.area_list_app.Children.Select(c => c.Name).Order());
    }

    /// <summary>
    /// The four cases are an answer without any document, a document without a name, an HTTP error,
    /// and a body that is not JSON. The first two count as an empty list, while the others each
    /// name their own cause.
    /// </summary>
    [Theory]
    [InlineData(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]", "List is empty, no items found!")]
    [InlineData(200, "[" + "{\"document\":{\"name\":\"projects/p/databases/(default)/documents/app/nameless\",\"fields\":{\"type\":{\"stringValue\":\"app\"}}}}" + "]", "List is empty, no items found!")]
    [InlineData(500, "{}", "The list of apps could not be loaded: the store answered with an error (HTTP 500)")]
    [InlineData(200, "<html>not a list</html>", "The list of apps could not be loaded: the store's answer could not be read")]
    public void An_empty_or_failed_list_closes_the_loading_window_and_says_why(int status, string answer, string message)
    {
        // Only the request for the app list gets the answer under test. Other requests get a valid
        // empty result, so the message that appears comes from the list and not from another query
        // that failed.
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(r.Body.Contains("\"app\"", StringComparison.Ordinal)
            ? RawHttpServer.Http(status, answer) : RawHttpServer.Http(200, "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]")));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        t.Host().show_list_tamsel_app();
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 15), t.Log);
        Assert.Equal(message, t.MessageWindows()[^1].msg_txt.Text);
        Assert.Null(t.Host().get_loading_cur());
        Assert.DoesNotContain(t.Stack(), n => n == "window_loading" || n == "box_list_app");
        // A nameless app is dropped from the list with a note in the log, which only the second
        // case can produce.
        if (answer.Contains("nameless", StringComparison.Ordinal)) Assert.Contains(t.Host().list_log, l => l.Contains("App nameless has no name and is not listed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_link_that_is_no_web_address_is_never_opened()
    {
        // Both apps have a name and an itch link and differ in the link's scheme. The second link
        // carries a query and a fragment, to show that a web address reaches the opener unchanged.
        var answer = "[" + Doc("odd", "\"name_en\":{\"stringValue\":\"Odd\"},\"itch\":{\"stringValue\":\"javascript:alert(1)\"}") + ","
                     + Doc("fine", "\"name_en\":{\"stringValue\":\"Fine\"},\"itch\":{\"stringValue\":\"https://velmora-studio.itch.io/fine?a=1&b=#x\"}") + "]";
        using var server = new RawHttpServer(r => Encoding.UTF8.GetBytes(RawHttpServer.Http(200, r.Body.Contains("\"app\"", StringComparison.Ordinal) ? answer : "[{\"readTime\":\"2024-01-01T00:00:00Z\"}]")));
        using var t = new TestApp(o => o.StoreBaseAddress = server.Address);
        t.CloseWindows();
        var opener = new ShareWindowTests.RecordingOpener();
        t.App.Platform.UrlOpener = opener;
        var box = OpenList(t);
        t.ClickNode(box.items().Single(i => i.Node.Name == "odd").Node);
        Assert.Empty(opener.Opened);
        Assert.Equal("This app's link is not a web address and was not opened.", t.MessageWindows().Single().msg_txt.Text);
        t.MessageWindows().Single().close();
        t.ClickNode(box.items().Single(i => i.Node.Name == "fine").Node);
        Assert.Equal(new[] { "https://velmora-studio.itch.io/fine?a=1&b=#x" }, opener.Opened);
    }

    [Fact]
    public void An_offline_start_shows_the_kept_list_and_the_exit_window_shows_ten_icons_in_a_new_order()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The online app opens the list once so that its answer is kept in the data folder.
            // It's disposed before the offline app starts on the same folder.
            using (var online = new TestApp(o => o.EmbeddedStore = true, dataFolder: folder))
            {
                online.WaitReplies(1, 15);
                online.CloseWindows();
                OpenList(online);
            }
            // Nothing listens on this port, so the 14 rows can only come from the kept answer.
            using var t = new TestApp(o => o.StoreBaseAddress = "http://127.0.0.1:" + RawHttpServer.ClosedPort(), dataFolder: folder);
            t.CloseWindows();
            Assert.Equal(14, OpenList(t).items().Count());
            t.CloseWindows();
            var opener = new ShareWindowTests.RecordingOpener();
            t.App.Platform.UrlOpener = opener;

            var orders = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                var exit = t.Host().tamsel_list_app.show_exit_window();
                Assert.True(exit.panel_list_app_other.ActiveSelf);
                var icons = exit.area_list_app.Children.Select(c => c.Name).ToList();
                // The kept list has 14 apps including the running one, so ten icons are a choice
                // out of 13. A given app may therefore be missing, which is why habit_sprout is
                // looked up and tested for null.
                Assert.Equal(10, icons.Count);
                Assert.Equal(icons.Distinct(), icons);
                orders.Add(string.Join(",", icons));
                var habit = exit.area_list_app.Find("btn_app_exit_habit_sprout");
                if (habit != null)
                {
                    // the exit window takes the build's own store only: no page there, nothing opened
                    // the icons scroll inside the window; this one may lie below its visible part
                    habit.GetComponent<Tamsel_Button_Item>()!.on_click();
                    Assert.Empty(opener.Opened);
                    t.MessageWindows()[^1].close();
                }
                exit.btn_close();
            }
            // Each opening shuffles anew, so two orders may coincide by chance; the test fails
            // only if all three are equal.
            Assert.True(orders.Distinct().Count() > 1, "the same order three times");
            var last = t.Host().tamsel_list_app.show_exit_window();
            // Skips the one app known to have no itch.io page. Single then also confirms that the
            // clicks inside the loop opened nothing, as the same opener has recorded since before
            // it.
            last.area_list_app.Children.First(c => c.Name != "btn_app_exit_habit_sprout").GetComponent<Tamsel_Button_Item>()!.on_click();
            Assert.StartsWith("https://velmora-studio.itch.io/", opener.Opened.Single());
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
