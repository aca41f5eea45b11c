using Velmora.framework.core;

namespace Velmora.app;

/// <summary>What the reply's buttons do besides the details: copy, share, translate and teach.</summary>
public sealed partial class Command
{
    /// <summary>The web translator the Translate button opens; the configuration may name another.</summary>
    public required string translator_address;

    public const string DefaultTranslator = "https://translate.google.com";

    public void act_open_copy_msg(string s_msg)
    {
        var copy = app.tamsel.show_input(app.tamsel.L("copy", "Copy"), app.tamsel.L("copy_tip", "You can copy the content here"), s_msg ?? "", Window_Input_value_Type.input_field);
        copy.inp_text.SelectAll();
        copy.set_act_done(_ => copy.close());
    }

    public void share_chat(string s_link) =>
        app.tamsel.show_share(s_link, app.tamsel.L("share_chat_msg", "Share this conversation with your friends!"));

    public void show_box_link_share_chat(string s_link_share) =>
        app.tamsel.show_share(s_link_share, app.tamsel.L("share_chat_tip", "You can share and show this dialogue to others if they also have the app installed"));

    /// <summary>The reply on screen in the web translator, from the current language into English.</summary>
    public void btn_translate()
    {
        app.tamsel.play_sound_click();
        var msg = data_chat_cur is null ? "" : Velmora.commands.CommandRecord.Text(data_chat_cur, "msg");
        app.tamsel.open_address(translate_address(msg), app.tamsel.L("btn_translate", "Translate"));
    }

    public string translate_address(string msg) =>
        translator_address.TrimEnd('/') + "/?sl=" + Uri.EscapeDataString(app.tamsel.lang.s_lang_key) + "&tl=en&text=" + Uri.EscapeDataString(msg ?? "") + "&op=translate";

    /// <summary>Teaches a reply to the last message; the button shown after the no-answer text.</summary>
    public void btn_new_chat() => app.functions.show_new_command(s_command_chat_last);

    /// <summary>Teaches a reply under the reply on screen, with the whole reply even while it is still being typed out.</summary>
    public void btn_new_chat_with_fater() => app.functions.show_add_command_with_pater(s_chat_temp, id_cur_chat);

    public void btn_show_sub_menu() => app.functions.sub_menu(data_chat_cur);
}
