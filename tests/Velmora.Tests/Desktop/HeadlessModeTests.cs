using System.Text.Json.Nodes;

namespace Velmora.Tests.Desktop;

public class HeadlessModeTests
{
    [Fact]
    public void Each_line_is_routed_like_typed_text_and_each_reply_is_one_json_line()
    {
        var data = AppProcess.NewDataFolder();
        using var app = new AppProcess("--headless", "--data", data, "--seed", "3");
        var greeting = JsonNode.Parse(app.NextLine())!;
        Assert.StartsWith("hi_", greeting["record"]!["key"]!.GetValue<string>());
        app.Send("Hello");
        app.Send("tell me a joke");
        app.Send("zzqx unknown words");
        app.CloseInput();
        var hello = JsonNode.Parse(app.NextLine())!;
        var joke = JsonNode.Parse(app.NextLine())!;
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());

        Assert.Equal("hello", hello["record"]!["key"]!.GetValue<string>());
        Assert.Equal(hello["record"]!["msg"]!.GetValue<string>(), hello["shown"]!.GetValue<string>());
        Assert.Equal("tell me a joke", joke["record"]!["key"]!.GetValue<string>());
        Assert.Null(unknown["record"]);
        Assert.Equal("No related answers yet, please teach me!", unknown["shown"]!.GetValue<string>());
        Assert.Equal("#FF0000FF", unknown["border"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("vi")]
    [InlineData("es")]
    public void A_language_named_at_launch_answers_in_that_language(string lang)
    {
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data); // the first start's seed load is not what this is about
        using var app = new AppProcess("--headless", "--data", data, "--lang", lang);
        var greeting = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(lang, greeting["record"]!["lang"]!.GetValue<string>());
        app.Send("zzqx unknown words");
        app.CloseInput();
        var unknown = JsonNode.Parse(app.NextLine())!;
        Assert.Equal(0, app.WaitExit());
        Assert.Null(unknown["record"]);
        Assert.Equal(CommandLineTests.NoAnswerText(lang), unknown["shown"]!.GetValue<string>());
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_refuses_or_hands_its_link_over()
    {
        var data = AppProcess.NewDataFolder();
        using var first = new AppProcess("--headless", "--data", data);
        var greeting = JsonNode.Parse(first.NextLine())!;
        var id = greeting["record"]!["id"]!.GetValue<string>();

        using (var second = new AppProcess("--headless", "--data", data))
        {
            Assert.Equal(3, second.WaitExit());
            Assert.Contains(second.Errors, l => l.Contains("already using"));
        }
        using (var linked = new AppProcess("--data", data, "velmora://show/" + id + "/en"))
            Assert.Equal(0, linked.WaitExit());
        var shown = JsonNode.Parse(first.NextLine())!;
        Assert.Equal(id, shown["record"]!["id"]!.GetValue<string>());

        first.CloseInput();
        Assert.Equal(0, first.WaitExit());
        // the folder opens cleanly again once the first app has gone
        using var again = new AppProcess("--headless", "--data", data, "--offline");
        again.NextLine();
        again.CloseInput();
        Assert.Equal(0, again.WaitExit());
    }
}
