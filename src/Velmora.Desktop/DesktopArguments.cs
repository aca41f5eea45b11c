/*
 * Turns the command line, the environment and up to two settings files into one checked object
 * that the program starts from. Parse is the way in: it reads the command line first, then tries
 * each settings file and the environment alone on a throwaway VelmoraOptions, so that a mistake
 * can be reported with its source, and last binds the merged layers into Options. Settings named
 * on the command line travel as configuration keys, while switches of a single run go straight
 * into properties. Parse stops at the first mistake and leaves its text in Error, so Error and
 * InfoText must be looked at before anything else is used.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Velmora.scene;

namespace Velmora.Desktop;

/// <summary>
/// Settings of one launch: appsettings.json beside the program, then the user's own
/// appsettings.json, then VELMORA_ environment variables, then command-line options, each
/// overriding the one before; the result is bound to <see cref="VelmoraOptions"/>.
/// </summary>
public sealed class DesktopArguments
{
    /// <summary>
    /// Every layer puts its keys under this name, as in "Velmora:HttpTimeout", so that a later
    /// layer replaces the same key of an earlier one. It is also the one top-level section a
    /// settings file may hold.
    /// </summary>
    private const string Section = "Velmora";
    /// <summary>
    /// Matched with its exact case, unlike the rest of a variable's name.
    /// </summary>
    private const string EnvironmentPrefix = "VELMORA_";

    /// <summary>The settings a file or the environment may give; the rest are per launch or wired in code.</summary>
    private static readonly string[] SettingNames = typeof(VelmoraOptions)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && !typeof(Delegate).IsAssignableFrom(p.PropertyType))
        .Select(p => p.Name)
        .Where(n => n is not (nameof(VelmoraOptions.LaunchLink) or nameof(VelmoraOptions.Audio)))
        .ToArray();

    /// <summary>
    /// Filled in place rather than replaced: ReadCommandLine may set LaunchLink on it before Bind
    /// adds the merged settings. A property that no layer names keeps the default VelmoraOptions
    /// gives it.
    /// </summary>
    public VelmoraOptions Options { get; } = new();
    /// <summary>
    /// Set from the command line alone, never by a settings file or a variable, because BindInto
    /// writes only to a VelmoraOptions.
    /// </summary>
    public bool Headless { get; private set; }
    /// <summary>
    /// Width and Height change together, and only after both halves of --size have passed their
    /// checks.
    /// </summary>
    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1280;
    public int MaxFrames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// The help text of --screenshot-frame repeats this 90 as plain words, so a change here needs
    /// one there too.
    /// </summary>
    public int ScreenshotFrame { get; private set; } = 90;
    public string? FrameTimesPath { get; private set; }
    public string? PhaseTimesPath { get; private set; }
    public bool NoVSync { get; private set; }

    /// <summary>A demo window of the developer menu to open once the app has started (smoke pictures, benchmark).</summary>
    public string? Demo { get; private set; }

    /// <summary>WAVE files heard, one per press of the microphone, after the greeting (--voice, repeatable).</summary>
    public IReadOnlyList<string> VoiceFiles { get; private set; } = Array.Empty<string>();

    /// <summary>Ask for a multisampled window (worth it on a GPU, slow on a software GL).</summary>
    public bool Multisample { get; private set; }
    /// <summary>
    /// Null when the settings can be used. Otherwise it holds the first mistake found, and the
    /// other properties may be only partly filled, since reading stopped there.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>Asked for --verbose: the terminal chat also shows the activity log.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The language named with --lang or the Language setting, "" when none; it is checked against the store's languages before the app starts.</summary>
    public string LanguageGiven { get; private set; } = "";

    /// <summary>What --help or --version print; when set, the program prints it and exits without starting.</summary>
    public string? InfoText { get; private set; }

    /// <summary>The user's own settings file: $XDG_CONFIG_HOME/velmora/appsettings.json, else ~/.config/velmora/appsettings.json.</summary>
    public static string UserSettingsFile(IDictionary<string, string?> environment)
    {
        // A variable that is missing, null or empty counts as not set, and the .config folder
        // under the user's home takes its place.
        var xdg = environment.TryGetValue("XDG_CONFIG_HOME", out var x) ? x : null;
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config") : xdg;
        // With XDG_CONFIG_HOME set to /x this gives /x/velmora/appsettings.json. Only the path is
        // built; Parse skips a file that does not exist.
        return Path.Combine(root, "velmora", "appsettings.json");
    }

    /// <summary>
    /// The environment and both paths are passed in, so the result does not depend on where this
    /// method would look for them. The two files must come in this order, because the second
    /// overrides the first.
    /// </summary>
    public static DesktopArguments Parse(string[] args, IDictionary<string, string?> environment, string settingsFile, string userSettingsFile)
    {
        var a = new DesktopArguments();
        // Read before any file, though it is the last layer to be added, so that --help, --version
        // and a mistyped option get their answer even when a settings file is broken.
        var commandLine = a.ReadCommandLine(args);
        if (a.Error != null || a.InfoText != null) return a;
        var builder = new ConfigurationBuilder();
        // The order matters: configuration sources added later win. A setting in the user's file
        // therefore replaces the same one beside the program, and the settings it leaves out keep
        // the earlier value.
        foreach (var file in new[] { settingsFile, userSettingsFile })
        {
            if (!File.Exists(file)) continue;
            // Each file must pass alone before it joins the layers. In the merged configuration a
            // wrong value could be hidden by a later layer, or be reported without the name of its
            // file.
            a.Error = CheckSettingsFile(file);
            if (a.Error != null) return a;
            // Read once per launch: a change to the file while the program runs is not picked up.
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        }
        var fromEnvironment = FromEnvironment(environment);
        // A trial run into a throwaway object, so that a bad value is blamed on the environment.
        // Options stays untouched until all the sources have been merged.
        a.Error = BindInto(new VelmoraOptions(), new ConfigurationBuilder().AddInMemoryCollection(fromEnvironment).Build().GetSection(Section));
        if (a.Error != null)
        {
            a.Error += " in the VELMORA_ environment variables";
            return a;
        }
        builder.AddInMemoryCollection(fromEnvironment);
        // Added last so that it overrides the files and the environment. It holds only settings
        // the user actually gave; a default placed here would hide what the files say.
        builder.AddInMemoryCollection(commandLine);
        // The only bind into the real Options. The files and variables have already passed on
        // their own, but a value can still fail here when it came from the command line or when
        // Bind applies its range checks to the merged result.
        a.Error = a.Bind(builder.Build().GetSection(Section));
        return a;
    }

    /// <summary>Reads one file on its own, so that a mistake is reported with the file it is in.</summary>
    private static string? CheckSettingsFile(string file)
    {
        IConfigurationRoot config;
        try
        {
            // The file must exist here, so one that vanished since the caller looked ends up in
            // the catch below instead of reading as empty.
            config = new ConfigurationBuilder().AddJsonFile(file, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            // A JSON mistake arrives wrapped in a general "failed to load" exception, so the inner
            // message, which tells what is wrong in the text, is preferred when there is one.
            return file + " cannot be read: " + (ex.InnerException?.Message ?? ex.Message);
        }
        foreach (var top in config.GetChildren())
        {
            // Any other top-level name is refused, so a setting written outside the section is
            // reported rather than silently ignored. Case does not matter, as configuration keys
            // ignore it too.
            if (!top.Key.Equals(Section, StringComparison.OrdinalIgnoreCase))
                return "Unknown setting \"" + top.Key + "\" in " + file + ": the settings go in the \"" + Section + "\" section";
            // Checked against SettingNames and not against every property, so LaunchLink, Audio
            // and callback properties count as unknown in a file even though VelmoraOptions has
            // them.
            foreach (var entry in top.GetChildren())
                if (!SettingNames.Contains(entry.Key, StringComparer.OrdinalIgnoreCase))
                    return "Unknown setting \"" + Section + ":" + entry.Key + "\" in " + file + " (known: " + string.Join(", ", SettingNames) + ")";
        }
        // The names are known by now; this finds values that do not fit their type. The bound
        // object is dropped, and only the error text is kept.
        var error = BindInto(new VelmoraOptions(), config.GetSection(Section));
        return error == null ? null : error + " in " + file;
    }

    /// <summary>VELMORA_STORE_BASE_ADDRESS and the like: the prefix off, underscores ignored, any case.</summary>
    private static Dictionary<string, string?> FromEnvironment(IDictionary<string, string?> environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in environment)
        {
            // A null value is passed over, as is a name without the exact prefix.
            if (value == null || !key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)) continue;
            // VELMORA_STORE_BASE_ADDRESS becomes STOREBASEADDRESS, which matches StoreBaseAddress
            // once case is ignored. VELMORA_STOREBASEADDRESS leads to the same setting.
            var bare = key[EnvironmentPrefix.Length..].Replace("_", "");
            var name = SettingNames.FirstOrDefault(n => n.Equals(bare, StringComparison.OrdinalIgnoreCase));
            // A prefixed variable that matches no setting is left out without an error, unlike an
            // unknown key in a file. The key is stored with the property's own spelling.
            if (name != null) values[Section + ":" + name] = value;
        }
        return values;
    }

    /// <summary>
    /// Returns null on success, else the error text. After binding it puts the usual value back
    /// where an empty one makes no sense, then checks ranges on the merged result, so the limits
    /// hold whichever layer a value came from.
    /// </summary>
    private string? Bind(IConfigurationSection section)
    {
        var error = BindInto(Options, section);
        if (error != null) return error;
        // an empty folder, project or app id in a file means "the usual one", never an empty name
        var usual = new VelmoraOptions();
        if (Options.DataDirectory.Length == 0) Options.DataDirectory = usual.DataDirectory;
        if (Options.StoreProjectId.Length == 0) Options.StoreProjectId = usual.StoreProjectId;
        if (Options.AppId.Length == 0) Options.AppId = usual.AppId;
        if (Options.SpeechEngine.Length == 0) Options.SpeechEngine = usual.SpeechEngine;
        // TimeSpan text may be zero or negative, as in "-00:00:05", so passing the type check in
        // BindInto is not enough.
        if (Options.HttpTimeout <= TimeSpan.Zero) return "The setting HttpTimeout must be longer than zero";
        if (Options.AiTimeoutSeconds <= 0) return "The setting AiTimeoutSeconds must be a number of seconds above zero";
        // For the model names and the weather addresses a text of blanks only also counts as
        // empty, and the default returns.
        if (Options.OpenAIModel.Trim().Length == 0) Options.OpenAIModel = usual.OpenAIModel;
        if (Options.GeminiModel.Trim().Length == 0) Options.GeminiModel = usual.GeminiModel;
        if (Options.WeatherBaseAddress.Trim().Length == 0) Options.WeatherBaseAddress = usual.WeatherBaseAddress;
        if (Options.WeatherIconBaseAddress.Trim().Length == 0) Options.WeatherIconBaseAddress = usual.WeatherIconBaseAddress;
        // a language from a file or the environment is checked against the store's like one from --lang
        LanguageGiven = Options.Language = Options.Language.Trim();
        return null;
    }

    /// <summary>
    /// Copies the section's values into the target and returns null, or the text of the first value
    /// that does not fit. Values are checked and normalised one by one before the configuration
    /// binder sees them, which allows messages that name the setting and the kind of value
    /// expected.
    /// </summary>
    private static string? BindInto(VelmoraOptions target, IConfigurationSection section)
    {
        var values = new Dictionary<string, string?>();
        foreach (var entry in section.GetChildren())
        {
            // Configuration keys keep the case they were written in, so "datadirectory" has to
            // find DataDirectory.
            var property = typeof(VelmoraOptions).GetProperty(entry.Key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            // Passed over without an error here; CheckSettingsFile has already refused unknown
            // names in files, and the other layers build their keys from known property names.
            if (property == null) continue;
            // a list of keys in a settings file reads as the comma-separated text the environment gives
            var value = entry.Value ?? (property.PropertyType == typeof(string) && entry.GetChildren().Any()
                ? string.Join(",", entry.GetChildren().Select(c => c.Value).Where(v => !string.IsNullOrWhiteSpace(v)))
                : null);
            // A key with neither a value nor a usable list leaves the target's property as it is.
            if (value == null) continue;
            if (property.PropertyType != typeof(string))
            {
                // an empty value leaves the setting as it was; 1 and 0 have always been accepted for a yes or no
                if (value.Trim().Length == 0) continue;
                // A nullable setting is checked as the type inside it, so an int? follows the same
                // rules as an int.
                var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
                // The binder reads only true and false for a bool, so "1" has to become "true" and
                // "0" "false" before CanRead looks at it. A 1 or 0 for a number is not touched.
                if (type == typeof(bool) && value.Trim() is "1" or "0") value = value.Trim() == "1" ? "true" : "false";
                if (!CanRead(type, value))
                    return "The setting " + property.Name + " has the value \"" + value + "\", which is not " + Describe(type);
            }
            // Stored under the property's own spelling, whatever case the source used.
            values[Section + ":" + property.Name] = value;
        }
        try
        {
            // Binding sets only the properties that have a key in values. Defaults, and a
            // LaunchLink taken from the command line, therefore survive it.
            new ConfigurationBuilder().AddInMemoryCollection(values).Build().GetSection(Section).Bind(target, o => o.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException ex)
        {
            // Reached when a value passed CanRead but the binder could not convert it, which can
            // happen for types that CanRead lets through unchecked. The inner exception says more
            // about the value itself.
            return ex.InnerException?.Message ?? ex.Message;
        }
        return null;
    }

    /// <summary>
    /// Numbers and times are read the same way on every machine: "16.05" is a number even where the
    /// system writes a decimal comma. NaN and infinity are refused for a double. A type not named
    /// here passes, and the binder decides about it.
    /// </summary>
    private static bool CanRead(Type type, string value) =>
        type == typeof(bool) ? bool.TryParse(value, out _)
        : type == typeof(int) ? int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        : type == typeof(TimeSpan) ? TimeSpan.TryParse(value, CultureInfo.InvariantCulture, out _)
        : type == typeof(double) ? double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
        : !type.IsEnum || Enum.TryParse(type, value, ignoreCase: true, out _);

    /// <summary>
    /// Completes the sentence "which is not ...", so every type that CanRead can refuse needs its
    /// own wording here. The last branch is not reached from BindInto, since CanRead accepts the
    /// types it does not know.
    /// </summary>
    private static string Describe(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type == typeof(TimeSpan) ? "a time such as 00:00:20"
        : type == typeof(double) ? "a number such as 16.05"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "a " + type.Name;

    /// <summary>Reads the command line; the settings it names come back as configuration keys, the last layer.</summary>
    private Dictionary<string, string?> ReadCommandLine(string[] args)
    {
        var values = new Dictionary<string, string?>();
        var cli = new CommandLineOptions();
        // "@file" would read arguments from a file; a launch link never starts with "@", nor should anything else here
        var result = cli.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Only the first parse error is reported, and none of the options are applied.
        if (result.Errors.Count > 0)
        {
            Error = result.Errors[0].Message + " (see --help)";
            return values;
        }
        // No command here sets an action of its own, so one that is present comes from the
        // built-in --help or --version.
        if (result.Action is not null)
        {
            // --help or --version: their text is the whole run
            var text = new StringWriter();
            // Both outputs go into the writer, so nothing is printed here and the caller decides
            // what to do with InfoText.
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            InfoText = text.ToString();
            return values;
        }
        // True only for an option the user typed. An implicit result, one made from a default,
        // must not count, or it would override the files and the environment.
        bool Given(Option o) => result.GetResult(o) is { Implicit: false };
        void Set(string name, string? value) => values[Section + ":" + name] = value;
        Headless = result.GetValue(cli.Headless);
        Verbose = result.GetValue(cli.Verbose);
        if (Given(cli.Data)) Set(nameof(VelmoraOptions.DataDirectory), result.GetValue(cli.Data));
        if (Given(cli.Store)) Set(nameof(VelmoraOptions.StoreBaseAddress), result.GetValue(cli.Store));
        if (Given(cli.Project)) Set(nameof(VelmoraOptions.StoreProjectId), result.GetValue(cli.Project));
        if (Given(cli.ApiKey)) Set(nameof(VelmoraOptions.StoreApiKey), result.GetValue(cli.ApiKey));
        if (Given(cli.ReviewToken)) Set(nameof(VelmoraOptions.StoreReviewToken), result.GetValue(cli.ReviewToken));
        if (Given(cli.AppId)) Set(nameof(VelmoraOptions.AppId), result.GetValue(cli.AppId));
        if (Given(cli.Voice)) Set(nameof(VelmoraOptions.TranslateVoiceBaseAddress), result.GetValue(cli.Voice));
        if (Given(cli.SpeechEngine)) Set(nameof(VelmoraOptions.SpeechEngine), result.GetValue(cli.SpeechEngine));
        if (Given(cli.OpenAIBaseAddress)) Set(nameof(VelmoraOptions.OpenAIBaseAddress), result.GetValue(cli.OpenAIBaseAddress));
        if (Given(cli.OpenAIModel)) Set(nameof(VelmoraOptions.OpenAIModel), result.GetValue(cli.OpenAIModel));
        if (Given(cli.OpenAIKeys)) Set(nameof(VelmoraOptions.OpenAIKeys), result.GetValue(cli.OpenAIKeys));
        // A switch can only turn the setting on. Without it no key is written, so a true from a
        // file or the environment stays.
        if (result.GetValue(cli.OpenAIStream)) Set(nameof(VelmoraOptions.OpenAIStream), "true");
        if (Given(cli.GeminiBaseAddress)) Set(nameof(VelmoraOptions.GeminiBaseAddress), result.GetValue(cli.GeminiBaseAddress));
        if (Given(cli.GeminiModel)) Set(nameof(VelmoraOptions.GeminiModel), result.GetValue(cli.GeminiModel));
        if (Given(cli.GeminiDefaultKey)) Set(nameof(VelmoraOptions.GeminiDefaultKey), result.GetValue(cli.GeminiDefaultKey));
        // Zero or a negative number passes here and is refused later in Bind, with a message that
        // names the setting instead of the option.
        if (Given(cli.AiTimeout)) Set(nameof(VelmoraOptions.AiTimeoutSeconds), result.GetValue(cli.AiTimeout).ToString(CultureInfo.InvariantCulture));
        if (Given(cli.Translator)) Set(nameof(VelmoraOptions.TranslatorBaseAddress), result.GetValue(cli.Translator));
        if (Given(cli.MainHost)) Set(nameof(VelmoraOptions.MainHost), result.GetValue(cli.MainHost));
        if (Given(cli.SecretStore)) Set(nameof(VelmoraOptions.SecretStore), result.GetValue(cli.SecretStore));
        if (Given(cli.VoiceEngine)) Set(nameof(VelmoraOptions.VoiceInputEngine), result.GetValue(cli.VoiceEngine));
        if (Given(cli.VoiceDevice)) Set(nameof(VelmoraOptions.VoiceInputDevice), result.GetValue(cli.VoiceDevice));
        if (Given(cli.VoiceService)) Set(nameof(VelmoraOptions.VoiceInputBaseAddress), result.GetValue(cli.VoiceService));
        if (Given(cli.VoiceModel)) Set(nameof(VelmoraOptions.VoiceInputModel), result.GetValue(cli.VoiceModel));
        if (Given(cli.VoiceFile)) VoiceFiles = result.GetValue(cli.VoiceFile) ?? Array.Empty<string>();
        // Case and surrounding blanks are ignored for the check, but the value handed on above is
        // the text as typed. When the check fails, Parse returns before the collected values are
        // used.
        if (Given(cli.VoiceEngine) && result.GetValue(cli.VoiceEngine)?.Trim().ToLowerInvariant() is not ("auto" or "offline" or "online" or "off"))
        {
            Error = "The option --voice-engine needs auto, offline, online or off (see --help)";
            return values;
        }
        // Bind would refuse this too, but checking here lets the message name the option the user
        // typed and its unit.
        if (Given(cli.HttpTimeout) && result.GetValue(cli.HttpTimeout) <= 0)
        {
            Error = "The option --http-timeout needs a number of seconds above zero (see --help)";
            return values;
        }
        // The setting is a TimeSpan, whose text form reads a bare number as days. The seconds are
        // therefore written out in full: 20 becomes "00:00:20".
        if (Given(cli.HttpTimeout)) Set(nameof(VelmoraOptions.HttpTimeout), TimeSpan.FromSeconds(result.GetValue(cli.HttpTimeout)).ToString("c", CultureInfo.InvariantCulture));
        if (result.GetValue(cli.Dev)) Set(nameof(VelmoraOptions.DeveloperModel), "true");
        if (Given(cli.Lang)) Set(nameof(VelmoraOptions.Language), result.GetValue(cli.Lang));
        // Two settings have to go off together, the network and the built-in store. Being in the
        // last layer, both win over a file that turns them on.
        if (result.GetValue(cli.Offline))
        {
            Set(nameof(VelmoraOptions.Online), "false");
            Set(nameof(VelmoraOptions.EmbeddedStore), "false");
        }
        if (Given(cli.Seed)) Set(nameof(VelmoraOptions.RandomSeed), result.GetValue(cli.Seed).ToString(CultureInfo.InvariantCulture));
        if (Given(cli.Size))
        {
            var parts = result.GetValue(cli.Size)!.Split('x');
            // NumberStyles.None allows digits only, so signs and blanks fail, as does a number too
            // large for an int. "720x1280" gives 720 and 1280; "720X1280" has no small x to split
            // at and is refused, and so is a zero on either side.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w == 0 || h == 0)
            {
                Error = "The option --size needs WIDTHxHEIGHT, for example 720x1280 (see --help)";
                return values;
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
        if (Given(cli.Control))
        {
            // Maps the words of the option to the names the Control setting uses: "dpad" and
            // "d-pad" both become "D_pad". Anything else, or no value at all, gives null and so
            // the error below.
            var control = result.GetValue(cli.Control)?.Trim().ToLowerInvariant() switch { "none" => "None", "gamepad" => "GamePad", "dpad" or "d-pad" => "D_pad", _ => null };
            if (control is null)
            {
                Error = "The option --control needs none, gamepad or dpad (see --help)";
                return values;
            }
            Set(nameof(VelmoraOptions.Control), control);
        }
        Multisample = result.GetValue(cli.Msaa);
        // Written straight to Options and not through Set, since a link belongs to one launch. An
        // empty link is treated as none.
        if (result.GetValue(cli.Link) is { Length: > 0 } link) Options.LaunchLink = link;
        return values;
    }

    /// <summary>The options of the command line, with the help text each one shows.</summary>
    private sealed class CommandLineOptions
    {
        /// <summary>
        /// RootCommand brings --help and --version with it, which is why neither is declared below.
        /// This text heads the help output.
        /// </summary>
        public readonly RootCommand Root = new(
            "Velmora: chat with a 3D companion in a window, or in the terminal with --headless.\n" +
            "Settings come from appsettings.json beside the program, then $XDG_CONFIG_HOME/velmora/appsettings.json (else ~/.config/velmora/appsettings.json), then VELMORA_* environment variables, then these options; later wins.");

        public readonly Option<bool> Headless = new("--headless") { Description = "Chat in the terminal without a window: one message per input line. A terminal gets a prompt and the reply texts; a pipe gets one JSON line per reply." };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "At a terminal, also show the activity log (it always goes to standard error when the input is a pipe)." };
        /// <summary>
        /// The defaults named in these descriptions are only words for the help output. The values
        /// themselves come from VelmoraOptions or the properties of DesktopArguments, so a changed
        /// default has to be edited in both places.
        /// </summary>
        public readonly Option<string> Data = new("--data") { HelpName = "DIR", Description = "Data folder (default $XDG_DATA_HOME/velmora, else ~/.local/share/velmora)." };
        public readonly Option<string> Store = new("--store") { HelpName = "URL", Description = "Base address of a remote document store (default: the built-in store)." };
        public readonly Option<string> Project = new("--project") { HelpName = "ID", Description = "Project id of the document store (default velmora)." };
        public readonly Option<string> ApiKey = new("--api-key") { HelpName = "KEY", Description = "API key of the document store (default none)." };
        public readonly Option<string> ReviewToken = new("--review-token") { HelpName = "TOKEN", Description = "The document store's reviewer token, sent in the developer model to approve, edit and delete shared replies (prefer VELMORA_STORE_REVIEW_TOKEN: command lines are visible to other users)." };
        public readonly Option<string> AppId = new("--app-id") { HelpName = "ID", Description = "This app's id in shared links and its document of ratings (default Velmora)." };
        /// <summary>
        /// Despite the field's name this is not --voice, which belongs to VoiceFile and takes
        /// recordings to be heard.
        /// </summary>
        public readonly Option<string> Voice = new("--voice-base-address") { HelpName = "URL", Description = "Base address of the online voice (default https://translate.google.com from appsettings.json; empty = the device voice only)." };
        public readonly Option<string> SpeechEngine = new("--speech-engine") { HelpName = "PROGRAM", Description = "The device speech engine's program, looked up on the search path (default espeak-ng)." };
        public readonly Option<string> VoiceEngine = new("--voice-engine") { HelpName = "ENGINE", Description = "Who hears voice input: auto (the device for English, else the service when one is set), offline, online or off." };
        public readonly Option<string> VoiceDevice = new("--voice-device") { HelpName = "SOURCE", Description = "The microphone: empty for PulseAudio or else ALSA, pulse:SOURCE, alsa:DEVICE, none or a .wav file." };
        public readonly Option<string> VoiceService = new("--voice-service") { HelpName = "URL", Description = "Base address of an online transcription service (POST /v1/audio/transcriptions); its key comes from VELMORA_VOICE_INPUT_KEY." };
        public readonly Option<string> VoiceModel = new("--voice-model") { HelpName = "MODEL", Description = "The transcription service's model (default whisper-1)." };
        /// <summary>
        /// Each file needs its own option: "--voice a.wav --voice b.wav" gives two entries, in that
        /// order.
        /// </summary>
        public readonly Option<string[]> VoiceFile = new("--voice", "--voice-file") { HelpName = "FILE.wav", Description = "After the greeting, hear the file as a press of the microphone (repeatable): with --headless at once, printing what was heard, then standard input is read; in the window at the pace of speech." };
        public readonly Option<int> HttpTimeout = new("--http-timeout") { HelpName = "SECONDS", Description = "How long a request to a service may take (default 20)." };
        public readonly Option<string> OpenAIBaseAddress = new("--openai-base-address") { HelpName = "URL", Description = "Base address of an OpenAI-compatible chat service: the service, llama.cpp's server, Ollama, LM Studio (default none)." };
        public readonly Option<string> OpenAIModel = new("--openai-model") { HelpName = "NAME", Description = "Model asked at that service (default gpt-3.5-turbo)." };
        public readonly Option<string> OpenAIKeys = new("--openai-keys") { HelpName = "KEYS", Description = "Keys of that service, comma-separated (default none; local servers need none). Others on this machine can read a command line: prefer VELMORA_OPENAI_KEYS." };
        public readonly Option<bool> OpenAIStream = new("--openai-stream") { Description = "Ask that service to stream its answers, so the first words show at once." };
        public readonly Option<string> GeminiBaseAddress = new("--gemini-base-address") { HelpName = "URL", Description = "Base address of the Gemini service (default none)." };
        public readonly Option<string> GeminiModel = new("--gemini-model") { HelpName = "NAME", Description = "Gemini model (default gemini-pro)." };
        public readonly Option<string> GeminiDefaultKey = new("--gemini-default-key") { HelpName = "KEY", Description = "Gemini key used when the user has given none (default none)." };
        public readonly Option<int> AiTimeout = new("--ai-timeout") { HelpName = "SECONDS", Description = "How long an AI service may take to answer before the next source is tried (default 60)." };
        public readonly Option<string> Translator = new("--translator-base-address") { HelpName = "URL", Description = "Base address of the translation page a reply's translate button opens." };
        public readonly Option<string> MainHost = new("--main-host") { HelpName = "URL", Description = "Base address of the web pages shared replies link to." };
        public readonly Option<string> SecretStore = new("--secret-store") { HelpName = "auto|keyring|file", Description = "Where the user's service keys are kept: the desktop keyring, a file only you can read (secrets.json in the data folder), or auto (the keyring when there is one)." };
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
        public readonly Option<string> Control = new("--control") { HelpName = "none|gamepad|dpad", Description = "Move through windows with a game pad or the direction keys (up, down, select, start; keys can be reassigned in the gamepad panel)." };
        public readonly Option<bool> Msaa = new("--msaa") { Description = "Ask for a multisampled window (worth it on a GPU, slow on a software GL)." };
        public readonly Argument<string> Link = new("link") { Arity = ArgumentArity.ZeroOrOne, Description = "A link to show, such as velmora://show/<reply id>/en; handed to the running app if there is one." };

        public CommandLineOptions()
        {
            // An option works only when it is listed here. A new field left out of this array is
            // unknown to the parser, and its name on the command line would be refused as an
            // unknown option.
            foreach (var o in new Option[] { Headless, Verbose, Data, Store, Project, ApiKey, ReviewToken, AppId, Voice, SpeechEngine, VoiceEngine, VoiceDevice, VoiceService, VoiceModel, VoiceFile, HttpTimeout, OpenAIBaseAddress, OpenAIModel, OpenAIKeys, OpenAIStream, GeminiBaseAddress, GeminiModel, GeminiDefaultKey, AiTimeout, Translator, MainHost, SecretStore, Dev, Lang, Offline, Seed, Size, Frames, Screenshot, ScreenshotFrame, FrameTimes, PhaseTimes, NoVSync, Demo, Control, Msaa })
                Root.Options.Add(o);
            Root.Arguments.Add(Link);

            // an option we do not know would otherwise be taken for the link
            Link.Validators.Add(r =>
            {
                // Without a link there are no tokens and nothing to check. A lone "--foo" lands
                // here as the link's text and ends up in Error as "Unknown option --foo (see
                // --help)".
                if (r.Tokens.Count > 0 && r.Tokens[0].Value.StartsWith('-')) r.AddError("Unknown option " + r.Tokens[0].Value);
            });
        }
    }
}
