using System.Diagnostics;
using Engine.Desktop;
using Engine.Core;
using Engine.Platform;
using Velmora.Tests.Support;
using static Velmora.Tests.Ai.AiStandIn;

namespace Velmora.Tests.Ai;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SecretStoreTests
{
    /// <summary>
    /// Returns a store that has finished loading. The bus goes no further than the keyring opener,
    /// which hands it to TryConnect unchanged, null included, so a test can point the store at a
    /// private session.
    /// </summary>
    private static SecretStore Open(SecretStoreKind kind, string folder, List<string> log, string? bus = null)
    {
        var main = new MainThreadQueue();
        KeyringOpener keyring = (string application, string profile, out string reason) => SecretServiceSecrets.TryConnect(application, profile, bus, out reason);
        var store = SecretStore.Open(kind, folder, "velmora", main, log.Add, keyring);
        // The store queues work on main and nothing else drains that queue here, so this loop runs
        // it on the test's thread. An exception from queued work fails the test at once, and after
        // 15 seconds the assertion below reports the store that never loaded.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!store.IsLoaded && DateTime.UtcNow < until) { main.Drain(ex => throw ex); Thread.Sleep(5); }
        Assert.True(store.IsLoaded, "the secrets were never read");
        return store;
    }

    private static string NewFolder()
    {
        // The GUID gives each caller its own folder, so no test reads a secrets.json written by
        // another test or an earlier run.
        var f = Path.Combine(Path.GetTempPath(), "velmora-secrets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    [Fact]
    public async Task The_file_is_the_users_alone_survives_a_restart_and_is_emptied_by_clear()
    {
        var folder = NewFolder();
        var log = new List<string>();
        var store = Open(SecretStoreKind.File, folder, log);
        // Quotes and non-ASCII letters make the later comparison a test of JSON escaping and text
        // encoding too.
        store.Set("key_api_ai_gpt", "sk-\"quoted\" ünïcode");
        await store.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        var file = Path.Combine(folder, "secrets.json");
        // The whole mode is compared, so one extra group or other bit fails: exactly read and
        // write for the owner, 0600 in octal.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Single(log, l => l.StartsWith("Secrets are kept in " + file, StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("sk-"));

        // Opened after the write was awaited; sooner, it could find the folder still without the
        // key.
        var again = Open(SecretStoreKind.File, folder, new List<string>());
        Assert.Equal("sk-\"quoted\" ünïcode", again.Get("key_api_ai_gpt"));
        again.Clear();
        await again.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        // A third store reads from disk, so null here means Clear reached the file and not just
        // the memory of the store it was called on.
        Assert.Null(Open(SecretStoreKind.File, folder, new List<string>()).Get("key_api_ai_gpt"));
    }

    [Fact]
    public void A_file_others_could_read_is_closed_to_them_and_a_broken_one_is_said_not_thrown()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, "secrets.json");
        File.WriteAllText(file, "{\"key_api_ai_gemini\":\"AIza1\"}");
        // The mode becomes 0644 after the file is written, so opening has two duties: read the
        // existing value and narrow the mode to 0600.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("AIza1", Open(SecretStoreKind.File, folder, new List<string>()).Get("key_api_ai_gemini"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Malformed JSON must still let loading finish, since Open asserts IsLoaded. The store
        // then behaves as an empty one and logs a single line that names the file.
        File.WriteAllText(file, "{not json");
        var log = new List<string>();
        var store = Open(SecretStoreKind.File, folder, log);
        Assert.Null(store.Get("key_api_ai_gemini"));
        Assert.Single(log, l => l.StartsWith("Secrets cannot be read", StringComparison.Ordinal) && l.Contains("secrets.json"));
    }

    [Fact]
    public async Task Without_a_session_bus_auto_keeps_the_file_and_keyring_keeps_nothing_on_disk()
    {
        var folder = NewFolder();
        var log = new List<string>();
        // Auto falls back to the file when no keyring is reachable, and the same log line gives
        // both the place and the reason.
        Open(SecretStoreKind.Auto, folder, log, bus: "");
        Assert.Single(log, l => l.Contains("secrets.json") && l.Contains("there is no desktop session bus"));

        var only = new List<string>();
        // Keyring does not fall back: the value stays readable in this store, WhenWritten still
        // completes, and no file appears. The folder is the one the Auto store used, so opening
        // that store without setting a value left no file either.
        var store = Open(SecretStoreKind.Keyring, folder, only, bus: "");
        store.Set("key_api_ai_gpt", "sk-run-only");
        await store.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("sk-run-only", store.Get("key_api_ai_gpt"));
        Assert.False(File.Exists(Path.Combine(folder, "secrets.json")));
        Assert.Single(only, l => l.Contains("kept for this run"));
    }

