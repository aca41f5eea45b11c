/*
 * Takes a message and finds one reply for it, trying the nearest source first. send_chat hands it
 * to narration or the music side, then to the device store, and after that the priority setting
 * chooses the shared store or an AI service. The shared store answers later through Act_doc_done
 * or Act_doc_fail, which fall back to a folded device lookup, then the AI services, then the
 * no-answer text. These steps share id_cur_chat, the reply that the next lookup takes as parent,
 * and s_command_chat_last, the message being answered. awaiting_reply rises once per routed
 * message and must be lowered by whichever path ends it.
 */
using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.app;

public sealed partial class Command
{
    public void send_chat(string s_key, bool is_log_show)
    {
        // Lookups compare the trimmed, lower-case form: " Hello " is searched as "hello", and null
        // becomes an empty message.
        var message = (s_key ?? "").Trim().ToLowerInvariant();
        if (is_live) { is_live = false; app.live.stop(); }
        s_command_chat_last = message;
        timer_msg_tip = 0;
        awaiting_reply++;
        // Cleared first so that a message sent without rows does not claim the row of an earlier
        // one; store_turn captures this value for the late answer.
        answering_loading_row = null;
        forget_store_error();
        if (mode != 0 && !_looking_up)
        {
            app.live.send_live(message);
            Answered();
            return;
        }
        if (is_log_show)
        {
            Add_item_log_chat(message);
            Add_item_log_loading();
            answering_loading_row = item_command_loading;
            // a song request stays awaited until the music side says how it went
            if (app.music_playlist.Check_query_key(message)) return;
        }
        var oldParent = id_cur_chat;
        var record = app.command_storage.act_call_cm_offline(message, id_cur_chat);
        if (record != null)
        {
            app.tamsel.log("chat offline (Id father:" + oldParent + ")");
            id_cur_chat = CommandRecord.Text(record, "id");
            act_chat(record, true);
            return;
        }
        app.tamsel.log("chat online (Id father:" + id_cur_chat + ")");
        // The reason is recorded before the fallbacks, because show_msg_no_chat takes its text
        // from that notice.
        if (!app.tamsel.is_online()) { tell_store_unreachable(app.tamsel.L("store_reason_unreachable", "the store cannot be reached")); if (!Answer_folded()) show_msg_no_chat(); return; }
        var ai = app.setting.index_prioritize;
        // Settings of 2 and above skip the shared store, so the folded lookup happens here; for 0
        // and 1 it waits until the store has failed or come back empty.
        if (ai >= 2 && Answer_folded()) return;
        switch (ai)
        {
            case 0:
            case 1:
                play_chat(message);
                break;
            case 2:
                if (!app.open_AI.can_answer && !app.gemini_AI.can_answer) show_msg_no_chat();
                else if (app.open_AI.can_answer) app.open_AI.send_chat(message);
                else app.gemini_AI.send_chat(message);
                break;
            // Prefers gemini_AI and falls back to open_AI, the reverse of case 2.
            default:
                if (app.gemini_AI.can_answer) app.gemini_AI.send_chat(message);
                else if (app.open_AI.can_answer) app.open_AI.send_chat(message);
                else show_msg_no_chat();
                break;
        }
    }

    /// <summary>
    /// While true, send_chat passes by the narration branch. The callers reset it in a finally
    /// block, so an exception cannot leave narration bypassed.
    /// </summary>
    private bool _looking_up;

    /// <summary>A key of the app's own ("tip", "hit") is always looked up, narration or not: it is no sentence of the user's.</summary>
    public void look_up(string key, bool is_log_show = false)
    {
        _looking_up = true;
        try { send_chat_no_father(key, is_log_show); }
        finally { _looking_up = false; }
    }

