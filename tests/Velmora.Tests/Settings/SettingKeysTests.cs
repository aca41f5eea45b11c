/*
 * Types service keys into the settings rows of a running app and follows each key to the places it
 * may or may not reach. A key should arrive in the secret store and, for the AI services, in the
 * object that uses it, while the row shows a mask and the log and the preferences database stay
 * free of it. Secrets are written in the background, so WhenWritten is awaited before the file is
 * read. The failing cases use a spoiled secrets.json or a keyring that stops accepting writes, and
 * expect a message while the key goes on working for the run.
 */
using Engine.Audio;
using Engine.Backends;
using Engine.Core;
using Engine.Platform;
using Engine.Speech;
using Velmora.app;
using Velmora.framework.ui;
using Velmora.Tests.Ai;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;
using static Velmora.Tests.Ai.AiStandIn;
using static Velmora.Tests.Settings.SettingsKit;

namespace Velmora.Tests.Settings;

/// <summary>The user's service keys typed into their rows: kept as secrets only, shown masked, and said when they cannot be kept.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SettingKeysTests
{
    /// <summary>
    /// Looks for leaks in the raw database bytes, side files included. Latin-1 maps every byte to
    /// one character, so an ASCII key is found even amid binary data. The preferences are disposed
    /// here, so this must be the last use of them in a test.
    /// </summary>
    private static string PreferenceBytes(TestApp t)
    {
        t.App.Platform.Preferences.Dispose(); // flushes the database files so that every byte is on disk
        return string.Concat(Directory.GetFiles(t.DataFolder, "preferences.db*").Select(f => File.ReadAllText(f, System.Text.Encoding.Latin1)));
    }

    [Fact]
    public async Task A_key_typed_into_its_row_is_sent_kept_in_the_secrets_file_shown_masked_and_erased_with_all_data()
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Keyed answer.")));
        // A key from the configuration is present from the start, so the request further down
        // shows that the typed key takes precedence over it.
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIKeys = "sk-configured");
        var box = OpenFromHome(t);
        Tap(t, Row(box, "item_gpt").Node);
        var window = Input(t);
        Assert.Equal("Window Key", window.Node.Name);
        Assert.True(window.inp_text.Masked);
        // The blanks around the key are dropped before it is stored; the comparisons below use the
        // bare key.
        Answer(t, "  sk-proj-typed-ABCD9876 ");
        Assert.Equal("••••9876", Row(box, "item_gpt").txt_val.Text);
        Assert.Equal("sk-proj-typed-ABCD9876", t.Host().secrets.Get("key_api_ai_gpt"));

        // opened again, the window never holds the stored key
        Tap(t, Row(box, "item_gpt").Node);
        Assert.Equal("", Input(t).inp_text.Text);
        // Cancelling the empty window keeps the key, whereas confirming an empty answer would
        // remove it.
        t.ClickNode(Input(t).btn_cancel.Node);
        Assert.Equal("sk-proj-typed-ABCD9876", t.Host().secrets.Get("key_api_ai_gpt"));

        t.Key(Engine.Input.Key.Escape);
        t.Key(Engine.Input.Key.Escape);
        t.Say("use my key");
        t.WaitReplies(2);
        Assert.Equal("Bearer sk-proj-typed-ABCD9876", Assert.Single(gpt.Requests).Header("Authorization"));

        // The store answers from memory before the file is written, so reading the file without
        // this wait could miss the key; the time limit turns a stuck write into a failure.
        await t.Host().secrets.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Contains("sk-proj-typed-ABCD9876", File.ReadAllText(Path.Combine(t.DataFolder, "secrets.json")));
        Assert.DoesNotContain(t.Host().list_log, l => l.Contains("ABCD9876") || l.Contains("sk-configured"));

        // Changes a plain preference as well, so that its return to the accent colour shows the
        // erasing reached more than the secrets.
        t.App.App.setting.act_select_color(new Engine.UI.Color4(200, 30, 90));
        t.Host().Delete_all_data();
        t.Runner.Advance(0.5);
        t.Runner.Click(t.Host().list_Window[^1].Find("btn_msg_0")!);
        // Counted after the confirming click, so a further reply can only come from the app
        // greeting anew once it has restarted.
        int replies = t.Replies.Count;
        t.Runner.Advance(2.5);
        Assert.True(t.Runner.RunUntil(() => t.Replies.Count > replies, 10), "the app did not start again\n" + t.Log);
        await t.Host().secrets.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(t.Host().secrets.Get("key_api_ai_gpt"));
        // Erasing all data removes the file itself, not just the entry in it.
        Assert.False(File.Exists(Path.Combine(t.DataFolder, "secrets.json")));
        Assert.Equal(UiKit.Accent, t.Host().color_highlight); // erased with the rest
        Assert.DoesNotContain("ABCD9876", PreferenceBytes(t));
    }

    [Theory]
    [InlineData("item_gpt", "key_api_ai_gpt")]
    [InlineData("item_gemini_api_key", "key_api_ai_gemini")]
    [InlineData("weather_key", Setting.secret_weather_key)]
    public async Task Each_key_row_keeps_its_secret_and_an_empty_answer_removes_it(string row, string secret)
    {
        using var t = Start();
        WaitSecrets(t);
        int changed = 0;
        // Counts the notices to the weather side: saving and removing give 2 for the weather row,
        // and the AI rows must give 0.
        t.App.App.setting.weather_key_changed = () => changed++;
        var box = OpenFromHome(t);
        Tap(t, Row(box, row).Node);
        Answer(t, "k-1234567890-WXYZ");
        Assert.Equal("k-1234567890-WXYZ", t.Host().secrets.Get(secret));
        Assert.Equal("••••WXYZ", Row(box, row).txt_val.Text);
        // The preferences must hold nothing under the secret's name either.
        Assert.Equal("", t.App.Platform.Preferences.GetString(secret));

        Tap(t, Row(box, row).Node);
        Answer(t, "");
        // A removed key reads as null, not as an empty string.
        Assert.Null(t.Host().secrets.Get(secret));
        Assert.Equal("", Row(box, row).txt_val.Text);
        Assert.Equal(secret == Setting.secret_weather_key ? 2 : 0, changed);
        await t.Host().secrets.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        // Reading also requires the file to exist: removing a single key leaves it in place,
        // unlike erasing all data.
        Assert.DoesNotContain("WXYZ", File.ReadAllText(Path.Combine(t.DataFolder, "secrets.json")));
        Assert.DoesNotContain("WXYZ", PreferenceBytes(t));
    }

    /// <summary>
    /// A short key gives nothing away: "short123", with 8 characters, shows only dots, while the 13
    /// of "sk-0123456789" show the last four. No key gives an empty text, so dots always mean that
    /// one is set.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("k", "••••")]
    [InlineData("short123", "••••")]
    [InlineData("sk-0123456789", "••••6789")]
    public void A_row_shows_at_most_the_last_four_characters_of_a_key(string key, string shown) =>
        Assert.Equal(shown, Setting.masked_key(key));

    [SkippableTheory]
    [InlineData("damaged")]
    [InlineData("unreadable")]
    [InlineData("folder")]
    public void A_secrets_file_that_cannot_be_used_is_said_when_a_key_is_saved_and_the_key_still_works_for_the_run(string how)
    {
        Skip.If(how == "unreadable" && Environment.UserName == "root", "root reads every file; the file cannot be made unreadable");
        // The folder is made and spoiled before the app starts, because the secrets are read
        // during start-up; the random name keeps runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-badsecrets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "secrets.json");
        switch (how)
        {
            // JSON cut off inside a string, so it can be read but not parsed.
            case "damaged": File.WriteAllText(file, "{\"key_api_ai_gpt\": \"sk-old"); break;
            // Valid JSON with every permission bit removed, so opening it fails.
            case "unreadable": File.WriteAllText(file, "{}"); File.SetUnixFileMode(file, UnixFileMode.None); break;
            // A directory takes the file's name, so it can be neither read nor written as a file.
            case "folder": Directory.CreateDirectory(file); break;
        }
        try
        {
            using var t = Start(folder: folder);
            WaitSecrets(t);
            var box = OpenFromHome(t);
            Tap(t, Row(box, "item_gpt").Node);
            Answer(t, "sk-for-this-run-1234");
            Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), "nothing was said\n" + t.Log);
            var said = t.MessageWindows()[^1];
            // Either title is accepted, since the three kinds of damage need not fail at the same
            // point; the file must be named in both cases.
            Assert.Contains(said.msg_title.Text, new[] { "The key is used until the app closes", "Your key could not be saved" });
            Assert.Contains("secrets.json", said.msg_txt.Text);
            Assert.DoesNotContain("sk-for-this-run", said.msg_txt.Text);
            // The key has reached the service object although it could not be stored.
            Assert.Equal("sk-for-this-run-1234", t.App.App.open_AI.key_api);
            Assert.DoesNotContain(t.Host().list_log, l => l.Contains("sk-for-this-run"));
            if (how == "damaged") Assert.Equal("{\"key_api_ai_gpt\": \"sk-old", File.ReadAllText(file)); // what could not be read is not overwritten
        }
        finally
        {
            // The app is already disposed here, as its scope is the try block. File.Exists is
            // false for a directory, so the "folder" case skips the permission change.
            if (File.Exists(file)) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // A folder that cannot be deleted is left behind rather than hiding the test's own
            // result; only IOException is swallowed.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_keyring_that_goes_away_is_said_when_a_key_cannot_be_written_and_the_key_is_used_for_the_run()
    {
        var keyring = new VanishingKeyring();
        using var t = new TestApp(o => o.SecretStore = SecretStoreKind.Keyring, devices: new KeyringDevices(keyring));
        WaitSecrets(t);
        // Makes sure the keyring is really in use; with the file store the failing write below
        // would never be reached.
        Assert.Equal("a test keyring", t.Host().secrets.StoreName);
        var box = OpenFromHome(t);
        // Set only after start-up, so the store opens normally and the first write is what fails.
        keyring.gone = true;
        Tap(t, Row(box, "item_gemini_api_key").Node);
        Answer(t, "AIza-kept-for-now-5678");
        Assert.True(t.Runner.RunUntil(() => t.MessageWindows().Count > 0, 10), "nothing was said\n" + t.Log);
        var said = t.MessageWindows()[^1];
        Assert.Equal("Your key could not be saved", said.msg_title.Text);
        // The text of the exception thrown by Write reaches the user in the message.
        Assert.Contains("the keyring is locked or gone", said.msg_txt.Text);
        Assert.Equal("AIza-kept-for-now-5678", t.App.App.gemini_AI.key_api);
        Assert.Equal("••••5678", Row(box, "item_gemini_api_key").txt_val.Text);
        Assert.DoesNotContain(t.Host().list_log, l => l.Contains("AIza-kept"));
    }

    /// <summary>A keyring that answers at start and then goes away, as one does when the session locks it.</summary>
    private sealed class VanishingKeyring : ISecretBackend
    {
        /// <summary>
        /// The store may write on another thread than the one that sets this, and volatile makes
        /// the change visible there.
        /// </summary>
        public volatile bool gone;
        public string Name => "a test keyring";
        /// <summary>
        /// Starts out empty and does not look at gone, so reading succeeds at any time; only Write
        /// and Delete fail.
        /// </summary>
        public IReadOnlyDictionary<string, string> ReadAll() => new Dictionary<string, string>();
        public void Write(string name, string value) { if (gone) throw new IOException("the keyring is locked or gone"); }
        public void Delete(string name) { if (gone) throw new IOException("the keyring is locked or gone"); }
        public void Clear() { }
    }

    /// <summary>
    /// Headless devices with one exception: everything is passed on to _headless except
    /// OpenKeyring, which hands out the keyring given by the test.
    /// </summary>
    private sealed class KeyringDevices(ISecretBackend keyring) : IDeviceServices
    {
        private readonly HeadlessDeviceServices _headless = new();
        public IAudioSink CreateSoundSink(Action<string> report) => _headless.CreateSoundSink(report);
        public ITextToSpeech CreateTextToSpeech(MainThreadQueue main, IAudioSink voice, Action<string> report, string engine) => _headless.CreateTextToSpeech(main, voice, report, engine);
        public IMicrophone CreateMicrophone(string setting) => _headless.CreateMicrophone(setting);
        public IPhraseRecogniser? CreateOfflineRecogniser(Action<string> diagnostic) => _headless.CreateOfflineRecogniser(diagnostic);

        /// <summary>
        /// Returns the same keyring whatever application and profile are asked for; the reason
        /// stays empty because there is no failure to explain.
        /// </summary>
        public ISecretBackend? OpenKeyring(string application, string profile, out string reason)
        {
            reason = "";
            return keyring;
        }

        public void Dispose() => _headless.Dispose();
    }
}