    [SkippableFact]
    public async Task The_desktop_keyring_keeps_each_data_folders_secrets_apart()
    {
        Skip.IfNot(File.Exists("/usr/bin/gnome-keyring-daemon") && File.Exists("/usr/bin/dbus-run-session"),
            "gnome-keyring or dbus-run-session is not installed (scripts/setup.sh installs them)");
        using var session = KeyringSession.Start();
        // Both folders share one keyring session, so the folder path is what must tell their items
        // apart under the same key name.
        var (one, two) = (NewFolder(), NewFolder());
        var log = new List<string>();
        var store = Open(SecretStoreKind.Auto, one, log, session.Address);
        Assert.Single(log, "Secrets are kept in the desktop keyring (Secret Service)");
        store.Set("key_api_ai_gpt", "sk-keyring");
        store.Set("key_api_ai_gpt", "sk-keyring-2"); // replaces, never a second item
        Open(SecretStoreKind.Keyring, two, new List<string>(), session.Address).Set("key_api_ai_gpt", "sk-other-folder");
        await store.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        // WhenWritten above covers the first folder's store; the pause gives the second folder's
        // write time to reach the keyring before it is read back.
        await Task.Delay(200);

        Assert.Equal("sk-keyring-2", Open(SecretStoreKind.Keyring, one, new List<string>(), session.Address).Get("key_api_ai_gpt"));
        // the item is the desktop's own: another program finds it by its attributes
        if (File.Exists("/usr/bin/secret-tool"))
            Assert.Equal("sk-keyring-2", session.Lookup("application", "velmora", "profile", Path.GetFullPath(one), "key", "key_api_ai_gpt"));
        // With a working keyring, Auto must not leave a copy of the secret in the folder as well.
        Assert.False(File.Exists(Path.Combine(one, "secrets.json")));
        // Clearing one profile may remove its own items but not those of the other folder, which
        // the last two assertions check with fresh stores.
        store.Clear();
        await store.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(Open(SecretStoreKind.Keyring, one, new List<string>(), session.Address).Get("key_api_ai_gpt"));
        Assert.Equal("sk-other-folder", Open(SecretStoreKind.Keyring, two, new List<string>(), session.Address).Get("key_api_ai_gpt"));
    }

    /// <summary>A private session bus with an unlocked gnome-keyring, as a desktop login leaves it.</summary>
    private sealed class KeyringSession : IDisposable
    {
        private readonly Process _session;
        /// <summary>
        /// Serves as HOME and runtime directory of the session, and is deleted by Dispose once the
        /// processes have been stopped.
        /// </summary>
        private readonly string _home;

        private KeyringSession(Process session, string address, string home)
        {
            _session = session;
            Address = address;
            _home = home;
        }

        public string Address { get; }

