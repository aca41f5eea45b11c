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
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("The option " + args[i] + " needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--headless": Headless = true; break;
                    case "--data": Options.DataDirectory = Next(); break;
                    case "--store": Options.StoreBaseAddress = Next(); break;
                    case "--project": Options.StoreProjectId = Next(); break;
                    case "--api-key": Options.StoreApiKey = Next(); break;
                    case "--dev": Options.DeveloperModel = true; break;
                    case "--lang": Options.Language = Next(); break;
                    case "--offline": Options.Online = false; Options.EmbeddedStore = false; break;
                    case "--seed": Options.RandomSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        var parts = Next().Split('x');
                        Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                        Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        break;
                    case "--frames": MaxFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--screenshot": ScreenshotPath = Next(); break;
                    case "--screenshot-frame": ScreenshotFrame = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frame-times": FrameTimesPath = Next(); break;
                    case "--phase-times": PhaseTimesPath = Next(); break;
                    case "--no-vsync": NoVSync = true; break;
                    case "--demo": Demo = Next(); break;
                    case "--msaa": Multisample = true; break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) { Error = "Unknown option " + args[i]; return; }
                        Options.LaunchLink = args[i];
                        break;
                }
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
            {
                Error = ex.Message;
                return;
            }
        }
    }
}
