using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.ai;
using Velmora.character;
using Velmora.commands;
using Velmora.framework.core;
using Velmora.music;

namespace Velmora.app;

/// <summary>The controller of the main screen and the root of the app's object graph.</summary>
public sealed partial class App : Component
{
    public required Tamsel tamsel { get; init; }
    public required IPreferences prefs { get; init; }

    /// <summary>The network probe the start-up waits for before it greets.</summary>
    public required NetworkReachability reachability { get; init; }

    /// <summary>Shared by every draw of chance in the app; a field so a test can reseed it between two passes.</summary>
    public required Random random;

    // Each subsystem's installer hands in what it made, once; the controllers it made were given
    // this App when they were made, and the installer is the one place that closes that circle.
    public Command command { get; internal set; } = null!;
    public Setting setting { get; internal set; } = null!;
    public Command_Live live { get; internal set; } = null!;
    public SpeechOutput speech { get; internal set; } = null!;
    public Command_storage command_storage { get; internal set; } = null!;
    public Command_Dev command_dev { get; internal set; } = null!;
    public Player_music player_music { get; internal set; } = null!;
    public Music_playlist music_playlist { get; internal set; } = null!;
    public OpenAIChatbot open_AI { get; internal set; } = null!;
    public GeminiAPI gemini_AI { get; internal set; } = null!;
    public Report report { get; internal set; } = null!;
    public Voice_Command voice { get; internal set; } = null!;
    public character_actions action { get; internal set; } = null!;
    // a field: a property of this name would clash with get_character()
    public character_manager[] character = Array.Empty<character_manager>();
    public Icon icon { get; internal set; } = null!;
    public Utility_Tool utility_tool { get; internal set; } = null!;

    /// <summary>What the App asks of the character side (touches, names, outfit and environment panels).</summary>
    public ICharacterStage stage { get; internal set; } = null!;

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
    public Node? panel_menu_right, panel_menu_right_act, panel_menu_right_music, button_randio;
    public List<Node> panel_fnc_box = new();

    /// <summary>Set once the greeting has been sent for this load.</summary>
    public bool is_loaded { get; private set; }

    public bool is_chat_panel_shown => panel_chat_msg.ActiveSelf && panel_main.ActiveInHierarchy;

    /// <summary>The start-up sequence, in its fixed order.</summary>
    public void Start(string launchLink = "")
    {
        screen_awake.keep_awake();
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
        ConsoleGamepad.Ensure(tamsel);
        act_change_Scene_Rotation();
        stage.environment_on_start();
        panel_main.SetActive(true);
        player_music.hide_mini_player();
        music_playlist.On_load();
        show_chat_function();
        command.load();
        speech.pitch_sound_command = setting.voice_speech;
        command_dev.check();
        icon.On_load();
        open_AI.on_load();
        gemini_AI.on_load();
        voice.on_start();
        action.On_load();
        utility_tool.on_load();
        tamsel.StartRoutine(DecideConnectivity(), "connectivity at start");
    }

    // The reachability probe answers on a worker; start-up goes on once it has.
    private IEnumerator DecideConnectivity()
    {
        if (!command_storage.is_index_ready)
        {
            // a device holding many replies from before they were indexed has them indexed once, on a worker
            var indexing = tamsel.show_loading();
            indexing.show_process();
            while (!command_storage.is_index_ready)
            {
                indexing.set_process(command_storage.index_progress);
                yield return null;
            }
            if (tamsel.loading == indexing) tamsel.hide_loading();
        }
        if (command_storage.index_failure is { } failure)
        {
            tamsel.log("the index of the device's replies could not be built: " + failure.Message);
            tamsel.Show_msg("Replies are slow to find", "The index of the replies on this device could not be built (" + failure.Message + "). Replies still answer, more slowly; it is tried again at the next start.");
        }
        if (!tamsel.server.is_ready())
        {
            // the built-in store loads its seed content at first start; say so while it does
            var loading = tamsel.show_loading();
            loading.show_process();
            while (!tamsel.server.is_ready())
            {
                loading.set_process(tamsel.server.ready_progress());
                yield return null;
            }
            if (tamsel.loading == loading) tamsel.hide_loading();
        }
        // Nothing has read the online flag yet: what needs it waited for this first answer. A probe
        // that outlives its own timeout (a name lookup that hangs) counts as offline.
        var reach = reachability;
        bool answered = true;
        if (reach.Override is null)
        {
            var probe = WorkerJob.Of(tamsel.engine.MainThread, reach.ProbeNow(), reach.Timeout + TimeSpan.FromSeconds(1));
            yield return probe;
            answered = !probe.TimedOut;
        }
        tamsel.set_online_known(answered);
        // with a connectivity monitor the host's check has set its state by now, and its event
        // (load_app_where_online or _offline) went on with the start-up; without one, it goes on here
        if (tamsel.check_lost_internet && tamsel.tamsel_lost_internet != null) yield break;
        if (tamsel.is_online()) load_app_where_online(); else load_app_where_offline();
    }

