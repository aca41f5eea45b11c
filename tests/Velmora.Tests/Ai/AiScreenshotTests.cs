using Engine.Desktop;
using Velmora.scene;
using Velmora.Tests.Character;
using static Velmora.Tests.Ai.AiStandIn;

namespace Velmora.Tests.Ai;

/// <summary>The real window: the chat log with a model's reply, the service asked while it waits, and a failure's row.</summary>
[Collection("raylib in process")]
public class AiScreenshotTests
{
    [WithDisplayFact]
    public void The_chat_log_shows_a_models_reply_and_the_row_of_a_refused_key_in_the_real_window()
    {
        var shot = Support.Screenshots.PathOf("chat-log-ai.png");
        if (File.Exists(shot)) File.Delete(shot);
        using var gpt = new AiStandIn(r => r.Body.Contains("weather on mars")
            ? Json(401, OpenAIKeyRefused)
            : Json(200, OpenAIAnswer("The Moon is about 384,400 km away: light takes a little over a second to cross it.")));
        var data = Path.Combine(Path.GetTempPath(), "velmora-ai-shot-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        var checks = new List<string>();
        var desktop = new DesktopOptions { Width = 720, Height = 1280, Title = "ai replies", MaxFrames = 6000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") };
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Language = "en", RandomSeed = 5, OpenAIBaseAddress = gpt.Address, SecretStore = Engine.Platform.SecretStoreKind.File });
        var runner = new RaylibDesktopRunner(app.Game, desktop);
        int frame = 0;
        runner.FrameDone = f => frame = f;
        System.Collections.IEnumerator Until(Func<bool> done, string what, int frames = 1500)
        {
            for (int i = 0; i < frames && !done(); i++) yield return null;
            if (!done()) checks.Add(what);
        }
        System.Collections.IEnumerator Script()
        {
            var e = Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown");
            while (e.MoveNext()) yield return null;
            app.App.setting.set_index_prioritize(2);
            app.Command.send_command_by_text("How far is the Moon?");
            e = Until(() => app.Command.data_chat_cur?["ai"] != null && !app.Command.is_show_text, "the model's reply was not shown"); while (e.MoveNext()) yield return null;
            app.Command.send_command_by_text("What is the weather on Mars?");
            e = Until(() => app.Command.area_log_chat.Children.Any(c => c.Name == "error_chat") && !app.Command.is_show_text, "no row said the key was refused"); while (e.MoveNext()) yield return null;
            for (int i = 0; i < 20; i++) yield return null;
            desktop.ScreenshotPath = shot;
            desktop.ScreenshotFrame = frame + 2;
            while (!File.Exists(shot) && frame <= desktop.ScreenshotFrame + 2) yield return null;
            runner.QuitRequested = true;
        }
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "ai pictures");
        };
        Exception? failure = null;
        try { runner.Run(); }
        catch (Exception ex) { failure = ex; }
        Assert.Null(failure);
        Assert.True(checks.Count == 0, string.Join("\n", checks) + "\nactivity log:\n  " + string.Join("\n  ", app.Tamsel.list_log));
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000, "no picture " + shot);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
