/*
 * Runs a real store over a temporary seed folder and checks what its start loads from the JSON
 * files there. A seed file becomes a collection named after it, and its plain JSON becomes typed
 * field values. The tests mostly follow one path: write a seed file, start the server, change
 * documents as a person would, then replace the file and restart on the same data folder. The two
 * version constants and the two helpers that take a server belong together: one makes the changes,
 * the other checks that the next version arrived around them. Seed folders are made per test and
 * deleted at its end.
 */
using System.Text.Json.Nodes;

namespace DocStore.Tests;

public sealed class SeedTests
{
    private static string CopyTestSeed()
    {
        // The test gets its own copy, so it can add files to the folder and delete it without
        // touching the build output that other tests read.
        var dir = TestServer.NewTempDirectory();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "test-seed", "greetings.json"), Path.Combine(dir, "greetings.json"));
        return dir;
    }

    [Fact]
    public async Task Plain_json_becomes_typed_values_once_per_database()
    {
        var seed = CopyTestSeed();
        // `LoadSeed` has to be set here because `TestServer.StartAsync` turns it off unless the
        // test asks for it.
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; });
        // The whole text is compared, so field order counts too. Integers come back as strings
        // (`"3"`) and doubles as bare numbers, and `whole` must stay a double even though it
        // prints as 2.
        var g1 = await server.GetAsync("greetings", "g1");
        Assert.Equal(
            """{"key":{"stringValue":"hi"},"n":{"integerValue":"3"},"ratio":{"doubleValue":0.5},"whole":{"doubleValue":2},"ok":{"booleanValue":true},"none":{"nullValue":null},"user":{"mapValue":{"fields":{"name":{"stringValue":"Ann"},"tags":{"arrayValue":{"values":[{"stringValue":"a"},{"integerValue":"1"}]}}}}},"list":{"arrayValue":{"values":[{"mapValue":{"fields":{"x":{"stringValue":"y"}}}}]}}}""",
            g1!["fields"]!.ToJsonString());
        // The filter goes through a nested path, which shows that seeded documents can be queried
        // by the values inside their maps and not only read by id.
        Assert.Equal(["g1"], await server.QueryIdsAsync("""{"from":[{"collectionId":"greetings"}],"where":{"fieldFilter":{"field":{"fieldPath":"user.name"},"op":"EQUAL","value":{"stringValue":"Ann"}}}}"""));

        // a deleted or changed seed document is not brought back by the next start
        await server.SendAsync(HttpMethod.Delete, TestServer.DocPath("greetings", "g1"));
        await server.PatchAsync("greetings", "g2", """{"key":{"stringValue":"changed"}}""");
        // The restart uses the same options, so seeding is on again and has its chance to bring
        // `g1` back or overwrite `g2`.
        await server.RestartAsync();
        Assert.Null(await server.GetAsync("greetings", "g1"));
        Assert.Equal("changed", (await server.GetAsync("greetings", "g2"))!["fields"]!["key"]!["stringValue"]!.GetValue<string>());
        Directory.Delete(seed, true);
    }

    /// <summary>
    /// A missing document or field throws a null reference here, so the test still fails, but
    /// without an assertion message. Tests that expect absence use `Assert.Null` on the document
    /// itself.
    /// </summary>
    private static string Text(JsonNode? doc, string field) => doc!["fields"]![field]!["stringValue"]!.GetValue<string>();

    /// <summary>
    /// Each id names what happens to the document between the two versions: `kept` is left alone,
    /// `edited` is patched and `deleted` is removed. `texts` is patched inside its nested map.
    /// </summary>
    private const string FirstVersion = """
        [
          {"id": "kept", "fields": {"key": "hi", "msg": "Hello"}},
          {"id": "edited", "fields": {"key": "bye", "msg": "Bye"}},
          {"id": "deleted", "fields": {"key": "wow", "msg": "Wow"}},
          {"id": "texts", "fields": {"en": {"yes": "Yes", "no": "No"}}}
        ]
        """;

    /// <summary>
    /// Differs from the first version in each document the two share, so a wrong overwrite or a
    /// wrong revival would show. `edited` has both a changed `msg` and an added `face`, and `texts`
    /// gains a name inside `en` as well as a whole new `es` map.
    /// </summary>
    private const string SecondVersion = """
        [
          {"id": "kept", "fields": {"key": "hi", "msg": "Hello there"}},
          {"id": "edited", "fields": {"key": "bye", "msg": "Goodbye", "face": "2"}},
          {"id": "deleted", "fields": {"key": "wow", "msg": "Wow!"}},
          {"id": "texts", "fields": {"en": {"yes": "Yes", "no": "No", "name": "Mia"}, "es": {"name": "Lucía"}}},
          {"id": "new", "fields": {"key": "hi?", "msg": "Hi!"}}
        ]
        """;

    private static async Task PeopleChangeTheFirstVersion(TestServer server)
    {
        await server.SendAsync(HttpMethod.Delete, TestServer.DocPath("talk", "deleted"));
        // The patch leaves `face` out, so when that field turns up later it can only have come
        // from the second seed version.
        await server.PatchAsync("talk", "edited", """{"key":{"stringValue":"bye"},"msg":{"stringValue":"See you, written by a person"}}""");
        // Only `yes` differs from the seed. `no` keeps the seeded text, so the nested map is
        // partly a person's and partly the seed's.
        await server.PatchAsync("talk", "texts", """{"en":{"mapValue":{"fields":{"yes":{"stringValue":"Yep"},"no":{"stringValue":"No"}}}}}""");
    }

    /// <summary>
    /// Holds only after `PeopleChangeTheFirstVersion` has run and the server has restarted with
    /// `SecondVersion` in the file.
    /// </summary>
    private static async Task AssertTheSecondVersionArrivedAroundThoseChanges(TestServer server)
    {
        Assert.Equal("Hello there", Text(await server.GetAsync("talk", "kept"), "msg")); // untouched: the new version whole
        var edited = await server.GetAsync("talk", "edited");
        Assert.Equal("See you, written by a person", Text(edited, "msg")); // a person's text stays
        Assert.Equal("2", Text(edited, "face")); // and gains what the seed added
        Assert.Null(await server.GetAsync("talk", "deleted"));
        Assert.Equal("Hi!", Text(await server.GetAsync("talk", "new"), "msg"));
        // The merge must go down into maps: `en` keeps the person's "Yep" and still gains "Mia",
        // while `es`, absent before, arrives whole.
        var texts = (await server.GetAsync("talk", "texts"))!["fields"]!;
        Assert.Equal("Yep", texts["en"]!["mapValue"]!["fields"]!["yes"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("Mia", texts["en"]!["mapValue"]!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("Lucía", texts["es"]!["mapValue"]!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
        // Finds the added document by a field value rather than by id, so a document that was
        // stored but cannot be queried would fail here. "hi?" also has to stay apart from the "hi"
        // in `kept`.
        Assert.Equal(["new"], await server.QueryIdsAsync("""{"from":[{"collectionId":"talk"}],"where":{"fieldFilter":{"field":{"fieldPath":"key"},"op":"EQUAL","value":{"stringValue":"hi?"}}}}"""));
    }

    [Fact]
    public async Task A_new_version_of_a_seed_file_reaches_a_seeded_store_without_undoing_what_people_did()
    {
        var seed = TestServer.NewTempDirectory();
        var file = Path.Combine(seed, "talk.json");
        File.WriteAllText(file, FirstVersion);
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; });
        await PeopleChangeTheFirstVersion(server);

        // the same content copied anew (another write time) changes nothing
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-5));
        await server.RestartAsync();
        Assert.Null(await server.GetAsync("talk", "deleted"));
        Assert.Equal("Hello", Text(await server.GetAsync("talk", "kept"), "msg"));

        File.WriteAllText(file, SecondVersion);
        await server.RestartAsync();
        await AssertTheSecondVersionArrivedAroundThoseChanges(server);

        // a start with the file as it was loaded does not read it: the same size and time, damaged inside
        var time = File.GetLastWriteTimeUtc(file);
        // The length is taken from the file and not from the string, because "í" takes two bytes
        // in UTF-8. Each 'x' is one byte, so the damaged file has exactly the old size.
        File.WriteAllText(file, new string('x', (int)new FileInfo(file).Length));
        // Writing the file moved its time, so the old one is put back. Otherwise the store would
        // have a reason to read it.
        File.SetLastWriteTimeUtc(file, time);
        await server.RestartAsync();
        // Had the file been read, its content would not parse and the log would name it as
        // skipped. `LogLines` is kept across restarts, so this covers the earlier starts of this
        // server as well.
        lock (server.LogLines) Assert.DoesNotContain(server.LogLines, l => l.Contains("talk.json"));
        Assert.Equal("Hi!", Text(await server.GetAsync("talk", "new"), "msg"));
        Directory.Delete(seed, true);
    }

    [Fact]
    public async Task A_store_seeded_by_an_older_program_gains_the_new_documents_and_fields()
    {
        var seed = TestServer.NewTempDirectory();
        var file = Path.Combine(seed, "talk.json");
        File.WriteAllText(file, FirstVersion);
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; });
        await PeopleChangeTheFirstVersion(server);
        // what an older program left: a load time as the flag and no record per document
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.DataDirectory, "docstore.db") + ";Pooling=False"))
        {
            // A second connection changes the database while the store is still running. With
            // pooling off, disposing it really closes the file instead of keeping it open for
            // reuse.
            db.Open();
            using var cmd = db.CreateCommand();
            // The flag's key ends in the seed file's name without its extension. Emptying
            // `seed_docs` takes away the record of what was loaded for each document.
            cmd.CommandText = "UPDATE meta SET value='2026-01-01T00:00:00.0000000Z' WHERE key='seed:talk'; DELETE FROM seed_docs;";
            cmd.ExecuteNonQuery();
        }
        File.WriteAllText(file, SecondVersion);
        await server.RestartAsync();

        // Without those records the test asks for less than the one above: additions arrive and
        // people's texts stay. It makes no claim about `kept` or `deleted`.
        Assert.Equal("Hi!", Text(await server.GetAsync("talk", "new"), "msg"));
        var edited = await server.GetAsync("talk", "edited");
        Assert.Equal("See you, written by a person", Text(edited, "msg"));
        Assert.Equal("2", Text(edited, "face"));
        var texts = (await server.GetAsync("talk", "texts"))!["fields"]!;
        Assert.Equal("Yep", texts["en"]!["mapValue"]!["fields"]!["yes"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("Mia", texts["en"]!["mapValue"]!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
        Directory.Delete(seed, true);
    }

    [Fact]
    public async Task A_broken_seed_file_is_reported_and_skipped_while_the_others_load()
    {
        var seed = CopyTestSeed();
        // Two kinds of failure: this file is valid JSON with a slash in an id, the next one breaks
        // off in the middle of the JSON.
        File.WriteAllText(Path.Combine(seed, "broken.json"), """[{"id": "a/b", "fields": {}}]""");
        File.WriteAllText(Path.Combine(seed, "notjson.json"), "[{");
        var progress = new List<double>();
        // The callback may run on another thread, so the list is locked on both sides. It is read
        // right after the start, which therefore has to return only once seeding is done.
        await using var server = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; o.SeedProgress = p => { lock (progress) progress.Add(p); }; });
        // the loading window's bar only moves forward and ends full, skipped files included
        lock (progress)
        {
            // A list equal to its own sorted copy never goes down. Repeated values are allowed.
            Assert.Equal(progress.Order(), progress);
            Assert.Equal(0, progress[0]);
            Assert.Equal(1, progress[^1]);
            Assert.True(progress.Count >= 3);
        }
        Assert.NotNull(await server.GetAsync("greetings", "g2"));
        // The collection would carry the file's name, so an empty answer shows that nothing of the
        // broken file was stored.
        Assert.Empty(await server.QueryIdsAsync("""{"from":[{"collectionId":"broken"}]}"""));
        lock (server.LogLines)
        {
            Assert.Contains(server.LogLines, l => l.Contains("skipped broken.json"));
            Assert.Contains(server.LogLines, l => l.Contains("skipped notjson.json"));
        }

        // once fixed, the file loads at the next start
        File.WriteAllText(Path.Combine(seed, "broken.json"), """[{"id": "ab", "fields": {"k": "v"}}]""");
        // `notjson.json` is still broken at this start, so the repaired file must load beside one
        // that fails.
        await server.RestartAsync();
        Assert.NotNull(await server.GetAsync("broken", "ab"));
        Directory.Delete(seed, true);
    }

    [Fact]
    public async Task No_seed_when_turned_off_and_the_shipped_seed_by_default()
    {
        // The block ends before the second server starts, and each server has a fresh data folder,
        // so nothing carries over from one to the other.
        await using (var off = await TestServer.StartAsync(o => o.LoadSeed = false))
            Assert.Empty(await off.QueryIdsAsync("""{"from":[{"collectionId":"chat-en"}],"limit":1}"""));

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "seed", "chat-en.json")), "the seed folder ships beside the assembly");
        // No `SeedDirectory` is given, so this start uses the default folder. The file check above
        // makes a missing copy fail with a clear message.
        await using var on = await TestServer.StartAsync(o => o.LoadSeed = true);
        var answer = await on.QueryAsync("""{"from":[{"collectionId":"chat-en"}],"where":{"fieldFilter":{"field":{"fieldPath":"status"},"op":"EQUAL","value":{"stringValue":"passed"}}},"limit":1}""");
        // An answer can hold entries without a document, as `QueryIdsAsync` allows for, so a
        // non-empty array alone would prove nothing.
        Assert.NotNull(answer[0]!["document"]);
    }
}