    public void load_app_where_online()
    {
        var lang = prefs.GetString("lang");
        if (is_loaded)
        {
            // the network came back after the screen loaded: the chat stays; only a language never chosen is asked for now
            if (lang.Length == 0 && tamsel.lang.box_lang is null) tamsel.show_list_lang(Load, true);
            return;
        }
        if (lang.Length > 0 && lang != "en" && tamsel.lang.data_lang_value is null)
        {
            // a language named at launch, or chosen while offline, has no texts on the device yet:
            // fetch them as the chooser does before the screen shows (English is built in)
            get_character().is_visible = false;
            tamsel.lang.act_after_selecting_lang = Load;
            tamsel.lang.Select_lang(lang);
        }
        else if (lang.Length > 0) Load("");
        else
        {
            get_character().is_visible = false;
            tamsel.show_list_lang(Load, true);
        }
    }

    public void load_app_where_offline()
    {
        // the network went away after the screen loaded: nothing to load again, the chat stays
        if (is_loaded) return;
        Load("");
    }

    public void Load(string s_data_lang)
    {
        tamsel.log("Load:" + s_data_lang);
        check_manager_character();
        command.clear_log_chat();
        tamsel.lang.Load_lang_emp();
        load_weather();
        panel_main.SetActive(true);
        get_character().is_visible = true;
        sel_func = 0;
        sel_func_app();
        show_func_function();
        voice.set_DetectionLanguage(tamsel.L("key_voice", "en"));
        command.send_chat("hi_" + clock_now().Hour.ToString(CultureInfo.InvariantCulture), false);
        command.is_ready_msg_tip = true;
        music_playlist.On_load();
        if (!is_radio_func) button_randio?.SetActive(false);
        is_loaded = true;
    }

    public void check_manager_character()
    {
        var shown = sel_character_sex;
        var stored = prefs.GetString("character_sex", "1");
        sel_character_sex = stored == "0" ? 0 : 1;
        foreach (var c in character) c.is_visible = false;
        character[sel_character_sex].Load_character();
        // switched while the app runs (the settings, the outfit screen, a language choice): the
        // outfit lists held for the run belong to the other character's types
        if (is_loaded && sel_character_sex != shown) character[sel_character_sex].reload_lists_for_sex();
    }

    public character_manager get_character() => character[Math.Clamp(sel_character_sex, 0, character.Length - 1)];

    public character_manager get_character_by_sex(int index) => character[Math.Clamp(index, 0, character.Length - 1)];

    /// <summary>Shows the character of a sex for a test; a sex never shown this run has its model loaded first.</summary>
    public void show_character_on_test(string s_character_sex)
    {
        sel_character_sex = s_character_sex == "0" ? 0 : 1;
        foreach (var c in character) c.is_visible = false;
        get_character().Load_character();
    }

    public void show_chat_function()
    {
        if (command_storage.is_testing) command_storage.btn_close_test_command();
        panel_chat_msg.SetActive(true);
        panel_inp_msg.SetActive(true);
        panel_chat_func.SetActive(false);
        panel_inp_func.SetActive(false);
        panel_inp_command_test.SetActive(false);
        if (player_music.is_playing) player_music.show_mini_player();
        if (orientation?.is_portrait ?? true) panel_menu_right?.SetActive(false);
        command.timer_msg_tip = 0;
        command.focus_input();
    }

    public void show_func_function()
    {
        if (command_storage.is_testing) command_storage.btn_close_test_command();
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
        for (int i = 0; i < panel_fnc_box.Count; i++)
        {
            panel_fnc_box[i].SetActive(false);
            if (i < btn_fnc_menu.Count) Paint(btn_fnc_menu[i], color_nomal, Color4.White);
        }
        if (sel_func >= 0 && sel_func < panel_fnc_box.Count) panel_fnc_box[sel_func].SetActive(true);
        if (sel_func >= 0 && sel_func < btn_fnc_menu.Count) Paint(btn_fnc_menu[sel_func], tamsel.color_highlight, Color4.Black);
        player_music.check_show_mini_player_where_music(sel_func);
        panel_menu_right_act?.SetActive(sel_func != 2);
        panel_menu_right_music?.SetActive(sel_func == 2);
        if (sel_func == 3) stage.reload_ui_character();
        if (sel_func == 4) stage.environment_on_load();
    }

