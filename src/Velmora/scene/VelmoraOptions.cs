namespace Velmora.scene;

/// <summary>Deployment settings of one run: where data lives and which services it talks to.</summary>
public sealed class VelmoraOptions
{
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Base address of a remote document store; empty starts the embedded store.</summary>
    public string StoreBaseAddress { get; set; } = "";
    public string StoreProjectId { get; set; } = "velmora";
    public string StoreApiKey { get; set; } = "";

    /// <summary>The reviewer's token of a remote store, sent with writes in the developer model only; never logged.</summary>
    public string StoreReviewToken { get; set; } = "";

    /// <summary>This app's identifier in the maker's catalogue: share links, ratings and the app list name it.</summary>
    public string AppId { get; set; } = "Velmora";

    /// <summary>Start the embedded document store when no remote one is configured.</summary>
    public bool EmbeddedStore { get; set; } = true;

    public bool DeveloperModel { get; set; }
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public int? RandomSeed { get; set; }

    /// <summary>Forces the network answer (tests and machines known to be offline).</summary>
    public bool? Online { get; set; }

    public string LaunchLink { get; set; } = "";

    /// <summary>How the player moves through windows besides mouse and keyboard: a pad or a direction pad drives console navigation.</summary>
    public Velmora.framework.core.TypeControl Control { get; set; } = Velmora.framework.core.TypeControl.None;

    /// <summary>The interface language to use when none has been chosen yet; empty lets the user choose at first start.</summary>
    public string Language { get; set; } = "";

    /// <summary>The camera: "" the machine's own, "none", or "pattern" / "pattern:WxH" for moving test frames.</summary>
    public string Camera { get; set; } = "";

    /// <summary>
    /// Base address of the online voice (an endpoint speaking the translate-voice format). Empty
    /// means none is configured: every reply is spoken by the device engine and no request is made.
    /// </summary>
    public string TranslateVoiceBaseAddress { get; set; } = "";

    /// <summary>Where sound goes: recorded (headless runs, tests), the sound card (the window), or nowhere.</summary>
    public AudioOutput Audio { get; set; } = AudioOutput.Recording;

    /// <summary>The user's place, for the weather and the account's address; a desktop has no location sensor.</summary>
    public double? PlaceLatitude { get; set; }
    public double? PlaceLongitude { get; set; }

    /// <summary>Base address of an IP geolocation service (answering /json/?fields=status,message,lat,lon,city), asked when no place is set; empty asks none.</summary>
    public string GeolocationBaseAddress { get; set; } = "";

    /// <summary>The map page opened for a position, followed by "?q=lat,lon".</summary>
    public string MapBaseAddress { get; set; } = "https://www.google.com/maps";

    /// <summary>The reverse-geocoding service's base address and its key (kept in the secret store once given; never logged).</summary>
    public string GeocodingBaseAddress { get; set; } = "https://maps.googleapis.com";
    public string GeocodingKey { get; set; } = "";

    /// <summary>Where the programs that device tools start (settings screens, gio) are looked up; empty means the PATH.</summary>
    public string ProgramSearchPath { get; set; } = "";

    /// <summary>The device speech engine's program, looked up on the search path.</summary>
    public string SpeechEngine { get; set; } = "espeak-ng";

    /// <summary>Base address of an OpenAI-compatible chat service (the service itself, llama.cpp's server, Ollama, LM Studio); empty means none is asked.</summary>
    public string OpenAIBaseAddress { get; set; } = "";

    /// <summary>The model named in every chat request to that service.</summary>
    public string OpenAIModel { get; set; } = "gpt-3.5-turbo";

    /// <summary>Configured keys of that service, comma-separated; one is drawn at random when the user has none. Local servers need none.</summary>
    public string OpenAIKeys { get; set; } = "";

    /// <summary>Ask that service to stream its answer, so the first words show while the rest is written.</summary>
    public bool OpenAIStream { get; set; }

    /// <summary>Base address of the Gemini service; empty means it is never asked.</summary>
    public string GeminiBaseAddress { get; set; } = "";

    public string GeminiModel { get; set; } = "gemini-pro";

