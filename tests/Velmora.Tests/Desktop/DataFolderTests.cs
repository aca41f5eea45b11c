using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

/// <summary>Data folders the app cannot use, or that only used to trip it: the program as a user runs it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderTests
{
    [SkippableTheory]
    [InlineData("under a file")]
    [InlineData("a file")]
    [InlineData("read-only")]
    [InlineData("a folder where the socket goes")]
    public void A_folder_the_app_cannot_use_is_named_with_the_problem_and_exit_code_4(string kind)
    {
        var root = AppProcess.NewDataFolder();
        Directory.CreateDirectory(root);
        var runtime = Path.Combine(root, "run");
        Directory.CreateDirectory(runtime);
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime };
        var data = Path.Combine(root, "data");
        string named = data;
        switch (kind)
        {
            case "under a file":
                // fails for every account, root included: nothing can be made inside a regular file
                File.WriteAllText(Path.Combine(root, "plain"), "");
                data = named = Path.Combine(root, "plain", "velmora");
                break;
            case "a file":
                File.WriteAllText(data, "");
                break;
            case "read-only":
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                // root writes into a read-only folder all the same; the cases above are the ones root cannot pass
                Skip.If(CanWriteIn(data), "this account writes into read-only folders (root), so the folder is usable to it");
                break;
            case "a folder where the socket goes":
                var socket = InstanceSocketPath.For(data, env);
                Directory.CreateDirectory(socket);
                named = runtime;
                break;
        }
        using var app = new AppProcess(env, "--headless", "--offline", "--data", data);
        Assert.Equal(4, app.WaitExit());
        var error = string.Join("\n", app.Errors);
        Assert.Contains("cannot use the folder " + named + ":", error);
        Assert.DoesNotContain("Unhandled exception", error);
        Assert.False(Directory.Exists(Path.Combine(data, "docstore")), "the app started after all");
    }

    [Fact]
    public void A_deep_folder_with_a_folder_named_velmora_sock_starts_and_takes_handed_over_links()
    {
        var data = AppProcess.NewDataFolder();
        while (System.Text.Encoding.UTF8.GetByteCount(data) < 200) data = Path.Combine(data, "a-rather-long-folder-name");
        Directory.CreateDirectory(Path.Combine(data, "velmora.sock")); // where earlier versions put their socket
        // no runtime folder: the socket goes to this user's own folder in the temp folder
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = null };
        using var first = new AppProcess(env, "--headless", "--offline", "--data", data);
        first.NextLine(); // the greeting: the app is up
        using (var second = new AppProcess(env, "--headless", "--offline", "--data", data, "velmora://show/chat0123/en"))
        {
            Assert.Equal(0, second.WaitExit());
            Assert.Contains(second.Errors, l => l.Contains("handed to the app that is already running"));
        }
        var socket = InstanceSocketPath.For(data, env);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(socket) <= InstanceSocketPath.MaxBytes, socket);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
        // another folder, another app: each data folder has a socket of its own
        Assert.NotEqual(socket, InstanceSocketPath.For(data + "-other", env));
        first.CloseInput();
        Assert.Equal(0, first.WaitExit());
        Assert.False(File.Exists(socket), "the socket was left behind");
    }

    [Fact]
    public void A_preferences_file_that_is_not_a_database_is_set_aside_and_the_program_starts()
    {
        var data = AppProcess.NewDataFolder();
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "preferences.db");
        File.WriteAllBytes(prefs, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray()); // SQLite Error 26 before
        using var app = new AppProcess("--headless", "--offline", "--data", data);
        app.NextLine(); // the greeting: the app is up
        app.CloseInput();
        Assert.Equal(0, app.WaitExit());
        var copy = Assert.Single(Directory.GetFiles(data, "preferences.db.damaged-*"));
        Assert.Contains(app.Errors, l => l.Contains($"The preferences file {prefs} was damaged: set aside as {copy}, 0 values kept"));
    }

    private static bool CanWriteIn(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
    }
}