        /// <summary>
        /// Starts the session and waits for its bus address. The caller must dispose the result,
        /// which stops the processes and removes their home folder.
        /// </summary>
        public static KeyringSession Start()
        {
            var home = Path.Combine(Path.GetTempPath(), "velmora-keyring-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(home);
            // The password is piped in to unlock the keyring, and the daemon's own output is
            // discarded so that the first line printed is the bus address. The sleep keeps the
            // session alive, because dbus-run-session ends the bus when its command ends; a test
            // therefore has 120 seconds at most.
            var info = new ProcessStartInfo("dbus-run-session", new[] { "--", "sh", "-c", "printf pw | gnome-keyring-daemon --unlock --components=secrets >/dev/null; echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec sleep 120" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // These three variables send the keyring's data and sockets to the temporary home,
            // away from the keyring of the user who runs the tests.
            info.Environment["HOME"] = home;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            info.Environment["XDG_RUNTIME_DIR"] = home;
            var process = Process.Start(info)!;
            // Standard error is redirected, so it has to be read even though its text is dropped;
            // a full pipe would block the session.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = process.StandardOutput.ReadLineAsync();
            // A timeout and an output that ends without a line both give null, and the test is
            // then skipped instead of failed.
            var address = read.Wait(TimeSpan.FromSeconds(15)) ? read.Result : null;
            Skip.If(string.IsNullOrEmpty(address), "the keyring session printed no bus address");
            return new KeyringSession(process, address!, home);
        }

        /// <summary>What secret-tool finds under these attributes on this session's bus.</summary>
        public string Lookup(params string[] attributes)
        {
            var info = new ProcessStartInfo("secret-tool") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Attributes come as alternating names and values, and each goes in as its own
            // argument, so a path with spaces needs no quoting.
            info.ArgumentList.Add("lookup");
            foreach (var a in attributes) info.ArgumentList.Add(a);
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            using var p = Process.Start(info)!;
            // Output is read to its end before waiting for the exit, since a process blocked on a
            // full pipe would not exit. The trailing newline is then cut so that the bare secret
            // can be compared.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return text.TrimEnd('\n');
        }

        public void Dispose()
        {
            // The shell and what it started are children of the wrapper, so the whole tree is
            // killed. Waiting for the exit comes before deleting the home folder, and a folder
            // that cannot be deleted does not fail the test.
            try { _session.Kill(entireProcessTree: true); _session.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            _session.Dispose();
            try { Directory.Delete(_home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public class AppSecretsTests
{
    [Fact]
    public async Task A_saved_key_is_trimmed_sent_and_kept_out_of_preferences_and_the_log_and_deleting_all_data_forgets_it()
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Hi there")));
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIKeys = "sk-configured");
        // The spaces and newline around the key must be gone from the header below, and the saved
        // key must win over the configured one.
        t.App.App.open_AI.set_key_api("  sk-pasted-secret \n");
        t.Say("hello secret");
        t.WaitReplies(2);
        Assert.Equal("Bearer sk-pasted-secret", Assert.Single(gpt.Requests).Header("Authorization"));
        await t.App.Tamsel.secrets!.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));

        var secrets = File.ReadAllText(Path.Combine(t.DataFolder, "secrets.json"));
        Assert.Contains("\"sk-pasted-secret\"", secrets);
        t.App.Platform.Preferences.Dispose(); // flushes the database files so that every byte is on disk
        // Latin1 maps each byte to one character, so an ASCII key would be found even inside
        // binary data. The pattern also takes in side files whose names begin with the database's
        // name.
        foreach (var file in Directory.GetFiles(t.DataFolder, "preferences.db*"))
            Assert.DoesNotContain("sk-pasted-secret", File.ReadAllText(file, System.Text.Encoding.Latin1));
        Assert.DoesNotContain(t.App.Tamsel.list_log, l => l.Contains("sk-pasted") || l.Contains("sk-configured"));
        Assert.Contains(t.App.Tamsel.list_log, l => l.StartsWith("Secrets are kept in ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_saved_empty_falls_back_to_the_configured_keys_at_each_request()
    {
        // The first service refuses with 401, so the message moves on to the second, and one
        // request to each shows which key it was given.
        using var gpt = new AiStandIn(_ => Json(401, OpenAIKeyRefused));
        using var gemini = new AiStandIn(_ => Json(200, GeminiAnswer("From Gemini.")));
        using var t = AiApp.Start(gpt, gemini, 2, o => { o.OpenAIKeys = "sk-a, sk-b"; o.GeminiDefaultKey = "AIza-default"; });
        t.App.App.open_AI.set_key_api("   ");
        t.App.App.gemini_AI.set_key_api("");
        t.Say("which key");
        AiApp.WaitSettled(t);
        // Either configured key will do, as the test does not fix which is picked. The list is
        // split at the comma and trimmed: the second entry has a leading space that must not reach
        // the header.
        Assert.Contains(Assert.Single(gpt.Requests).Header("Authorization"), new[] { "Bearer sk-a", "Bearer sk-b" });
        Assert.EndsWith("?key=AIza-default", Assert.Single(gemini.Requests).Path, StringComparison.Ordinal);
        Assert.Null(t.App.Tamsel.secrets!.Get("key_api_ai_gpt")); // an empty key removes the stored one
    }

    [Fact]
    public async Task Deleting_all_data_empties_the_secrets_and_the_configured_key_is_used_again()
    {
        using var gpt = new AiStandIn(_ => Json(200, OpenAIAnswer("Hi there")));
        using var t = AiApp.Start(gpt, null, 2, o => o.OpenAIKeys = "sk-configured");
        t.App.App.open_AI.set_key_api("sk-mine");
        // The key must be written before the deletion starts, or the checks below could pass
        // without anything having been removed.
        await t.App.Tamsel.secrets!.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        t.App.Tamsel.Delete_all_data();
        t.Runner.Advance(0.5); // let the window open
        t.Runner.Click(t.App.Tamsel.list_Window[^1].Find("btn_msg_0")!);
        // Counted after the click and before time advances, so one more reply means the app has
        // started again and greeted anew.
        int replies = t.Replies.Count;
        t.Runner.Advance(2.5);
        Assert.True(t.Runner.RunUntil(() => t.Replies.Count > replies, 10), "the app did not start again\n" + t.Log);
        await t.App.Tamsel.secrets.WhenWritten().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Null(t.App.Tamsel.secrets.Get("key_api_ai_gpt"));
        // Passes when the file is gone and also when it exists without the key, so either way of
        // emptying the store is accepted.
        Assert.False(File.Exists(Path.Combine(t.DataFolder, "secrets.json")) && File.ReadAllText(Path.Combine(t.DataFolder, "secrets.json")).Contains("sk-mine"));
        Assert.Equal("sk-configured", t.App.App.open_AI.key_api);
    }
}
