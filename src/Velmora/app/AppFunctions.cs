using System.Text.Json.Nodes;
using Engine.Scene;
using Velmora.framework.core;

namespace Velmora.app;

/// <summary>
/// Where the app function codes of replies land. Each entry belongs to the controller that owns
/// it (music, editor, environment, device tools); until that controller is part of the build the
/// user is told plainly that the function is not available yet.
/// </summary>
public sealed class AppFunctions
{
    public required App app { get; init; }
    public Action? add_command_new, new_song, stop, playlist, music_online, radio, background_images, next, pause, flashlight_on, flashlight_off;
    public Action<string>? content_intent, open_app;
    public Action? chat_info, translate, replay_log, more;

    // what the chat log's rows and reply buttons open: the command editor, the player, the live
    // item editor, the reports and the developer console's sub menu
    public Action<string>? new_command;
    public Action<string, string>? add_command_with_pater;
    public Action<string, string, string>? add_command_with_pater_and_keyword;
    public Action<JsonObject>? play_data;
    public Action<Node>? edit_item_chat_live;
    public Action<JsonArray>? list_report;
    public Action<JsonObject?>? dev_sub_menu;
    // the editor's openings the developer console calls: a device slot, a shared reply, a passed one, a draft to publish
    public Action<int, Node?>? edit_command, edit_pending_to_pass;
    public Action<JsonObject, Node?>? edit_dev, edit_pass;
    public Action<JsonObject>? live_record_edited;
    public Action<string>? list_cm;
    // the settings' weather rows: a weather request by address or by position, and the device position
    public Action<string>? weather_by_address;
    public Action<float, float>? weather_by_position;
    public Action<Action<float, float>>? location;
    public List<string> calls = new();

    /// <summary>Runs a function's target, or tells the user plainly that its part of the app is not built yet.</summary>
    public void Run(string name, Action? target)
    {
        calls.Add(name);
        if (target != null) { target(); return; }
        app.tamsel.log("App function " + name + " is not available in this build");
        app.tamsel.Show_msg(app.tamsel.L("func_unavailable", "Not available yet"), app.tamsel.L("func_unavailable_tip", "This function is not available in this version yet."), Msg_Icon.Alert);
    }

    public void show_add_command_new() => Run("show_add_command_new", add_command_new);
    public void play_new_song() => Run("play_new_song", new_song);
    public void btn_stop() => Run("btn_stop", stop);
    public void show_playlist() => Run("show_playlist", playlist);
    public void show_list_music_online() => Run("show_list_music_online", music_online);
    public void show_list_radio() => Run("show_list_radio", radio);
    public void show_list_background_image() => Run("show_list_background_image", background_images);
    public void btn_next() => Run("btn_next", next);
    public void btn_pause() => Run("btn_pause", pause);
    public void on_Flashlight() => Run("on_Flashlight", flashlight_on);
    public void off_Flashlight() => Run("off_Flashlight", flashlight_off);
    public void show_chat_info() => Run("show_chat_info", chat_info);
    public void translate_chat() => Run("translate_chat", translate);
    public void play_all_log() => Run("play_all_log", replay_log);
    public void show_more() => Run("show_more", more);
    public void show_new_command(string key) => Run("show_new_command", new_command is null ? null : () => new_command(key));
    public void show_add_command_with_pater(string msg, string id_pater) =>
        Run("show_add_command_with_pater", add_command_with_pater is null ? null : () => add_command_with_pater(msg, id_pater));
    public void show_add_command_with_pater_and_keyword(string keyword, string msg_pater, string id_pater) =>
        Run("show_add_command_with_pater_and_keyword", add_command_with_pater_and_keyword is null ? null : () => add_command_with_pater_and_keyword(keyword, msg_pater, id_pater));
    public void act_play_data(JsonObject record) => Run("act_play_data", play_data is null ? null : () => play_data(record));
    public void show_edit_item_chat_live(Node row) => Run("show_edit_item_chat_live", edit_item_chat_live is null ? null : () => edit_item_chat_live(row));
    public void show_list_report(JsonArray reports) => Run("show_list_report", list_report is null ? null : () => list_report(reports));
    public void sub_menu(JsonObject? record) => Run("sub_menu", dev_sub_menu is null ? null : () => dev_sub_menu(record));
    public void show_edit_command(int index, Node? row) => Run("show_edit_command", edit_command is null ? null : () => edit_command(index, row));
    public void show_edit_pending_to_pass(int index, Node? row) => Run("show_edit_pending_to_pass", edit_pending_to_pass is null ? null : () => edit_pending_to_pass(index, row));
    public void show_edit_dev(JsonObject record, Node? row) => Run("show_edit_dev", edit_dev is null ? null : () => edit_dev(record, row));
    public void show_edit_pass(JsonObject record, Node? row) => Run("show_edit_pass", edit_pass is null ? null : () => edit_pass(record, row));
    public void show_list_cm(string s_type) => Run("show_list_cm", list_cm is null ? null : () => list_cm(s_type));
    public void update_data_item_chat_live(JsonObject record) => Run("update_data_item_chat_live", live_record_edited is null ? null : () => live_record_edited(record));
    public void open_content_Intent(string action) => Run("open_content_Intent:" + action, content_intent is null ? null : () => content_intent(action));
    public void load_weather_by_address(string address) => Run("load_weather_by_address", weather_by_address is null ? null : () => weather_by_address(address));
    public void load_weather_by_position(float latitude, float longitude) => Run("load_weather_by_position", weather_by_position is null ? null : () => weather_by_position(latitude, longitude));
    public void get_location(Action<float, float> success) => Run("get_location", location is null ? null : () => location(success));
    public void OpenApp_by_bundleId(string id) => Run("OpenApp_by_bundleId:" + id, open_app is null ? null : () => open_app(id));
}
