/*
 * Presents a reply record. act_chat sets the buttons, then applies the fields in a fixed order,
 * from message and voice through animation, colour, link and function to the icon. The text is
 * only prepared by show_effect_txt_msg; Update then drives Typing, which reveals it, and Hiding,
 * which later removes its panel. The flags is_show_text and is_hide_text tell which of the two
 * phases runs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.UI;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.app;

public sealed partial class Command
{
    /// <summary>
    /// The buttons are first put into a common state, which the status then adjusts, so that order
    /// must stay. Rows of the chat log call this with is_add_log false, so replaying a reply adds
    /// no second row.
    /// </summary>
    public void act_chat(JsonObject data_chat, bool is_add_log)
    {
        timer_msg_tip = 0;
        obj_btn_log?.SetActive(true);
        obj_btn_info_chat?.SetActive(true);
        obj_btn_translate?.SetActive(true);
        obj_btn_new_chat?.SetActive(false);
        obj_btn_report_chat?.SetActive(false);
        obj_btn_add_chat_whith_father?.SetActive(false);
        obj_btn_clear_all_log?.SetActive(false);
        obj_btn_play_all_log?.SetActive(app.live.is_active);
        obj_btn_more?.SetActive(true);
        data_chat_cur = data_chat;
        app.panel_main.SetActive(true);
        // Stops the previous reply's speech before this one may start its own below.
        app.speech.stop();

        bool Present(string k) => CommandRecord.Has(data_chat, k);
        string T(string k) => CommandRecord.Text(data_chat, k);

        if (Present("id")) id_cur_chat = T("id");
        if (Present("status"))
        {
            var status = T("status");
            if (status == "passed") obj_btn_report_chat?.SetActive(true);
            if (status is "passed" or "pending") obj_btn_add_chat_whith_father?.SetActive(true);
            if (status is "test" or "test_list")
            {
                // Must be set before the message is shown, because show_effect_txt_msg reads it to
                // decide whether to call show_chat_function.
                is_test_command = true;
                obj_btn_log?.SetActive(false);
                obj_btn_more?.SetActive(false);
                if (Present("sex_character")) app.show_character_on_test(T("sex_character"));
            }
        }
        var reply = "";
        if (Present("msg"))
        {
            // The text after s_rep_key is what is typed, spoken, logged and passed to
            // ReplyPresented; the record keeps its own msg.
            reply = app.s_rep_key(T("msg"));
            show_effect_txt_msg(reply);
            if (app.setting.is_sound_voice) play_text_audio(reply);
        }
        if (Present("action") && int.TryParse(T("action"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var action))
            app.action.play_act_anim_by_index_default(action);
        if (Present("act")) app.action.play_act_anim(T("act"));
        if (Present("face")) act_cm_face(T("face"));
        if (Present("color")) set_color_by_string(T("color"));
        // Comes after the id was taken over, so a reply marked "ai" ends with an empty identifier
        // even if its record carries one.
        if (Present("ai")) id_cur_chat = "";
        if (app.setting.is_sound_voice && app.tamsel.is_online() && Present("mp3") && T("mp3").Length > 0) get_audio_chat_form_url(T("mp3"));
        // with functions 16 and 19 a bare name is the function's argument (a settings screen, an app), not an address to open
        bool linkIsToolName = T("func") is "16" or "19" && DeviceToolList.IsSafeName(T("link").Trim());
        if (Present("link") && T("link").Trim().Length > 0 && !linkIsToolName) app.open_link(T("link"));
        if (Present("func")) app.act_func(T("func"), data_chat);
        if (Present("icon") && T("icon").Length > 0 && T("icon") != "undefined")
        {
            // an icon seen before plays from the device; only a new one is fetched
            if (app.icon.pictures.Has(T("icon"))) app.icon.play_effect(T("icon"), "");
            else get_effect_icon_chat(T("icon"));
        }
        if (is_add_log) add_item_pc_chat(reply, app.get_character().icon_sex, data_chat);
        app.tamsel.ads.show_ads_Interstitial();
        Answered();
        // Raised last, so the border colour read here already includes the record's own colour.
        ReplyPresented?.Invoke(data_chat, reply, img_border_color_chat.BorderColor.ToHex());
    }

    /// <summary>
    /// Restarts the typing from the first character and cancels a running hide phase. A blank text
    /// returns before any state is touched, so the text shown before carries on.
    /// </summary>
    public void show_effect_txt_msg(string s_txt)
    {
        if (s_txt.Trim().Length == 0) return;
        txt_show_chat.Text = "";
        s_chat_temp = s_txt;
        _chat_elements = StringInfo.ParseCombiningCharacters(s_txt);
        index_text = 0;
        count_timer_show_text = 0;
        count_timer_hide_text = 0;
        is_hide_text = false;
        is_show_text = true;
        panel_show_msg_chat.SetActive(true);
        // the chat history stays in view below the reply
        panel_show_log_chat.SetActive(true);
        if (!is_test_command) app.show_chat_function();
    }

    // text-element starts, so a typed-out reply never shows half of an accented letter or emoji
    private int[] _chat_elements = Array.Empty<int>();

    /// <summary>
    /// Reveals at most one text element a frame, since the counter returns to zero and drops the
    /// surplus. For an "e" with a combining accent followed by "a" the starts are 0 and 2: the
    /// first step cuts at 2 and shows the accented letter, the second shows the whole text and
    /// hands over to the hide phase.
    /// </summary>
    private void Typing(float dt)
    {
        count_timer_show_text += dt;
        if (count_timer_show_text >= 0.02f)
        {
            count_timer_show_text = 0;
            index_text++;
            int cut = index_text >= _chat_elements.Length ? s_chat_temp.Length : _chat_elements[index_text];
            txt_show_chat.Text = s_chat_temp[..cut];
        }
        if (index_text >= _chat_elements.Length)
        {
            txt_show_chat.Text = s_chat_temp;
            is_show_text = false;
            is_hide_text = true;
            timer_msg_tip = 0;
        }
    }

    /// <summary>
    /// Takes the reply panel away a little over five seconds after the typing ended and leaves the
    /// log in view. The clear button returns only when the log has rows.
    /// </summary>
    private void Hiding(float dt)
    {
        count_timer_hide_text += dt;
        if (count_timer_hide_text > 5)
        {
            count_timer_hide_text = 0;
            is_hide_text = false;
            panel_show_msg_chat.SetActive(false);
            panel_show_log_chat.SetActive(true);
            timer_msg_tip = 0;
            if (area_log_chat.Children.Count > 0)
            {
                obj_btn_clear_all_log?.SetActive(true);
                if (app.live.is_active) obj_btn_play_all_log?.SetActive(true);
            }
            if (!app.player_music.is_playing) Action_waitting();
        }
    }

    public void set_color(Color4 color_set) => img_border_color_chat.BorderColor = color_set;

    /// <summary>Colours the reply border from an HTML colour text; a text that is no colour leaves the border as it was.</summary>
    public void set_color_by_string(string s_color)
    {
        // The hash is optional in the record: "00ff00" is parsed as "#00ff00".
        var s = s_color.Contains('#') ? s_color : "#" + s_color;
        if (ColorText.TryParse(s, out var c)) set_color(c);
        else app.tamsel.log("Reply colour is not a colour: " + s_color);
    }

    /// <summary>
    /// An empty face is skipped silently, while a text that is no whole number is logged.
    /// </summary>
    public void act_cm_face(string s_face)
    {
        if (s_face.Length == 0) return;
        if (int.TryParse(s_face, NumberStyles.Integer, CultureInfo.InvariantCulture, out var face)) play_face(face);
        else app.tamsel.log("Reply face is not a number: " + s_face);
    }

    public void play_face(int index) => app.get_character().play_ani_face(index);

    public void get_effect_icon_chat(string s_id_icon) =>
        app.tamsel.server.Get_doc_by_path("icon", s_id_icon, act_get_effect_icon_chat_done, null);

    /// <summary>
    /// Plays the fetched icon under the document's own identifier, together with its icon field;
    /// act_chat passes an empty text there when the picture is already stored.
    /// </summary>
    public void act_get_effect_icon_chat_done(string s_data)
    {
        var doc = new Fire_Document(s_data);
        app.icon.play_effect(doc.Get_id(), JsonText.Of(doc.Get_val("icon")));
    }
}
