/*
 * Drives the app in a real window through a scripted walk and saves six pictures of the settings
 * box, two of its windows and the colour choosers. The script is an enumerator that the run steps:
 * it opens a window, lets some steps pass so that the window is drawn, then takes the shot. The
 * steps share one running app, so each starts from the windows the step before has left open.
 */
using System.Collections;
using Engine.Backends;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;
using Velmora.Tests.Support;

namespace Velmora.Tests.Settings;

/// <summary>The real window: the settings box, its priority and speed windows, and the three colour choosers.</summary>
[Collection("raylib in process")]
public class SettingsScreenshotTests
{
    /// <summary>
    /// Serves both the run and the final check as the list of expected pictures. The script repeats
    /// each name in its own Shot call, so a new picture has to be added in both places.
    /// </summary>
    private static readonly string[] Pictures =
        { "settings-box.png", "settings-priority.png", "settings-voice-speed.png", "color-list.png", "color-grid.png", "color-mixer.png" };

    [WithDisplayFact]
    public void The_settings_box_its_priority_and_speed_windows_and_the_three_choosers_are_drawn_in_the_real_window()
    {
        using var run = new WindowPictureRun("settings", data => new VelmoraOptions
            { DataDirectory = data, Language = "en", RandomSeed = 5, SecretStore = Engine.Platform.SecretStoreKind.File },
            new HeadlessDeviceServices());
        var app = run.App;
        IEnumerator Script()
        {
            // The inner enumerator is stepped by hand with one yield per step, so the wait is
            // spread over the run instead of blocking it. The settings open only after the first
            // chat has arrived and its text is no longer being shown.
            for (var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown", 1500); e.MoveNext();) yield return null;
            app.Tamsel.secrets.Set("key_api_ai_gpt", "sk-picture-0000-4321");
            app.App.sel_menu_func_app(0);
            app.App.show_setting();
            for (var e = WindowPictureRun.Wait(20); e.MoveNext();) yield return null;
            run.Check(app.Tamsel.box_setting != null, "the settings box did not open");
            for (var e = run.Shot("settings-box.png"); e.MoveNext();) yield return null;

            app.App.setting.show_list_ai_prioritize();
            for (var e = WindowPictureRun.Wait(10); e.MoveNext();) yield return null;
            for (var e = run.Shot("settings-priority.png"); e.MoveNext();) yield return null;
            app.App.setting.box_list?.close();

            app.App.setting.act_show_edit_voice_speed();
            app.App.setting.box_inp!.inp_slider.Value = 1.45f;
            for (var e = WindowPictureRun.Wait(10); e.MoveNext();) yield return null;
            for (var e = run.Shot("settings-voice-speed.png"); e.MoveNext();) yield return null;
            app.App.setting.box_inp?.close();

            var theme = app.Tamsel.theme;
            theme.Show_box_list_item_color(app.App.setting.act_select_color);
            for (var e = WindowPictureRun.Wait(10); e.MoveNext();) yield return null;
            for (var e = run.Shot("color-list.png"); e.MoveNext();) yield return null;
            theme.Show_box_grid_item_color(app.App.setting.act_select_color);
            for (var e = WindowPictureRun.Wait(10); e.MoveNext();) yield return null;
            for (var e = run.Shot("color-grid.png"); e.MoveNext();) yield return null;
            theme.Show_mix_color(app.App.setting.act_select_color, "FF8000FF");
            for (var e = WindowPictureRun.Wait(10); e.MoveNext();) yield return null;
            for (var e = run.Shot("color-mixer.png"); e.MoveNext();) yield return null;
            // The mixer was opened last, so it is the last entry of the window list. Its four rows
            // are the preview and the sliders R, G and B.
            run.Check(app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>()?.items().Count() == 4, "the mixer has not its four rows");
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, Pictures);
        Assert.All(Pictures, p => Assert.True(File.Exists(Screenshots.PathOf(p)), p + " was not saved"));
    }
}
