using Engine;
using Engine.Audio;
using Engine.Scene;
using Velmora.ai;
using Velmora.app;
using Velmora.character;
using Velmora.commands;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.services;
using Velmora.framework.ui;
using Velmora.music;

namespace Velmora.scene;

/// <summary>
/// Builds one complete run of the app on a platform: the scene, the framework host, every
/// controller, and the wiring between them. The desktop window, the headless mode and the tests
/// all start the app through here.
/// </summary>
public sealed class VelmoraApp : IDisposable
{
    private VelmoraApp(VelmoraOptions options)
    {
        Options = options;
        Platform = new Engine.Platform.Platform(options.DataDirectory, httpTimeout: options.HttpTimeout);
        Game = new Game(Platform);
        var canvas = Game.Root.AddChild("Canvas");
        var hostNode = Game.Root.AddChild("Tamsel");
        Tamsel = hostNode.AddComponent(new Tamsel());
        Tamsel.engine = Game;
        Tamsel.templates = new TamselTemplates();
        Tamsel.lang = new Tamsel_lang();
        Tamsel.user = new Tamsel_User();
        Tamsel.theme = new Tamsel_Theme();
        Tamsel.game = new Tamsel_game();
        Tamsel.camera_pro = new Tamsel_camera();
        Tamsel.location = new Tamsel_location();
        Tamsel.ads = new Tamsel_ads();
        Tamsel.tamsel_lost_internet = new Tamsel_lost_internet();
        TamselIconFiles.Fill(Tamsel.icons);
        hostNode.AddComponent(new Tamsel_Dev_Menu());
        Tamsel.model_app = options.DeveloperModel ? ModelApp.Develope : ModelApp.Publish;
        Tamsel.Set_public_Itch_Desktop();
        Tamsel.key_api_rest_firestore = options.StoreApiKey;
        Tamsel.collection_document_lang = "lang_velmora";
        Tamsel.Reverudezid_AppId = options.AppId;
        Tamsel.setting_lang = Setting_Option.Show;
        Tamsel.server = new Tamsel_Server { tamsel = Tamsel, projectId = options.StoreProjectId, base_address = options.StoreBaseAddress };
        hostNode.AddChild(Tamsel.server.node);

        var appNode = Game.Root.AddChild("App");
        App = appNode.AddComponent(new App());
        Command = appNode.AddComponent(new Command());
        App.random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        Tamsel.server.random = App.random;
        App.tamsel = Tamsel;
        App.command = Command;
        Command.app = App;
        App.setting = new Setting { app = App };
        App.command_storage = new Command_storage { app = App, sp_icon_action = TamselIconFiles.Get("sp_icon_action"), icon_list_command = TamselIconFiles.Get("icon_list_command") };
        App.command_dev = new Command_Dev { app = App };
        App.live = new Command_Live { app = App };
        App.player_music = new Player_music { icon_play = TamselIconFiles.Get("icon_play") };
        App.music_playlist = new Music_playlist();
        AiInstaller.Install(App, options, Engine.Backends.Desktop.SecretServiceSecrets.Open);
        App.speech = appNode.AddComponent(new SpeechOutput { app = App });
        WireSpeech(options);
        App.screen_awake = appNode.AddComponent(new ScreenAwakeKeeper { platform = Platform, is_in_front = () => App.focus_source(), log = Tamsel.log });
        App.functions = new AppFunctions { app = App };
        MainScreenBuilder.Build(canvas, App, Command);
        Characters = CharacterScene.Install(App, Tamsel, Game, canvas);
        AnimationButtonsBuilder.Build(App.panel_fnc_box[3], App);
        App.functions.background_images = Characters.Environment.show_list_background_image;
        App.delete_background_image = Characters.Environment.delete_background_image;
        canvas.Find("area_scene_main")!.AddComponent(new CharacterView { app = App, view = Characters.View, input = Game.Input, environment = Characters.Environment });

        Platform.Reachability.Target = () => Uri.TryCreate(Tamsel.server.base_address, UriKind.Absolute, out var u) ? u : null;
        Platform.Reachability.Override = options.Online;
        // a configured store that cannot be reached at start is said at once; a run without one has nothing to lose
        Tamsel.check_lost_internet = options.StoreBaseAddress.Length > 0;
        if (options.StoreBaseAddress.Length == 0 && options.EmbeddedStore) StartEmbeddedStore();
        Game.BackPressed += Tamsel.act_Escape;
        Game.Error += OnError;
        // noticed inside a write, said on the main thread once that write is done
        Platform.Preferences.Repaired += repair => Game.MainThread.Post(() => DataRepairNotice.Tell(Tamsel, repair));
    }

    private RaylibAudioDevice? _audioDevice;

    // The desktop plays through the sound card; headless runs and tests keep what would be heard.
    private void WireSpeech(VelmoraOptions options)
    {
        var speech = App.speech;
        IAudioSink Sink() => options.Audio switch
        {
            AudioOutput.Device => (_audioDevice ??= new RaylibAudioDevice(speech.report)).CreateSink(),
            AudioOutput.None => new SilentAudioSink("No audio device on this machine; replies are shown but not heard.", speech.report),
            _ => new RecordingAudioSink(() => Game.Clock.UnscaledTime),
        };
        speech.sound_command = Sink();
        speech.voice_output = Sink();
        App.audio_sound = InterfaceSound.Create(Sink);
        App.audio_click = InterfaceSound.Click(Sink());
        Tamsel.change_sound_click(App.audio_click.play);
        var tts = new EspeakTextToSpeech(Platform.MainThread, speech.voice_output, speech.report, options.SpeechEngine);
        tts.Started += Command.act_start_speech;
        tts.Done += Command.act_done_speech;
        speech.tts = tts;
        speech.url_online_voice = options.TranslateVoiceBaseAddress;
    }

    public VelmoraOptions Options { get; }
    public Engine.Platform.Platform Platform { get; }
    public Game Game { get; }
    public Tamsel Tamsel { get; }
    public App App { get; }
    public Command Command { get; }
    public CharacterScene Characters { get; }
    public Node Canvas => Game.Root.Find("Canvas")!;

    public static VelmoraApp Create(VelmoraOptions options) => new(options);

    public EmbeddedDocStore? EmbeddedStore { get; private set; }

    private void StartEmbeddedStore()
    {
        var store = new EmbeddedDocStore(Options.DataDirectory, Options.StoreLog);
        EmbeddedStore = store;
        bool announced = false;
        Tamsel.server.ready_progress = () => store.SeedProgress;
        Tamsel.server.is_ready = () =>
        {
            if (!store.IsFinished) return false;
            if (!announced)
            {
                if (store.SetAsideAs is { } copy) DataRepairNotice.StoreSetAside(Tamsel, copy);
                announced = true;
                if (store.Started)
                {
                    Tamsel.server.base_address = store.BaseAddress!.ToString().TrimEnd('/');
                    Tamsel.key_api_rest_firestore = store.ApiKey;
                }
                else
                {
                    Tamsel.log("The built-in document store could not start: " + store.Error);
                    Tamsel.Show_msg(Tamsel.L("store_failed", "Shared replies are unavailable"), store.Error, Msg_Icon.Error);
                }
            }
            return true;
        };
    }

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
        (App.speech.tts as IDisposable)?.Dispose();
        _audioDevice?.Dispose();
        Platform.Dispose();
    }
}
