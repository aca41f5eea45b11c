/*
 * Shows messages, yes/no questions and loading windows. The Show_msg overloads build on each other
 * down to Create_msg. The fields msg and loading remember the latest question and loading window,
 * so that the button handlers and hide_loading can find them later.
 */
using System.Collections;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    public Tamsel_Window_Msg Create_msg()
    {
        var window = create_window(templates.window_msg_template);
        window.Name = "Window Msg";
        var m = window.GetComponent<Tamsel_Window_Msg>()!;
        m.load(this);
        return m;
    }

    public Tamsel_Window_Msg Show_msg(string s_msg)
    {
        var m = Create_msg();
        m.set_msg(s_msg);
        m.update_btns_gamepad_console();
        return m;
    }

    public Tamsel_Window_Msg Show_msg(string s_title, string s_msg)
    {
        var m = Show_msg(s_msg);
        m.set_title(s_title);
        return m;
    }

    public Tamsel_Window_Msg Show_msg(string s_title, string s_msg, Msg_Icon icon)
    {
        var m = Show_msg(s_title, s_msg);
        m.set_icon(icon);
        return m;
    }

    public Tamsel_Window_Msg Show_msg(string s_title, string s_msg, Action act_msg_yes)
    {
        act_result_msg_config = act_msg_yes;
        var question = msg = Show_msg(s_title, s_msg, Msg_Icon.Question);
        // Bound to this window and not to the field msg, so going back closes this question even
        // when msg has moved on to another message.
        question.act_back = question.close;
        msg.add_btn_msg(L("msg_yes", "Yes"), Act_msg_config_yes);
        msg.add_btn_msg(L("cancel", "No"), Act_msg_config_no);
        // Show_msg made this call before the two buttons existed, so it is repeated to take them
        // in.
        msg.update_btns_gamepad_console();
        return msg;
    }

    /// <summary>
    /// Both buttons run the caller's actions directly, without the click sound and the close that
    /// the one-action overload adds; going back counts as a no. The caller closes the message
    /// through msg or the returned window.
    /// </summary>
    public Tamsel_Window_Msg Show_msg(string s_title, string s_msg, Action act_msg_yes, Action act_msg_no)
    {
        msg = Show_msg(s_title, s_msg, Msg_Icon.Question);
        msg.act_back = act_msg_no;
        msg.add_btn_msg(L("msg_yes", "Yes"), act_msg_yes);
        msg.add_btn_msg(L("cancel", "No"), act_msg_no);
        msg.update_btns_gamepad_console();
        return msg;
    }

    public void Act_msg_config_yes()
    {
        play_sound_click();
        // the action may open a message of its own (delete-all shows its success); only the question closes
        var question = msg;
        act_result_msg_config?.Invoke();
        question?.close();
    }

    public void Act_msg_config_no()
    {
        play_sound_click();
        msg?.close();
    }

    public Tamsel_Window_Loading show_loading()
    {
        var window = create_window(templates.window_loading_template);
        window.Name = "window_loading";
        loading = window.GetComponent<Tamsel_Window_Loading>()!;
        loading.load(this);
        loading.hide_process();
        var c = color_highlight;
        // Lightens the highlight colour by 100 per channel; the cap at 155 keeps the sum within a
        // byte. A channel of 30 becomes 130, and one of 200 is cut to 155 and becomes 255.
        loading.UI.set_theme(new Color4((byte)(Math.Min(c.R, (byte)155) + 100), (byte)(Math.Min(c.G, (byte)155) + 100), (byte)(Math.Min(c.B, (byte)155) + 100), 255));
        if (type_control != TypeControl.None) game.set_list_btn_console(loading.UI.get_list_btn(), 100);
        return loading;
    }

    public Tamsel_Window_Loading show_loading(IEnumerator session)
    {
        var l = show_loading();
        l.set_session(session);
        return l;
    }

    public Tamsel_Window_Loading show_loading_with_process_bar(IEnumerator session)
    {
        var l = show_loading(session);
        l.show_process();
        return l;
    }

    public Tamsel_Window_Loading? get_loading_cur() => loading;

    public void hide_loading()
    {
        // The window may already be destroyed by the time its request ends, so it is closed only
        // while its node lives. The field is cleared either way, which makes a second call
        // harmless.
        if (loading != null && !loading.Node.IsDestroyed) loading.close();
        loading = null;
    }
}
