/*
 * Tests the device tools that a chat reply reaches through its func number: settings screens (16),
 * the screen light on and off (17 and 18) and other apps (19), along with the Music folder box and
 * the allow-list behind them. FakePrograms fills a temporary folder with small shell scripts, and
 * Start makes that folder the app's program search path. A tool that starts a program leaves a
 * file of arguments there, which the test polls for while it keeps the app's frames running. The
 * folder has to exist before the app starts, and it outlives the app because using variables are
 * disposed in reverse order.
 */
using System.Text.Json.Nodes;
using Engine.Input;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

/// <summary>
/// A folder of fake programs for the device tools to find on their search path: each records the
/// arguments it was started with, one per line, so a test sees exactly what would have run.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class FakePrograms : IDisposable
{
    /// <summary>
    /// The folder must exist before Add writes into it, and the GUID in its name keeps tests that
    /// run at the same time from finding one another's programs.
    /// </summary>
    public FakePrograms(params string[] programs)
    {
        Folder = Path.Combine(Path.GetTempPath(), "velmora-programs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        foreach (var p in programs) Add(p);
    }

    public string Folder { get; }

    /// <summary>
    /// Installs one more program under the given name, which becomes visible to the app as soon as
    /// the file is there and executable.
    /// </summary>
    public void Add(string program)
    {
        var path = Path.Combine(Folder, program);
        // The script writes to a temporary name and renames it at the end, so a polling test
        // cannot read a half-written list. Started without arguments it still creates an empty
        // file, which is how "ran with none" differs from "never ran". An argument with a line
        // break in it would show up as two lines.
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args.tmp\"\nmv \"$0.args.tmp\" \"$0.args\"\n");
        // A file made by WriteAllText has no execute permission, and without it the system would
        // refuse to start the script.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The arguments the program was started with, or null when it never ran.</summary>
    public string[]? Arguments(string program)
    {
        // Gives an empty array for a run without arguments and null for no run. A second run
        // replaces the file, so the answer describes the latest one.
        var file = Path.Combine(Folder, program + ".args");
        return File.Exists(file) ? File.ReadAllLines(file) : null;
    }

    /// <summary>
    /// Looks for finished records only: the pattern does not match the ".args.tmp" file of a script
    /// still writing.
    /// </summary>
    public bool AnyRan => Directory.GetFiles(Folder, "*.args").Length > 0;

    public void Dispose()
    {
        // A script that is still writing can make the recursive delete fail. That IOException is
        // swallowed so that cleaning up does not fail a test that has passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The device tools behind reply functions 16 to 19: the screen light, settings screens, other apps and the Music folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class UtilityToolTests
{
    /// <summary>
    /// The extra options are applied after the search path, so a test could replace even that.
    /// </summary>
    private static TestApp Start(FakePrograms programs, Action<Velmora.scene.VelmoraOptions>? more = null) =>
        new(o => { o.ProgramSearchPath = programs.Folder; more?.Invoke(o); });

    /// <summary>
    /// Hands a made-up record straight to act_chat, so the function runs without a question having
    /// to find its answer first. The link field carries the function's argument, such as a settings
    /// name for 16 or an app id for 19.
    /// </summary>
    private static void Reply(TestApp t, string func, string link = "")
    {
        var record = TestApp.Record("r" + func, "k", "Here you go");
        record["func"] = func;
        record["link"] = link;
        t.App.Command.act_chat(record, false);
    }

    /// <summary>
    /// A window may still be listed after it was destroyed, so being in the list is not enough to
    /// count as lit.
    /// </summary>
    private static bool Lit(TestApp t) => t.App.Tamsel.list_Window.Any(w => w.Name == "screen_light" && !w.IsDestroyed);

    [Fact]
    public void The_flashlight_replies_light_the_screen_and_end_it()
    {
        using var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1);
        t.Say("turn on the flashlight");
        t.WaitReplies(2);
        Assert.True(Lit(t), "no screen light\n" + t.Log);
        Assert.Equal("screen_light", t.App.Tamsel.list_Window[^1].Name);
        Assert.Equal("Turn off", t.Label("btn_screen_light_off"));
        // a second "on" does not stack a second light
        Reply(t, "17");
        Assert.Single(t.App.Tamsel.list_Window, w => w.Name == "screen_light");

        // the light covers the input bar; the voice (or any reply) still reaches the conversation
        t.App.Command.send_chat("turn off the flashlight", true);
        t.WaitReplies(4); // the greeting, two lights on and this one
        Assert.Equal("Flashlight off.", t.Replies[3].shown);
        Assert.False(Lit(t), string.Join(" | ", t.Replies.Select(r => r.shown + " " + r.record?["func"])) + "\n" + t.Log);
        // Lit goes by the window list and this goes by the node tree: a light that left the list
        // but kept its node would still cover the screen.
        Assert.Null(t.App.Game.Root.Find("screen_light"));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("button")]
    public void The_screen_light_ends_with_escape_or_its_button(string how)
    {
        using var t = new TestApp();
        // Clears whatever the start opened, so the empty window list asserted at the end speaks of
        // the light alone.
        t.CloseWindows();
        Reply(t, "17");
        Assert.True(Lit(t));
        if (how == "escape") t.Runner.Press(Key.Escape); else t.Click("btn_screen_light_off");
        Assert.False(Lit(t));
        Assert.Null(t.App.Game.Root.Find("screen_light"));
        // The tool keeps its own flag beside the window, and it has to fall however the light was
        // closed, by key or by button.
        Assert.False(t.App.App.utility_tool.is_flashlight_on);
        Reply(t, "18"); // off when already off changes nothing
        Assert.Empty(t.App.Tamsel.list_Window);
    }

    /// <summary>
    /// With both programs installed the first choice wins and gets the argument "sound"; with only
    /// pavucontrol there, the tool falls back to it and passes no arguments at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "gnome-control-center", "pavucontrol" }, "gnome-control-center", new[] { "sound" })]
    [InlineData(new[] { "pavucontrol" }, "pavucontrol", new string[0])]
    public void Function_16_opens_the_sound_settings_with_the_first_installed_program(string[] installed, string expected, string[] arguments)
    {
        using var programs = new FakePrograms(installed);
        using var t = Start(programs);
        t.CloseWindows();
        // The blanks around the name are deliberate: the log line expected below holds the name
        // without them, so they are dropped before the lookup.
        Reply(t, "16", " android.settings.SOUND_SETTINGS ");
        Assert.Empty(t.MessageWindows()); // the name is the function's argument, not a link that could be refused
        t.Runner.Advance(1.7);
        Assert.True(t.Runner.RunUntil(() => programs.Arguments(expected) != null, 10), "nothing ran\n" + t.Log);
        Assert.Equal(arguments, programs.Arguments(expected));
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Contains("Device tools: opened android.settings.SOUND_SETTINGS with " + expected), 10), t.Log);
        // One record in the folder means the fallback was not started as well, which matters in
        // the case where both programs are installed.
        Assert.Single(Directory.GetFiles(programs.Folder, "*.args"));
    }

    [Theory]
    [InlineData("en", "open the sound settings", "open the calculator")]
    [InlineData("vi", "mở cài đặt âm thanh", "mở máy tính")]
    [InlineData("es", "abre la configuración de sonido", "abre la calculadora")]
    public void The_shared_replies_open_the_sound_settings_and_an_app(string language, string settings, string app)
    {
        using var programs = new FakePrograms("gnome-control-center", "gio");
        // Lies inside the programs folder, so disposing of that removes it too.
        var applications = Path.Combine(programs.Folder, "applications");
        Directory.CreateDirectory(applications);
        File.WriteAllText(Path.Combine(applications, "org.gnome.Calculator.desktop"), "[Desktop Entry]\nType=Application\nName=Calculator\nExec=true\n");
        using var t = Start(programs, o => { o.EmbeddedStore = true; o.Language = language; });
        // Replaces the folders searched for desktop entries, so the result does not depend on what
        // the machine running the test has installed.
        t.App.App.utility_tool.application_folders = () => [applications];
        t.WaitReplies(1);
        t.Say(settings);
        t.WaitReplies(2);
        // ReplyRecord counts from zero: 0 is the greeting and 1 the answer to the settings
        // sentence. In all three languages that answer must carry function 16.
        Assert.Equal("16", t.ReplyRecord(1)["func"]?.GetValue<string>());
        t.Runner.Advance(1.7);
        Assert.True(t.Runner.RunUntil(() => programs.Arguments("gnome-control-center") != null, 10), "the settings never opened\n" + t.Log);
        Assert.Equal(new[] { "sound" }, programs.Arguments("gnome-control-center"));
        t.Say(app);
        t.WaitReplies(3);
        t.Runner.Advance(1.7);
        Assert.True(t.Runner.RunUntil(() => programs.Arguments("gio") != null, 10), "the app never started\n" + t.Log);
        Assert.Equal("launch", programs.Arguments("gio")![0]);
        Assert.Empty(t.MessageWindows());
    }

    [Fact]
    public void Settings_that_no_installed_program_shows_are_said_plainly()
    {
        // With no programs in it the search path is an empty folder, so every candidate for the
        // Bluetooth screen is missing.
        using var programs = new FakePrograms();
        using var t = Start(programs);
        t.CloseWindows();
        t.App.App.functions.open_content_Intent("android.settings.BLUETOOTH_SETTINGS");
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), "no message\n" + t.Log);
        Assert.Equal("This computer has no program for these settings.", t.MessageWindows()[0].msg_txt.Text);
    }

    /// <summary>
    /// Covers quotes, a command separator, a command substitution, a trailing line break, a path,
    /// an empty name, a well-formed name that is not listed, and one that is far too long.
    /// </summary>
    [Theory]
    [InlineData("android.settings.\"SOUND\"")]
    [InlineData("android.settings.SOUND_SETTINGS;id")]
    [InlineData("$(id)")]
    [InlineData("android.settings.SOUND_SETTINGS\n")]
    [InlineData("../../bin/sh")]
    [InlineData("")]
    [InlineData("android.settings.NOT_ON_THE_LIST")]
    [InlineData("long")]
    public void Names_outside_the_allow_list_or_of_an_unsafe_shape_run_nothing_and_log_one_line(string name)
    {
        // Attribute arguments must be constants, so "long" is swapped here for the real name: 17
        // characters of prefix and 200 letters, 217 in all.
        if (name == "long") name = "android.settings." + new string('A', 200);
        // Fakes of sh and id are installed too, so a name that reached a shell through the search
        // path would leave a record behind.
        using var programs = new FakePrograms("gnome-control-center", "pavucontrol", "gio", "sh", "id");
        using var t = Start(programs);
        t.CloseWindows();
        // The list has to be loaded before the names are judged, and the log is counted only after
        // that, so lines written while loading are not mistaken for refusals.
        Assert.True(t.Runner.RunUntil(() => t.App.App.utility_tool.is_loaded, 10));
        int before = t.App.Tamsel.list_log.Count;
        t.App.App.functions.open_content_Intent(name);
        t.App.App.functions.OpenApp_by_bundleId(name);
        t.Runner.Advance(1);
        // A started process runs in real time, not on the app's frame clock. Something that must
        // not happen cannot be polled for, so the test gives a wrongly started program time to
        // leave its record.
        Thread.Sleep(300);
        t.Runner.Step(5);
        Assert.False(programs.AnyRan);
        Assert.Empty(t.MessageWindows());
        var lines = t.App.Tamsel.list_log.Skip(before).Where(l => l.StartsWith("Device tools:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count); // one for the settings screen, one for the app
        // A refusal must not repeat the command substitution in the log, and the 217-character
        // name must not swell a line to 400 characters.
        Assert.All(lines, l => Assert.DoesNotContain("$(", l));
        Assert.All(lines, l => Assert.True(l.Length < 400, l));
    }

    [Fact]
    public void Function_19_starts_the_apps_desktop_entry_with_gio_and_says_when_it_is_not_installed()
    {
        using var programs = new FakePrograms("gio");
        var share = Path.Combine(programs.Folder, "share");
        Directory.CreateDirectory(Path.Combine(share, "applications"));
        var entry = Path.Combine(share, "applications", "org.gnome.Calculator.desktop");
        File.WriteAllText(entry, "[Desktop Entry]\nType=Application\nName=Calculator\nExec=true\n");
        using var t = Start(programs);
        // The first folder does not exist: the search has to pass over it and go on to the second,
        // where the entry lies.
        t.App.App.utility_tool.application_folders = () => [Path.Combine(programs.Folder, "missing"), Path.Combine(share, "applications")];
        t.CloseWindows();
        Reply(t, "19", "org.gnome.Calculator");
        t.Runner.Advance(1.7);
        Assert.True(t.Runner.RunUntil(() => programs.Arguments("gio") != null, 10), "gio never ran\n" + t.Log);
        // The id "org.gnome.Calculator" has become the full path of its .desktop file, and gio
        // receives that path as a single argument after "launch".
        Assert.Equal(new[] { "launch", entry }, programs.Arguments("gio"));

        // on the list, but this computer has no such app
        t.App.App.functions.OpenApp_by_bundleId("org.kde.kcalc");
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), "no message\n" + t.Log);
        Assert.Equal("This app is not installed on this computer.", t.MessageWindows()[0].msg_txt.Text);
    }

    [Fact]
    public void The_device_audio_box_lists_the_music_folders_audio_files()
    {
        var music = Path.Combine(Path.GetTempPath(), "velmora-music-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(music, "album"));
        // Two of the four files are audio. One sits in a subfolder and has an upper-case
        // extension, so the scan must go into folders and ignore case.
        foreach (var f in new[] { "b.mp3", "album/a.OGG", "notes.txt", "cover.jpg" }) File.WriteAllText(Path.Combine(music, f), "x");
        try
        {
            using var t = new TestApp();
            t.CloseWindows();
            var tool = t.App.App.utility_tool;
            tool.music_folder = () => music;
            tool.getAllAudioFromDevice();
            // The box is there as soon as the call returns, while its rows come in later frames;
            // hence the wait for row 1 below.
            Assert.NotNull(t.App.Game.Root.Find("lis_audio"));
            Assert.True(t.Runner.RunUntil(() => t.App.Game.Root.Find("item_audio_1") != null, 10), "no rows\n" + t.Log);
            Assert.Null(t.App.Game.Root.Find("item_audio_2"));
            var rows = new[] { "item_audio_0", "item_audio_1" }.Select(n => t.App.Game.Root.Find(n)!.GetComponent<Velmora.framework.ui.Tamsel_Box_Item>()!).ToList();
            // Rows are in path order, so "album/a.OGG" comes before "b.mp3" although it was
            // written second.
            Assert.Equal(new[] { Path.Combine(music, "album", "a.OGG"), Path.Combine(music, "b.mp3") }, rows.Select(r => r.txt_tip.Text));
            Assert.Equal(rows.Select(r => r.txt_tip.Text), rows.Select(r => r.txt_name.Text));
            t.CloseWindows();

            // A folder that does not exist must end in the box's own notice, not in an exception.
            tool.music_folder = () => Path.Combine(music, "nothing here");
            tool.getAllAudioFromDevice();
            Assert.True(t.Runner.RunUntil(() => t.App.Game.Root.Find("lis_audio")!.GetComponentInChildren<Velmora.framework.ui.Tamsel_Box>() is { } box
                && box.txt_empty.Text == "There are no audio files in the Music folder.", 10));
        }
        finally { Directory.Delete(music, true); }
    }

    [Fact]
    public void The_allow_list_file_leaves_out_entries_of_an_unsafe_shape()
    {
        var problems = new List<string>();
        var list = Velmora.app.DeviceToolList.Parse("""
            {"actions": [{"name": "ok.one", "programs": [["gnome-control-center", "sound"], ["/bin/sh", "-c", "id"]]}, {"name": "bad;name", "programs": [["x"]]}],
             "packages": [{"id": "a.b", "desktop": "../../x.desktop"}, {"id": "c.d", "desktop": "c.d.desktop"}]}
            """, problems);
        // An entry is dropped only as far as needed. The action "ok.one" loses its "/bin/sh"
        // program but keeps the other, "bad;name" goes altogether, and package "a.b" stays with an
        // empty desktop name. Those are the three problems counted.
        Assert.Equal(new[] { "ok.one" }, list.actions.Select(a => a.name));
        Assert.Equal(new[] { "gnome-control-center" }, list.actions[0].programs.Select(p => p[0]));
        Assert.Equal(new[] { "", "c.d.desktop" }, list.packages.Select(p => p.desktop));
        Assert.Equal(3, problems.Count);
    }

    [Fact]
    public void A_listed_action_without_a_program_here_runs_nothing_and_logs_one_line()
    {
        using var programs = new FakePrograms("gnome-control-center");
        var file = Path.Combine(programs.Folder, "tools.json");
        File.WriteAllText(file, "{\"actions\": [{\"name\": \"android.settings.NFC_SETTINGS\", \"programs\": []}], \"packages\": []}");
        // The app is built but not started, because the list is read during the start and
        // tools_file has to point at the test's file by then.
        using var t = new TestApp(o => o.ProgramSearchPath = programs.Folder, start: false);
        t.App.App.utility_tool.tools_file = file;
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded && t.App.App.utility_tool.is_loaded, 15));
        t.CloseWindows();
        t.App.App.functions.open_content_Intent("android.settings.NFC_SETTINGS");
        t.Runner.Step(5);
        Assert.Single(t.App.Tamsel.list_log, l => l == "Device tools: android.settings.NFC_SETTINGS has no program on this desktop; nothing is opened");
        Assert.False(programs.AnyRan);
        Assert.Empty(t.MessageWindows());
        // The action keeps its place with an empty text, so positions in this list still match
        // those in list_name_action.
        Assert.Equal(new[] { "" }, t.App.App.utility_tool.list_name_action_window);
    }

    [Fact]
    public void The_shipped_allow_list_is_read_whole_and_the_editor_offers_it()
    {
        using var t = new TestApp();
        var tool = t.App.App.utility_tool;
        Assert.True(t.Runner.RunUntil(() => tool.is_loaded, 10));
        // The test takes a line with either beginning as the sign that an entry of the shipped
        // list was not accepted.
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.StartsWith("Device tools: action", StringComparison.Ordinal) || l.StartsWith("Device tools: package", StringComparison.Ordinal));
        Assert.Contains("android.settings.SOUND_SETTINGS", tool.list_name_action);
        Assert.Equal(tool.list_name_action.Count, tool.list_name_action_window.Count);
        Assert.Equal(tool.list_name_action.IndexOf("android.settings.SOUND_SETTINGS"), tool.Get_index_window_func("android.settings.SOUND_SETTINGS"));
        // The lookup is case-sensitive, and -1 means the name is not listed.
        Assert.Equal(-1, tool.Get_index_window_func("android.settings.sound_settings"));
        // Adds the same name a second time to show that the lookup returns the first position. It
        // stays in the list, which is why the expected names below go through Distinct.
        tool.list_name_action.Add("android.settings.SOUND_SETTINGS");
        Assert.Equal(tool.list_name_action.IndexOf("android.settings.SOUND_SETTINGS"), tool.Get_index_window_func("android.settings.SOUND_SETTINGS")); // the first
        Assert.Contains("org.gnome.Calculator", tool.list_package_action);

        // the editor's tag boxes of functions 16 and 19 list exactly the allow-list
        t.CloseWindows();
        var editor = t.App.App.command_storage;
        editor.show_add_command_new();
        editor.act_box_add_model_advanced();
        foreach (var (func, row_name, expected) in new[] { (16, "item_tag_", tool.list_name_action.Distinct().ToList()), (19, "item_package_", tool.list_package_action) })
        {
            editor.act_check_run_control(func);
            t.Runner.Click(editor.btn_run_control_tags!.Node);
            var box = editor.box_parameter_tag!;
            Assert.Equal("sys_action_by_link", box.txt_title.Text);
            // Only rows whose node name has the prefix belong to the list under test; anything
            // else in the box is left out of the comparison.
            var titles = box.items().Where(i => i.Node.Name.StartsWith(row_name, StringComparison.Ordinal)).Select(i => i.txt_name.Text).Distinct().ToList();
            Assert.Equal(expected, titles);
            box.close();
        }
    }
}
