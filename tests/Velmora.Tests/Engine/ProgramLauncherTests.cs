/*
 * Tests ProgramLauncher with small shell scripts written into a temporary folder, which the
 * launcher gets as its search path through a delegate. Start reports only whether the program was
 * started, so the scripts leave files behind and the tests wait for these with Eventually. The
 * folder is made in the constructor and removed in Dispose, and xUnit creates a new instance for
 * each test case, so no case sees another's scripts.
 */
using Engine.Platform;

namespace Velmora.Tests.EngineTests;

/// <summary>The launcher finds programs only on its search path and hands each argument over as it is, with no shell between.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProgramLauncherTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-launcher-" + Guid.NewGuid().ToString("N"));

    public ProgramLauncherTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be removed, perhaps because a script still writes there, does not
        // fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string Script(string name, string body)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The execute bit together with the #!/bin/sh line lets the system start the file directly
        // as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static bool Eventually(Func<bool> done, double seconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(25);
        // Asked once more after the time is up, so a result that came during the last sleep still
        // counts.
        return done();
    }

    [Fact]
    public void Each_argument_arrives_whole_and_nothing_in_it_runs()
    {
        var record = Path.Combine(_folder, "args");
        // Writes one argument a line to a temporary name and then renames it, so the record is
        // complete as soon as it exists; the waiting test cannot read half of it.
        Script("tool", "for a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"" + record + ".tmp\"; mv \"" + record + ".tmp\" \"" + record + "\"");
        var marker = Path.Combine(_folder, "ran");
        var launcher = new ProgramLauncher(() => _folder);
        // A shell would split the first, strip the quotes from 'q' and create the marker from the
        // other three.
        string[] args = ["a b", "$(touch " + marker + ")", "; touch " + marker, "'q'", "`touch " + marker + "`"];
        Assert.True(launcher.Start("tool", args, out var error), error);
        Assert.True(Eventually(() => File.Exists(record)));
        Assert.Equal(args, File.ReadAllLines(record));
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("../tool")]
    [InlineData("/bin/sh")]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("not-there")]
    public void Only_a_bare_name_on_the_search_path_is_found(string name)
    {
        Script("tool", "true");
        var launcher = new ProgramLauncher(() => Path.Combine(_folder) + Path.PathSeparator + "/nonexistent");
        Assert.Null(launcher.Find(name));
        Assert.False(launcher.Start(name, [], out var error));
        Assert.Contains("is not installed", error);
        // Shows that the search path itself works, so the refusals above are due to the names.
        Assert.NotNull(launcher.Find("tool"));
    }

    [Fact]
    public void A_talkative_program_is_drained_and_runs_to_its_end()
    {
        var done = Path.Combine(_folder, "done");
        // Each stream gets far more than a pipe holds, so if either is left unread the script
        // stops there and never reaches touch.
        Script("chatty", "head -c 2000000 /dev/zero; head -c 2000000 /dev/zero >&2; touch \"" + done + "\"");
        Assert.True(new ProgramLauncher(() => _folder).Start("chatty", [], out var error), error);
        // 4 MB through two pipes takes a while on a loaded machine; a program that blocks never ends
        Assert.True(Eventually(() => File.Exists(done), 30), "the program blocked on its output");
    }
}
