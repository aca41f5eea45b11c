using System.Collections;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.scene;

namespace Velmora.app;

/// <summary>
/// The device's tools for replies and settings: the screen light, settings screens by action
/// name, other apps by package id and the audio files of the Music folder. What may be opened is
/// the allow-list of <see cref="DeviceToolList"/>; programs start through the launcher with their
/// arguments as a list, so nothing a reply names reaches a shell.
/// </summary>
public sealed class Utility_Tool : Component
{
    public required App app { get; init; }
    public required ProgramLauncher launcher { get; init; }

    /// <summary>The allow-list's file; read once at start, on a worker.</summary>
    public string tools_file = Path.Combine(AppContext.BaseDirectory, "assets", "device_tools.json");

    /// <summary>The user's Music folder (XDG_MUSIC_DIR, else ~/Music).</summary>
    public Func<string> music_folder = () => Environment.GetFolderPath(Environment.SpecialFolder.MyMusic, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>Where desktop entries live: the user's and the system's "applications" folders (XDG data folders).</summary>
    public Func<IReadOnlyList<string>> application_folders = XdgApplicationFolders;

    public List<string> list_name_action = new();
    /// <summary>For each action name, the programs that show its screen on this desktop; empty when there is none.</summary>
    public List<string> list_name_action_window = new();
    public List<string> list_package_action = new();

    /// <summary>The most audio files listed; a huge music library is not walked to its end.</summary>
    public const int MaxAudioFiles = 2000;

    private DeviceToolList _tools = new();
    private bool _loaded;
    private readonly List<Action> _after_load = new();
    private Node? _light;

    private Tamsel tamsel => app.tamsel;

    public bool is_flashlight_on => _light is { IsDestroyed: false } && tamsel.list_Window.Contains(_light);
    public bool is_loaded => _loaded;

    public void on_load()
    {
        var file = tools_file;
        var read = WorkerJob<(DeviceToolList list, List<string> problems)>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var problems = new List<string>();
            return (DeviceToolList.Parse(File.ReadAllText(file), problems), problems);
        });
        tamsel.engine.Routines.Start(Load(read), Node, "device tools");
    }

    private IEnumerator Load(WorkerJob<(DeviceToolList list, List<string> problems)> read)
    {
        yield return read;
        if (read.Succeeded)
        {
            _tools = read.Result.list;
            foreach (var p in read.Result.problems) tamsel.log("Device tools: " + p);
        }
        else tamsel.log("Device tools: the list of what may be opened could not be read (" + read.Error + "); nothing is opened");
        list_name_action = _tools.actions.Select(a => a.name).ToList();
        list_name_action_window = _tools.actions.Select(a => string.Join("; ", a.programs.Select(p => string.Join(' ', p)))).ToList();
        list_package_action = _tools.packages.Select(p => p.id).ToList();
        _loaded = true;
        foreach (var act in _after_load.ToList()) act();
        _after_load.Clear();
    }

    // a reply may name a tool before the list is in; it runs once it is
    private void WhenLoaded(Action act)
    {
        if (_loaded) act(); else _after_load.Add(act);
    }

    public void on_Flashlight()
    {
        if (is_flashlight_on) return;
        var window = tamsel.create_window(ScreenLightBuilder.template);
        window.Name = "screen_light";
        var light = window.GetComponent<ScreenLight>()!;
        light.set_label(tamsel.L("screen_light_off", "Turn off"));
        light.act_off = off_Flashlight;
        _light = window;
        tamsel.log("Screen light on");
    }

    public void off_Flashlight()
    {
        if (_light is null) return;
        var window = _light;
        _light = null;
        if (!window.IsDestroyed) window.GetComponent<Tamsel_UI>()?.close();
        tamsel.log("Screen light off");
    }

    /// <summary>Opens the settings screen of an action name; this desktop's form of it is the program list (<see cref="open_action_window_by_name"/>).</summary>
    public void open_content_Intent(string s_action) => open_action_window_by_name(s_action);

    public void open_action_window_by_name(string s_id_name_act)
    {
        if (!DeviceToolList.IsSafeName(s_id_name_act)) { Refused("settings screen", s_id_name_act); return; }
        WhenLoaded(() =>
        {
            int index = Get_index_window_func(s_id_name_act);
            if (index < 0) { tamsel.log("Device tools: no settings screen is known for " + s_id_name_act + "; nothing is opened"); return; }
            var programs = _tools.actions[index].programs;
            if (programs.Count == 0) { tamsel.log("Device tools: " + s_id_name_act + " has no program on this desktop; nothing is opened"); return; }
            Launch(() => StartFirstInstalled(programs), outcome =>
            {
                if (outcome.started) tamsel.log("Device tools: opened " + s_id_name_act + " with " + outcome.program);
                else Failed(outcome, tamsel.L("settings_not_available", "This computer has no program for these settings."), s_id_name_act);
            });
        });
    }

    public int Get_index_window_func(string s_id_name_act) => list_name_action.IndexOf(s_id_name_act);

    public void OpenApp_by_bundleId(string bundleId)
    {
        if (!DeviceToolList.IsSafeName(bundleId)) { Refused("app", bundleId); return; }
        WhenLoaded(() =>
        {
            var entry = _tools.packages.FirstOrDefault(p => p.id == bundleId);
            if (entry is null) { tamsel.log("Device tools: " + bundleId + " is not on the list of apps that may be opened; nothing is opened"); return; }
            if (entry.desktop.Length == 0) { tamsel.log("Device tools: " + bundleId + " has no desktop entry; nothing is opened"); return; }
            var folders = application_folders();
            Launch(() =>
            {
                var path = folders.Select(f => Path.Combine(f, entry.desktop)).FirstOrDefault(File.Exists);
                if (path is null) return new LaunchOutcome(false, "", "", true);
                return Start("gio", ["launch", path]);
            }, outcome =>
            {
                if (outcome.started) tamsel.log("Device tools: started " + bundleId);
                else Failed(outcome, tamsel.L("app_not_installed", "This app is not installed on this computer."), bundleId);
            });
        });
    }

    /// <summary>The audio files of the Music folder in a box, one row each; the folder is read on a worker.</summary>
    public void getAllAudioFromDevice()
    {
        var folder = music_folder();
        var box = tamsel.Create_Box(tamsel.L("audio_device", "Music on this computer"), tamsel.icons.sp_icon_bk_music);
        box.Node.Name = "lis_audio";
        var list = WorkerJob<List<string>>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => AudioFiles(folder));
        tamsel.engine.Routines.Start(FillAudio(box, list, folder), box.Node, "device audio");
    }

    private IEnumerator FillAudio(Tamsel_Box box, WorkerJob<List<string>> list, string folder)
    {
        yield return list;
        if (!list.Succeeded)
        {
            tamsel.log("Device audio: the Music folder " + folder + " could not be read (" + list.Error + ")");
            box.txt_empty.Text = tamsel.L("audio_device_unreadable", "The Music folder could not be read.");
            box.update_color_table_row();
            yield break;
        }
        var files = list.Result!;
        for (int i = 0; i < files.Count; i++)
        {
            var item = box.create_item("item_audio_" + i);
            item.set_title(files[i]);
            item.set_tip(files[i]);
            item.set_icon(tamsel.icons.sp_icon_bk_music);
        }
        if (files.Count == 0) box.txt_empty.Text = tamsel.L("audio_device_none", "There are no audio files in the Music folder.");
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    /// <summary>A tester's check that the Music folder is reachable: its first audio file is named in the activity log.</summary>
    public void test_music()
    {
        var folder = music_folder();
        var list = WorkerJob<List<string>>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => AudioFiles(folder));
        tamsel.engine.Routines.Start(TestMusic(list), Node, "test music");
    }

    private IEnumerator TestMusic(WorkerJob<List<string>> list)
    {
        yield return list;
        var first = list.Succeeded ? list.Result!.FirstOrDefault() : null;
        tamsel.log(first is null ? "test_music: no audio file in the Music folder" : "test_music: " + first);
    }

    private static readonly string[] AudioExtensions = [".mp3", ".ogg", ".oga", ".opus", ".flac", ".wav", ".m4a", ".aac", ".wma"];

    // runs on a worker: a folder that is missing has no files; one that cannot be read says why
    private static List<string> AudioFiles(string folder)
    {
        if (folder.Length == 0 || !Directory.Exists(folder)) return [];
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        return Directory.EnumerateFiles(folder, "*", options)
            .Where(f => AudioExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Take(MaxAudioFiles)
            .Order(StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    private void Refused(string what, string name)
    {
        tamsel.log("Device tools: refused to open the " + what + " " + DeviceToolList.Shown(name) + ": a name is 1 to " + DeviceToolList.MaxNameLength + " letters, digits, '.', '_' or '-'");
    }

    private void Failed(LaunchOutcome outcome, string notInstalled, string name)
    {
        tamsel.log("Device tools: " + name + " was not opened: " + (outcome.not_installed ? "not installed" : outcome.error));
        tamsel.Show_msg(tamsel.L("device_tool_failed", "Cannot open"), outcome.not_installed ? notInstalled : outcome.error, Msg_Icon.Alert);
    }

    private readonly record struct LaunchOutcome(bool started, string program, string error, bool not_installed);

    // finding a program and starting it touch the disk: both happen on a worker
    private void Launch(Func<LaunchOutcome> work, Action<LaunchOutcome> done)
    {
        var job = WorkerJob<LaunchOutcome>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, work);
        tamsel.engine.Routines.Start(Await(job, done), Node, "device launch");
    }

    private static IEnumerator Await(WorkerJob<LaunchOutcome> job, Action<LaunchOutcome> done)
    {
        yield return job;
        done(job.Succeeded ? job.Result : new LaunchOutcome(false, "", job.Error, false));
    }

    private LaunchOutcome StartFirstInstalled(IReadOnlyList<IReadOnlyList<string>> programs)
    {
        foreach (var line in programs)
            if (launcher.IsInstalled(line[0])) return Start(line[0], line.Skip(1).ToList());
        return new LaunchOutcome(false, "", "", true);
    }

    private LaunchOutcome Start(string program, IReadOnlyList<string> arguments) =>
        launcher.Start(program, arguments, out var error)
            ? new LaunchOutcome(true, program, "", false)
            : new LaunchOutcome(false, program, error, !launcher.IsInstalled(program));

    private static IReadOnlyList<string> XdgApplicationFolders()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        return new[] { home }.Concat(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)).Select(d => Path.Combine(d, "applications")).ToList();
    }
}
