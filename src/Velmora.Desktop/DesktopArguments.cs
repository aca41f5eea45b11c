using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// Settings of one launch: appsettings.json beside the program, then VELMORA_ environment
/// variables, then command-line options, each overriding the one before.
/// </summary>
public sealed class DesktopArguments
{
    public VelmoraOptions Options { get; } = new();
    public bool Headless { get; private set; }
    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1280;
    public int MaxFrames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 90;
    public string? FrameTimesPath { get; private set; }
    public string? PhaseTimesPath { get; private set; }
    public bool NoVSync { get; private set; }

    /// <summary>A demo window of the developer menu to open once the app has started (smoke pictures, benchmark).</summary>
    public string? Demo { get; private set; }

    /// <summary>Ask for a multisampled window (worth it on a GPU, slow on a software GL).</summary>
    public bool Multisample { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Asked for --verbose: the terminal chat also shows the activity log.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The language named with --lang, "" when none; it is checked against the store's languages before the app starts.</summary>
    public string LanguageGiven { get; private set; } = "";

    /// <summary>What --help or --version print; when set, the program prints it and exits without starting.</summary>
    public string? InfoText { get; private set; }

    public static DesktopArguments Parse(string[] args, IDictionary<string, string?> environment, string settingsFile)
    {
        var a = new DesktopArguments();
        a.ReadSettingsFile(settingsFile);
        a.ReadEnvironment(environment);
        a.ReadCommandLine(args);
        return a;
    }

    private void ReadSettingsFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("Velmora", out var v)) return;
            foreach (var p in v.EnumerateObject()) Apply(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.ToString());
        }
        catch (JsonException ex) { Error = "appsettings.json is not valid JSON: " + ex.Message; }
    }

    private void ReadEnvironment(IDictionary<string, string?> env)
    {
        foreach (var (k, v) in env)
            if (k.StartsWith("VELMORA_", StringComparison.Ordinal) && v != null) Apply(k["VELMORA_".Length..].Replace("_", ""), v);
    }

    private void Apply(string name, string value)
    {
        switch (name.ToLowerInvariant())
        {
            case "datadirectory": if (value.Length > 0) Options.DataDirectory = value; break;
            case "storebaseaddress": Options.StoreBaseAddress = value; break;
            case "storeprojectid": if (value.Length > 0) Options.StoreProjectId = value; break;
            case "storeapikey": Options.StoreApiKey = value; break;
            case "appid": if (value.Length > 0) Options.AppId = value; break;
            case "translatevoicebaseaddress": Options.TranslateVoiceBaseAddress = value; break;
            case "developermodel": Options.DeveloperModel = value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1"; break;
        }
    }

    private void ReadCommandLine(string[] args)
    {
        var cli = new CommandLineOptions();
        // "@file" would read arguments from a file; a launch link never starts with "@", nor should anything else here
        var result = cli.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            Error = result.Errors[0].Message + " (see --help)";
            return;
        }
        if (result.Action is not null)
        {
            // --help or --version: their text is the whole run
            var text = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            InfoText = text.ToString();
            return;
        }
        bool Given(Option o) => result.GetResult(o) is { Implicit: false };
        Headless = result.GetValue(cli.Headless);
        Verbose = result.GetValue(cli.Verbose);
        if (Given(cli.Data)) Options.DataDirectory = result.GetValue(cli.Data)!;
        if (Given(cli.Store)) Options.StoreBaseAddress = result.GetValue(cli.Store)!;
        if (Given(cli.Project)) Options.StoreProjectId = result.GetValue(cli.Project)!;
        if (Given(cli.ApiKey)) Options.StoreApiKey = result.GetValue(cli.ApiKey)!;
        if (result.GetValue(cli.Dev)) Options.DeveloperModel = true;
        if (Given(cli.Lang)) Options.Language = LanguageGiven = result.GetValue(cli.Lang)!.Trim();
        if (result.GetValue(cli.Offline)) { Options.Online = false; Options.EmbeddedStore = false; }
        if (Given(cli.Seed)) Options.RandomSeed = result.GetValue(cli.Seed);
        if (Given(cli.Size))
        {
            var parts = result.GetValue(cli.Size)!.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w == 0 || h == 0)
            {
                Error = "The option --size needs WIDTHxHEIGHT, for example 720x1280 (see --help)";
                return;
            }
            Width = w;
            Height = h;
        }
        if (Given(cli.Frames)) MaxFrames = result.GetValue(cli.Frames);
        if (Given(cli.Screenshot)) ScreenshotPath = result.GetValue(cli.Screenshot);
        if (Given(cli.ScreenshotFrame)) ScreenshotFrame = result.GetValue(cli.ScreenshotFrame);
        if (Given(cli.FrameTimes)) FrameTimesPath = result.GetValue(cli.FrameTimes);
        if (Given(cli.PhaseTimes)) PhaseTimesPath = result.GetValue(cli.PhaseTimes);
        NoVSync = result.GetValue(cli.NoVSync);
        if (Given(cli.Demo)) Demo = result.GetValue(cli.Demo);
        Multisample = result.GetValue(cli.Msaa);
        if (result.GetValue(cli.Link) is { Length: > 0 } link) Options.LaunchLink = link;
    }

    /// <summary>The options of the command line, with the help text each one shows.</summary>
    private sealed class CommandLineOptions
    {
        public readonly RootCommand Root = new(
            "Velmora: chat with a 3D companion in a window, or in the terminal with --headless.\n" +
            "Settings come from appsettings.json beside the program, then VELMORA_* environment variables, then these options.");

        public readonly Option<bool> Headless = new("--headless") { Description = "Chat in the terminal without a window: one message per input line. A terminal gets a prompt and the reply texts; a pipe gets one JSON line per reply." };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "At a terminal, also show the activity log (it always goes to standard error when the input is a pipe)." };
        public readonly Option<string> Data = new("--data") { HelpName = "DIR", Description = "Data folder (default $XDG_DATA_HOME/velmora, else ~/.local/share/velmora)." };
        public readonly Option<string> Store = new("--store") { HelpName = "URL", Description = "Base address of a remote document store (default: the built-in store)." };
        public readonly Option<string> Project = new("--project") { HelpName = "ID", Description = "Project id of the document store." };
        public readonly Option<string> ApiKey = new("--api-key") { HelpName = "KEY", Description = "API key of the document store." };
        public readonly Option<bool> Dev = new("--dev") { Description = "Developer model: review functions and diagnostic lines." };
        public readonly Option<string> Lang = new("--lang") { HelpName = "KEY", Description = "Interface language at first start (en, vi, es, ... as the store lists them); without it the window asks and --headless speaks English." };
        public readonly Option<bool> Offline = new("--offline") { Description = "No document store and no network: only the replies on this device." };
        public readonly Option<int> Seed = new("--seed") { HelpName = "N", Description = "Seed of the random choices, for runs that repeat." };
        public readonly Option<string> Size = new("--size") { HelpName = "WxH", Description = "Window size in pixels (default 720x1280)." };
        public readonly Option<int> Frames = new("--frames") { HelpName = "N", Description = "Close the window after N frames." };
        public readonly Option<string> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Save a picture of the window as PNG." };
        public readonly Option<int> ScreenshotFrame = new("--screenshot-frame") { HelpName = "N", Description = "The frame that --screenshot saves (default 90)." };
        public readonly Option<string> FrameTimes = new("--frame-times") { HelpName = "FILE", Description = "Write the time of every frame to FILE." };
        public readonly Option<string> PhaseTimes = new("--phase-times") { HelpName = "FILE", Description = "Write the time of each phase of every frame to FILE." };
        public readonly Option<bool> NoVSync = new("--no-vsync") { Description = "Draw as fast as possible instead of once per screen refresh." };
        public readonly Option<string> Demo = new("--demo") { HelpName = "NAME", Description = "Open a demo window of the developer menu once the app has started." };
        public readonly Option<bool> Msaa = new("--msaa") { Description = "Ask for a multisampled window (worth it on a GPU, slow on a software GL)." };
        public readonly Argument<string> Link = new("link") { Arity = ArgumentArity.ZeroOrOne, Description = "A link to show, such as velmora://show/<reply id>/en; handed to the running app if there is one." };

        public CommandLineOptions()
        {
            foreach (var o in new Option[] { Headless, Verbose, Data, Store, Project, ApiKey, Dev, Lang, Offline, Seed, Size, Frames, Screenshot, ScreenshotFrame, FrameTimes, PhaseTimes, NoVSync, Demo, Msaa })
                Root.Options.Add(o);
            Root.Arguments.Add(Link);
            // an option we do not know would otherwise be taken for the link
            Link.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith('-')) r.AddError("Unknown option " + r.Tokens[0].Value);
            });
        }
    }
}
