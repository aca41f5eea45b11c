/*
 * One coroutine drives a single running app through its windows and saves a picture at each stage.
 * Every stage opens a window, waits until its content is really there and then takes the shot,
 * because a picture taken earlier would show missing icons or an empty list. The share, rate, app
 * list, exit and camera windows are closed before the next stage, while the editor opens after the
 * library without closing it. The script ends by asking the runner to quit, and the test then
 * checks that every picture file exists.
 */
using System.Collections;
using Engine.Backends;
using Engine.Graphics3D;
using Velmora.framework.ui;
using Velmora.framework.ui.camera;
using Velmora.framework.ui.rate;
using Velmora.framework.ui.share;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.Sharing;

/// <summary>
/// The real window: the share window with the seeded platforms, the rate window's feedback form,
/// the maker's app list and the exit window with its icons, the camera window on the pattern
/// camera, the photo library and the editor with a tint.
/// </summary>
[Collection("raylib in process")]
public class SharingScreenshotTests
{
    /// <summary>
    /// Holds the names passed to run.Shot below. A new shot needs its name here too, or its file is
    /// not checked at the end.
    /// </summary>
    private static readonly string[] Pictures =
        { "share-window.png", "rate-window.png", "app-list.png", "exit-window.png", "camera-window.png", "photo-library.png", "photo-editor.png" };

    [WithDisplayFact]
    public void The_share_rate_app_list_exit_camera_library_and_editor_windows_in_the_real_window()
    {
        // The fixed random seed and the pattern camera keep chance and real hardware out of the
        // pictures; the data folder is the one the run hands in.
        using var run = new Support.WindowPictureRun("sharing windows", data => new VelmoraOptions
            { DataDirectory = data, Language = "en", RandomSeed = 5, Camera = "pattern:1280x720", SecretStore = Engine.Platform.SecretStoreKind.File },
            new HeadlessDeviceServices());
        var app = run.App;
        var host = app.Tamsel;
        // Passes on each item of the inner enumerator. Script yields the enumerator itself, so the
        // order of the steps rests on the runner finishing it before it resumes Script.
        IEnumerator Go(IEnumerator e) { while (e.MoveNext()) yield return e.Current; }
        IEnumerator Script()
        {
            yield return Go(run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown", 1500));
            host.close_all_window();

            host.show_share(host.mainhost + "?p=app&id=Velmora", "");
            var share = host.list_Window[^1].GetComponent<Tamsel_Window_Share>()!;
            // The count is tested first because All is true for an empty list, which would let the
            // shot be taken before any platform came.
            yield return Go(run.Until(() => share.area_all_item_share.Children.Count >= 6 && share.area_all_item_share.Children.All(c => c.GetComponent<Tamsel_Box_Btn_Item>()!.icon.Image is Engine.Graphics.PixelImage), "the platforms and their icons did not show"));
            yield return Go(run.Shot("share-window.png"));
            share.close();

            host.user.set_data_user_login(new System.Text.Json.Nodes.JsonObject { ["id"] = "u1", ["user_id"] = "u1", ["name"] = "Lan", ["avatar"] = "", ["lang"] = "en" });
            host.show_rate();
            var rate = host.list_Window[^1].GetComponent<Tamsel_Window_Rate>()!;
            rate.btn_show_rate_feedback();
            // The read of the earlier rating has to end before the form is filled in, so that its
            // answer cannot land on top of the three stars and the text.
            yield return Go(run.Until(() => host.get_loading_cur() is null, "the earlier rating was not read"));
            rate.btn_sel_rate(3);
            rate.inp_review_feedback.Text = "Lovely to talk with every evening!";
            yield return Go(run.Shot("rate-window.png"));
            rate.close();

            host.show_list_tamsel_app();
            // The count guards the [^1] index, which would throw on an empty window list.
            yield return Go(run.Until(() => host.list_Window.Count > 0 && host.list_Window[^1].Name == "box_list_app"
                && host.list_Window[^1].GetComponent<Tamsel_Box>()!.items().All(i => i.img_icon.Image != null), "the app list did not show with its icons"));
            yield return Go(run.Shot("app-list.png"));
            host.close_all_window();
            var exit = host.tamsel_list_app.show_exit_window();
            yield return Go(run.Until(() => exit.area_list_app.Children.Count == 10 && exit.area_list_app.Children.All(c => c.GetComponent<Tamsel_Button_Item>()!.img_icon.Image != null), "the exit window has no icons"));
            yield return Go(run.Shot("exit-window.png"));
            exit.btn_close();

            var camera = host.camera_pro.Show_camera();
            camera.btn_mirror_camera_photo();
            // The pattern also fails while LastFeed is null, so the wait goes on until a feed
            // exists and has delivered at least six frames.
            yield return Go(run.Until(() => camera.shown != null && app.Tamsel.camera_pro.devices is Engine.Camera.PatternCameras { LastFeed.Frames: > 5 }, "the camera showed nothing"));
            yield return Go(Support.WindowPictureRun.Wait(10));
            yield return Go(run.Shot("camera-window.png"));
            camera.close();

            for (int i = 0; i < 5; i++) host.camera_pro.Add_photo(Seeded(Backgrounds[i]));
            // A photo does not have to be in its slot when Add_photo returns, so all five are
            // awaited before the library opens.
            yield return Go(run.Until(() => host.camera_pro.Filled_slots().Count == 5, "the photos were not kept"));
            var box = host.camera_pro.Show_list_img(null);
            yield return Go(run.Until(() => box.items().All(i => i.img_icon.Image != null), "the library has no thumbnails"));
            yield return Go(run.Shot("photo-library.png"));
            var editor = host.camera_pro.Show_photoshop(Seeded("beach"), 0, 2, _ => { }, null);
            editor.btn_sel_tool_photo(2);
            editor.slider_edit_photo.Value = 0.45f;
            // Being idle does not show that a tint was applied, so the shown picture must also be
            // another one than the original.
            yield return Go(run.Until(() => !editor.is_working && editor.shown != editor.tex_original_photo, "the tint was not shown"));
            yield return Go(run.Shot("photo-editor.png"));
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, Pictures);
        foreach (var picture in Pictures) Assert.True(File.Exists(Support.Screenshots.PathOf(picture)), picture);
    }

    /// <summary>
    /// File names without their extension; Seeded adds ".png". The loop above takes indexes 0 to 4,
    /// so five entries are needed.
    /// </summary>
    private static readonly string[] Backgrounds = { "sky", "sunset", "beach", "forest", "city" };

    // the store's seed backgrounds stand in for photos
    private static Picture Seeded(string name) =>
        PictureCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seed", "files", "backgrounds", name + ".png")));
}
