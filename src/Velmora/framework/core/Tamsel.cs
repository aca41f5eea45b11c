using System.Collections;
using Engine;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.services;
using Velmora.framework.ui;

namespace Velmora.framework.core;

/// <summary>
/// The framework host: build configuration, the framework's services loaded in a fixed order,
/// the window stack and back key, the online flag, delayed actions and the short wrappers the
/// whole app uses for messages, loading windows and form posts.
/// </summary>
public sealed partial class Tamsel : Component
{
    // Public fields in this order are what the developer info box lists.
    /// <summary>The maker's site when the settings name none.</summary>
    public const string DefaultMainHost = "https://velmora.app/store";
    public string mainhost = DefaultMainHost;
    public string key_api_rest_firestore = "";

    /// <summary>The reviewer's token of the document store: approving, editing and deleting shared replies need it.</summary>
    public string store_review_token = "";
    public string key_api_google_location_map = "";
    public ModelApp model_app = ModelApp.Publish;
    public OS os_app = OS.Android;
    public Store store_public = Store.Google_Play;
    public TypeApp type_app = TypeApp.App;
    public TypeRate type_rate = TypeRate.Market_Android;
    public TypeAds type_ads = TypeAds.Ads0;
    public TypeControl type_control = TypeControl.None;
    public string collection_document_lang = "";
    public string WindowUWP_ProductId = "";
    public string Reverudezid_AppId = "";
    public Color4 color_highlight = UiKit.Accent;
    public bool check_lost_internet;
    public bool auto_open_rate_store = true;
    public bool is_next_check_exit = true;
    public bool is_sound = true;
    public bool is_vibrate = true;
    public bool is_online_internet = true;
    public bool is_ready;
    public Setting_Option setting_lang = Setting_Option.Hide;
    public Setting_Option setting_login = Setting_Option.Hide;
    public Setting_Option setting_rank = Setting_Option.Hide;
    public Setting_Option setting_vibrate = Setting_Option.Hide;
    public Setting_Option setting_soundtrack = Setting_Option.Hide;
    public Setting_Option setting_theme = Setting_Option.Hide;
    public int count_change_model_app;
    public List<Node> list_Window = new();
    public Tamsel_Window_Msg? msg;
    public Tamsel_Window_Loading? loading;
    public List<string> list_log = new();
    public Action? act_check_exit_app;
    public Action? act_after_close_all_box;
    public Action? act_after_delete_all_data;

    /// <summary>The user's service keys and tokens, kept out of the preferences.</summary>
    public required Engine.Platform.SecretStore secrets;
    public Action? act_result_msg_config;

    // Services and templates, handed in by the framework installer. They stay fields because the
    // developer info box lists the host's public fields.
    public required Tamsel_lang lang;
    public required Tamsel_User user;
    public required Tamsel_Theme theme;
    /// <summary>
    /// The store client. It needs the host (key, log, routines) as much as the host needs it, so the
    /// framework installer makes the host first and closes the circle by setting this, once.
    /// </summary>
    public Tamsel_Server server = null!;
    public required Tamsel_game game;
    public required Velmora.framework.ui.camera.Tamsel_camera camera_pro;
    public required Tamsel_location location;
    public required Tamsel_ads ads;
    public Tamsel_lost_internet? tamsel_lost_internet;
    public Tamsel_list_app tamsel_list_app = null!;
    public Tamsel_tool tool = null!;
    public required TamselTemplates templates;
    public TamselIcons icons = new();

    /// <summary>The engine this host runs on (routines, clock, input).</summary>
    public required Game engine;

    // The platform services the host and its services use. The log, the clipboard and the URL
    // opener are read from the platform at each use: the window runner and the headless chat put
    // their own in after the run is built.
    public required IPreferences prefs { get; init; }
    public required HttpService http { get; init; }
    public required NetworkReachability reachability { get; init; }
    public required DataFolder data { get; init; }

    /// <summary>The last settings box's header icon image, switched by the developer switch.</summary>
    public ImageView? setting_box_icon;

    /// <summary>The node every window of the stack is placed under.</summary>
    public required Node Canvas { get; init; }

    /// <summary>Loads the framework and takes the app's exit check, the one place that hook is set.</summary>
    public void Load_Tamsel(Action act_check_exit_app)
    {
        Load_Tamsel();
        this.act_check_exit_app = act_check_exit_app;
    }

    public void Load_Tamsel()
    {
        list_log = new List<string>();
        game.load(this);
        tool = new Tamsel_tool(this);
        lang.load(this);
        user.load(this);
        camera_pro.load(this);
        location.load(this);
        ads.load(this);
        theme.load(this);
        tamsel_list_app = new Tamsel_list_app(this);
        list_Window = new List<Node>();
        is_sound = prefs.GetInt("is_sound", 0) == 0;
        is_vibrate = prefs.GetInt("is_vibrate", 0) == 0;
        // the check reads the online flag, which means something only once the start-up's probe
        // answered (set_online_known, also after a restart)
        if (check_lost_internet) _check_when_known = true;
        is_ready = true;
    }

    public void set_no_check_exit_app() => is_next_check_exit = false;

    public string L(string s_key, string s_default) => lang.Val(s_key, s_default);

    public Tamsel_tool get_tool() => tool;

    // Store presets: one step fills the build configuration for a store.
    public void Set_public_Gooogle_play() => Preset(TypeAds.Ads0, OS.Android, Store.Google_Play, TypeRate.Market_Android);
    public void Set_public_Amazon() => Preset(TypeAds.Ads0, OS.Android, Store.Amazon_app_store, TypeRate.Amazon_app_store);
    public void Set_public_Huawei() => Preset(TypeAds.Ads0, OS.Android, Store.Huawei_store, TypeRate.Market_Android);
    public void Set_public_Uptodown() => Preset(TypeAds.Ads0, OS.Android, Store.Uptodown, TypeRate.Market_Android);
    public void Set_public_Microsoft_Store() => Preset(TypeAds.Ads2, OS.Window, Store.Microsoft_Store, TypeRate.Ms_Windows_Store);
    public void Set_public_Itch_Android() => Preset(TypeAds.Ads0, OS.Android, Store.Itch, TypeRate.Market_Android);
    public void Set_public_Itch_Web() => Preset(TypeAds.Ads2, OS.Web, Store.Itch, TypeRate.Ms_Windows_Store);
    public void Set_public_Itch_Desktop() => Preset(TypeAds.Ads2, OS.Window, Store.Itch, TypeRate.Ms_Windows_Store);

    private void Preset(TypeAds ads_type, OS os, Store store, TypeRate rate)
    {
        type_ads = ads_type; os_app = os; store_public = store; type_rate = rate;
    }

    /// <summary>Starts a routine that belongs to the host; only stop_all_act stops it.</summary>
    public Engine.Core.Routine StartRoutine(IEnumerator body, string name) => engine.Routines.Start(body, _hostRoutines, name);

    private Node _hostRoutines = new("host routines");

    protected override void OnAttached() => _hostRoutines = Node.AddChild("host routines");
}
