using Velmora.scene;
using Velmora.Tests.Character;
using Velmora.Tests.Support;

namespace Velmora.Tests.AppScreen;

/// <summary>
/// The real window under a display, started with the store away: the lost-connection message over
/// the main screen with its Offline badge, then the screen light of reply function 17. The
/// pictures go to the screenshots folder (<see cref="Screenshots.PathOf"/>).
/// </summary>
[Collection("raylib in process")]
public class DeviceScreenshotTests
{
    [WithDisplayFact]
    public void The_lost_connection_message_with_the_badge_and_the_screen_light_are_drawn_in_the_real_window()
    {
        int port = RawHttpServer.ClosedPort();
        using var run = new WindowPictureRun("device", d => new VelmoraOptions
        {
            DataDirectory = d, Language = "en", RandomSeed = 5, StoreBaseAddress = "http://127.0.0.1:" + port, HttpTimeout = TimeSpan.FromSeconds(1),
        }, seededStore: false);
        var app = run.App;
        var shots = new[] { "connectivity-lost.png", "screen-light.png" };
        System.Collections.IEnumerator Script()
        {
            var e = run.Until(() => app.App.is_loaded && !app.Command.is_show_text, "the app did not start");
            while (e.MoveNext()) yield return null;
            run.Check(app.Tamsel.msg?.msg_title.Text == "Lost Internet connection", "no lost-connection message");
            run.Check(app.Game.Root.Find("offline_badge")?.ActiveSelf == true, "no Offline badge");
            e = WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[0]); while (e.MoveNext()) yield return null;

            app.Tamsel.close_all_window();
            app.App.functions.on_Flashlight();
            run.Check(app.Game.Root.Find("screen_light") != null, "no screen light");
            e = WindowPictureRun.Wait(30); while (e.MoveNext()) yield return null;
            e = run.Shot(shots[1]); while (e.MoveNext()) yield return null;
            app.App.functions.off_Flashlight();
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
    }
}
