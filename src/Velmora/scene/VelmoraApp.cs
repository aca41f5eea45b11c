using Engine;
using Engine.Audio;
using Engine.Backends;
using Engine.Platform;
using Engine.Scene;
using Velmora.ai;
using Velmora.app;
using Velmora.character;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.music;

namespace Velmora.scene;

/// <summary>
/// Builds one complete run of the app on a platform: the scene, the framework host, every
/// controller, and the wiring between them. The desktop window, the headless mode and the tests
/// all start the app through here.
/// </summary>
public sealed class VelmoraApp : IDisposable
{
    private VelmoraApp(VelmoraOptions options, IDeviceServices devices)
    {
        Options = options;
        _devices = devices;
        Platform = new Engine.Platform.Platform(options.DataDirectory, httpTimeout: options.HttpTimeout,
            launcher: new ProgramLauncher(options.ProgramSearchPath.Length > 0 ? () => options.ProgramSearchPath : null));
        Game = new Game(Platform);
        Canvas = Game.Root.AddChild("Canvas");
        var random = options.RandomSeed is int seed ? new Random(seed) : new Random();

        (Tamsel, EmbeddedStore) = FrameworkInstaller.Install(Game, Canvas, options, random, devices.OpenKeyring, devices.CreateCameras(options.Camera));
        App = AppInstaller.Install(Game, Tamsel, random, options);
        Command = App.command;
        CommandsInstaller.Install(App);
        // the bus says why there are no media keys from a worker; the line joins the log on the main thread
        var media = devices.CreateMediaSession(Platform.MainThread, "Velmora", line => Platform.MainThread.Post(() => Tamsel.log(line)));
        MusicInstaller.Install(App, NewSink(options, "No audio device on this machine; music plays silently.", App.tamsel.log), media);
        AiInstaller.Install(App, options);
        VoiceInstaller.Install(App, options, devices);
        WireSpeech(options);
        MainScreenBuilder.Build(Canvas, App, Command);
        OfflineBadgeBuilder.Build(App);
        Characters = CharacterInstaller.Install(App, Tamsel, Game, Canvas);

        Platform.Reachability.Override = options.Online;
        Game.Error += OnError;
    }

    private readonly IDeviceServices _devices;

    // The speech installer. The desktop plays through the sound card; headless runs and tests keep
    // what would be heard.
    private void WireSpeech(VelmoraOptions options)
    {
        var speech = App.speech;
        IAudioSink Sink() => options.Audio switch
        {
            AudioOutput.Device => _devices.CreateSoundSink(speech.report),
            AudioOutput.None => new SilentAudioSink("No audio device on this machine; replies are shown but not heard.", speech.report, () => Game.Clock.UnscaledTime),
            _ => new RecordingAudioSink(() => Game.Clock.UnscaledTime),
        };
        speech.sound_command = Sink();
        speech.voice_output = Sink();
        App.audio_sound = InterfaceSound.Create(Sink);
        App.audio_click = InterfaceSound.Click(Sink());
        Tamsel.change_sound_click(App.audio_click.play);
        Tamsel.game.sound_bk_game = Sink();
        Tamsel.game.sound_bk_game_test = Sink();
        var tts = _devices.CreateTextToSpeech(Platform.MainThread, speech.voice_output, speech.report, options.SpeechEngine);
        tts.Started += Command.act_start_speech;
        tts.Done += Command.act_done_speech;
        speech.tts = tts;
        speech.url_online_voice = options.TranslateVoiceBaseAddress;
    }

    // The desktop plays through the sound card; headless runs and tests keep what would be heard.
    private IAudioSink NewSink(VelmoraOptions options, string silentReason, Action<string> report) => options.Audio switch
    {
        AudioOutput.Device => _devices.CreateSoundSink(report),
        AudioOutput.None => new SilentAudioSink(silentReason, report),
        _ => new RecordingAudioSink(() => Game.Clock.UnscaledTime),
    };

    public VelmoraOptions Options { get; }
    public Engine.Platform.Platform Platform { get; }
    public Game Game { get; }
    public Tamsel Tamsel { get; }
    public App App { get; }
    public Command Command { get; }
    public CharacterScene Characters { get; }
    public Node Canvas { get; }

    /// <summary>Starts a run on the given device services (the desktop's sound card and speech engine), else on none.</summary>
    public static VelmoraApp Create(VelmoraOptions options, IDeviceServices? devices = null) => new(options, devices ?? new HeadlessDeviceServices());

    /// <summary>The built-in store when no remote one is configured; it lives as long as this run.</summary>
    public EmbeddedDocStore? EmbeddedStore { get; }

    /// <summary>Runs the start-up sequence; the greeting follows once connectivity is known.</summary>
    public void Start()
    {
        if (Options.Language.Length > 0 && Platform.Preferences.GetString("lang").Length == 0) Platform.Preferences.SetString("lang", Options.Language);
        App.Start(Options.LaunchLink);
        // found while the platform opened the file, said once the host can show it
        if (Platform.Preferences.RepairedAtOpen is { } repair) DataRepairNotice.Tell(Tamsel, repair);
    }

    private bool _showingError;

    // A failure inside app code becomes a log line and one message window, never a crash.
    private void OnError(string where, Exception ex)
    {
        Tamsel.log("Error in " + where + ": " + ex.Message);
        Platform.Log(ex.ToString());
        if (_showingError || !Tamsel.is_ready) return;
        _showingError = true;
        try { Tamsel.Show_msg(Tamsel.L("error", "Something went wrong"), ex.Message, Msg_Icon.Error); }
        finally { _showingError = false; }
    }

    public void Dispose()
    {
        EmbeddedStore?.Dispose();
        App.player_music.media_session.Dispose();
        (App.speech.tts as IDisposable)?.Dispose();
        (App.voice.speech_to_text as IDisposable)?.Dispose();
        _devices.Dispose();
        Platform.Dispose();
    }
}
