/*
 * Plays account scenarios through the app's own windows, mostly against the embedded store, and
 * checks what the user reads, what the preferences and secrets keep and what the store holds. Most
 * tests start an app, open a box by clicking, fill its rows by node name, click its button, wait
 * for the loading box to go and then read the message. Messages stay open until they are
 * dismissed, so a test closes the old one before it waits for the next. Registering does not log
 * the user in, which is why a login follows it wherever one is needed.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Input;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using static Velmora.Tests.Support.AccountSteps;

namespace Velmora.Tests.Cloud;

/// <summary>Accounts as a user meets them: registering, logging in and out, editing, a forgotten password, other users' profiles.</summary>
public class AccountTests
{
    /// <summary>
    /// Waits for the first reply and closes whatever windows are open, so a test starts with an
    /// empty window stack and the reply with index 0 already there.
    /// </summary>
    private static TestApp Online()
    {
        var t = new TestApp(o => o.EmbeddedStore = true);
        t.WaitReplies(1);
        t.CloseWindows();
        return t;
    }

    /// <summary>
    /// Steps the app until an open window has this name, then returns the last one in the list, so
    /// a newer box wins over an older one of the same name. It returns at once if such a box is
    /// already open.
    /// </summary>
    private static Tamsel_Box Box(TestApp t, string name)
    {
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_Window.Any(w => !w.IsDestroyed && w.Name == name), 20), $"no {name} box: {string.Join(", ", t.Stack())}\n{t.Log}");
        return t.App.Tamsel.list_Window.Last(w => !w.IsDestroyed && w.Name == name).GetComponent<Tamsel_Box>()!;
    }

    /// <summary>
    /// Types into the named rows only. Rows left out keep what they hold, which the edit and the
    /// password reset tests rely on.
    /// </summary>
    private static void Fill(TestApp t, Tamsel_Box form, params (string row, string text)[] values)
    {
        foreach (var (row, text) in values) TypeInto(t, Row(form, row).inp_val, text);
    }

    /// <summary>
    /// Waits for a message window of any kind, so one left over from an earlier step would satisfy
    /// it at once. Call Dismiss before the next action whose message matters.
    /// </summary>
    private static string Message(TestApp t)
    {
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 20), "no message\n" + t.Log);
        return LastMessage(t);
    }

    private static void Dismiss(TestApp t)
    {
        foreach (var m in t.MessageWindows()) m.close();
    }

    /// <summary>
    /// Reads the profile from the store itself, not from the app's copy. Profiles are kept per
    /// language, so the language must be the one the account was registered in.
    /// </summary>
    private static string StoredProfile(TestApp t, string id, string lang = "en") =>
        t.Answer((done, fail) => t.App.Tamsel.server.Get_doc_by_path("user-" + lang, id, done, fail));

    [Fact]
    public void The_address_rows_location_button_takes_the_configured_place_into_the_profile()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; o.PlaceLatitude = 16.0544; o.PlaceLongitude = 108.2022; });
        t.WaitReplies(1);
        t.CloseWindows();
        ClickAccount(t);
        t.ClickNode(LoginWindow(t).Node.Find("btn_show_register")!);
        var form = Box(t, "register");
        t.ClickNode(form.Node.Find("btn_model_advanced")!);
        t.ClickNode(Row(form, "item_address").Node.Find("btn_location")!);
        // The place may arrive some steps after the click, so the test runs the app until the
        // latitude is filled.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.user.user_address.lat.Length > 0, 10), t.Log);
        Assert.Equal(("16.0544", "108.2022"), (t.App.Tamsel.user.user_address.lat, t.App.Tamsel.user.user_address.lon));
    }

    [Fact]
    public void A_user_registers_logs_in_by_email_and_by_phone_edits_and_logs_out()
    {
        using var t = Online();
        ClickAccount(t);
        t.ClickNode(LoginWindow(t).Node.Find("btn_show_register")!);
        var form = Box(t, "register");
        Assert.Equal("Register Account", form.txt_title.Text);
        // The double quotes and the apostrophe in the name must survive the trip to the store and
        // back; the account box is checked for the same text below.
        Fill(t, form, ("item_name", "Lan \"Lucky\" O'Hara"), ("item_email", "lan@example.com"), ("item_phone", "0901234567"),
            ("item_password", "correct horse"), ("item_rep_password", "correct horse"));
        t.ClickNode(form.Node.Find("btn_done")!);
        WaitLoading(t);
        Assert.Equal("Account registration is successful!", Message(t));
        Assert.True(form.is_closed);
        // A successful registration closes the form but leaves the user logged out.
        Assert.False(t.App.Tamsel.user.is_login);
        Dismiss(t);

        ClickAccount(t);
        // The second argument chooses the mode: true logs in by e-mail address, false by phone
        // number.
        LogIn(t, true, "lan@example.com", "correct horse");
        var box = Box(t, "acc_info");
        Assert.Equal("Lan \"Lucky\" O'Hara", Row(box, "info_name").txt_tip.Text);
        Assert.Equal(("lan@example.com", "0901234567"), (Row(box, "info_email").txt_tip.Text, Row(box, "info_phone").txt_tip.Text));
        var id = t.App.Tamsel.user.get_id_user_login();
        Assert.StartsWith("user", id);
        // After a login the id, the profile and the last used address are kept in the preferences,
        // while the token goes only to the secrets. The profile copy must not even hold a password
        // field.
        Assert.Equal(id, t.App.Platform.Preferences.GetString("id_user_login"));
        Assert.DoesNotContain("password", t.App.Platform.Preferences.GetString("data_user_login"));
        Assert.Equal("lan@example.com", t.App.Platform.Preferences.GetString("login_username_mail"));
        Assert.True(t.App.Tamsel.secrets.Get(Tamsel_User.TokenSecret)?.Length >= 40);
        // the after-login action of the Account button ran
        Assert.Equal("Lan \"Lucky\" O'Hara", t.App.Platform.Preferences.GetString("ten_user"));
        Assert.Same(t.App.Tamsel.user.icon_user_login_true, t.App.Tamsel.img_btn_login!.Image);

        // an edit leaves the password empty and keeps it
        t.ClickNode(box.Node.Find("btn_edit")!);
        var edit = Box(t, "acc_edit");
        Assert.Equal("Update account information", edit.txt_title.Text);
        Assert.Equal("lan@example.com", Row(edit, "item_email").get_val());
        Fill(t, edit, ("item_name", "Lan Tran"));
        t.ClickNode(edit.Node.Find("btn_done")!);
        WaitLoading(t);
        Assert.Equal("Successful account information update!", Message(t));
        Dismiss(t);
        Assert.Equal("Lan Tran", t.App.Tamsel.user.get_data_user_login("name"));
        // The id must outlive the edit, since the profile is looked up in the store by it on the
        // next line.
        Assert.Equal(id, t.App.Tamsel.user.get_data_user_login("user_id"));
        Assert.Contains("\"Lan Tran\"", StoredProfile(t, id));

        ClickAccount(t);
        t.ClickNode(Box(t, "acc_info").Node.Find("btn_logout")!);
        Assert.False(t.App.Tamsel.user.is_login);
        // The two values are joined, so one comparison with the empty string proves that both were
        // cleared.
        Assert.Equal("", t.App.Platform.Preferences.GetString("data_user_login") + t.App.Platform.Preferences.GetString("id_user_login"));
        Assert.Null(t.App.Tamsel.secrets.Get(Tamsel_User.TokenSecret));
        Assert.Same(t.App.Tamsel.user.icon_user_login_false, t.App.Tamsel.img_btn_login!.Image);

        ClickAccount(t);
        LogIn(t, false, "0901234567", "correct horse");
        // The logout emptied the local copy, so the edited name shown here must have come back
        // from the store.
        Assert.Equal("Lan Tran", Row(Box(t, "acc_info"), "info_name").txt_tip.Text);
        Assert.Equal(id, t.App.Tamsel.user.get_id_user_login());

        // neither the activity log nor the store's database, dumped, holds the password or the token
        var token = t.App.Tamsel.secrets.Get(Tamsel_User.TokenSecret)!;
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("correct horse", StringComparison.Ordinal) || l.Contains(token, StringComparison.Ordinal));
        // The app is shut down before another program opens its database file.
        t.App.Dispose();
        var dump = DumpOf(Path.Combine(t.DataFolder, "docstore", "docstore.db"));
        Assert.DoesNotContain("correct horse", dump);
        Assert.DoesNotContain(token, dump);
        // The presence of the password hash shows that the dump really holds account data; without
        // it the two absences above could pass on an empty dump.
        Assert.Contains("pbkdf2-sha256$600000$", dump);
    }

    /// <summary>
    /// Returns the whole database as SQL text. It needs the sqlite3 program on the search path. The
    /// output is read to its end before the wait, because a full pipe would block sqlite3 and the
    /// wait would then never return.
    /// </summary>
    internal static string DumpOf(string database)
    {
        var run = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sqlite3", [database, ".dump"]) { RedirectStandardOutput = true })!;
        var text = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
        return text;
    }

    /// <summary>
    /// Each case breaks one rule and keeps the others. Lengths are counted without outer spaces: "
    /// ab  " has six characters but counts as 2, below 3, and "  1234567  " has eleven but counts
    /// as 7, below 8. The repeated password is compared with its spaces, so one trailing space is a
    /// mismatch. The last case leaves both e-mail and phone empty.
    /// </summary>
    [Theory]
    [InlineData("  ab  ", "correct horse", "correct horse", "a@example.com", "The account name needs at least 3 characters.")]
    [InlineData("abc", "short77", "short77", "a@example.com", "The password needs at least 8 characters.")]
    [InlineData("abc", "  1234567  ", "  1234567  ", "a@example.com", "The password needs at least 8 characters.")]
    [InlineData("abc", "correct horse", "correct horse ", "a@example.com", "Re-enter the password does not match.")]
    [InlineData("abc", "LONG", "LONG", "a@example.com", "The password can have at most 1024 characters.")]
    [InlineData("abc", "correct horse", "correct horse", "", "Enter an e-mail address or a phone number to log in with.")]
    public void The_form_refuses_what_breaks_a_rule_keeps_its_values_and_asks_nothing(string name, string password, string repeat, string email, string said)
    {
        using var t = new TestApp();
        // An attribute argument must be a constant, so the word LONG stands for 10,000 characters
        // here. Both password fields get the same text, so that only the length rule is broken.
        if (password == "LONG") password = repeat = new string('x', 10_000);
        var form = t.App.Tamsel.user.Edit_or_add_by_data(null);
        Fill(t, form, ("item_name", name), ("item_email", email), ("item_password", password), ("item_rep_password", repeat));
        t.ClickNode(form.Node.Find("btn_done")!);
        Assert.Equal(said, LastMessage(t));
        // No loading box means the form refused the input itself, before any request began.
        Assert.Null(t.App.Tamsel.loading);
        Assert.False(form.is_closed);
        Assert.Equal(password, Row(form, "item_password").get_val());
    }

    [Fact]
    public void Quotes_and_control_characters_in_every_field_reach_the_store_as_quotes_and_nothing()
    {
        using var t = Online();
        // Control characters are put into the fields as data, since they could not all be typed.
        // An escape takes exactly four hex digits, so the phone is 090, the character U+0002, then
        // 1234.
        var odd = new JsonObject
        {
            ["name"] = "Bé \"Út\" O'Neil\u0007\t<b>", ["email"] = "q\"o'x\u0001@example.com", ["phone"] = "090\u00021234", ["sex"] = "1\u0000",
            ["status_share"] = "\"1\"", ["avatar"] = "files/avatars/a\"b\u001b.png",
            ["address"] = new JsonObject { ["name"] = "12 \"Tide\"\r\nLane", ["lat"] = "1", ["lon"] = "2" },
        };
        var form = t.App.Tamsel.user.Edit_or_add_by_data(odd);
        Fill(t, form, ("item_password", "pass \"word\" '1'"), ("item_rep_password", "pass \"word\" '1'"));
        t.ClickNode(form.Node.Find("btn_done")!);
        WaitLoading(t);
        Assert.Equal("Account registration is successful!", Message(t));
        Dismiss(t);
        ClickAccount(t);
        // Logging in with the address without its control character shows that the cleaned form is
        // what the store registered.
        LogIn(t, true, "q\"o'x@example.com", "pass \"word\" '1'");
        var user = t.App.Tamsel.user;
        // Control characters vanish and the quotes stay: the phone becomes 0901234, and the bell
        // and tab in the name leave a single space before <b>. The sharing value was a 1 inside
        // quotes, which is not a plain 1, and comes out as 0.
        Assert.Equal(("Bé \"Út\" O'Neil <b>", "0901234", "1", "0", "files/avatars/a\"b.png"),
            (user.get_data_user_login("name"), user.get_data_user_login("phone"), user.get_data_user_login("sex"), user.get_data_user_login("status_share"), user.get_data_user_login("avatar")));
    }

    [Fact]
    public void Registration_refusals_of_the_store_are_said_in_words_and_a_duplicate_email_is_one_whatever_its_case()
    {
        using var t = Online();
        // This account is registered under "vi", while the form below registers under "en", so the
        // duplicate must be found across languages as well as across letter case.
        Register(t, "Mai Anh", "mai@example.com", "", "correct horse", lang: "vi");
        var form = t.App.Tamsel.user.Edit_or_add_by_data(null);
        Fill(t, form, ("item_name", "Someone"), ("item_email", "MAI@Example.com"), ("item_password", "correct horse"), ("item_rep_password", "correct horse"));
        t.ClickNode(form.Node.Find("btn_done")!);
        WaitLoading(t);
        Assert.Equal("Another account already uses this e-mail address.", Message(t));
        Assert.False(form.is_closed);
    }

    [Fact]
    public void The_password_is_reset_with_the_code_the_store_mailed()
    {
        using var t = Online();
        Register(t, "Mai Anh", "mai@example.com", "5550101", "correct horse");
        ClickAccount(t);
        t.ClickNode(LoginWindow(t).Node.Find("btn_show_lost_password")!);
        var forgot = Box(t, "forgot_password");
        // The account is named by its phone number, yet the code goes to the e-mail address
        // registered with it.
        Fill(t, forgot, ("item_phone", "5550101"));
        t.ClickNode(forgot.Node.Find("item_done")!);
        WaitLoading(t);
        // The wording is conditional, so it does not tell whether the account exists.
        Assert.Equal("If this account exists, a reset code was sent to its e-mail address.", Message(t));
        Dismiss(t);

        var outbox = Path.Combine(t.DataFolder, "docstore", "outbox");
        // the store moves a mail into the outbox only once it is written whole
        Assert.True(t.Runner.RunUntil(() => Directory.Exists(outbox) && Directory.GetFiles(outbox, "*.eml").Length == 1, 20), t.Log);
        var mail = File.ReadAllText(Directory.GetFiles(outbox, "*.eml")[0]);
        Assert.Contains("mai@example.com", mail);
        // The code is eight characters from 2 to 9 and A to Z. It is taken from the mail because
        // the app must not show it in its activity log, as the next line checks.
        var code = Regex.Match(mail, "Reset code: ([2-9A-Z]{8})").Groups[1].Value;
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains(code, StringComparison.Ordinal));

        var reset = Box(t, "reset_password");
        // This code has the right length but contains a 1, which real codes leave out, so it can
        // never match by chance.
        Fill(t, reset, ("item_code", "WRONG123"), ("item_password", "battery staple"), ("item_rep_password", "battery staple"));
        t.ClickNode(reset.Node.Find("item_done")!);
        WaitLoading(t);
        Assert.Equal("The code is wrong, used or expired.", Message(t));
        Dismiss(t);
        // Only the code is typed again: the refused attempt left the box open with both password
        // rows filled.
        Fill(t, reset, ("item_code", code));
        t.ClickNode(reset.Node.Find("item_done")!);
        WaitLoading(t);
        Assert.Equal("Your password was changed. Log in with the new one.", Message(t));
        Dismiss(t);

        ClickAccount(t);
        LogIn(t, true, "mai@example.com", "correct horse");
        Assert.Equal("This account information is not in the system!", Message(t));
        Dismiss(t);
        // The login window is still open after the refusal, so the new password is tried without
        // clicking the account button again.
        LogIn(t, true, "mai@example.com", "battery staple");
        Assert.True(t.App.Tamsel.user.is_login, t.Log);
    }

    [Fact]
    public void The_author_of_a_seeded_reply_opens_from_the_reply_and_another_users_hidden_contact_data_stays_hidden()
    {
        using var t = Online();
        // Index 0 is the first reply, which Online has already waited for; its record names the
        // author whose profile is opened below.
        var record = t.ReplyRecord(0);
        Assert.Equal("velmora", JsonText.Of(record["user"]?["id"]));
        t.ClickNode(t.Find("obj_btn_info_chat"));
        t.TopBox().items().Single(i => i.Node.Name == "item_user").click();
        WaitLoading(t);
        var box = Box(t, "acc_info");
        Assert.Equal("Velmora", Row(box, "info_name").txt_tip.Text);
        Assert.Equal("files/avatars/velmora.png", Row(box, "info_avatar").txt_tip.Text);
        // This profile is not the logged-in user's own, so the box offers no logout.
        Assert.Null(box.Node.Find("btn_logout"));

        // A share value of "1" means the contact data is not shared.
        var hidden = Register(t, "Quiet One", "quiet@example.com", "5550199", "correct horse", share: "1");
        t.App.Tamsel.user.show_user_by_id(hidden, "en");
        WaitLoading(t);
        box = Box(t, "acc_info");
        Assert.Equal("Quiet One", Row(box, "info_name").txt_tip.Text);
        // The e-mail, phone and address rows must be missing altogether, not just empty.
        Assert.DoesNotContain(box.items(), i => i.Node.Name is "info_email" or "info_phone" or "info_address");

        t.App.Tamsel.user.show_user_by_id("user-nobody", "en");
        WaitLoading(t);
        Assert.Equal("Account not found", Message(t));
    }

    [Fact]
    public void A_profile_without_a_name_ends_only_a_login_that_is_its_own()
    {
        using var t = new TestApp();
        var user = t.App.Tamsel.user;
        // Sets the login directly, with no store behind it. What follows must therefore work from
        // this local data alone.
        user.set_data_user_login(new JsonObject { ["user_id"] = "user1", ["id"] = "user1", ["name"] = "Mai" });
        // The profile belongs to user2 while user1 is logged in, so the missing name gives a
        // message and no box but leaves the login alone.
        Assert.Null(user.Show_info_user_by_data(new JsonObject { ["id"] = "user2", ["email"] = "x@example.com" }));
        Assert.Equal("Account not found", LastMessage(t));
        Assert.True(user.is_login);
        Dismiss(t);

        var shown = new List<string>();
        // The logged-in user's own id is answered from the local data. The callback has run by the
        // next line, with no step of the app between them and no loading box.
        user.show_user_by_id("user1", "vi", d => shown.Add(JsonText.Of(d["name"])));
        Assert.Equal(new[] { "Mai" }, shown);
        Assert.Null(t.App.Tamsel.loading);

        // Now the nameless profile carries the id of the logged-in user, so the login is ended and
        // the stored id cleared.
        Assert.Null(user.Show_info_user_by_data(new JsonObject { ["user_id"] = "user1", ["email"] = "x@example.com" }));
        Assert.False(user.is_login);
        Assert.Equal("", t.App.Platform.Preferences.GetString("id_user_login"));
    }

    [Fact]
    public void A_store_without_the_accounts_endpoint_is_said_as_such()
    {
        // Paths with "accounts:" get a 404 and all others an empty list, so the store looks
        // reachable and lacks only its accounts. Each body is two bytes long, as its
        // Content-Length says. The server is declared before the app and is therefore disposed
        // after it.
        using var store = new RawHttpServer(r => r.Path.Contains("accounts:", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}")
            : System.Text.Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n[]"));
        using var t = new TestApp(o => o.StoreBaseAddress = store.Address);
        t.CloseWindows();
        t.App.Tamsel.user.show_window_login(null);
        LogIn(t, true, "mai@example.com", "correct horse");
        // The message must differ from the one for a wrong password, which would send the user
        // looking for a typing mistake.
        Assert.Equal("This store does not keep accounts. Ask its operator to update it.", Message(t));
        Assert.False(t.App.Tamsel.user.is_login);
    }

    /// <summary>
    /// The first value is broken JSON. The other two parse well but are an array and a string, so
    /// checking for a parse error alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void Stored_login_data_that_is_no_json_object_means_nobody_is_logged_in(string stored)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The app is created without being started, so the bad data is in the preferences
            // before the start reads them. The inner block disposes the app before the folder is
            // deleted.
            using (var t = new TestApp(dataFolder: folder, start: false))
            {
                t.App.Platform.Preferences.SetString("data_user_login", stored);
                t.App.Platform.Preferences.SetString("id_user_login", "user1");
                t.App.Start();
                Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
                Assert.False(t.App.Tamsel.user.is_login);
                Assert.Equal("", t.App.Tamsel.user.get_data_user_login("name"));
                Assert.Contains(t.App.Tamsel.list_log, l => l.Contains("stored login data could not be read", StringComparison.Ordinal));
                Assert.Same(t.App.Tamsel.user.icon_user_login_false, t.App.Tamsel.img_btn_login!.Image);
                t.CloseWindows();
                ClickAccount(t);
                // With nobody logged in, the account button opens the login window and not the
                // account box.
                Assert.NotNull(LoginWindow(t));
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_login_window_fills_the_last_name_of_each_mode_tabs_between_fields_and_says_a_wrong_password()
    {
        using var t = Online();
        Register(t, "Mai Anh", "mai@example.com", "5550101", "correct horse");
        // The last used names are written straight into the preferences, because registering alone
        // is no login.
        t.App.Platform.Preferences.SetString("login_username_mail", "mai@example.com");
        t.App.Platform.Preferences.SetString("login_username_phone", "5550101");
        ClickAccount(t);
        var w = LoginWindow(t);
        // The window opens in phone mode with the last phone number; switching the mode swaps the
        // title, the text and the content type together.
        Assert.Equal(("Phone", "5550101"), (w.login_username_title.Text, w.inp_login_username.Text));
        t.ClickNode(w.Node.Find("btn_change_mode_login")!);
        Assert.Equal(("Email", "mai@example.com"), (w.login_username_title.Text, w.inp_login_username.Text));
        Assert.Equal(Engine.UI.ContentType.EmailAddress, w.inp_login_username.ContentType);
        t.ClickNode(w.inp_login_username.Node);
        t.Runner.Press(Key.Tab);
        Assert.True(w.inp_login_password.Focused);
        t.Runner.Type("wrong horse");
        // Enter in the password field sends the login, with no click on a button.
        t.Runner.Press(Key.Enter);
        WaitLoading(t);
        Assert.Equal("This account information is not in the system!", Message(t));
        Assert.False(w.is_closed);
    }

    [Fact]
    public void The_avatar_grid_filters_by_kind_and_a_chosen_avatar_goes_into_the_form()
    {
        using var t = Online();
        var form = t.App.Tamsel.user.Edit_or_add_by_data(null);
        t.ClickNode(form.Node.Find("btn_avatar_list")!);
        var grid = Box(t, "list_avatar");
        Assert.True(grid.items().Count() >= 12);
        t.ClickNode(grid.Node.Find("btn_avatar_girl")!);
        // Fetches the grid again after the filter click, so the count is taken from the newest
        // open one.
        grid = Box(t, "list_avatar");
        Assert.Equal(6, grid.items().Count());
        Assert.Contains(t.App.Tamsel.list_log, l => l == "act_get_list_avatar_by_query (girl)");
        // Choosing an avatar closes the grid and writes its path into the form's avatar row.
        grid.items().First().click();
        Assert.True(grid.is_closed);
        Assert.Matches("^files/avatars/avatar_girl_0[1-6].png$", Row(form, "item_avatar").get_val());
        // asked once: the kept answer builds the list again
        Assert.Equal(t.App.Platform.Preferences.GetString("s_data_json_avatar_offline"), t.App.Tamsel.user.s_data_json_avatar_offline);
    }

    [Fact]
    public void The_form_shows_the_address_and_sharing_rows_only_in_advanced_mode()
    {
        using var t = new TestApp();
        var form = t.App.Tamsel.user.Edit_or_add_by_data(null);
        // All nine rows exist in this order in either mode. The simple mode only hides the address
        // and sharing rows, which is why 7 are shown at first, 9 after switching and 7 again at
        // the end.
        Assert.Equal(new[] { "item_avatar", "item_name", "item_email", "item_sex", "item_phone", "item_address", "user_info_status", "item_password", "item_rep_password" },
            form.items().Select(i => i.Node.Name));
        // Reads the rows anew on each call, so it follows the mode switches.
        string[] Shown() => form.items().Where(i => i.Node.ActiveSelf).Select(i => i.Node.Name).ToArray();
        Assert.DoesNotContain("item_address", Shown());
        t.ClickNode(form.Node.Find("btn_model_advanced")!);
        Assert.Equal(9, Shown().Length);
        Assert.Equal(new[] { "Share information", "Do not share information" }, Row(form, "user_info_status").dropdown_val.Options);
        t.ClickNode(form.Node.Find("btn_location")!);
        // no place is set and no geolocation service: the location service says how to set one
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 5), t.Log);
        Assert.StartsWith("This computer has no location sensor.", LastMessage(t), StringComparison.Ordinal);
        Dismiss(t);
        t.ClickNode(form.Node.Find("btn_model_nomal")!);
        Assert.Equal(7, Shown().Length);
    }

    [Fact]
    public void The_settings_row_offers_login_register_and_reset_and_then_the_account()
    {
        using var t = Online();
        var settings = t.App.Tamsel.Create_Box("Settings");
        var row = settings.create_item("setting_login");
        var user = t.App.Tamsel.user;
        // The account code fills a row it is handed, so the row is assigned before the refresh is
        // asked for.
        user.user_login_item_setting = row;
        user.check_and_show_item_login_setting();
        // Logged out, the row reads Login and carries two extra buttons; after the login below it
        // has none.
        Assert.Equal(("Login", 2), (row.txt_name.Text, row.area_all_btn_extension.Children.Count(c => !c.IsDestroyed)));
        row.click();
        Assert.NotNull(LoginWindow(t));
        // The argument registers the account before LogIn itself runs, so the account exists by
        // the time the open login window is used.
        LogIn(t, true, RegisterAndName(t), "correct horse");
        Assert.True(user.is_login, t.Log);
        t.Runner.Step();
        Assert.Equal(("Account Information", "Click this button to update account information", 0),
            (row.txt_name.Text, row.txt_tip.Text, row.area_all_btn_extension.Children.Count(c => !c.IsDestroyed)));
        Assert.Same(user.icon_user_login_true, row.img_icon.Image);
    }

    [Fact]
    public void A_new_avatar_replaces_the_kept_picture_and_a_logout_leaves_no_picture_to_the_next_user()
    {
        using var t = Online();
        var prefs = t.App.Platform.Preferences;
        var user = t.App.Tamsel.user;
        // The first account has an avatar and the second is registered without naming one, so any
        // picture the second shows would be left over from the first.
        Register(t, "Mai Anh", "mai@example.com", "", "correct horse", avatar: "files/avatars/avatar_girl_01.png");
        Register(t, "Bao Long", "bao@example.com", "", "correct horse");
        ClickAccount(t);
        LogIn(t, true, "mai@example.com", "correct horse");
        var id = user.get_id_user_login();
        // The picture comes some time after the login and is kept under two keys, one for the
        // current user and one with the user's id. Both must be filled before the old value is
        // remembered for comparison.
        Assert.True(t.Runner.RunUntil(() => PictureKeys.Read(prefs, "tamsel_user_avatar").Length > 0 && PictureKeys.Read(prefs, "avatar_user_" + id).Length > 0, 20), t.Log);
        var before = PictureKeys.Read(prefs, "avatar_user_" + id);

        t.ClickNode(Box(t, "acc_info").Node.Find("btn_edit")!);
        var edit = Box(t, "acc_edit");
        t.ClickNode(edit.Node.Find("btn_avatar_list")!);
        t.ClickNode(Box(t, "list_avatar").Node.Find("btn_avatar_boy")!);
        Box(t, "list_avatar").items().First().click();
        var chosen = Row(edit, "item_avatar").get_val();
        Assert.Matches("^files/avatars/avatar_boy_0[1-6].png$", chosen);
        t.ClickNode(edit.Node.Find("btn_done")!);
        WaitLoading(t);
        Assert.Equal("Successful account information update!", Message(t));
        Dismiss(t);
        ClickAccount(t);
        Assert.Equal(chosen, Row(Box(t, "acc_info"), "info_avatar").txt_tip.Text);
        // Waits for a value that is neither empty nor the old one, so a key that was only cleared
        // does not pass for a new picture.
        Assert.True(t.Runner.RunUntil(() => PictureKeys.Read(prefs, "avatar_user_" + id) is { Length: > 0 } now && now != before, 20), "the account box kept the old avatar\n" + t.Log);

        t.ClickNode(Box(t, "acc_info").Node.Find("btn_logout")!);
        Assert.Equal("", PictureKeys.Read(prefs, "tamsel_user_avatar"));
        ClickAccount(t);
        LogIn(t, true, "bao@example.com", "correct horse");
        Assert.True(user.is_login, t.Log);
        // The account button shows the plain logged-in icon, not the picture of the user who
        // logged out.
        Assert.Same(user.icon_user_login_true, t.App.Tamsel.img_btn_login!.Image);
    }

    [Fact]
    public void A_login_from_the_settings_row_shows_the_account_in_front_and_the_row_takes_the_avatar_once_it_has_come()
    {
        using var t = Online();
        var user = t.App.Tamsel.user;
        Register(t, "Mai Anh", "mai@example.com", "", "correct horse", avatar: "files/avatars/avatar_girl_01.png");
        var settings = Velmora.Tests.Settings.SettingsKit.OpenFromHome(t);
        Velmora.Tests.Settings.SettingsKit.Tap(t, Velmora.Tests.Settings.SettingsKit.Row(settings, "setting_login").Node);
        LogIn(t, true, "mai@example.com", "correct horse");
        Assert.True(user.is_login, t.Log);
        Assert.True(t.Runner.RunUntil(() => PictureKeys.Read(t.App.Platform.Preferences, "tamsel_user_avatar").Length > 0, 20), t.Log);
        t.Runner.Step(2);
        // the login's account box stays in front of the settings box the login rebuilt
        Assert.Equal(new[] { "Box Setting", "acc_info" }, t.Stack());
        // the row of the box the login rebuilt, which was made before the picture came
        var row = Velmora.Tests.Settings.SettingsKit.Row(t.Host().box_setting!, "setting_login");
        // The row no longer has the plain logged-in icon, so the avatar has replaced it, and the
        // white tint goes with the picture.
        Assert.NotSame(user.icon_user_login_true, row.img_icon.Image);
        Assert.Equal(Engine.UI.Color4.White, row.img_icon.Tint);
    }

    /// <summary>
    /// Registers an account and returns its address, so that it can stand as an argument of LogIn.
    /// </summary>
    private static string RegisterAndName(TestApp t)
    {
        Register(t, "Mai Anh", "mai@example.com", "", "correct horse");
        return "mai@example.com";
    }

    [Fact]
    public void An_edit_after_the_login_was_ended_elsewhere_asks_for_a_new_login()
    {
        using var t = Online();
        Register(t, "Mai Anh", "mai@example.com", "", "correct horse");
        ClickAccount(t);
        LogIn(t, true, "mai@example.com", "correct horse");
        // the token the store gave is gone (a reset on another device ends every login)
        t.App.Tamsel.secrets.Set(Tamsel_User.TokenSecret, "ended");
        t.ClickNode(Box(t, "acc_info").Node.Find("btn_edit")!);
        var edit = Box(t, "acc_edit");
        t.ClickNode(edit.Node.Find("btn_done")!);
        WaitLoading(t);
        // The edit form opens from local data, so the ended login only shows when the change is
        // sent. The refusal must then log the app out as well.
        Assert.Equal("Your login has ended. Please log in again.", Message(t));
        Assert.False(t.App.Tamsel.user.is_login);
    }
}
