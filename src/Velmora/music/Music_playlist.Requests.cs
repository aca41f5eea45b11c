using System.Text.Json.Nodes;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.music;

public sealed partial class Music_playlist
{
    /// <summary>
    /// Takes a chat message that asks for a song by one of the query keys. The conversation waits
    /// until the answer is out ("found_song" or "no_found_song"), which the music side sends.
    /// </summary>
    public bool Check_query_key(string s_key)
    {
        if (list_query_key.Count == 0) return false;
        var name = QueryKeys.SongName(list_query_key, s_key);
        if (name is null) return false;
        tamsel.log("check_query_key true :" + name);
        if (tamsel.is_online()) get_song_by_name(name);
        else Search_and_play_offline(name);
        return true;
    }

    /// <summary>
    /// Songs whose name is the text: the lower-cased copy "name_lower" is asked first (the message
    /// is lower-cased, a title rarely is), then "name" for documents without that copy.
    /// </summary>
    public void Query_by_name(string s_name, int limit, Action<List<JsonObject>> act_done, Action<string> act_fail)
    {
        var lower = new StructuredQuery("song");
        lower.Add_where("name_lower", Query_OP.EQUAL, s_name.ToLowerInvariant());
        lower.Set_limit(limit);
        tamsel.server.Get_doc(lower.ToJson(), s =>
        {
            var docs = Documents(s, "online");
            if (docs.Count > 0) { act_done(docs); return; }
            var exact = new StructuredQuery("song");
            exact.Add_where("name", Query_OP.EQUAL, s_name);
            exact.Set_limit(limit);
            tamsel.server.Get_doc(exact.ToJson(), s2 => act_done(Documents(s2, "online")), act_fail);
        }, act_fail);
    }

    public void get_song_by_name(string s_name)
    {
        tamsel.show_loading();
        Query_by_name(s_name, 1, docs =>
        {
            tamsel.hide_loading();
            if (docs.Count == 0) { Answer("no_found_song"); return; }
            docs[0]["index"] = 0;
            player.act_play_data(docs[0]);
            Answer("found_song");
        }, e =>
        {
            tamsel.hide_loading();
            tamsel.log("Song lookup failed: " + e);
            Answer("no_found_song");
        });
    }

    // the companion's words for the outcome come from the reply store like any message
    private void Answer(string key) => app.command.music_request_answered(key);

    /// <summary>
    /// Plays the saved song of that name, whatever its case. Of several the oldest is the one
    /// played, as only one can be; none says so.
    /// </summary>
    public void Search_and_play_offline(string s_key)
    {
        var match = get_list_offline().LastOrDefault(r => string.Equals(Player_music.Text(r, "name").Trim(), s_key.Trim(), StringComparison.OrdinalIgnoreCase));
        if (match is null)
        {
            tamsel.Show_msg(L("search_results", "Search Results"), L("no_songs_found", "No songs found!"), Msg_Icon.Alert);
            app.command.music_request_answered(null);
            return;
        }
        player.act_play_data(match);
        app.command.music_request_answered(null);
    }
}
