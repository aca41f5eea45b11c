using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Scene;
using Velmora.ai;
using Velmora.character;
using Velmora.commands;
using Velmora.framework.core;
using Velmora.music;

namespace Velmora.app;

/// <summary>The controller of the main screen and the root of the app's object graph.</summary>
public sealed partial class App : Component
{
    public Tamsel tamsel = null!;
    public Setting setting = null!;
    public Command command = null!;
    public Command_storage command_storage = null!;
    public Command_Dev command_dev = null!;
    public Command_Live live = null!;
    public Player_music player_music = null!;
    public Music_playlist music_playlist = null!;
    public OpenAIChatbot open_AI = null!;
    public GeminiAPI gemini_AI = null!;
    public character_actions action = null!;
    public character_manager[] character = Array.Empty<character_manager>();
    public Icon icon = null!;
    public SpeechOutput speech = null!;
    public Random random = Random.Shared;

    public int sel_character_sex;
    public int sel_func;
    public int count_hit = -1;
    public bool is_radio_func = true;
    public string link_deep_app = "";
    public Node? item_cur_log_chat;

    // panels of the main screen, set by its builder
    public Node panel_main = null!;
    public Node panel_chat_msg = null!;
    public Node panel_chat_func = null!;
    public Node panel_inp_msg = null!;
    public Node panel_inp_func = null!;
    public Node panel_inp_command_test = null!;
    public Node? panel_menu_right;
    public List<Node> panel_fnc_box = new();

    /// <summary>Set once the greeting has been sent for this load.</summary>
    public bool is_loaded { get; private set; }

    public bool is_chat_panel_shown => panel_chat_msg.ActiveSelf && panel_main.ActiveInHierarchy;

    /// <summary>The start-up sequence, in its fixed order.</summary>
    public void Start(string launchLink = "")
    {
        link_deep_app = launchLink ?? "";
        panel_main.SetActive(false);
        panel_chat_msg.SetActive(true);
        panel_chat_func.SetActive(false);
        panel_inp_func.SetActive(false);
        panel_inp_msg.SetActive(true);
        panel_inp_command_test.SetActive(false);
        setting.load_setting();
        command_storage.check_load_command_storage();
        tamsel.Load_Tamsel(check_app_exit);
        tamsel.act_after_delete_all_data = delete_all_data;
        tamsel.act_after_close_all_box += close_all_box;
        panel_main.SetActive(true);
        player_music.hide_mini_player();
        music_playlist.On_load();
        show_chat_function();
        command.load();
        command_dev.check();
        icon.On_load();
        open_AI.on_load();
        gemini_AI.on_load();
        action.On_load();
        tamsel.StartRoutine(DecideConnectivity(), "connectivity at start");
    }

    // The reachability probe answers on a worker; start-up goes on once it has.
    private IEnumerator DecideConnectivity()
    {
        while (!tamsel.server.is_ready()) yield return null;
        var reach = tamsel.engine.Platform.Reachability;
        _ = reach.Refresh();
        double waited = 0;
        while (!reach.HasAnswer && waited < 5) { waited += tamsel.engine.Clock.UnscaledDeltaTime; yield return null; }
        if (tamsel.is_offline()) load_app_where_offline(); else load_app_where_online();
    }

    public void load_app_where_online()
    {
        if (tamsel.engine.Platform.Preferences.GetString("lang").Length > 0 || tamsel.lang.chooser is null) Load("");
        else
        {
            get_character().is_visible = false;
            tamsel.show_list_lang(Load);
        }
    }

    public void load_app_where_offline() => Load("");

    public void Load(string s_data_lang)
    {
        tamsel.log("Load:" + s_data_lang);
        check_manager_character();
        command.clear_log_chat();
        panel_main.SetActive(true);
        get_character().is_visible = true;
        sel_func = 0;
        sel_func_app();
        show_func_function();
        command.send_chat("hi_" + DateTime.Now.Hour.ToString(CultureInfo.InvariantCulture), false);
        command.is_ready_msg_tip = true;
        music_playlist.On_load();
        is_loaded = true;
    }

    public void check_manager_character()
    {
        var stored = tamsel.engine.Platform.Preferences.GetString("character_sex", "1");
        sel_character_sex = stored == "0" ? 0 : 1;
        foreach (var c in character) c.is_visible = false;
        character[sel_character_sex].Load_character();
    }

    public character_manager get_character() => character[Math.Clamp(sel_character_sex, 0, character.Length - 1)];

    public character_manager get_character_by_sex(int index) => character[Math.Clamp(index, 0, character.Length - 1)];

    public void show_character_on_test(string s_character_sex)
    {
        foreach (var c in character) c.is_visible = false;
        get_character_by_sex(s_character_sex == "0" ? 0 : 1).is_visible = true;
    }

    public void show_chat_function()
    {
        panel_chat_msg.SetActive(true);
        panel_inp_msg.SetActive(true);
        panel_chat_func.SetActive(false);
        panel_inp_func.SetActive(false);
        panel_inp_command_test.SetActive(false);
        if (player_music.is_playing) player_music.show_mini_player();
        panel_menu_right?.SetActive(false);
        command.timer_msg_tip = 0;
    }

    public void show_func_function()
    {
        panel_chat_msg.SetActive(false);
        panel_inp_msg.SetActive(false);
        panel_chat_func.SetActive(true);
        panel_inp_func.SetActive(true);
        panel_menu_right?.SetActive(true);
        panel_inp_command_test.SetActive(false);
        command.timer_msg_tip = 0;
    }

    public void btn_chat_switch_function()
    {
        if (panel_chat_msg.ActiveSelf) show_func_function(); else show_chat_function();
    }

    public void sel_func_app()
    {
        for (int i = 0; i < panel_fnc_box.Count; i++) panel_fnc_box[i].SetActive(i == sel_func);
    }

    public void sel_menu_func_app(int index)
    {
        sel_func = index;
        sel_func_app();
        show_func_function();
    }

    public void sel_menu_with_sound(int index)
    {
        sel_menu_func_app(index);
        play_sound(0);
    }

    public int get_index_sel_func() => sel_func;

    public void play_sound(int index) { if (tamsel.get_status_sound()) tamsel.play_sound_click(); }

    /// <summary>The exit check of the back key: an open function panel closes first.</summary>
    public void check_app_exit()
    {
        if (panel_chat_func.ActiveSelf && tamsel.list_Window.Count == 0)
        {
            show_chat_function();
            tamsel.set_no_check_exit_app();
        }
    }

    public void exit_app() => tamsel.app_exit();

    public void on_hit()
    {
        command.mode = 0;
        command.timer_msg_tip = 0;
        count_hit++;
        command.get_msg_hit();
    }

    public void close_all_box() { }

    public void delete_all_data()
    {
        command_storage.check_load_command_storage();
        setting.load_setting();
        tamsel.Load_Tamsel(check_app_exit);
        Load("");
    }

    /// <summary>Replaces the placeholders a reply text may hold.</summary>
    public string s_rep_key(string s_chat)
    {
        var now = DateTime.Now;
        var s = s_chat;
        s = s.Replace("{ten_user}", setting.s_user_name.Length > 0 ? setting.s_user_name + " " : "");
        s = s.Replace("{key_chat}", command.s_command_chat_last);
        s = s.Replace("{gio}", now.Hour.ToString(CultureInfo.InvariantCulture));
        s = s.Replace("{phut}", now.Minute.ToString(CultureInfo.InvariantCulture));
        return s;
    }
}