    /// <summary>The replay button of narration: starts the replay, or stops the one that runs.</summary>
    public void btn_play_all_live_chat()
    {
        app.tamsel.play_sound_click();
        // is_live is set before play() because play() sets it back to false when there are no
        // sentences; the other order would leave a replay marked as running with nothing to say.
        if (is_live) { is_live = false; app.live.stop(); }
        else { is_live = true; count_timer_live_chat = 0; app.live.play(); }
    }

    /// <summary>
    /// A song request of the chat has its outcome: the companion answers the reply key
    /// ("found_song", "no_found_song") like any message, then the request ends; with no key the
    /// waiting row just goes.
    /// </summary>
    public void music_request_answered(string? reply_key)
    {
        // The reply key is routed as a message of its own and raises awaiting_reply again, so a
        // count of 1 becomes 2 and the Answered below closes the song request itself.
        if (reply_key != null) send_chat_no_father(reply_key, false);
        else if (item_command_loading != null) { item_command_loading.Destroy(); item_command_loading = null; }
        Answered();
    }

    /// <summary>
    /// Dropping the parent first makes the key match replies that start a conversation instead of
    /// follow-ups to the last one.
    /// </summary>
    public void send_chat_no_father(string s_key, bool is_log_show)
    {
        id_cur_chat = "";
        send_chat(s_key, is_log_show);
    }

    public void send_command()
    {
        var text = inp_command.Text;
        if (text.Trim().Length == 0) return;
        send_chat(text, true);
        inp_command.Text = "";
        focus_input(); // the Send button's press took the keyboard away from the field
    }

    public void send_command_by_text(string s_text)
    {
        // Replaces whatever was typed in the field; a blank text stays there, since send_command
        // returns before clearing it.
        inp_command.Text = s_text;
        send_command();
    }

    /// <summary>Queries the reply collection of the current language for this message under the current parent.</summary>
    public void play_chat(string s_key)
    {
        var q = new StructuredQuery("chat-" + app.tamsel.lang.s_lang_key);
        q.Add_where("key", Query_OP.EQUAL, s_key);
        q.Add_where("sex_user", Query_OP.EQUAL, app.setting.user_sex);
        q.Add_where("sex_character", Query_OP.EQUAL, app.setting.character_sex);
        q.Add_where("pater", Query_OP.EQUAL, id_cur_chat);
        q.limit = 10;
        set_loading_text(app.tamsel.L("reply_waiting_store", "Asking the shared replies…"));
        // Captured before the request goes out, so the answer is handled with this message and its
        // loading row even if a newer message has been sent by then.
        var turn = store_turn(s_key);
        // The last argument marks failures: after a newer message a failure is dropped, while a
        // successful answer is still shown if it holds a document.
        app.tamsel.server.Get_doc(q.ToJson(), for_turn(turn, Act_doc_done, false), for_turn(turn, Act_doc_fail, true));
    }

    public void Act_doc_done(string s_data)
    {
        var collection = new Fire_Collection(s_data, app.random);
        // Runs before the emptiness test, so an answer that is no query answer has its notice
        // ready if the no-answer text follows.
        store_reached(collection);
        bool empty = collection.is_null || collection.fire_document.Count == 0;
        if (empty && id_cur_chat.Length == 0) { if (!Answer_folded()) Send_to_all_ai(s_command_chat_last); return; }
        // Nothing follows the current parent, so the same message is asked again without one. With
        // parent "a" and no match, the second query uses "", and if that is empty too the branch
        // above ends the search.
        if (empty)
        {
            id_cur_chat = "";
            play_chat(s_command_chat_last);
            return;
        }
        var chosen = collection.Get_doc_random().Get_IDictionary();
        if (chosen != null) act_chat(chosen, true);
        else show_msg_no_chat();
        // All the fetched replies, up to the limit of 10, go to the device store, which send_chat
        // consults before the network.
        foreach (var doc in collection.fire_document)
        {
            var record = doc.Get_IDictionary();
            if (record != null) app.command_storage.add_command_offline(record);
        }
    }

