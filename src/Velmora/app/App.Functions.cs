using System.Text.Json.Nodes;
using Velmora.commands;
using Velmora.framework.core;

namespace Velmora.app;

public sealed partial class App
{
    private static readonly string[] OpenableSchemes = { "http", "https", "mailto", "velmora", "music", "kontiq" };

    /// <summary>
    /// Links come from replies other users wrote, so only web, mail and the app's own addresses are
    /// handed to the desktop's opener; anything else is refused and logged.
    /// </summary>
    public bool open_link(string link)
    {
        var address = link.Trim();
        if (!is_safe_link(address))
        {
            var shown = address.Length > 120 ? address[..120] + "…" : address;
            tamsel.log("Refused to open link: " + shown);
            tamsel.Show_msg(tamsel.L("link_refused", "This link cannot be opened"), shown, Msg_Icon.Error);
            return false;
        }
        return tamsel.open_address(address, tamsel.L("link_failed", "The link could not be opened"));
    }

    public static bool is_safe_link(string address)
    {
        if (address.Length == 0 || address.Length > 2048) return false;
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (!OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if ((uri.Scheme == "http" || uri.Scheme == "https") && uri.Host.Length == 0) return false;
        return !address.StartsWith('-');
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
    public AppFunctions functions = null!;
}
