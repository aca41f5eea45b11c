using System.Text.Json.Nodes;
using Velmora.Tests.Desktop;
using static Velmora.Tests.Ai.AiStandIn;

namespace Velmora.Tests.Ai;

public class AiHeadlessTests
{
    [Fact]
    public void Headless_an_unknown_message_is_answered_by_the_model_and_next_time_offline_from_the_device()
    {
        using var gpt = new AiStandIn(r => r.Body.Contains("refuse me") ? Json(401, OpenAIKeyRefused) : Json(200, OpenAIAnswer("A model's answer.")));
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        var env = new Dictionary<string, string?> { ["VELMORA_OPENAI_BASE_ADDRESS"] = gpt.Address, ["VELMORA_SECRET_STORE"] = "file" };
        using (var app = new AppProcess(env, "--headless", "--data", data))
        {
            // The greeting takes the first output line, so it is read off here; otherwise each
            // reply below would be matched to the wrong message.
            JsonNode.Parse(app.NextLine()); // the greeting
            app.Send("zzqx words no store knows");
            app.Send("refuse me");
            app.CloseInput();
            var answered = JsonNode.Parse(app.NextLine())!;
            var refused = JsonNode.Parse(app.NextLine())!;
            Assert.Equal(0, app.WaitExit());
            Assert.Equal("A model's answer.", answered["shown"]!.GetValue<string>());
            Assert.Equal("Gpt", answered["record"]!["ai"]!.GetValue<string>());
            Assert.Null(refused["record"]);
            Assert.Contains(app.Errors, l => l.StartsWith("log: Error: GPT: HTTP/1.1 401", StringComparison.Ordinal));
        }
        using (var offline = new AppProcess("--headless", "--data", data, "--offline"))
        {
            JsonNode.Parse(offline.NextLine());
            offline.Send("zzqx words no store knows");
            offline.CloseInput();
            var again = JsonNode.Parse(offline.NextLine())!;
            Assert.Equal(0, offline.WaitExit());
            Assert.Equal("A model's answer.", again["shown"]!.GetValue<string>());
        }
        // One request for each message of the first run; a third would mean a retry or that the
        // offline run had asked the service.
        Assert.Equal(2, gpt.Requests.Length);
    }
}
