/*
 * Reads the shipped seed files straight from disk, without querying a server, and checks the
 * review material in each language. Seed loads one collection as a JSON array and Text reads a
 * plain string out of it. One theory checks the pending, passed and reported replies of a
 * language's chat file; the other searches the keys and messages of that same file for the
 * language's banned words, which come from block.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace DocStore.Tests;

/// <summary>What a reviewer finds in the store that ships: pending replies, reports and banned words, per language.</summary>
public sealed class ReviewSeedTests
{
    private static JsonArray Seed(string name) =>
        (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(DocStoreHost.DefaultSeedDirectory(), name + ".json")))!;

    /// <summary>
    /// Seed fields are plain JSON strings, without the stringValue wrapper used in requests. A
    /// missing object or field gives an empty string, while a value of another type throws.
    /// </summary>
    private static string Text(JsonNode? fields, string name) => fields?[name]?.GetValue<string>() ?? "";

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    [InlineData("es")]
    public void Each_language_has_pending_replies_of_several_authors_over_weeks_and_reported_published_ones(string lang)
    {
        var docs = Seed("chat-" + lang).Select(d => d!["fields"]!).ToList();
        var pending = docs.Where(f => Text(f, "status") == "pending").ToList();
        var passed = docs.Where(f => Text(f, "status") == "passed").ToList();
        Assert.True(pending.Count >= 15, pending.Count + " pending");
        Assert.True(pending.Select(f => Text(f["user"], "id")).Distinct().Count() >= 4);
        Assert.All(pending, f =>
        {
            var user = f["user"]!.AsObject();
            Assert.False(string.IsNullOrEmpty(Text(user, "id")) || string.IsNullOrEmpty(Text(user, "name")));
            Assert.Equal(lang, Text(user, "lang"));
        });
        var dates = pending.Select(f => DateTime.Parse(Text(f, "date_create"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)).Order().ToList();
        Assert.True((dates[^1] - dates[0]).TotalDays >= 14);
        var passedIds = passed.Select(f => Text(f, "id")).ToHashSet();
        var passedKeys = passed.Select(f => Text(f, "key")).ToHashSet();
        // At least one pending reply must have the id of a passed reply as its pater, and at least
        // one must share its key with a passed reply.
        Assert.Contains(pending, f => passedIds.Contains(Text(f, "pater")));
        Assert.Contains(pending, f => passedKeys.Contains(Text(f, "key")));

        var reported = passed.Where(f => f["reports"] is not null).ToList();
        Assert.True(reported.Count >= 3);
        Assert.All(reported, f =>
        {
            var reports = f["reports"]!.AsArray();
            Assert.InRange(reports.Count, 1, 3);
            Assert.All(reports, r => Assert.False(string.IsNullOrWhiteSpace(Text(r, "comment")) || string.IsNullOrEmpty(Text(r!["user"], "id")) || string.IsNullOrEmpty(Text(r, "date"))));
        });
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    [InlineData("es")]
    public void The_banned_words_are_ten_to_twenty_and_none_is_in_a_seeded_key_or_reply(string lang)
    {
        var block = Seed("block").Single(d => d!["id"]!.GetValue<string>() == lang)!;
        var words = block["fields"]!["chat"]!.AsArray().Select(w => w!.GetValue<string>()).ToList();
        Assert.InRange(words.Count, 10, 20);
        // The newline keeps the end of the key and the start of the message from running together
        // into one word.
        var texts = Seed("chat-" + lang).Select(d => (Text(d!["fields"], "key") + "\n" + Text(d!["fields"], "msg")).ToLowerInvariant()).ToList();
        foreach (var word in words)
        {
            // The texts are lower-cased, so a word with a capital letter could not match them and
            // the search below would prove nothing.
            Assert.Equal(word.Trim().ToLowerInvariant(), word);
            // Only whole words match: cat would hit "cat!" but not "category". Unlike \b, the
            // lookarounds also work for a word that starts or ends with punctuation.
            var hit = new Regex(@"(?<!\w)" + Regex.Escape(word) + @"(?!\w)");
            Assert.DoesNotContain(texts, t => hit.IsMatch(t));
        }
    }
}
