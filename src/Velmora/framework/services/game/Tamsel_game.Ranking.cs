/*
 * Shows the player ranking of the app and submits the player's scores to it. For showing, the
 * app's document is fetched and its raw answer kept, so that Build_rank can draw another type
 * without asking again or fall back on it when a request fails. A submission reads the document,
 * puts the player's entry into the array and writes it back on condition that nobody wrote in
 * between; if somebody did, it starts again from the read. rank_type_temp serves both paths, so
 * submitting also changes the type shown next.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.services;

/// <summary>A ranking type a game registers: its name and picture.</summary>
public sealed class tamsel_game_rank_type
{
    public string s_name = "";
    public ImageSource? icon;
}

public sealed partial class Tamsel_game
{
    /// <summary>How often a submission reads the ranking again when another one landed first.</summary>
    public const int MaxRankAttempts = 3;

    public string s_data_offline_rank_player = "";
    /// <summary>
    /// The player's place among the entries of the type last shown, counted from 0, or -1 if there
    /// is none.
    /// </summary>
    public int index_edit_rank = -1;
    public int rank_scores_temp;
    public int rank_type_temp;
    public List<tamsel_game_rank_type> list_rank_type = new();

    /// <summary>Medal colours by position: gold, silver, bronze.</summary>
    public static readonly Color4[] icon_rank_player = { new(230, 180, 30), new(170, 175, 185), new(190, 120, 60) };

    private static readonly string[] RankOnly = { "rank" };

    /// <summary>
    /// The last answer received in this session; HeldRanking prefers it to the offline copy.
    /// </summary>
    private string _rank_answer = "";
    private int _rank_attempts;

    private string RankTitle => tamsel.L("top_player", "Player rankings");

    public void Add_type_rank(string s_name, ImageSource? icon) => list_rank_type.Add(new tamsel_game_rank_type { s_name = s_name ?? "", icon = icon });

    /// <summary>
    /// Asks for the one document whose name_en is this app's id, and for its "rank" field only.
    /// Showing and submitting both use it.
    /// </summary>
    private string RankQuery()
    {
        var q = new StructuredQuery("app");
        q.Set_where("name_en", Query_OP.EQUAL, tamsel.Reverudezid_AppId);
        q.Add_select("rank");
        q.Set_limit(1);
        return q.ToJson();
    }

    public void Show_List_Top_player()
    {
        tamsel.show_loading();
        tamsel.server.Get_doc(RankQuery(), s =>
        {
            _rank_answer = s;
            // Kept as received, before it is read, so later draws go through the same reading in
            // Build_rank.
            s_data_offline_rank_player = s;
            tamsel.prefs.SetString("s_data_offline_rank_player", s);
            Build_rank(s);
        }, error =>
        {
            tamsel.log("Show_List_Top_player failed: " + error + (HeldRanking.Length > 0 ? "; the last ranking received is shown" : ""));
            // A failed request shows the player an error only if there is no earlier ranking to
            // draw. Build_rank hides the loading sign itself, so just the other branch has to.
            if (HeldRanking.Length > 0) { Build_rank(HeldRanking); return; }
            tamsel.hide_loading();
            tamsel.Show_msg(RankTitle, tamsel.server.last_failure?.reason ?? error, Msg_Icon.Error);
        });
    }

    private string HeldRanking => _rank_answer.Length > 0 ? _rank_answer : s_data_offline_rank_player;

    public void Act_show_Top_player_by_type(int type)
    {
        rank_type_temp = type;
        // Draws from the held answer without a request; with none held, only the chosen type is
        // remembered.
        if (HeldRanking.Length > 0) Build_rank(HeldRanking);
    }

    private void Build_rank(string answer)
    {
        tamsel.hide_loading();
        var doc = new Fire_Collection(answer).fire_document.FirstOrDefault();
        var rank = doc?.Get_IDictionary()?["rank"] as JsonArray;
        // A missing document, a missing field and an empty array all end in the same message, and
        // a ranking box already open stays.
        if (rank is null || rank.Count == 0)
        {
            tamsel.Show_msg(RankTitle, tamsel.L("top_player_none", "No player scores have been ranked yet, log in and play to add points to the rankings!"));
            return;
        }
        // The old box is closed before the new one is assigned: the closing action set below
        // empties box_list and would otherwise drop the new box.
        if (box_list is { is_closed: false }) box_list.close();
        var box = box_list = tamsel.Create_Box(RankTitle, tamsel.icons.icon_tamsel_game);
        box.Node.Name = "box_top_player";
        box.set_act_before_closing(() => box_list = null);
        if (list_rank_type.Count > 0)
        {
            var panel = box.create_panel_btn();
            for (int i = 0; i < list_rank_type.Count; i++)
            {
                var type = list_rank_type[i];
                var b = panel.create_btn("btn_rank_" + i);
                b.set_icon_white(type.icon);
                b.set_label(type.s_name);
                b.set_label_color(Color4.White);
                b.set_bk_color(i == rank_type_temp ? tamsel.color_highlight : Color4.Black);
                // A copy for each round: the click actions would otherwise share the loop variable
                // and all see its final value, one past the last type.
                int shown = i;
                b.set_act_click(() => Act_show_Top_player_by_type(shown));
            }
        }
        // Sorted over all types at once; the filter below keeps that order, so each type is also
        // listed from its highest scores down.
        var entries = RankEntries.Read(rank, tamsel.log);
        string me = tamsel.user.get_id_user_login();
        index_edit_rank = -1;
        int position = 0;
        // Entries hold their type as text, so the number is compared in its culture-independent
        // form.
        foreach (var entry in entries.Where(e => e.type == rank_type_temp.ToString(CultureInfo.InvariantCulture)))
        {
            var item = box.create_item("item_top_player_" + position);
            item.set_title(entry.user.name.Length > 0 ? entry.user.name : entry.user.id);
            item.set_tip(entry.scores.ToString(CultureInfo.InvariantCulture));
            item.set_icon(tamsel.icons.icon_tamsel_avatar);
            Avatar(item, entry.user);
            // medals count places among the entries of the type shown, not among every type
            if (position < icon_rank_player.Length)
            {
                var medal = item.create_item();
                medal.Node.Name = "img_rank";
                medal.set_color(icon_rank_player[position]);
                medal.set_glyph((position + 1).ToString(CultureInfo.InvariantCulture));
            }
            // Without a login the id is empty, and the length test keeps it from matching an entry
            // that has no id.
            if (me.Length > 0 && entry.user.id == me)
            {
                item.bk.Color = Lighter(tamsel.color_highlight);
                index_edit_rank = position;
            }
            var user = entry.user;
            item.set_act(() => tamsel.user.show_user_by_id(user.id, user.lang));
            position++;
        }
        if (tamsel.type_app == TypeApp.Game) box.update_gamepad_cosonle_control();
    }

    /// <summary>
    /// Prefers the picture stored for this user and otherwise loads it from the entry's address, if
    /// that is an absolute http or https one. In the remaining cases the general avatar icon set by
    /// the caller stays.
    /// </summary>
    private void Avatar(Tamsel_Box_Item item, Tamsel_Rate_user_data user)
    {
        if (user.id.Length == 0) return;
        var key = "avatar_user_" + user.id;
        if (tamsel.tool.get_texture_to_prefs(key) is { } stored) { item.img_icon.Image = stored; item.img_icon.Tint = Color4.White; return; }
        if (!Uri.TryCreate(user.avatar, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)) return;
        tamsel.engine.Routines.Start(tamsel.tool.get_img_form_url_and_save_prefs(user.avatar, item.img_icon, key, null, null), item.Node, "rank avatar");
    }

    public void update_scores_player(int scores, int type)
    {
        // Kept in fields because the answer arrives later and a repeated read needs them again.
        // They are set even without a login, when nothing is sent.
        rank_scores_temp = scores;
        rank_type_temp = type;
        if (tamsel.user.get_id_user_login().Length == 0) return;
        // Counts the first read, so MaxRankAttempts is the number of reads in all.
        _rank_attempts = 1;
        tamsel.server.Get_doc(RankQuery(), Act_update_scores_done, Act_submit_fail);
    }

    /// <summary>The ranking as read for a submission: the entry is put in and only "rank" written, while nobody wrote it since.</summary>
    public void Act_update_scores_done(string s_data)
    {
        var doc = new Fire_Collection(s_data).fire_document.FirstOrDefault();
        if (doc?.doc is not { } raw) { tamsel.log("update_scores_player: no document of this app in \"app\""); return; }
        // Belongs to exactly this read and goes along with the write, where it shows whether the
        // document has changed since.
        var update_time = JsonText.Of(raw["updateTime"]);
        var values = new List<string>();
        var me = tamsel.user.get_id_user_login();
        string type = rank_type_temp.ToString(CultureInfo.InvariantCulture);
        int found = -1;
        // A document without a ranking yet skips this, and the player's entry becomes the first.
        if (raw["fields"]?["rank"]?["arrayValue"]?["values"] is JsonArray list)
        {
            foreach (var v in list)
            {
                if (v is not JsonObject typed) continue;
                if (found < 0 && typed["mapValue"] is JsonObject map)
                {
                    var entry = doc.Get_mapValue(map);
                    // An entry is the player's own only if both user and type match, so one player
                    // may have an entry for each type. values.Count is the index this entry is
                    // about to get: with two entries already kept, it is 2.
                    if (Tamsel_Rate_user_data.From(entry["user"]).id == me && JsonText.Of(entry["type"]) == type) found = values.Count;
                }
                // The others are written back as the raw typed JSON that was read, so fields this
                // code doesn't know survive.
                values.Add(typed.ToJsonString());
            }
        }
        // Built from the fields and the login at this moment, and wrapped as a mapValue to match
        // the raw entries around it.
        var mine = "{\"mapValue\":" + tamsel.server.Get_Mapvalue(new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["id"] = me,
                ["name"] = tamsel.user.get_data_user_login("name"),
                ["avatar"] = tamsel.user.get_data_user_login("avatar"),
                ["lang"] = tamsel.user.get_data_user_login("lang"),
            },
            ["type"] = type,
            ["scores"] = rank_scores_temp.ToString(CultureInfo.InvariantCulture),
            ["date"] = DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        }) + "}";
        // Replaces the old entry in its place, whichever score is higher. The place matters
        // because equal scores are shown in array order; a new entry goes behind them.
        if (found >= 0) values[found] = mine;
        else values.Add(mine);
        var body = "{\"fields\":{\"rank\":{\"arrayValue\":{\"values\":[" + string.Join(",", values) + "]}}}}";
        // only "rank", and only while nobody wrote it since it was read: a concurrent submission is never lost
        tamsel.server.Update_Fields_If_Unchanged("app", doc.Get_id(), RankOnly, update_time, body, Act_submit_done, Act_submit_fail);
    }

    private void Act_submit_done(string s_data) => tamsel.log("Scores " + rank_scores_temp + " of type " + rank_type_temp + " ranked");

    private void Act_submit_fail(string error)
    {
        var failure = tamsel.server.last_failure;
        // Only a failed precondition is worth another try, and it needs a new read since both the
        // array and its update time are stale. The counter goes from 1 to 3, so a third conflict
        // is reported like any other failure.
        if (failure is { store_status: "FAILED_PRECONDITION" } && _rank_attempts < MaxRankAttempts)
        {
            _rank_attempts++;
            tamsel.log("update_scores_player: the ranking changed since it was read; reading it again (" + _rank_attempts + " of " + MaxRankAttempts + ")");
            tamsel.server.Get_doc(RankQuery(), Act_update_scores_done, Act_submit_fail);
            return;
        }
        // The log gets the detailed text and the player the readable reason; both fall back to the
        // plain error.
        tamsel.log("update_scores_player failed: " + (failure?.log_text ?? error));
        tamsel.Show_msg(RankTitle, failure?.reason ?? error, Msg_Icon.Error);
    }
}

/// <summary>The entries of a ranking as shown: readable ones only, highest scores first, equal scores in their order.</summary>
public static class RankEntries
{
    public sealed record Entry(Tamsel_Rate_user_data user, string type, long scores);

    public static List<Entry> Read(JsonArray rank, Action<string> log)
    {
        var entries = new List<Entry>();
        int skipped = 0;
        foreach (var node in rank)
        {
            // Whole numbers only: " 120 " and "-5" are read, while "12.5", an empty text or a
            // number beyond the range of long leaves the entry out.
            if (node is not JsonObject o || o["user"] is not JsonObject
                || !long.TryParse(JsonText.Of(o["scores"]).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var scores))
            {
                skipped++;
                continue;
            }
            entries.Add(new Entry(Tamsel_Rate_user_data.From(o["user"]), JsonText.Of(o["type"]), scores));
        }
        // One line with the count instead of one for each entry, so a badly filled ranking doesn't
        // flood the log.
        if (skipped > 0) log("Ranking: " + skipped + " entries without a user or whole-number scores are left out");
        // OrderByDescending is stable: equal scores keep the order they were ranked in
        return entries.OrderByDescending(e => e.scores).ToList();
    }
}
