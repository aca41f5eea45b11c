namespace Velmora.scene;

/// <summary>Deployment settings of one run: where data lives and which services it talks to.</summary>
public sealed class VelmoraOptions
{
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Base address of a remote document store; empty starts the embedded store.</summary>
    public string StoreBaseAddress { get; set; } = "";
    public string StoreProjectId { get; set; } = "velmora";
    public string StoreApiKey { get; set; } = "";

    /// <summary>Start the embedded document store when no remote one is configured.</summary>
    public bool EmbeddedStore { get; set; } = true;

    public bool DeveloperModel { get; set; }
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public int? RandomSeed { get; set; }

    /// <summary>Forces the network answer (tests and machines known to be offline).</summary>
    public bool? Online { get; set; }

    public string LaunchLink { get; set; } = "";

    /// <summary>The interface language to use when none has been chosen yet; empty lets the user choose at first start.</summary>
    public string Language { get; set; } = "";

    /// <summary>Receives the embedded store's request lines (paths only, never keys).</summary>
    public Action<string>? StoreLog { get; set; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "velmora");
    }
}
