/*
 * Tests the command line in two ways: by calling DesktopArguments.Parse inside the test, with the
 * environment and the paths of the settings files passed in, and by running the built program
 * through AppProcess and judging its exit code and printed lines. Settings come in four layers,
 * the program's file, the user's file, the environment and the command line, and a later layer
 * overrides an earlier one. In these runs the program ends with 0 after normal work, 2 for a
 * refused option or language and 1 when no display is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Velmora.Tests.Desktop;

/// <summary>The program's command line as a user types it: help, wrong options, no display, the language.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void Help_lists_the_options_and_starts_nothing(string flag)
    {
        // NewDataFolder returns a path and creates nothing, so a folder found there after the run
        // would mean that the app had started. The lines are read only after the exit, when they
        // are complete.
        var data = AppProcess.NewDataFolder();
        using var app = new AppProcess("--data", data, flag);
        Assert.Equal(0, app.WaitExit());
        var help = string.Join("\n", app.Lines);
        foreach (var option in new[] { "--headless", "--verbose", "--lang", "--store", "--data", "--offline", "<link>" })
            Assert.Contains(option, help);
        Assert.False(Directory.Exists(data), "the help started the app");
    }

    [Fact]
    public void The_command_line_overrides_the_environment_only_where_it_names_a_setting()
    {
        var env = new Dictionary<string, string?> { ["VELMORA_STORE_BASE_ADDRESS"] = "http://store.example:8080", ["VELMORA_DATA_DIRECTORY"] = "/tmp/from-env" };
        // Covers both ways to give a value, --data=value and --lang value; the argument without
        // dashes becomes the launch link. Neither settings file exists, so the store address can
        // only come from env, while the data folder is named in both and taken from the command
        // line.
        var a = Velmora.Desktop.DesktopArguments.Parse(["--data=/tmp/from-cli", "--lang", "vi", "--size", "1280x720", "velmora://show/chat1/en"], env, "/nonexistent/appsettings.json", "/nonexistent/user/appsettings.json");
        Assert.Null(a.Error);
        Assert.Equal("http://store.example:8080", a.Options.StoreBaseAddress);
        Assert.Equal("/tmp/from-cli", a.Options.DataDirectory);
        Assert.Equal(("vi", "vi"), (a.LanguageGiven, a.Options.Language));
        Assert.Equal((1280, 720), (a.Width, a.Height));
        Assert.Equal("velmora://show/chat1/en", a.Options.LaunchLink);
        Assert.False(a.Headless);
    }

    /// <summary>Each layer names the store only where its column is not null; the later layer wins.</summary>
    [Theory]
    [InlineData("http://file", null, null, null, "http://file")]
    [InlineData("http://file", "http://user", null, null, "http://user")]
    [InlineData("http://file", "http://user", "http://env", null, "http://env")]
    [InlineData("http://file", "http://user", "http://env", "http://cli", "http://cli")]
    [InlineData(null, "http://user", null, "http://cli", "http://cli")]
    [InlineData("http://file", null, "", null, "")] // an empty store in the environment means the built-in one again
    public void Each_layer_overrides_the_ones_before_it(string? file, string? userFile, string? environment, string? commandLine, string expected)
    {
        var folder = AppProcess.NewDataFolder();
        Directory.CreateDirectory(folder);
        var (programFile, userSettings) = (Path.Combine(folder, "appsettings.json"), Path.Combine(folder, "user", "appsettings.json"));
        // A null column writes no file and sets no variable, which differs from an empty value: in
        // the last row the variable exists with empty text and overrides the file's address.
        if (file != null) WriteSettings(programFile, "\"StoreBaseAddress\": \"" + file + "\", \"DeveloperModel\": false");
        if (userFile != null) WriteSettings(userSettings, "\"StoreBaseAddress\": \"" + userFile + "\"");
        var env = new Dictionary<string, string?>();
        if (environment != null) env["VELMORA_STORE_BASE_ADDRESS"] = environment;
        var a = Velmora.Desktop.DesktopArguments.Parse(commandLine == null ? [] : ["--store", commandLine], env, programFile, userSettings);
        Assert.Null(a.Error);
        Assert.Equal(expected, a.Options.StoreBaseAddress);
    }

    [Fact]
    public void Every_setting_is_read_from_the_user_file_and_from_its_environment_variable()
    {
        var folder = AppProcess.NewDataFolder();
        var userSettings = Path.Combine(folder, "velmora", "appsettings.json");
        // AppId stands here and in env to show that the variable wins. The timeout, speech engine
        // and language are given only here, so they prove that UserSettingsFile found this file
        // through XDG_CONFIG_HOME.
        WriteSettings(userSettings, "\"HttpTimeout\": \"00:00:07\", \"SpeechEngine\": \"espeak\", \"AppId\": \"other\", \"Language\": \"es\"");
        var env = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = folder,
            ["VELMORA_DATA_DIRECTORY"] = "/tmp/env-data",
            ["VELMORA_STORE_BASE_ADDRESS"] = "http://store.example",
            ["VELMORA_STORE_PROJECT_ID"] = "proj",
            ["VELMORA_STORE_API_KEY"] = "key1",
            ["VELMORA_STORE_REVIEW_TOKEN"] = "review1",
            ["VELMORA_DEVELOPER_MODEL"] = "1",
            ["VELMORA_TRANSLATE_VOICE_BASE_ADDRESS"] = "http://voice.example",
            ["VELMORA_APP_ID"] = "envapp",
        };
        var a = Velmora.Desktop.DesktopArguments.Parse([], env, "/nonexistent/appsettings.json", Velmora.Desktop.DesktopArguments.UserSettingsFile(env));
        Assert.Null(a.Error);
        var o = a.Options;
        // LanguageGiven is set although no --lang was passed: a language from a settings file
        // counts as given.
        Assert.Equal((TimeSpan.FromSeconds(7), "espeak", "es", "es"), (o.HttpTimeout, o.SpeechEngine, o.Language, a.LanguageGiven));
        Assert.Equal(("/tmp/env-data", "http://store.example", "proj", "key1"), (o.DataDirectory, o.StoreBaseAddress, o.StoreProjectId, o.StoreApiKey));
        Assert.Equal((true, "http://voice.example", "envapp", "review1"), (o.DeveloperModel, o.TranslateVoiceBaseAddress, o.AppId, o.StoreReviewToken));
        // A bare 3 means seconds here, where TimeSpan.Parse would make it three days. The empty
        // voice address is a value too and replaces the one from env.
        var cli = Velmora.Desktop.DesktopArguments.Parse(["--http-timeout", "3", "--speech-engine", "say", "--voice-base-address", "", "--app-id", "cliapp", "--review-token", "review2"], env, "/nonexistent/appsettings.json", userSettings);
        Assert.Null(cli.Error);
        Assert.Equal("review2", cli.Options.StoreReviewToken);
        Assert.Equal((TimeSpan.FromSeconds(3), "say", "", "cliapp"), (cli.Options.HttpTimeout, cli.Options.SpeechEngine, cli.Options.TranslateVoiceBaseAddress, cli.Options.AppId));
    }

    [Theory]
    [InlineData("\"Velmora\": { \"StoreBaseAdress\": \"http://x\" }", null, "Unknown setting \"Velmora:StoreBaseAdress\" in ")]
    [InlineData("\"Logging\": { }", null, "Unknown setting \"Logging\" in ")]
    [InlineData("\"Velmora\": { \"DeveloperModel\": \"maybe\" }", null, "The setting DeveloperModel has the value \"maybe\", which is not true or false in ")]
    [InlineData("\"Velmora\": { \"HttpTimeout\": \"soon\" }", null, "The setting HttpTimeout has the value \"soon\"")]
    [InlineData("\"Velmora\": ", null, "cannot be read")]
    [InlineData(null, "VELMORA_DEVELOPER_MODEL=maybe", "The setting DeveloperModel has the value \"maybe\", which is not true or false in the VELMORA_ environment variables")]
    [InlineData(null, "--http-timeout=soon", "--http-timeout")]
    [InlineData(null, "--http-timeout=0", "--http-timeout")]
    [InlineData(null, "--seed=x", "--seed")]
    public void A_wrong_setting_is_refused_with_its_name_and_where_it_was(string? fileBody, string? option, string expected) // option: one command-line option, or one VELMORA_ variable as NAME=VALUE
    {
        // Each row puts one wrong setting in one layer. With a null fileBody the file is not
        // written, so the error can only come from the variable or the option.
        var file = Path.Combine(AppProcess.NewDataFolder(), "appsettings.json");
        if (fileBody != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The outer braces are added here, so the row that stops after the colon becomes
            // broken JSON and must end in "cannot be read".
            File.WriteAllText(file, "{ " + fileBody + " }");
        }
        var env = new Dictionary<string, string?>();
        // A variable row is split at its equals sign, so VELMORA_DEVELOPER_MODEL=maybe becomes a
        // name and a value in env. Setting option to null then leaves the command line empty.
        if (option?.StartsWith("VELMORA_", StringComparison.Ordinal) == true)
        {
            env[option.Split('=')[0]] = option.Split('=')[1];
            option = null;
        }
        var a = Velmora.Desktop.DesktopArguments.Parse(option == null ? [] : [option], env, "/nonexistent/appsettings.json", file);
        Assert.NotNull(a.Error);
        Assert.Contains(expected, a.Error);
        if (fileBody != null) Assert.Contains(file, a.Error);
    }

    [Fact]
    public void Version_prints_the_version_and_help_names_the_user_file()
    {
        // With an empty env there is no XDG_CONFIG_HOME, so the help has to show the path under
        // .config.
        var env = new Dictionary<string, string?>();
        var version = Velmora.Desktop.DesktopArguments.Parse(["--version"], env, "/nonexistent/a.json", "/nonexistent/b.json");
        Assert.Matches(@"^\d+\.\d+", version.InfoText);
        var help = Velmora.Desktop.DesktopArguments.Parse(["--help"], env, "/nonexistent/a.json", "/nonexistent/b.json").InfoText!;
        foreach (var option in new[] { "--http-timeout", "--speech-engine", "--voice-base-address", "--app-id", "--project", "--api-key", "--dev", ".config/velmora/appsettings.json" })
            Assert.Contains(option, help);
    }

    /// <summary>
    /// Wraps the settings in the Velmora section, where the parser looks for them, and creates the
    /// folders on the way. The caller passes the inside of a JSON object without its braces.
    /// </summary>
    private static void WriteSettings(string path, string settings)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ \"Velmora\": { " + settings + " } }");
    }

    [Fact]
    public void An_unknown_option_is_refused_instead_of_taken_for_a_link()
    {
        using var app = new AppProcess("--headless", "--data", AppProcess.NewDataFolder(), "--frobnicate");
        Assert.Equal(2, app.WaitExit());
        Assert.Contains(app.Errors, l => l.Contains("Unknown option --frobnicate"));
    }

    [Theory]
    [InlineData(null)] // no DISPLAY at all
    [InlineData(":97")] // a display with no X server behind it
    public void A_window_launch_without_a_display_says_so_and_exits_1(string? display)
    {
        // WAYLAND_DISPLAY is removed in both rows, because a Wayland session on the test machine
        // could otherwise offer the program a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using var app = new AppProcess(env, "--data", AppProcess.NewDataFolder(), "--frames", "5");
        Assert.Equal(1, app.WaitExit());
        Assert.Contains(app.Errors, l => l.Contains("No display found: set DISPLAY or use --headless"));
    }

    [Fact]
    public void An_unknown_language_is_refused_with_the_languages_of_the_built_in_store()
    {
        var data = AppProcess.NewDataFolder();
        using var app = new AppProcess("--headless", "--data", data, "--lang", "xx");
        Assert.Equal(2, app.WaitExit());
        var error = Assert.Single(app.Errors, l => l.Contains("Unknown language \"xx\""));
        Assert.Contains("en (English), vi (Vietnamese), es (Spanish)", error);
        // Empty output shows that the program stopped before its greeting.
        Assert.Empty(app.Lines);
    }

    [Fact]
    public void A_language_from_the_environment_is_checked_like_one_from_the_command_line()
    {
        using var app = new AppProcess(new Dictionary<string, string?> { ["VELMORA_LANGUAGE"] = "xx" }, "--headless", "--data", AppProcess.NewDataFolder());
        Assert.Equal(2, app.WaitExit());
        Assert.Contains(app.Errors, l => l.Contains("Unknown language \"xx\""));
    }

    [Fact]
    public async Task A_remote_store_is_asked_for_its_languages_and_its_texts_are_used()
    {
        var storeFolder = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(storeFolder);
        var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = Path.Combine(storeFolder, "docstore") });
        try
        {
            var address = store.BaseAddress.ToString().TrimEnd('/');
            using (var refused = new AppProcess("--headless", "--data", AppProcess.NewDataFolder(), "--store", address, "--lang", "fr"))
            {
                Assert.Equal(2, refused.WaitExit());
                Assert.Contains(refused.Errors, l => l.Contains("Unknown language \"fr\"") && l.Contains("vi (Vietnamese)"));
            }
            using var app = new AppProcess("--headless", "--data", AppProcess.NewDataFolder(), "--store", address, "--lang", "vi");
            // The greeting must be taken off first, or the next line read would be the greeting
            // and not the answer.
            app.NextLine(60); // the greeting
            app.Send("zzqx unknown words");
            // Closing the input tells the program that nothing more will come; it still answers
            // the line already sent and then exits with 0.
            app.CloseInput();
            Assert.Equal(NoAnswerText("vi"), JsonNode.Parse(app.NextLine())!["shown"]!.GetValue<string>());
            Assert.Equal(0, app.WaitExit());
        }
        finally
        {
            // The app is disposed when the try block is left, before this runs, so the store
            // outlives its client even when an assertion fails.
            await store.StopAsync();
        }
    }

    [Fact]
    public void A_store_that_cannot_be_reached_is_said_at_once_and_one_that_never_answers_within_seconds()
    {
        using (var closed = new AppProcess("--headless", "--data", AppProcess.NewDataFolder(), "--store", "http://127.0.0.1:9", "--lang", "vi"))
        {
            Assert.Equal(2, closed.WaitExit(20));
            // With no store to ask, the error says that the language cannot be checked and still
            // lists languages to choose from, English among them.
            Assert.Contains(closed.Errors, l => l.Contains("\"vi\" for --lang cannot be checked") && l.Contains("cannot be reached") && l.Contains("en (English)"));
        }
        // accepts the connection and never says a word
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Nobody calls Accept, yet the system completes the connection from the listener's
        // backlog, so the program connects and waits in vain. Port 0 lets the system choose a free
        // port, which is known only after Start.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var took = Stopwatch.StartNew();
        using var waiting = new AppProcess("--headless", "--data", AppProcess.NewDataFolder(), "--store", "http://127.0.0.1:" + port, "--lang", "es");
        Assert.Equal(2, waiting.WaitExit(30));
        // The limit lies below the 30 seconds of WaitExit, so an exit after 25 seconds fails here
        // with the time it took. That time includes starting the program.
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(20), "the check waited " + took.Elapsed);
        Assert.Contains(waiting.Errors, l => l.Contains("no answer within"));
    }

    /// <summary>The no-answer text of a language as the seed content has it.</summary>
    public static string NoAnswerText(string lang)
    {
        // The documents are read in order and the last one with this text wins; a language without
        // one makes Last throw. The result is a fair measure only for a store filled from the same
        // seed.
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(DocStore.DocStoreHost.DefaultSeedDirectory(), "lang_data.json")))!.AsArray();
        return seed.Select(d => d!["fields"]![lang]?["no_chat"]?.GetValue<string>()).Last(t => t != null)!;
    }
}
