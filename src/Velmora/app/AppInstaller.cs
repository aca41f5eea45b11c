using Engine;
using Velmora.framework.core;
using Velmora.scene;

namespace Velmora.app;

/// <summary>
/// Makes the App and the controllers that live beside it (the conversation, the settings, the
/// live mode, the voice, the screen keeper, the app functions) and connects the host's hooks
/// into the App. Command and the other controllers are given the App when they are made; the App
/// is handed each of them here, the one place that closes that circle.
/// </summary>
public static class AppInstaller
{
    public static App Install(Game game, Tamsel host, Random random, VelmoraOptions options)
    {
        var platform = game.Platform;
        var node = game.Root.AddChild("App");
        var app = node.AddComponent(new App { tamsel = host, prefs = platform.Preferences, reachability = platform.Reachability, random = random, focus_source = options.InFront });
        app.command = node.AddComponent(new Command
        {
            app = app,
            translator_address = options.TranslatorBaseAddress.Length > 0 ? options.TranslatorBaseAddress : Command.DefaultTranslator,
        });
        app.setting = new Setting
        {
            app = app,
            prefs = platform.Preferences,
            secrets = host.secrets,
            addresses = new SettingAddresses
            {
                fan_page_name = options.FanPageName,
                fan_page = options.FanPageAddress,
                help_voice_type = options.HelpVoiceTypeAddress,
                help_gpt_key = options.HelpGptKeyAddress,
                help_gemini_key = options.HelpGeminiKeyAddress,
            },
        };
        app.setting_window = app.setting.show_setting;
        // a colour chosen from the framework's theme row is the highlight colour, as the settings' own row sets it
        host.theme.act_theme_selected = app.setting.act_select_color;
        app.live = new Command_Live { app = app };
        app.speech = node.AddComponent(new SpeechOutput { app = app });
        app.screen_awake = node.AddComponent(new ScreenAwakeKeeper { platform = platform, is_in_front = app.focus_source, log = host.log });
        app.utility_tool = node.AddComponent(new Utility_Tool { app = app, launcher = platform.Launcher });
        var tools = app.utility_tool;
        app.functions = new AppFunctions
        {
            app = app, replay_log = app.command.btn_play_all_live_chat, edit_item_chat_live = app.live.show_edit_item_chat_live,
            flashlight_on = tools.on_Flashlight, flashlight_off = tools.off_Flashlight, content_intent = tools.open_content_Intent, open_app = tools.OpenApp_by_bundleId,
            // the settings' weather rows store the address or place first, then ask the panel
            weather_by_address = _ => app.get_weather_buy_address(),
            weather_by_position = (latitude, longitude) => app.get_weather_buy_lot_and_lat(longitude, latitude),
            location = success => host.location.get_location(l => success((float)l.latitude, (float)l.longitude), e => host.log("Settings: no position: " + e)),
        };
        app.weather = new WeatherService
        {
            base_address = options.WeatherBaseAddress.Trim(), icon_base_address = options.WeatherIconBaseAddress.Trim(), search_address = options.WeatherSearchAddress,
            keys = WeatherService.ParseKeys(options.WeatherApiKeys), secrets = host.secrets, random = random,
        };
        node.AddComponent(new WeatherWatch { app = app });
        app.setting.weather_key_changed = app.check_weather_waiting;

        // set once for the whole run: the start-up runs again after the data was wiped, and adding
        // close_all_box there would add it a second time
        host.act_after_delete_all_data = app.delete_all_data;
        host.act_after_close_all_box = app.close_all_box;
        // the start-up goes on when the connectivity monitor has decided
        if (host.tamsel_lost_internet is { } monitor) { monitor.act_when_online += app.load_app_where_online; monitor.act_when_offline += app.load_app_where_offline; }
        return app;
    }
}