    /// <summary>The Gemini key used when the user has given none; empty in the repository.</summary>
    public string GeminiDefaultKey { get; set; } = "";

    /// <summary>How long an AI service may take to answer before the next source is tried.</summary>
    public int AiTimeoutSeconds { get; set; } = 60;

    /// <summary>Base address of the translation web page that a reply's translate button opens.</summary>
    public string TranslatorBaseAddress { get; set; } = "";

    /// <summary>Base address of the web pages that shared replies link to.</summary>
    public string MainHost { get; set; } = "";

    // The maker's support pages and the app's fan page (the settings box's support and general rows); empty ones are said, never opened.
    public string SupportDonateAddress { get; set; } = "";
    public string SupportEmail { get; set; } = "";
    public string SupportWhatsApp { get; set; } = "";
    public string SupportFacebookAddress { get; set; } = "";
    public string SupportXAddress { get; set; } = "";
    public string FanPageName { get; set; } = "";
    public string FanPageAddress { get; set; } = "";

    // Help pages the settings rows open: speech output, where OpenAI keys are made, how to get a Gemini key.
    public string HelpVoiceTypeAddress { get; set; } = "https://support.google.com/accessibility/android/answer/6006983";
    public string HelpGptKeyAddress { get; set; } = "https://platform.openai.com/api-keys";
    public string HelpGeminiKeyAddress { get; set; } = "https://www.google.com/search?q=how+to+get+a+gemini+api+key";
    /// <summary>Base address of the weather service's API (the OpenWeatherMap form: /data/2.5/weather and /data/2.5/onecall).</summary>
    public string WeatherBaseAddress { get; set; } = "https://api.openweathermap.org";

    /// <summary>Base address of the weather icons (/img/wn/&lt;code&gt;@2x.png).</summary>
    public string WeatherIconBaseAddress { get; set; } = "https://openweathermap.org";

    /// <summary>Configured keys of the weather service, comma-separated (or a list in a settings file); one is drawn at random when the user has none. Empty in the repository: without a key the weather is never asked.</summary>
    public string WeatherApiKeys { get; set; } = "";

    /// <summary>The web search page the weather panel opens, followed by the escaped words searched for; when empty the button says none is set.</summary>
    public string WeatherSearchAddress { get; set; } = "https://www.google.com/search?q=";

    /// <summary>Where the user's service keys are kept: the desktop keyring, a file only the user can read, or the keyring when there is one.</summary>
    public Engine.Platform.SecretStoreKind SecretStore { get; set; } = Engine.Platform.SecretStoreKind.Auto;

    /// <summary>Which recogniser hears voice input: "auto" (on the device for English, else the service when configured), "offline", "online" or "off".</summary>
    public string VoiceInputEngine { get; set; } = "auto";

    /// <summary>Where voice input comes from: "" (a PulseAudio server, else ALSA's default), "pulse:SOURCE", "alsa:DEVICE", a .wav file, or "none".</summary>
    public string VoiceInputDevice { get; set; } = "";

    /// <summary>Base address of an online transcription service (the OpenAI audio form); empty means none.</summary>
    public string VoiceInputBaseAddress { get; set; } = "";

    public string VoiceInputModel { get; set; } = "whisper-1";

    /// <summary>The transcription service's key; kept in memory only, never written or logged.</summary>
    public string VoiceInputKey { get; set; } = "";

    /// <summary>Receives the embedded store's request lines (paths only, never keys).</summary>
    public Action<string>? StoreLog { get; set; }

    /// <summary>Whether the app's window has the focus; a run without a window is always in front.</summary>
    public Func<bool> InFront { get; set; } = () => true;

    /// <summary>Saves what is on screen to a file; only a backend that draws has one.</summary>
    public Action<string>? ScreenshotWriter { get; set; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "velmora");
    }
}

public enum AudioOutput
{
    /// <summary>Clips are kept in memory and "play" for their length in game time.</summary>
    Recording,

    /// <summary>The machine's sound card through raylib; silent, with one log line, when there is none.</summary>
    Device,

    /// <summary>This machine has no sound output: said once, nothing plays.</summary>
    None,
}