    private static void Paint(Node button, Color4 background, Color4 content)
    {
        var panel = button.GetComponent<Panel>();
        if (panel != null) panel.Color = background;
        var label = button.GetComponentInChildren<Label>();
        if (label != null) label.Color = content;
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

    /// <summary>The interface sounds: 0 a menu selection, 1 a touch of the character.</summary>
    public List<InterfaceSound> audio_sound = new();

    /// <summary>The host's click sound (it plays it only while sounds are on).</summary>
    public InterfaceSound? audio_click;

    public void play_sound(int index)
    {
        if (!tamsel.get_status_sound()) return;
        if (index >= 0 && index < audio_sound.Count) audio_sound[index].play();
        else tamsel.log("Interface sound " + index + " is not part of this build");
    }

    /// <summary>The exit check of the back key: an open function panel closes first.</summary>
    public void check_app_exit()
    {
        // a changed reply in the editor is dropped only once the user says so
        if (command_storage.ask_before_closing_editor())
        {
            tamsel.set_no_check_exit_app();
            return;
        }
        // the back key leaves a test first, unless a window shows over it
        if (command_storage.is_testing && tamsel.list_Window.LastOrDefault() is not { IsDestroyed: false, ActiveSelf: true })
        {
            command_storage.btn_close_test_command();
            tamsel.set_no_check_exit_app();
            return;
        }
        if (panel_chat_func.ActiveSelf && tamsel.list_Window.Count == 0)
        {
            show_chat_function();
            tamsel.set_no_check_exit_app();
        }
    }

    public void exit_app()
    {
        if (tamsel.model_app == ModelApp.Develope) tamsel.log("Exit app... bye bye!");
        tamsel.app_exit();
    }

    /// <summary>The character was touched: a hit reaction, and every n-th touch a "hit" reply.</summary>
    public void on_hit()
    {
        command.timer_msg_tip = 0;
        count_hit++;
        int reactions = Math.Max(1, stage.hit_reactions());
        if (count_hit >= reactions)
        {
            count_hit = 0;
            tamsel.play_vibrate();
            command.get_msg_hit();
        }
        stage.play_hit(count_hit);
        btn_chat_switch_function();
        play_sound(1);
        stage.reset_character_position();
        voice.on_input_mode_chat();
        live.off_live();
    }

    /// <summary>After the host closed every window: the developer console lets go of its boxes too.</summary>
    public void close_all_box() => command_dev.close_all_box();

    /// <summary>After the host erased everything: clear what is left and start again from the first step.</summary>
    public void delete_all_data()
    {
        prefs.DeleteAll();
        stage.delete_background_image();
        clear_weather();
        is_loaded = false;
        tamsel.delay_function(1, () => Start());
    }

    /// <summary>Holds the screen on while the app is in front (start-up asks it first).</summary>
    public ScreenAwakeKeeper screen_awake { get; internal set; } = null!;

    /// <summary>Replaces the placeholders a reply text may hold, in a fixed order, each at every occurrence.</summary>
    public string s_rep_key(string s_chat)
    {
        var now = clock_now();
        // a name nobody has given yet reads as the language's word for a friend, never as a gap
        var friend = tamsel.L("name_friend", "friend");
        var user = prefs.GetString("ten_user");
        if (user.Trim().Length == 0) user = friend;
        user += " ";
        var name = stage.character_name();
        if (name.Trim().Length == 0) name = friend;
        return s_chat
            .Replace("{ten_user}", user)
            .Replace("{name_user}", user)
            .Replace("{ten_nv}", name)
            .Replace("{name_nv}", name)
            .Replace("{gio}", now.Hour.ToString(CultureInfo.InvariantCulture))
            .Replace("{phut}", now.Minute.ToString(CultureInfo.InvariantCulture))
            .Replace("{thu}", now.DayOfWeek.ToString())
            .Replace("{ngay}", now.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Replace("{thang}", now.Month.ToString(CultureInfo.InvariantCulture))
            .Replace("{nam}", now.Year.ToString("0000", CultureInfo.InvariantCulture))
            .Replace("{key_chat}", command.s_command_chat_last)
            .Replace("{song_name}", player_music.s_name_song_last);
    }

    public string s_rep_run(string s_input, string s_key_word, string s_run) =>
        s_run.Replace("{key_word}", s_key_word.Length == 0 ? s_input : s_input.Replace(s_key_word, ""));

    /// <summary>The local time the placeholders and the greeting read (tests fix it).</summary>
    public Func<DateTime> clock_now = () => DateTime.Now;
}
