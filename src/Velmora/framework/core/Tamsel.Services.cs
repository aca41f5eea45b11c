using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    /// <summary>Plays the interface click sound; set by the scene (none on a machine without audio).</summary>
    public Action? sound_click;

    /// <summary>Saves a screenshot to the given file; supplied by a backend that draws.</summary>
    public Action<string>? screenshot_writer { get; init; }

    public void delay_function(float timer, Action act_func)
    {
        if (is_ready && model_app == ModelApp.Develope) log("Delay function " + timer + "s");
        StartRoutine(Delay(timer, act_func), "delay_function");
    }

    private static IEnumerator Delay(float seconds, Action act)
    {
        yield return Wait.Seconds(seconds);
        act();
    }

    public void stop_all_act()
    {
        _hostRoutines.Destroy();
        _hostRoutines = Node.AddChild("host routines");
        if (model_app == ModelApp.Develope) log("Stop all act");
    }

    /// <summary>
    /// The last reachability answer for the configured store address, and a new probe started for
    /// the next call; the main thread never waits for the network here.
    /// </summary>
    public bool is_offline()
    {
        var reach = reachability;
        follow_reachability();
        _ = reach.Refresh();
        return !is_online_internet;
    }

    public bool is_online()
    {
        follow_reachability();
        return is_online_internet;
    }

    public void set_status_online(bool is_online)
    {
        bool changed = is_online != is_online_internet;
        if (is_online && !is_online_internet) count_online_return++;
        is_online_internet = is_online;
        if (changed && is_online_known) OnlineChanged?.Invoke(is_online);
    }

    /// <summary>Raised when the online flag changes once the start-up knows it (the connectivity monitor follows it).</summary>
    public event Action<bool>? OnlineChanged;

    /// <summary>How often the flag went from offline back to online in this run (a notice about a lost store may be said again after each).</summary>
    public int count_online_return { get; private set; }

    /// <summary>Set once the first reachability answer of the start-up is in; the flag means nothing before.</summary>
    public bool is_online_known { get; private set; }

    private int _seen_answers = -1;
    private bool _told_early_read;
    private readonly List<Action> _after_online_known = new();

    // A probe that answered since the flag was last set wins over it, so no read reports a state
    // older than the last probe; a state set by hand stands until the next answer.
    private void follow_reachability()
    {
        // what reads the flag this early gets the default, not the network's answer
        if (!is_online_known && !_told_early_read) { _told_early_read = true; log("The online flag was read before the first connectivity answer"); }
        var reach = reachability;
        int answers = reach.Answers;
        if (!reach.HasAnswer || answers == _seen_answers) return;
        _seen_answers = answers;
        set_status_online(reach.IsReachable);
    }

    /// <summary>Runs the action once the start-up has the first connectivity answer (at once when it has).</summary>
    public void when_online_known(Action act)
    {
        if (is_online_known) act();
        else _after_online_known.Add(act);
    }

    /// <summary>
    /// Called by the start-up when the first probe answered or its time ran out (which counts as
    /// offline); then runs what waited for the answer, in the order it was asked.
    /// </summary>
    public void set_online_known(bool answered = true)
    {
        var reach = reachability;
        _seen_answers = reach.Answers;
        set_status_online(answered && reach.IsReachable);
        is_online_known = true;
        var waiting = _after_online_known.ToList();
        _after_online_known.Clear();
        foreach (var act in waiting) act();
        // last: the monitor's event goes on with the start-up, so what waited for the answer is ready by then
        if (_check_when_known) { _check_when_known = false; check_connect_internet(); }
    }

    private bool _check_when_known;

    public void check_connect_internet()
    {
        bool offline = is_offline();
        var monitor = tamsel_lost_internet;
        // the monitor follows the flag from now on, online or not; the check at load always raises its event
        monitor?.load(this);
        monitor?.begin();
        if (offline)
        {
            // scheme, host and port only: an address may carry a user name and password
            log("No connection: the store at " + (reachability.Target()?.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped) ?? "(none)") + " cannot be reached");
            msg = Create_msg();
            msg.set_title(L("lost_connect", "Lost Internet connection"));
            msg.set_msg(L("lost_connect_msg", "Please check your network connection, currently the app cannot access the Internet"));
            msg.set_icon_customer(icons.icon_lost_internet);
            var lost = msg;
            // closing the message alone would leave the user waiting up to 5 s for nothing: it checks at once too
            msg.add_btn_msg(L("lost_connect_try", "Try checking again!"), () => { play_sound_click(); lost.close(); monitor?.check_now(); });
            if (monitor != null) monitor.lost_message = lost;
            monitor?.try_connect();
        }
        monitor?.set_model_by_status_internet(offline);
    }

    public Tamsel_Window_Loading send(string url, IEnumerable<KeyValuePair<string, string>> frm, Action<string>? done_func, Action<string>? fail_func)
    {
        var fields = frm.ToList();
        if (model_app == ModelApp.Develope) log("Send Request.." + FormText(fields) + " url:" + url);
        return show_loading(SendForm(url, fields, done_func, fail_func, visible: true));
    }

    public void send_hide(string url, IEnumerable<KeyValuePair<string, string>> frm, Action<string>? done_func, Action<string>? error_func) =>
        StartRoutine(SendForm(url, frm.ToList(), done_func, error_func, visible: false), "send_hide");

    private IEnumerator SendForm(string url, List<KeyValuePair<string, string>> fields, Action<string>? done, Action<string>? fail, bool visible)
    {
        var op = http.PostForm(url, fields);
        yield return op;
        if (visible) hide_loading();
        if (op.Succeeded)
        {
            if (model_app == ModelApp.Develope) log((visible ? "Server response:" : "Send hide server response:") + op.Text);
            done?.Invoke(op.Text);
        }
        else
        {
            log("Request failed: " + op.Error);
            if (visible && model_app == ModelApp.Develope) Show_msg("Error", op.Error, Msg_Icon.Error);
            fail?.Invoke(op.Error);
        }
    }

    private static string FormText(List<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Select(f => f.Key + "=" + (LooksSecret(f.Key) ? "***" : f.Value)));

    // form posts may carry passwords; the log never shows them
    private static bool LooksSecret(string name) =>
        name.Contains("pass", StringComparison.OrdinalIgnoreCase) || name.Contains("key", StringComparison.OrdinalIgnoreCase) || name.Contains("token", StringComparison.OrdinalIgnoreCase);

    public Tamsel_Window_Loading get_mp3(string url, Action<HttpOperation> act_success, Action? act_fail)
    {
        Tamsel_Window_Loading? window = null;
        window = show_loading_with_process_bar(DownloadMp3(url, act_success, act_fail, () => window));
        return window;
    }

    private IEnumerator DownloadMp3(string url, Action<HttpOperation> ok, Action? fail, Func<Tamsel_Window_Loading?> window)
    {
        var op = http.Get(url, new Dictionary<string, string> { ["Accept"] = "audio/mpeg" });
        while (!op.IsDone)
        {
            window()?.set_process(op.Progress);
            yield return null;
        }
        hide_loading();
        if (op.Succeeded) ok(op);
        else { log("Audio download failed: " + op.Error); fail?.Invoke(); }
    }

    public void log(string s_log)
    {
        // anyone can switch the developer model on: no key in an address reaches the log it shows
        s_log = SecretMask.MaskLine(s_log);
        if (model_app == ModelApp.Develope) engine.Platform.Log(s_log);
        list_log.Add(s_log);
        LogAdded?.Invoke(s_log);
    }

    /// <summary>Raised for every activity-log line (the headless mode mirrors them to standard error).</summary>
    public event Action<string>? LogAdded;

    public void show_log()
    {
        var box = Create_Box("Log", icons.icon_tamsel_bug);
        box.set_title("Review the application activity log");
        for (int i = 0; i < list_log.Count; i++)
        {
            var item = box.create_item("log_" + i);
            item.set_icon(icons.icon_tamsel_bug);
            item.set_title("Log " + i);
            item.set_tip(list_log[i]);
            // a long line is cut in its row; a click shows the whole of it
            var entry = list_log[i];
            var title = "Log " + i;
            item.set_act(() => Show_msg(title, entry));
        }
        if (model_app == ModelApp.Develope)
        {
            var dev = box.create_btn_menu_header(icons.sp_icon_dev, false);
            dev.Node.Name = "btn_dev_menu";
            dev.set_glyph("⚙");
            dev.set_act(() => Tamsel_Dev_Menu.show(this));
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    public static string generateID() => Guid.NewGuid().ToString("N");

    public void CaptureScreenshot()
    {
        var name = "screenshot" + Random.Shared.Next(0, 100) + ".png";
        if (screenshot_writer is null) { log("Screenshot unavailable: nothing is drawn in this run"); return; }
        screenshot_writer(data.Resolve(name));
    }

    public void play_sound_click() { if (is_sound) sound_click?.Invoke(); }
    public void change_sound_click(Action clip_click) => sound_click = clip_click;

    /// <summary>Desktops have no vibration motor; the setting is still kept for the settings box.</summary>
    public void play_vibrate() { if (is_vibrate) Vibrated?.Invoke(); }
    public event Action? Vibrated;

    public bool get_status_sound() => is_sound;
    public bool get_status_vibrate() => is_vibrate;

    public void set_color(Color4 color_change) => color_highlight = color_change;

    public Color4 get_color_highlight_blur(int fade) => new(
        (byte)Math.Min(255, color_highlight.R + fade), (byte)Math.Min(255, color_highlight.G + fade), (byte)Math.Min(255, color_highlight.B + fade), 255);

    public void Delete_all_data()
    {
        play_sound_click();
        msg = Show_msg(L("delete_all_data", "Clear all application data"), L("delete_all_data_tip", "Confirm erase all data and set up") + "?", () =>
        {
            msg?.close();
            user.delete_data_user_login();
            prefs.DeleteAll();
            secrets?.Clear();
            // the colour the user chose went with the preferences; the start that follows takes the theme's own
            color_highlight = UiKit.Accent;
            if (type_control != TypeControl.None) game.remove_all_gamepad();
            // the soundtrack that played goes with its file: the start that follows would play it again
            game.delete_bk_music();
            if (model_app == ModelApp.Develope) log("Delete All Data Success!!!");
            msg = Show_msg(L("delete_all_data", "Clear all application data"), L("delete_all_data_success", "Erase all settings settings and app data successfully!"), Msg_Icon.Success);
            delay_function(2, Restart_app);
        });
    }

    public void Restart_app()
    {
        msg?.close();
        close_all_window();
        if (act_after_delete_all_data != null) { act_after_delete_all_data(); return; }
        Load_Tamsel();
    }

    public void act_check_change_model_app()
    {
        play_sound_click();
        count_change_model_app++;
        if (count_change_model_app > 2)
        {
            act_change_model_app();
            count_change_model_app = 0;
        }
    }

    public void act_change_model_app()
    {
        if (setting_box_icon != null) setting_box_icon.Image = model_app == ModelApp.Develope ? icons.sp_icon_setting : icons.sp_icon_dev;
        model_app = model_app == ModelApp.Develope ? ModelApp.Publish : ModelApp.Develope;
        ads.set_active(model_app == ModelApp.Publish);
        Show_msg("Change Model App Success!!!", model_app.ToString(), Msg_Icon.Success);
    }

    public void Show_box_dev_info()
    {
        var box = Create_Box("Info", icons.icon_tamsel_database);
        foreach (var field in typeof(Tamsel).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (field.FieldType.IsSubclassOf(typeof(Delegate))) continue;
            var value = field.GetValue(this);
            var text = value switch
            {
                null => "Null",
                string s when SecretMask.IsSecretName(field.Name) => s.Length == 0 ? "Null" : SecretMask.Mask(s),
                string s => s.Length == 0 ? "Null" : s,
                System.Collections.ICollection c => field.FieldType.Name + " (" + c.Count + ")",
                _ => value.ToString() ?? "Null",
            };
            var item = box.create_item("Item_Box");
            item.set_title(field.Name);
            item.set_tip(text);
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    // Forwarders to services built with their own screens.
    public void show_list_lang() => lang.Show_list_lang();
    public void show_list_lang(Action<string> call_func) => lang.Show_list_lang(call_func);
    public void show_list_lang(Action<string> call_func, bool is_first_start) => lang.Show_list_lang(call_func, is_first_start);
    public void show_login() => user.show_login();
    public void show_login(Action act_afte_login) => user.show_login(act_afte_login);
    public void show_user_register() => user.show_user_register();
    public void show_rate() => Velmora.framework.ui.rate.Tamsel_Window_Rate.Open(this);
    public void show_share() { play_sound_click(); Velmora.framework.ui.share.Tamsel_Window_Share.Open(this, mainhost + "?p=app&id=" + Uri.EscapeDataString(Reverudezid_AppId), ""); }
    public void show_share(string link_customer, string s_share_tip) => Velmora.framework.ui.share.Tamsel_Window_Share.Open(this, link_customer, s_share_tip);
    public void show_list_tamsel_app() => tamsel_list_app.show_list_app();

    /// <summary>Windows that later parts of the framework own (share, rate, settings box) plug in here.</summary>
    public TamselForwarders forwarders = new();
}
