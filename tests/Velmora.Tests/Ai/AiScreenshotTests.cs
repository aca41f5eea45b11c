/*
 * Plays a short conversation in the app's window and takes one picture of the chat log. The script
 * is a coroutine: each wait is an enumerator that it pumps, yielding once per move so that the app
 * can go on between checks. Its steps depend on their order, since each wait looks for state that
 * the message before it brings about.
 */
using Engine.Backends;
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
        // Contains is case-sensitive, so the refusal is given only when these words reach the
        // service in lower case.
        using var gpt = new AiStandIn(r => r.Body.Contains("weather on mars")
            ? Json(401, OpenAIKeyRefused)
            : Json(200, OpenAIAnswer("The Moon is about 384,400 km away: light takes a little over a second to cross it.")));
        using var run = new Support.WindowPictureRun("ai replies", data => new VelmoraOptions
            { DataDirectory = data, Language = "en", RandomSeed = 5, OpenAIBaseAddress = gpt.Address, SecretStore = Engine.Platform.SecretStoreKind.File },
            new HeadlessDeviceServices());
        var app = run.App;
        System.Collections.IEnumerator Script()
        {
            var e = run.Until(() => app.App.is_loaded && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the greeting was not shown", 1500);
            while (e.MoveNext()) yield return null;
            app.App.setting.set_index_prioritize(2);
            app.Command.send_command_by_text("How far is the Moon?");
            // The greeting has already set data_chat_cur, so a null check alone would pass at
            // once; the "ai" field tells the model's reply apart.
            e = run.Until(() => app.Command.data_chat_cur?["ai"] != null && !app.Command.is_show_text, "the model's reply was not shown", 1500); while (e.MoveNext()) yield return null;
            app.Command.send_command_by_text("What is the weather on Mars?");
            e = run.Until(() => app.Command.area_log_chat.Children.Any(c => c.Name == "error_chat") && !app.Command.is_show_text, "no row said the key was refused", 1500); while (e.MoveNext()) yield return null;
            for (int i = 0; i < 20; i++) yield return null;
            e = run.Shot("chat-log-ai.png"); while (e.MoveNext()) yield return null;
            // Set only after the shot's enumerator has run out, so the picture is taken before the
            // app is told to stop.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, "chat-log-ai.png");
    }
}
