using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.framework.core;

namespace Velmora.app;

public sealed partial class App
{
    /// <summary>
    /// Links come from replies other users wrote: whatever is done with one, it is checked first
    /// (<see cref="ReplyLinkCheck"/>), and only what the check lets through goes on. A refused
    /// link is explained to the user and logged; a mail link loses the fields it may not carry.
    /// </summary>
    public bool open_link(string link)
    {
        var check = ReplyLinkCheck.Check(link.Trim());
        var shown = ReplyLinkCheck.Shown(check.Address);
        if (!check.Allowed)
        {
            tamsel.log("Refused to open link (" + ReplyLinkCheck.Logged(check.Refused) + "): " + shown);
            tamsel.Show_msg(tamsel.L("link_refused", "This link cannot be opened"), ReplyLinkCheck.Explain(check.Refused, tamsel.L) + "\n" + shown, Msg_Icon.Error);
            return false;
        }
        if (check.DroppedMailFields.Count > 0)
            tamsel.log("Mail link opened without its fields " + string.Join(", ", check.DroppedMailFields) + " (only to, cc, bcc, subject and body are passed on): " + shown);
        return tamsel.open_address(check.Address, tamsel.L("link_failed", "The link could not be opened"));
    }

    /// <summary>Runs the app function a reply names by its code.</summary>
    public void act_func(string code, JsonObject record)
    {
        switch (code)
        {
            case "1": sel_menu_with_sound(2); break;
            case "2": sel_menu_with_sound(0); break;
            case "3": sel_menu_with_sound(3); break;
            case "4": functions.show_add_command_new(); break;
            case "5": functions.play_new_song(); break;
            case "6": functions.btn_stop(); break;
            case "7": functions.show_playlist(); break;
            case "8": functions.show_list_music_online(); break;
            case "9": functions.show_list_radio(); break;
            case "10": tamsel.show_rate(); break;
            case "11": tamsel.show_share(); break;
            case "12": tamsel.delay_function(3.6f, exit_app); break;
            case "13": tamsel.delay_function(2f, functions.show_list_background_image); break;
            case "14": functions.btn_next(); break;
            case "15": functions.btn_pause(); break;
            case "16": tamsel.delay_function(1.6f, () => functions.open_content_Intent(CommandRecord.Text(record, "link").Trim())); break;
            case "17": functions.on_Flashlight(); break;
            case "18": functions.off_Flashlight(); break;
            case "19": tamsel.delay_function(1.6f, () => functions.OpenApp_by_bundleId(CommandRecord.Text(record, "link").Trim())); break;
        }
    }

    /// <summary>The controllers behind the app function codes.</summary>
    public AppFunctions functions { get; internal set; } = null!;
}