    public void Act_doc_fail(string s_data)
    {
        var failure = app.tamsel.server.last_failure;
        app.tamsel.log("Reply query failed: " + (failure?.log_text ?? s_data));
        tell_store_unreachable(failure?.reason ?? s_data);
        if (!Answer_folded()) Send_to_all_ai(s_command_chat_last);
    }

    /// <summary>
    /// The last chance before the AI services: the device store once more, with the message folded
    /// ("how are you?" asks for "how are you"). The lookups of the message as typed come first, so a
    /// reply taught for the exact words always wins.
    /// </summary>
    private bool Answer_folded()
    {
        var folded = MessageFold.Fold(s_command_chat_last);
        // An unchanged fold would repeat the lookup already made with the message as typed.
        if (folded.Length == 0 || folded == s_command_chat_last) return false;
        var record = app.command_storage.act_call_cm_offline(folded, id_cur_chat);
        if (record == null) return false;
        app.tamsel.log("chat offline as \"" + folded + "\" (Id father:" + id_cur_chat + ")");
        id_cur_chat = CommandRecord.Text(record, "id");
        act_chat(record, true);
        return true;
    }

    public void Send_to_all_ai(string s_key)
    {
        var gpt = app.open_AI;
        var gemini = app.gemini_AI;
        if (!gpt.can_answer && !gemini.can_answer) { show_msg_no_chat(); return; }
        // With 0 open_AI is preferred, otherwise gemini_AI; the other one is used when the
        // preferred cannot answer.
        if (app.setting.index_prioritize == 0)
        {
            if (gpt.can_answer) gpt.send_chat(s_key); else gemini.send_chat(s_key);
        }
        else
        {
            if (gemini.can_answer) gemini.send_chat(s_key); else gpt.send_chat(s_key);
        }
    }

    public void show_msg_no_chat()
    {
        if (item_command_loading != null) { item_command_loading.Destroy(); item_command_loading = null; }
        data_chat_cur = null;
        Hide_all_obj_msg();
        // Reading the text uses up the store notice, so a second call for the same message would
        // give the plain text.
        var text = no_answer_text();
        show_effect_txt_msg(text);
        offer_nearest_keys();
        Answered();
        ReplyPresented?.Invoke(null, text, img_border_color_chat.BorderColor.ToHex());
    }

    public void Hide_all_obj_msg()
    {
        // Besides hiding buttons this ends the thread: the next message is looked up without a
        // parent.
        id_cur_chat = "";
        obj_btn_info_chat?.SetActive(false);
        obj_btn_report_chat?.SetActive(false);
        obj_btn_add_chat_whith_father?.SetActive(false);
        obj_btn_translate?.SetActive(false);
        obj_btn_more?.SetActive(false);
        obj_btn_new_chat?.SetActive(true);
        set_color(new Engine.UI.Color4(255, 0, 0, 255));
    }

    public void Play_chat_by_ID(string s_id, string s_lang) =>
        app.tamsel.server.Get_doc_by_path("chat-" + s_lang, s_id, Act_play_chat_by_ID_done, Act_play_chat_by_ID_fail);

    public void Act_play_chat_by_ID_done(string s_data)
    {
        app.tamsel.log("Play_chat_by_ID:" + s_data);
        var record = new Fire_Document(s_data).Get_IDictionary();
        if (record is null) { Act_play_chat_by_ID_fail("not a document"); return; }
        // This record did not pass through send_chat, so it is counted here before being
        // presented. A failed fetch returns earlier and leaves the count alone.
        awaiting_reply++;
        act_chat(record, true);
    }

    public void Act_play_chat_by_ID_fail(string s_error)
    {
        app.tamsel.log("Play_chat_by_ID failed: " + s_error);
        app.tamsel.Show_msg("Chat Info", app.tamsel.L("no_chat", "No related answers yet, please teach me!"), Msg_Icon.Alert);
    }
}
