using Engine.Platform;
using Engine;
using Engine.Scene;
using Velmora.framework.cloud;
using Velmora.framework.services;
using Velmora.framework.ui;
using Velmora.scene;

namespace Velmora.framework.core;

/// <summary>
/// Makes the framework host on its own node with its services, the store client and, when no
/// remote store is configured, the built-in store, and connects the host to the game's back key.
/// </summary>
public static class FrameworkInstaller
{
    public static (Tamsel host, EmbeddedDocStore? store) Install(Game game, Node canvas, VelmoraOptions options, Random random, KeyringOpener? keyring, Engine.Camera.ICameraDevices cameras)
    {
        var platform = game.Platform;
        var hostNode = game.Root.AddChild("Tamsel");
        // the store is read on a worker and says on the main thread which store it uses, by then to the host
        Tamsel? made = null;
        var secrets = SecretStore.Open(options.SecretStore, platform.Data.Root, "velmora", platform.MainThread, line => made?.log(line), keyring);
        var host = hostNode.AddComponent(new Tamsel
        {
            secrets = secrets,
            mainhost = options.MainHost.Length > 0 ? options.MainHost : Tamsel.DefaultMainHost,
            engine = game,
            prefs = platform.Preferences,
            http = platform.Http,
            reachability = platform.Reachability,
            data = platform.Data,
            Canvas = canvas,
            templates = new TamselTemplates(),
            lang = new Tamsel_lang(),
            user = new Tamsel_User(),
            theme = new Tamsel_Theme { random = random },
            game = new Tamsel_game(),
            camera_pro = new Velmora.framework.ui.camera.Tamsel_camera { devices = cameras },
            location = new Tamsel_location
            {
                place_latitude = options.PlaceLatitude, place_longitude = options.PlaceLongitude,
                geolocation_base = options.GeolocationBaseAddress, configured_key = options.GeocodingKey,
                map_base = options.MapBaseAddress, geocoding_base = options.GeocodingBaseAddress,
            },
            ads = new Tamsel_ads(),
            tamsel_lost_internet = new Tamsel_lost_internet(),
            screenshot_writer = options.ScreenshotWriter,
        });
        made = host;
        // a key the user saved that never reached the keyring or the file is said, not only logged
        secrets.WriteFailed += reason => host.Show_msg(host.L("secret_not_saved", "Your key could not be saved"), reason, Msg_Icon.Error);
        TamselIconFiles.Fill(host.icons);
        hostNode.AddComponent(new Tamsel_Dev_Menu { host = host });
        host.model_app = options.DeveloperModel ? ModelApp.Develope : ModelApp.Publish;
        host.Set_public_Itch_Desktop();
        host.key_api_rest_firestore = options.StoreApiKey;
        host.store_review_token = options.StoreReviewToken;
        host.collection_document_lang = "lang_velmora";
        host.Reverudezid_AppId = options.AppId;
        // only the maker's own page opens on this desktop; the rate window opens it when asked, not by itself
        host.type_rate = TypeRate.Link_Share_TamselApp;
        host.auto_open_rate_store = false;
        host.setting_lang = Setting_Option.Show;
        host.setting_theme = Setting_Option.Show;
        host.setting_login = Setting_Option.Show;
        host.support_donate_address = options.SupportDonateAddress.Trim();
        host.support_email = options.SupportEmail.Trim();
        host.support_whatsapp = options.SupportWhatsApp.Trim();
        host.support_facebook_address = options.SupportFacebookAddress.Trim();
        host.support_x_address = options.SupportXAddress.Trim();
        host.type_control = options.Control;
        // the settings box offers the soundtrack row once it has one
        host.setting_soundtrack = Setting_Option.Show;
        // a configured store that cannot be reached at start is said at once; a run without one has nothing to lose
        host.check_lost_internet = options.StoreBaseAddress.Length > 0;

        var store = options.StoreBaseAddress.Length == 0 && options.EmbeddedStore ? new EmbeddedDocStore(options.DataDirectory, options.StoreLog) : null;
        var opening = store is null ? null : new EmbeddedStoreOpening { store = store, host = host };
        host.server = new Tamsel_Server
        {
            tamsel = host,
            http = platform.Http,
            reachability = platform.Reachability,
            // read at each line: the headless chat puts its own log in after the run is built
            diagnostics = line => platform.Log(line),
            random = random,
            projectId = options.StoreProjectId,
            base_address = options.StoreBaseAddress,
            is_ready = opening is null ? () => true : opening.is_ready,
            ready_progress = opening is null ? () => 0 : () => store!.SeedProgress,
        };
        hostNode.AddChild(host.server.node);

        platform.Reachability.Target = () => Uri.TryCreate(host.server.base_address, UriKind.Absolute, out var u) ? u : null;
        game.BackPressed += host.act_Escape;
        // noticed inside a write, said on the main thread once that write is done
        platform.Preferences.Repaired += repair => game.MainThread.Post(() => DataRepairNotice.Tell(host, repair));
        return (host, store);
    }
}
