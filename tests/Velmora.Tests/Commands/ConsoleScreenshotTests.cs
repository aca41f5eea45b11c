using Engine.Desktop;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Character;

namespace Velmora.Tests.Commands;

/// <summary>
/// The real window under a display, in the developer model on the built-in store: the list of the
/// seeded replies waiting for review, then the menu of one of them. The pictures go to the
/// screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class ConsoleScreenshotTests
{
    [WithDisplayFact]
    public void The_pending_list_and_a_replys_menu_are_drawn_in_the_real_window()
    {
        var folder = Support.Screenshots.Folder();
        var shots = new[] { "console-pending.png", "console-menu.png" }.Select(f => Path.Combine(folder, f)).ToArray();
        foreach (var s in shots) if (File.Exists(s)) File.Delete(s);
        var data = Path.Combine(Path.GetTempPath(), "velmora-console-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        var checks = new List<string>();
        Exception? failure = null;
        var desktop = new DesktopOptions { Width = 720, Height = 1280, Title = "console", MaxFrames = 6000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Language = "en", RandomSeed = 5, DeveloperModel = true }, new DesktopDeviceServices());
        var runner = new RaylibDesktopRunner(app.Game, desktop);
        int frame = 0;
        runner.FrameDone = f => frame = f;
        void Check(bool ok, string what) { if (!ok) checks.Add(what); }
        System.Collections.IEnumerator Wait(int frames) { for (int i = 0; i < frames; i++) yield return null; }
        System.Collections.IEnumerator Until(Func<bool> done, string what, int frames = 1200)
        {
            for (int i = 0; i < frames && !done(); i++) yield return null;
            Check(done(), what);
        }
        System.Collections.IEnumerator Shot(string path)
        {
            desktop.ScreenshotPath = path;
            desktop.ScreenshotFrame = frame + 2;
            while (!File.Exists(path) && frame <= desktop.ScreenshotFrame + 2) yield return null;
        }
        Tamsel_Box? Top() => app.Tamsel.list_Window.Count == 0 ? null : app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>();
        System.Collections.IEnumerator Script()
        {
            var e = Until(() => app.App.is_loaded && app.Tamsel.is_online() && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the app did not start online");
            while (e.MoveNext()) yield return null;
            app.Tamsel.close_all_window();
            app.App.command_dev.show();
            e = Until(() => app.Tamsel.loading is null && Top()?.txt_title.Text == "Chat Pending (Dev)", "the pending list did not open"); while (e.MoveNext()) yield return null;
            Check(app.App.command_dev.length_list_test() >= 15, "fewer than 15 pending replies");
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[0]); while (e.MoveNext()) yield return null;

            var list = Top()!;
            var row = list.area_all_item.Children.First(n => n.Find("btn_father") != null);
            var record = app.App.command_dev.list_data_test[list.area_all_item.Children.ToList().IndexOf(row)];
            app.App.command_dev.sub_menu(record, row);
            e = Until(() => app.Tamsel.list_Window.Count == 2, "the menu did not open"); while (e.MoveNext()) yield return null;
            e = Wait(30); while (e.MoveNext()) yield return null;
            e = Shot(shots[1]); while (e.MoveNext()) yield return null;
            app.App.command_dev.close_all_box();
            runner.QuitRequested = true;
        }
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "console pictures");
        };
        try { runner.Run(); }
        catch (Exception ex) { failure = ex; }
        Assert.Null(failure);
        Assert.True(checks.Count == 0, string.Join("\n", checks) + "\nactivity log:\n  " + string.Join("\n  ", app.Tamsel.list_log));
        foreach (var s in shots)
        {
            Assert.True(File.Exists(s), "no picture " + s);
            Assert.True(new FileInfo(s).Length > 10_000, s + " is nearly empty");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
