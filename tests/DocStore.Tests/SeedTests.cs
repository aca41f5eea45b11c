using System.Text.Json.Nodes;

namespace DocStore.Tests;

public sealed class SeedTests
{
    private static string CopyTestSeed()
    {
        var dir = TestServer.NewTempDirectory();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "test-seed", "greetings.json"), Path.Combine(dir, "greetings.json"));
        return dir;
    }

    [Fact]
    public async Task Plain_json_becomes_typed_values_once_per_database()
    {
        var seed = CopyTestSeed();
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; });
        var g1 = await server.GetAsync("greetings", "g1");
        Assert.Equal(
            """{"key":{"stringValue":"hi"},"n":{"integerValue":"3"},"ratio":{"doubleValue":0.5},"whole":{"doubleValue":2},"ok":{"booleanValue":true},"none":{"nullValue":null},"user":{"mapValue":{"fields":{"name":{"stringValue":"Ann"},"tags":{"arrayValue":{"values":[{"stringValue":"a"},{"integerValue":"1"}]}}}}},"list":{"arrayValue":{"values":[{"mapValue":{"fields":{"x":{"stringValue":"y"}}}}]}}}""",
            g1!["fields"]!.ToJsonString());
        Assert.Equal(["g1"], await server.QueryIdsAsync("""{"from":[{"collectionId":"greetings"}],"where":{"fieldFilter":{"field":{"fieldPath":"user.name"},"op":"EQUAL","value":{"stringValue":"Ann"}}}}"""));

        // a deleted or changed seed document is not brought back by the next start
        await server.SendAsync(HttpMethod.Delete, TestServer.DocPath("greetings", "g1"));
        await server.PatchAsync("greetings", "g2", """{"key":{"stringValue":"changed"}}""");
        await server.RestartAsync();
        Assert.Null(await server.GetAsync("greetings", "g1"));
        Assert.Equal("changed", (await server.GetAsync("greetings", "g2"))!["fields"]!["key"]!["stringValue"]!.GetValue<string>());
        Directory.Delete(seed, true);
    }

    [Fact]
    public async Task A_broken_seed_file_is_reported_and_skipped_while_the_others_load()
    {
        var seed = CopyTestSeed();
        File.WriteAllText(Path.Combine(seed, "broken.json"), """[{"id": "a/b", "fields": {}}]""");
        File.WriteAllText(Path.Combine(seed, "notjson.json"), "[{");
        var progress = new List<double>();
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; o.SeedProgress = p => { lock (progress) progress.Add(p); }; });
        // the loading window's bar only moves forward and ends full, skipped files included
        lock (progress)
        {
            Assert.Equal(progress.Order(), progress);
            Assert.Equal(0, progress[0]);
            Assert.Equal(1, progress[^1]);
            Assert.True(progress.Count >= 3);
        }
        Assert.NotNull(await server.GetAsync("greetings", "g2"));
        Assert.Empty(await server.QueryIdsAsync("""{"from":[{"collectionId":"broken"}]}"""));
        lock (server.LogLines)
        {
            Assert.Contains(server.LogLines, l => l.Contains("skipped broken.json"));
            Assert.Contains(server.LogLines, l => l.Contains("skipped notjson.json"));
        }

        // once fixed, the file loads at the next start
        File.WriteAllText(Path.Combine(seed, "broken.json"), """[{"id": "ab", "fields": {"k": "v"}}]""");
        await server.RestartAsync();
        Assert.NotNull(await server.GetAsync("broken", "ab"));
        Directory.Delete(seed, true);
    }

    [Fact]
    public async Task No_seed_when_turned_off_and_the_shipped_seed_by_default()
    {
        await using (var off = await TestServer.StartAsync(o => o.LoadSeed = false))
            Assert.Empty(await off.QueryIdsAsync("""{"from":[{"collectionId":"chat-en"}],"limit":1}"""));

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "seed", "chat-en.json")), "the seed folder ships beside the assembly");
        await using var on = await TestServer.StartAsync(o => o.LoadSeed = true);
        var answer = await on.QueryAsync("""{"from":[{"collectionId":"chat-en"}],"where":{"fieldFilter":{"field":{"fieldPath":"status"},"op":"EQUAL","value":{"stringValue":"passed"}}},"limit":1}""");
        Assert.NotNull(answer[0]!["document"]);
    }
}
