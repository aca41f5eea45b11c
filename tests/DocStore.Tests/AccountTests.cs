/*
 * Exercises the accounts endpoint over HTTP, with a separate TestServer started by every test.
 * Request bodies are built with Profile and Register and sent through Call, or through Ok when the
 * test needs success; NewAccount and Token sit on top of Ok and hand back an account id and a
 * bearer token. An account has to be registered before it can log in, and a token is needed before
 * an update or logout. Effects are then checked outside the reply too: in documents read back,
 * mails in the outbox, log lines and a text dump of the database. Tests about time replace the
 * server's clock with MovableClock instead of waiting.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DocStore.Accounts;

namespace DocStore.Tests;

/// <summary>The accounts endpoint: registration, logins, edits, resets, and what the document API lets others see of a profile.</summary>
public class AccountTests
{
    /// <summary>
    /// Ends in the colon because Call appends the verb directly, so "login" gives accounts:login.
    /// </summary>
    private const string Accounts = "/v1/projects/test-project/accounts:";

    /// <summary>
    /// Builds the typed-field JSON of a profile document. The share value ends up in status_share:
    /// "0" leaves contact data readable by others and "1" hides it, as the contact data test below
    /// shows. Empty email or phone is still sent, as an empty string.
    /// </summary>
    internal static string Profile(string name, string email = "", string phone = "", string share = "0")
    {
        // Makes a new node on each call, since a JsonNode can have only one parent.
        static JsonObject Text(string v) => new() { ["stringValue"] = v };
        var address = new JsonObject { ["mapValue"] = new JsonObject { ["fields"] = new JsonObject { ["name"] = Text("12 Tide Lane"), ["lat"] = Text("10.5"), ["lon"] = Text("106.7") } } };
        return new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["name"] = Text(name), ["email"] = Text(email), ["phone"] = Text(phone), ["sex"] = Text("1"), ["status_share"] = Text(share), ["address"] = address,
            },
        }.ToJsonString();
    }

    /// <summary>
    /// Parses the document text back into a node so that it is nested as an object; passing the
    /// string itself would send it as one escaped JSON string.
    /// </summary>
    internal static string Register(string lang, string password, string document) =>
        new JsonObject { ["lang"] = lang, ["password"] = password, ["document"] = JsonNode.Parse(document) }.ToJsonString();

    /// <summary>
    /// Posts one verb and returns the status with the parsed body, for refusals as well as
    /// successes, so callers can check both. An empty body becomes null. Without a token no
    /// Authorization header is sent at all, which is a different case from sending an unknown
    /// token.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> Call(TestServer s, string verb, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Accounts + verb) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        using var response = await s.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Runs Call and fails the test unless the status is 200, putting the verb, status and body in
    /// the message so a broken setup step explains itself.
    /// </summary>
    private static async Task<JsonNode> Ok(TestServer s, string verb, string body, string? token = null)
    {
        var (status, answer) = await Call(s, verb, body, token);
        Assert.True(status == HttpStatusCode.OK, $"{verb}: {status} {answer}");
        return answer!;
    }

    /// <summary>
    /// Takes the first word of error.message, so a message such as "WEAK_PASSWORD : more detail"
    /// compares as WEAK_PASSWORD. A missing body, error or message gives an empty string, which
    /// makes a request that wrongly succeeded fail the comparison instead of throwing.
    /// </summary>
    private static string Code(JsonNode? answer) => answer?["error"]?["message"]?.GetValue<string>().Split(' ')[0] ?? "";

    /// <summary>
    /// Registers with the same password that Token uses by default, so the two can be paired
    /// without naming it. A second account on the same server must pass its own email and phone,
    /// because both have to be unique.
    /// </summary>
    private static async Task<string> NewAccount(TestServer s, string email = "mai@example.com", string phone = "+84 90 123 4567", string share = "0", string lang = "vi") =>
        (await Ok(s, "register", Register(lang, "correct horse", Profile("Mai Anh", email, phone, share))))["id"]!.GetValue<string>();

    /// <summary>
    /// Logs in and returns the new token. The field is the JSON property to log in with, "email" or
    /// "phone". Because it goes through Ok, calling it and ignoring the result is also how tests
    /// assert that a login works.
    /// </summary>
    private static async Task<string> Token(TestServer s, string field, string user, string password = "correct horse") =>
        (await Ok(s, "login", new JsonObject { [field] = user, ["password"] = password }.ToJsonString()))["token"]!.GetValue<string>();

    [Fact]
    public async Task A_registered_account_logs_in_by_email_in_any_case_and_by_phone_in_any_format_with_its_profile()
    {
        await using var s = await TestServer.StartAsync();
        var id = await NewAccount(s);
        Assert.StartsWith("user", id);

        var byMail = await Ok(s, "login", """{"email":"  MAI@Example.COM ","password":"correct horse"}""");
        Assert.Equal(id, byMail["id"]!.GetValue<string>());
        Assert.True(byMail["token"]!.GetValue<string>().Length >= 40);
        // The lifetime must arrive as a JSON string; GetValue<string> throws if it is a number.
        Assert.Equal("2592000", byMail["expiresIn"]!.GetValue<string>());
        var fields = byMail["document"]!["fields"]!;
        Assert.Equal("Mai Anh", fields["name"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("vi", fields["lang"]!["stringValue"]!.GetValue<string>());
        // The profile handed back at login must not carry the password in any form under that
        // name.
        Assert.Null(fields["password"]);
        Assert.EndsWith("/user-vi/" + id, byMail["document"]!["name"]!.GetValue<string>());

        // Only the digits count: "+84 90 123 4567" at registration and "84-901-234-567" here both
        // reduce to 84901234567.
        var byPhone = await Ok(s, "login", """{"phone":"84-901-234-567","password":"correct horse"}""");
        Assert.Equal(id, byPhone["id"]!.GetValue<string>());
        // Each login gets a token of its own, which is what lets a logout end one session and
        // leave the other.
        Assert.NotEqual(byMail["token"]!.GetValue<string>(), byPhone["token"]!.GetValue<string>());
    }

    /// <summary>
    /// Covers a wrong password, an unknown email and an unknown phone. Status and message must be
    /// identical in all three, so the reply does not reveal whether an account exists.
    /// </summary>
    [Theory]
    [InlineData("""{"email":"mai@example.com","password":"wrong horse"}""")]
    [InlineData("""{"email":"nobody@example.com","password":"correct horse"}""")]
    [InlineData("""{"phone":"999","password":"correct horse"}""")]
    public async Task A_wrong_password_and_an_unknown_account_get_the_same_answer(string login)
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        var (status, answer) = await Call(s, "login", login);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", answer!["error"]!["message"]!.GetValue<string>());
        Assert.Equal("INVALID_ARGUMENT", answer["error"]!["status"]!.GetValue<string>());
    }

    /// <summary>
    /// Uses a movable clock so that the lock can be seen both in force and expired without a real
    /// wait.
    /// </summary>
    [Fact]
    public async Task Five_failures_lock_the_account_for_fifteen_minutes_even_against_the_right_password()
    {
        var clock = new MovableClock();
        await using var s = await TestServer.StartAsync(o => o.Clock = clock);
        await NewAccount(s);
        // All five wrong guesses still get the ordinary answer; the lock shows only from the sixth
        // attempt on.
        for (var i = 0; i < 5; i++)
            Assert.Equal("INVALID_LOGIN_CREDENTIALS", Code((await Call(s, "login", """{"email":"mai@example.com","password":"guess"}""")).Body));

        // The password is right, so a 429 here can come only from the lock.
        var (status, answer) = await Call(s, "login", """{"email":"mai@example.com","password":"correct horse"}""");
        Assert.Equal((HttpStatusCode)429, status);
        Assert.Equal("RESOURCE_EXHAUSTED", answer!["error"]!["status"]!.GetValue<string>());

        // One minute past the fifteen, so the result does not hinge on the exact boundary. Token
        // then asserts that the login succeeds again.
        clock.Move(TimeSpan.FromMinutes(16));
        await Token(s, "email", "mai@example.com");
    }

    /// <summary>
    /// Each row breaks one rule and expects that rule's code. The padded password has only six
    /// characters inside its outer spaces and is refused as weak, as is the padded two-letter name
    /// as invalid. The EMAIL_EXISTS and PHONE_EXISTS rows register in another language than the
    /// existing account, so uniqueness must hold across languages. The last two rows use values
    /// that are not languages, one of them with path characters.
    /// </summary>
    [Theory]
    [InlineData("en", "short77", "Mai Anh", "a@example.com", "", "WEAK_PASSWORD")]
    [InlineData("en", "       spaces  ", "Mai Anh", "a@example.com", "", "WEAK_PASSWORD")]
    [InlineData("en", "LONG", "Mai Anh", "a@example.com", "", "PASSWORD_TOO_LONG")]
    [InlineData("en", "correct horse", "  ab  ", "a@example.com", "", "INVALID_NAME")]
    [InlineData("en", "correct horse", "Mai\u0001Anh", "a@example.com", "", "INVALID_ARGUMENT")]
    [InlineData("en", "correct horse", "Mai Anh", "not an address", "", "INVALID_EMAIL")]
    [InlineData("en", "correct horse", "Mai Anh", "", "12", "INVALID_PHONE")]
    [InlineData("en", "correct horse", "Mai Anh", "", "", "MISSING_CONTACT")]
    [InlineData("en", "correct horse", "Mai Anh", "MAI@example.com", "", "EMAIL_EXISTS")]
    [InlineData("es", "correct horse", "Mai Anh", "", "(84) 901 234 567", "PHONE_EXISTS")]
    [InlineData("avatar", "correct horse", "Mai Anh", "b@example.com", "", "INVALID_ARGUMENT")]
    [InlineData("../chat-en", "correct horse", "Mai Anh", "b@example.com", "", "INVALID_ARGUMENT")]
    public async Task Registrations_that_break_a_rule_are_refused_with_its_code_and_write_nothing(string lang, string password, string name, string email, string phone, string code)
    {
        await using var s = await TestServer.StartAsync();
        // Supplies the account that the two duplicate rows collide with, and the one profile
        // counted at the end.
        await NewAccount(s);
        // Attribute arguments must be constants, so the row holds a marker that is swapped here
        // for 10,000 characters.
        if (password == "LONG") password = new string('p', 10_000);
        var (status, answer) = await Call(s, "register", Register(lang, password, Profile(name, email, phone)));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(code, Code(answer));
        // The one user-vi profile is the account made above; a second would mean the refused
        // request had written something.
        Assert.Single(await s.QueryIdsAsync("""{"from":[{"collectionId":"user-vi"}]}"""));
        // Two-letter languages are checked in their own collection. The longer values, "avatar"
        // and "../chat-en", are not usable as a profile collection here, so user-en is checked for
        // them instead.
        Assert.Empty(await s.QueryIdsAsync($$"""{"from":[{"collectionId":"user-{{(lang.Length < 4 ? lang : "en")}}"}]}"""));
    }

    [Fact]
    public async Task Quotes_and_any_language_survive_a_registration_and_a_password_of_a_thousand_characters_works()
    {
        await using var s = await TestServer.StartAsync();
        var name = "Ngọc \"Bé\" O'Brien \\ <b>";
        // The letter takes two bytes in UTF-8, so these 1024 characters are 2048 bytes. They must
        // be accepted, while the 10,000 characters in the test above are too long.
        var password = new string('ư', 1024);
        await Ok(s, "register", Register("es", password, Profile(name, "q\"o@example.com")));
        var login = await Ok(s, "login", new JsonObject { ["email"] = "q\"o@example.com", ["password"] = password }.ToJsonString());
        Assert.Equal(name, login["document"]!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("es", login["document"]!["fields"]!["lang"]!["stringValue"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_update_needs_the_token_and_rewrites_every_copy_of_the_profile_in_every_language()
    {
        await using var s = await TestServer.StartAsync();
        // Registered in "en" and later updated with "vi", so the account ends up with a profile in
        // two collections.
        var id = await NewAccount(s, lang: "en");
        var other = await NewAccount(s, email: "lan@example.com", phone: "555 0101");
        var token = await Token(s, "email", "mai@example.com");

        var update = new JsonObject { ["lang"] = "vi", ["document"] = JsonNode.Parse(Profile("Mai Anh Tran", "mai@example.com", "+84 90 123 4567")) }.ToJsonString();
        // A missing token and an unknown one are both tried, and both must be turned away before
        // the valid update is sent.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, "update", update)).Status);
        Assert.Equal("UNAUTHENTICATED", (await Call(s, "update", update, "not-a-token")).Body!["error"]!["status"]!.GetValue<string>());

        var answer = await Ok(s, "update", update, token);
        Assert.Equal(id, answer["id"]!.GetValue<string>());
        // The update named only "vi", yet the older "en" copy has to show the new name as well.
        foreach (var lang in new[] { "en", "vi" })
            Assert.Equal("Mai Anh Tran", (await s.GetAsync("user-" + lang, id))!["fields"]!["name"]!["stringValue"]!.GetValue<string>());

        // no password given: the old one still opens the account, now found in its new language
        var login = await Ok(s, "login", """{"email":"mai@example.com","password":"correct horse"}""");
        Assert.EndsWith("/user-vi/" + id, login["document"]!["name"]!.GetValue<string>());

        // The address belongs to the other account and differs only in case, so this also shows
        // that the uniqueness check ignores case on updates.
        var taken = new JsonObject { ["lang"] = "vi", ["document"] = JsonNode.Parse(Profile("Mai Anh", "LAN@example.com")) }.ToJsonString();
        Assert.Equal("EMAIL_EXISTS", Code((await Call(s, "update", taken, token)).Body));
        // The other account still has the name it registered with, so the update to "Mai Anh Tran"
        // changed only its own account's copies.
        Assert.Equal("Mai Anh", (await s.GetAsync("user-vi", other))!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_new_password_in_an_update_checks_the_current_one_when_given_and_then_replaces_it()
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        var token = await Token(s, "email", "mai@example.com");
        // Leaves currentPassword out of the body when it is null, because an absent current
        // password and a wrong one are treated differently.
        JsonObject Edit(string password, string? current)
        {
            var o = new JsonObject { ["lang"] = "vi", ["document"] = JsonNode.Parse(Profile("Mai Anh", "mai@example.com")), ["password"] = password };
            if (current is not null) o["currentPassword"] = current;
            return o;
        }
        // The new password is acceptable, so only the wrong current one can cause this refusal.
        // The next call omits the current password, which leaves the length of the new one as the
        // reason.
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", Code((await Call(s, "update", Edit("battery staple", "wrong one").ToJsonString(), token)).Body));
        Assert.Equal("WEAK_PASSWORD", Code((await Call(s, "update", Edit("short", null).ToJsonString(), token)).Body));
        await Ok(s, "update", Edit("battery staple", "correct horse").ToJsonString(), token);
        // The old password must stop working as well as the new one start; checking just the new
        // one would miss an update that kept both.
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", Code((await Call(s, "login", """{"email":"mai@example.com","password":"correct horse"}""")).Body));
        await Token(s, "email", "mai@example.com", "battery staple");
    }

    /// <summary>
    /// Logs in twice to the same account, once by email and once by phone, then ends the first
    /// session. The same update is sent with both tokens, so the token is the only difference
    /// between the refusal and the success.
    /// </summary>
    [Fact]
    public async Task A_logout_ends_only_that_token()
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        var first = await Token(s, "email", "mai@example.com");
        var second = await Token(s, "phone", "84901234567");
        await Ok(s, "logout", "{}", first);
        var update = new JsonObject { ["lang"] = "vi", ["document"] = JsonNode.Parse(Profile("Mai Anh", "mai@example.com")) }.ToJsonString();
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, "update", update, first)).Status);
        await Ok(s, "update", update, second);
    }

    [Fact]
    public async Task A_reset_code_goes_to_the_outbox_without_a_relay_works_once_and_ends_every_login()
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        var token = await Token(s, "email", "mai@example.com");
        // Three requests get the same empty answer: a known phone, an unknown email and a known
        // email. Only the last may produce a mail, and the caller cannot tell them apart.
        Assert.Equal("{}", (await Ok(s, "requestReset", """{"phone":"+84 901 234 567"}""")).ToJsonString());
        Assert.Equal("{}", (await Ok(s, "requestReset", """{"email":"nobody@example.com"}""")).ToJsonString());
        Assert.Equal("{}", (await Ok(s, "requestReset", """{"email":"mai@example.com"}""")).ToJsonString());

        var mail = await WaitForOutbox(s.DataDirectory, 1);
        Assert.Contains("To: mai@example.com", mail);
        // Mail may be written after the reply, so a short pause gives an unwanted second file time
        // to appear before the count.
        await Task.Delay(300);
        Assert.Single(Directory.GetFiles(Path.Combine(s.DataDirectory, "outbox"), "*.eml"));
        var code = CodeIn(mail);
        // The server can add log lines from other threads, so the list is locked while it is
        // searched.
        lock (s.LogLines)
        {
            // The log mentions the outbox once but must not contain the code, since anyone reading
            // the log could otherwise reset the password.
            Assert.Single(s.LogLines, l => l.Contains("outbox", StringComparison.Ordinal));
            Assert.DoesNotContain(s.LogLines, l => l.Contains(code, StringComparison.Ordinal));
        }

        // The mail shows the code in capitals; sending it in lower case checks that case does not
        // matter when it is typed in.
        var reset = new JsonObject { ["email"] = "mai@example.com", ["code"] = code.ToLowerInvariant(), ["password"] = "battery staple" }.ToJsonString();
        await Ok(s, "resetPassword", reset);
        // The very same body is sent again, so the refusal shows that the code was used up by the
        // first reset.
        Assert.Equal("INVALID_CODE", Code((await Call(s, "resetPassword", reset)).Body));
        var update = new JsonObject { ["lang"] = "vi", ["document"] = JsonNode.Parse(Profile("Mai Anh", "mai@example.com")) }.ToJsonString();
        // The token came from a login before the reset, so it must be dead although nobody logged
        // it out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(s, "update", update, token)).Status);
        await Token(s, "email", "mai@example.com", "battery staple");
    }

    [Fact]
    public async Task A_reset_code_expires_after_fifteen_minutes_and_wrong_codes_count_as_failures()
    {
        var clock = new MovableClock();
        await using var s = await TestServer.StartAsync(o => o.Clock = clock);
        await NewAccount(s);
        await Ok(s, "requestReset", """{"email":"mai@example.com"}""");
        var code = CodeIn(await WaitForOutbox(s.DataDirectory, 1));
        // Moves one minute past the code's fifteen-minute life. The code is the right one, so its
        // age is the only ground for refusal.
        clock.Move(TimeSpan.FromMinutes(16));
        var reset = new JsonObject { ["email"] = "mai@example.com", ["code"] = code, ["password"] = "battery staple" }.ToJsonString();
        Assert.Equal("INVALID_CODE", Code((await Call(s, "resetPassword", reset)).Body));

        await Ok(s, "requestReset", """{"email":"mai@example.com"}""");
        // Asks for the second mail, because the first file, with the expired code, is still in the
        // outbox.
        var fresh = CodeIn(await WaitForOutbox(s.DataDirectory, 2));
        // Four wrong codes plus the expired one above make five failures, the number that locks an
        // account. The sixth attempt therefore gets 429 even though it carries the valid fresh
        // code.
        for (var i = 0; i < 4; i++)
            Assert.Equal("INVALID_CODE", Code((await Call(s, "resetPassword", new JsonObject { ["email"] = "mai@example.com", ["code"] = "AAAAAAAA", ["password"] = "battery staple" }.ToJsonString())).Body));
        var (status, _) = await Call(s, "resetPassword", new JsonObject { ["email"] = "mai@example.com", ["code"] = fresh, ["password"] = "battery staple" }.ToJsonString());
        Assert.Equal((HttpStatusCode)429, status);
    }

    [Fact]
    public async Task A_reset_mail_goes_through_the_configured_relay()
    {
        await using var relay = await SmtpStandIn.StartAsync();
        await using var s = await TestServer.StartAsync(o => o.Smtp = new SmtpRelay { Host = "127.0.0.1", Port = relay.Port, Security = "none", From = "Velmora <reset@velmora.test>" });
        await NewAccount(s);
        await Ok(s, "requestReset", """{"email":"mai@example.com"}""");
        var mail = await relay.WaitAsync(1);
        Assert.Contains("mai@example.com", mail[0].To);
        var code = CodeIn(mail[0].Text);
        await Ok(s, "resetPassword", new JsonObject { ["email"] = "mai@example.com", ["code"] = code, ["password"] = "battery staple" }.ToJsonString());
        // With a relay configured, the outbox folder must not even be created.
        Assert.False(Directory.Exists(Path.Combine(s.DataDirectory, "outbox")));
    }

    [Fact]
    public async Task Profiles_cannot_be_written_or_deleted_through_the_document_api()
    {
        await using var s = await TestServer.StartAsync();
        var id = await NewAccount(s);
        // Tries to overwrite an existing profile, then to create one under a new id, then to
        // delete; all three must be forbidden, so accounts can change only through the accounts
        // endpoint.
        var (patch, body) = await s.SendAsync(HttpMethod.Patch, TestServer.DocPath("user-vi", id), Profile("Someone Else", "x@example.com"));
        Assert.Equal(HttpStatusCode.Forbidden, patch);
        Assert.Equal("PERMISSION_DENIED", body!["error"]!["status"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Forbidden, (await s.SendAsync(HttpMethod.Patch, TestServer.DocPath("user-en", "user-new"), Profile("New One", "n@example.com"))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.SendAsync(HttpMethod.Delete, TestServer.DocPath("user-vi", id))).Status);
        // the avatar list is ordinary content
        await s.PatchAsync("user-avatar", "a1", """{"icon":{"stringValue":"files/avatars/a1.png"},"type":{"stringValue":"girl"}}""");
        Assert.Equal("Mai Anh", (await s.GetAsync("user-vi", id))!["fields"]!["name"]!["stringValue"]!.GetValue<string>());
    }

    /// <summary>
    /// One account hides its contact data and the other shares it. The hidden one is read in four
    /// ways: by a stranger, by its owner, in a list query and in a query that selects the email by
    /// name.
    /// </summary>
    [Fact]
    public async Task Contact_data_of_a_profile_that_does_not_share_reaches_only_its_owner()
    {
        await using var s = await TestServer.StartAsync();
        var hidden = await NewAccount(s, share: "1");
        var open = await NewAccount(s, email: "lan@example.com", phone: "555 0101", share: "0");
        var token = await Token(s, "email", "mai@example.com");

        var seen = (await s.GetAsync("user-vi", hidden))!["fields"]!.AsObject();
        // Compares the complete set of field names, so a newly leaked field fails the test too.
        // Sorting keeps the check independent of the order in the reply.
        Assert.Equal(new[] { "lang", "name", "sex", "status_share" }, seen.Select(p => p.Key).Order());
        Assert.Equal("lan@example.com", (await s.GetAsync("user-vi", open))!["fields"]!["email"]!["stringValue"]!.GetValue<string>());

        // The same document is fetched with the owner's token; the only difference from the read
        // above is the Authorization header.
        using var mine = new HttpRequestMessage(HttpMethod.Get, TestServer.DocPath("user-vi", hidden));
        mine.Headers.Authorization = new("Bearer", token);
        var own = JsonNode.Parse(await (await s.Http.SendAsync(mine)).Content.ReadAsStringAsync())!["fields"]!;
        Assert.Equal("mai@example.com", own["email"]!["stringValue"]!.GetValue<string>());
        Assert.Equal("12 Tide Lane", own["address"]!["mapValue"]!["fields"]!["name"]!["stringValue"]!.GetValue<string>());

        var listed = await s.QueryAsync("""{"from":[{"collectionId":"user-vi"}]}""");
        var hiddenListed = listed.Single(r => r!["document"]!["name"]!.GetValue<string>().EndsWith(hidden, StringComparison.Ordinal))!["document"]!["fields"]!.AsObject();
        Assert.False(hiddenListed.ContainsKey("email") || hiddenListed.ContainsKey("phone") || hiddenListed.ContainsKey("address"));
        // Naming a hidden field in the select list must not bring it back.
        var masked = await s.QueryAsync("""{"from":[{"collectionId":"user-vi"}],"select":{"fields":[{"fieldPath":"email"},{"fieldPath":"name"}]}}""");
        Assert.Null(masked.Single(r => r!["document"]!["name"]!.GetValue<string>().EndsWith(hidden, StringComparison.Ordinal))!["document"]!["fields"]!["email"]);
    }

    /// <summary>
    /// Filtering or sorting would let a caller work out hidden values from which documents match,
    /// even if the fields were stripped from the results. The rows cover a plain filter, the
    /// password field, a nested address field inside an AND whose other part is allowed, and an
    /// ordering.
    /// </summary>
    [Theory]
    [InlineData("""{"fieldFilter":{"field":{"fieldPath":"email"},"op":"EQUAL","value":{"stringValue":"mai@example.com"}}}""", "")]
    [InlineData("""{"fieldFilter":{"field":{"fieldPath":"password"},"op":"EQUAL","value":{"stringValue":"correct horse"}}}""", "")]
    [InlineData("""{"compositeFilter":{"op":"AND","filters":[{"fieldFilter":{"field":{"fieldPath":"name"},"op":"EQUAL","value":{"stringValue":"Mai Anh"}}},{"fieldFilter":{"field":{"fieldPath":"address.name"},"op":"GREATER_THAN","value":{"stringValue":"1"}}}]}}""", "")]
    [InlineData("", """[{"field":{"fieldPath":"phone"}}]""")]
    public async Task Queries_on_profiles_may_not_filter_or_order_on_contact_data(string where, string orderBy)
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        // Joins the query as text, adding where and orderBy only for rows that supply them, since
        // an empty value would break the JSON.
        var query = """{"from":[{"collectionId":"user-vi"}]""" + (where.Length > 0 ? ",\"where\":" + where : "") + (orderBy.Length > 0 ? ",\"orderBy\":" + orderBy : "") + "}";
        var (status, body) = await s.SendAsync(HttpMethod.Post, TestServer.Root + ":runQuery", $"{{\"structuredQuery\":{query}}}");
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("PERMISSION_DENIED", body!["error"]!["status"]!.GetValue<string>());
        // A filter on the name still works, so the refusal depends on the field and not on the
        // collection.
        Assert.Single(await s.QueryIdsAsync("""{"from":[{"collectionId":"user-vi"}],"where":{"fieldFilter":{"field":{"fieldPath":"name"},"op":"EQUAL","value":{"stringValue":"Mai Anh"}}}}"""));
    }

    [Fact]
    public async Task An_old_profile_with_a_stored_password_loses_it_at_start_and_becomes_an_account_with_it_hashed()
    {
        var seed = TestServer.NewTempDirectory();
        // Two stored profiles with plain passwords whose emails differ only in case, so they
        // compete for one login address.
        await File.WriteAllTextAsync(Path.Combine(seed, "user-en.json"), """
            [{"id": "userold1", "fields": {"name": "Old Timer", "email": "Old@Example.com", "phone": "", "password": "plain old secret", "status_share": "1", "lang": "en"}},
             {"id": "userold2", "fields": {"name": "Same Mail", "email": "old@example.com", "password": "another secret 2"}}]
            """);
        await using var s = await TestServer.StartAsync(o => { o.SeedDirectory = seed; o.LoadSeed = true; });
        foreach (var id in new[] { "userold1", "userold2" })
        {
            using var mine = new HttpRequestMessage(HttpMethod.Get, TestServer.DocPath("user-en", id));
            // Read without a token; the password field must be gone from both profiles, including
            // the one that loses the address.
            Assert.Null(JsonNode.Parse(await (await s.Http.SendAsync(mine)).Content.ReadAsStringAsync())!["fields"]!["password"]);
        }
        var login = await Ok(s, "login", """{"email":"old@example.com","password":"plain old secret"}""");
        // The first entry in the seed gets the shared address, and its old plain password still
        // opens it.
        Assert.Equal("userold1", login["id"]!.GetValue<string>());
        // Stops the server first, so the dump reads a database that is no longer being written.
        await s.Host.StopAsync();
        var dump = Dump(Path.Combine(s.DataDirectory, "docstore.db"));
        Assert.DoesNotContain("plain old secret", dump);
        Assert.DoesNotContain("another secret 2", dump);
        Assert.DoesNotContain(login["token"]!.GetValue<string>(), dump);
    }

    [Fact]
    public async Task The_database_holds_no_password_token_or_reset_code()
    {
        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        var token = await Token(s, "email", "mai@example.com");
        await Ok(s, "requestReset", """{"email":"mai@example.com"}""");
        var code = CodeIn(await WaitForOutbox(s.DataDirectory, 1));
        await s.Host.StopAsync();
        var dump = Dump(Path.Combine(s.DataDirectory, "docstore.db"));
        // Finding the hash prefix also shows that the dump really contains account data; without
        // it the absence checks below could pass on an empty dump.
        Assert.Contains("pbkdf2-sha256$600000$", dump);
        Assert.DoesNotContain("correct horse", dump);
        Assert.DoesNotContain(token, dump);
        Assert.DoesNotContain(code, dump);
    }

    [Fact]
    public async Task A_hash_matches_only_its_password_and_concurrent_logins_leave_writes_going()
    {
        // Times a single hash. The five-second limit is loose on purpose of catching only a cost
        // that would make logins unusable on a slow machine.
        var watch = Stopwatch.StartNew();
        var hash = PasswordHash.Make("correct horse");
        var made = watch.Elapsed;
        Assert.True(PasswordHash.Matches("correct horse", hash));
        Assert.False(PasswordHash.Matches("correct hors", hash));
        // A stored value that is not in the hash format must count as no match and not throw.
        Assert.False(PasswordHash.Matches("correct horse", "plain text"));
        Assert.True(made < TimeSpan.FromSeconds(5), $"one hash took {made}");

        await using var s = await TestServer.StartAsync();
        await NewAccount(s);
        // ToList starts all four logins now; a lazy sequence would start them only at WhenAll,
        // after the write, and nothing would overlap.
        var logins = Enumerable.Range(0, 4).Select(_ => Token(s, "email", "mai@example.com")).ToList();
        // a document write goes through while the logins hash
        await s.PatchAsync("notes", "n1", """{"t":{"stringValue":"x"}}""");
        await Task.WhenAll(logins);
    }

    /// <summary>
    /// Returns the whole database as SQL text using the sqlite3 command-line tool, which must be on
    /// the PATH. Output is read to the end before waiting for exit, since a full pipe would
    /// otherwise block both processes. A non-zero exit code fails the test.
    /// </summary>
    internal static string Dump(string database)
    {
        var run = Process.Start(new ProcessStartInfo("sqlite3", [database, ".dump"]) { RedirectStandardOutput = true })!;
        var text = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
        return text;
    }

    /// <summary>
    /// Accepts exactly eight characters from 2-9 and A-Z after the label. A failed match leaves the
    /// group empty, so the length pattern does not hold and the mail text is put in the exception.
    /// </summary>
    internal static string CodeIn(string mail) => Regex.Match(mail, "Reset code: ([2-9A-Z]{8})").Groups[1].Value is { Length: 8 } code ? code : throw new Xunit.Sdk.XunitException("no code in:\n" + mail);

    /// <summary>
    /// Polls until the outbox holds at least count mails, up to 200 times with 50 ms between, about
    /// ten seconds, then throws. Count starts at 1 and picks the mail by age: 2 returns the second
    /// oldest. The recipient is put in front of the decoded body so tests can check both in one
    /// string.
    /// </summary>
    internal static async Task<string> WaitForOutbox(string dataDirectory, int count)
    {
        var outbox = Path.Combine(dataDirectory, "outbox");
        for (var i = 0; i < 200; i++)
        {
            if (Directory.Exists(outbox))
            {
                // Orders by write time, with the path deciding ties so the choice stays stable.
                var files = Directory.GetFiles(outbox, "*.eml").Select(f => (f, File.GetLastWriteTimeUtc(f))).OrderBy(f => f.Item2).ThenBy(f => f.f).ToList();
                if (files.Count >= count)
                {
                    var mail = MimeKit.MimeMessage.Load(files[count - 1].f);
                    return "To: " + mail.To + "\n" + mail.TextBody;
                }
            }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"no {count} mails in {outbox}");
    }

    /// <summary>A clock the test moves; starts at the real time.</summary>
    internal sealed class MovableClock : TimeProvider
    {
        /// <summary>
        /// Total of all moves so far, added to the real time; two moves of 16 minutes put the clock
        /// 32 minutes ahead.
        /// </summary>
        private TimeSpan _offset;
        public void Move(TimeSpan by) => _offset += by;
        /// <summary>
        /// Only the wall clock is shifted. Timers and timestamps taken from this provider keep
        /// running at real speed.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _offset;
    }
}
