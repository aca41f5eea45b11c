/*
 * Runs the ranking box and the score submission of the game object against an app with the
 * embedded store. Tests write the app's catalogue document with SeedApp, act through Tamsel.game,
 * and read the outcome from the box's rows, the log, or the stored document through StoredRank.
 * Replies arrive while the runner is pumped, so a test waits for a window or a log line before it
 * asserts. The last test carries a received answer from one app to a second that has no store.
 */
using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.GameService;

/// <summary>The player ranking in the app catalogue: shown by type with medals, and scores submitted without losing another's.</summary>
public sealed class RankingTests
{
    /// <summary>
    /// Waits for one reply before handing the app out, so a test does not act while that reply is
    /// still to come. The caller disposes the app.
    /// </summary>
    private static TestApp StoreApp()
    {
        var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1);
        return t;
    }

    /// <summary>
    /// Scores are text here, which lets a test seed a value that is no number. Each call builds new
    /// nodes, because a JsonNode can have only one parent and an entry cannot sit in two arrays.
    /// </summary>
    private static JsonObject Entry(string user, string type, string scores) => new()
    {
        ["user"] = new JsonObject { ["id"] = user, ["name"] = "Player " + user, ["avatar"] = "", ["lang"] = "en" },
        ["type"] = type, ["scores"] = scores, ["date"] = "2026-12-24T10:00:00Z",
    };

    /// <summary>
    /// The app id serves both as document id and as name_en: StoredRank reads by the first, and a
    /// query like the one in the stale-read test finds the document by the second. Called without
    /// entries it stores an empty ranking.
    /// </summary>
    private static void SeedApp(TestApp t, params JsonNode[] rank)
    {
        var server = t.App.Tamsel.server;
        var fields = new JsonObject { ["name_en"] = t.App.Tamsel.Reverudezid_AppId, ["rank"] = new JsonArray(rank) };
        t.Answer((ok, fail) => server.Add_Document_To_Collection("app", t.App.Tamsel.Reverudezid_AppId, server.Convert_IDictionary_to_json(fields), ok, fail));
    }

    /// <summary>
    /// Reads the document from the store itself, not from what the app holds in memory. A missing
    /// document or a rank that is no array gives an empty array, so the caller's assertion fails
    /// instead of a null reference.
    /// </summary>
    private static JsonArray StoredRank(TestApp t)
    {
        var doc = new Fire_Document(t.Answer((ok, fail) => t.App.Tamsel.server.Get_doc_by_path("app", t.App.Tamsel.Reverudezid_AppId, ok, fail)));
        return doc.Get_IDictionary()?["rank"] as JsonArray ?? new JsonArray();
    }

    /// <summary>
    /// Fills the user data directly, without a login window. The id is given as user_id but comes
    /// back as user.id in a ranked entry.
    /// </summary>
    private static void Login(TestApp t, string id)
    {
        t.App.Tamsel.user.set_data_user_login(new JsonObject { ["user_id"] = id, ["name"] = "Player " + id, ["avatar"] = "", ["lang"] = "en" });
    }

    /// <summary>
    /// Also stops waiting when a message window appears, so a refusal fails at once with the log
    /// instead of running into the timeout. Windows already open would end the wait early, so close
    /// them first.
    /// </summary>
    private static Tamsel_Box OpenRanking(TestApp t)
    {
        t.App.Tamsel.game.Show_List_Top_player();
        Assert.True(t.Runner.RunUntil(() => t.App.Game.Root.Find("box_top_player") != null || t.MessageWindows().Count > 0, 10), t.Log);
        return t.App.Game.Root.Find("box_top_player")?.GetComponent<Tamsel_Box>() ?? throw new Xunit.Sdk.XunitException("no ranking box\n" + t.Log);
    }

    /// <summary>
    /// Keeps the order of the box, so comparing with an array checks the sorting too. A medal is
    /// known by the child node img_rank.
    /// </summary>
    private static List<(string name, string scores, bool medal)> Rows(Tamsel_Box box) =>
        box.items().Select(i => (i.txt_name.Text, i.txt_tip.Text, i.Node.Find("img_rank") != null)).ToList();

    [Fact]
    public void A_ranking_of_two_types_shows_the_chosen_type_highest_first_with_medals_among_that_type()
    {
        using var t = StoreApp();
        // Type 0 sorts to c 30, d 20, b 10, e 5. Entry f has no whole number and the 99 has no
        // user, so both are left out and counted in the log; if the 99 were let in it would stand
        // first.
        SeedApp(t, Entry("a", "1", "900"), Entry("b", "0", "10"), Entry("c", "0", "30"), Entry("d", "0", "20"), Entry("e", "0", "5"),
            Entry("f", "0", "abc"), new JsonObject { ["type"] = "0", ["scores"] = "99" }, Entry("g", "1", "40"));
        Login(t, "d");
        var game = t.App.Tamsel.game;
        // A type's number is its place in the order of registration: Speed becomes 0 with
        // btn_rank_0, Puzzle 1 with btn_rank_1. Type 0 is the one shown before any button is
        // pressed.
        game.Add_type_rank("Speed", null);
        game.Add_type_rank("Puzzle", null);
        var box = OpenRanking(t);
        Assert.NotNull(box.Node.Find("btn_rank_0"));
        Assert.NotNull(box.Node.Find("btn_rank_1"));
        Assert.Equal(new[] { ("Player c", "30", true), ("Player d", "20", true), ("Player b", "10", true), ("Player e", "5", false) }, Rows(box));
        // Player d is logged in and has the second row of type 0, which is index 1 counted from
        // zero.
        Assert.Equal(1, game.index_edit_rank);
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("2 entries without a user or whole-number scores", StringComparison.Ordinal));
        Assert.Equal(t.App.Platform.Preferences.GetString("s_data_offline_rank_player"), game.s_data_offline_rank_player);

        t.Runner.Click(box.Node.Find("btn_rank_1")!);
        // Looked up again from the root, so the rows are those of the box on screen after the
        // click, even if the click replaced it.
        var shown = t.App.Game.Root.Find("box_top_player")!.GetComponent<Tamsel_Box>()!;
        // the first of the second type has the gold medal, whatever its place among all entries
        Assert.Equal(new[] { ("Player a", "900", true), ("Player g", "40", true) }, Rows(shown));
    }

    [Fact]
    public void No_ranking_yet_says_how_to_get_into_it()
    {
        using var t = StoreApp();
        // Called directly, since OpenRanking throws when a message comes in place of the box.
        t.App.Tamsel.game.Show_List_Top_player();
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), t.Log);
        Assert.Equal("Player rankings", t.MessageWindows()[^1].msg_title.Text);
        Assert.StartsWith("No player scores have been ranked yet", t.MessageWindows()[^1].msg_txt.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Submitting_twice_for_the_same_user_and_type_replaces_the_first_entry()
    {
        using var t = StoreApp();
        SeedApp(t, Entry("x", "0", "7"));
        Login(t, "u1");
        var game = t.App.Tamsel.game;
        game.update_scores_player(50, 0);
        // Each submission is awaited by its log line, so the next one reads a ranking that already
        // holds it.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Scores 50 of type 0 ranked"), 10), t.Log);
        game.update_scores_player(80, 0);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Scores 80 of type 0 ranked"), 10), t.Log);
        game.update_scores_player(3, 1);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Scores 3 of type 1 ranked"), 10), t.Log);
        var rank = StoredRank(t);
        // The 80 takes the place of the 50 at the same position, while type 1 adds an entry of its
        // own: user and type together identify an entry.
        Assert.Equal(new[] { "x:0:7", "u1:0:80", "u1:1:3" },
            rank.Select(e => JsonText.Of(e!["user"]!["id"]) + ":" + JsonText.Of(e["type"]) + ":" + JsonText.Of(e["scores"])));
        Assert.Equal("Player u1", JsonText.Of(rank[1]!["user"]!["name"]));
    }

    [Fact]
    public void A_submission_that_read_the_ranking_before_another_landed_reads_again_and_keeps_both()
    {
        using var t = StoreApp();
        SeedApp(t, Entry("x", "0", "7"));
        Login(t, "u1");
        var game = t.App.Tamsel.game;
        var server = t.App.Tamsel.server;
        var q = new StructuredQuery("app");
        q.Set_where("name_en", Query_OP.EQUAL, t.App.Tamsel.Reverudezid_AppId);
        q.Add_select("rank");
        q.Set_limit(1);
        // This answer knows only x. It is handed to the submission's callback after y has been
        // stored, so writing from it unchecked would drop y.
        var stale = t.Answer((ok, fail) => server.Get_doc(q.ToJson(), ok, fail));
        // another player's submission lands between this one's read and its write
        var other = new JsonObject { ["rank"] = new JsonArray(Entry("x", "0", "7"), Entry("y", "0", "60")) };
        t.Answer((ok, fail) => server.Update_Field_Document("app", t.App.Tamsel.Reverudezid_AppId, "rank", server.Convert_IDictionary_to_json(other), ok, fail));
        // The callback is entered without update_scores_player, so the score and type it ranks are
        // put into their fields by hand.
        game.rank_scores_temp = 50;
        game.rank_type_temp = 0;
        game.Act_update_scores_done(stale);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Scores 50 of type 0 ranked"), 10), t.Log);
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("changed since it was read", StringComparison.Ordinal));
        Assert.Equal(new[] { "x", "y", "u1" }, StoredRank(t).Select(e => JsonText.Of(e!["user"]!["id"])));
    }

    [Fact]
    public void Without_a_logged_in_user_nothing_is_submitted()
    {
        using var t = StoreApp();
        SeedApp(t, Entry("x", "0", "7"));
        t.App.Tamsel.game.update_scores_player(50, 0);
        // There is no event to wait for when nothing is sent, so a second of running gives an
        // unwanted write time to land.
        t.Runner.Advance(1);
        Assert.Single(StoredRank(t));
    }

    [Fact]
    public void Without_the_store_the_last_ranking_received_is_shown()
    {
        string answer;
        using (var online = StoreApp())
        {
            SeedApp(online, Entry("a", "0", "12"), Entry("b", "0", "34"));
            OpenRanking(online);
            answer = online.App.Platform.Preferences.GetString("s_data_offline_rank_player");
        }
        // Not started yet, so the kept answer is in the preferences before any start-up code runs.
        // No embedded store is asked for here.
        using var t = new TestApp(start: false);
        t.App.Platform.Preferences.SetString("s_data_offline_rank_player", answer);
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        // OpenRanking takes any open message window as the end of its wait, so those left from the
        // start are closed first.
        t.CloseWindows();
        var box = OpenRanking(t);
        Assert.Equal(new[] { ("Player b", "34", true), ("Player a", "12", true) }, Rows(box));
        Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("the last ranking received is shown", StringComparison.Ordinal));
    }
}
