using System.Diagnostics;
using Engine.Platform;

namespace Velmora.Tests.EngineTests;

public class PreferencesTests
{
    private static string TempDb() => Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"), "preferences.db");

    [Fact]
    public void Unset_values_read_as_defaults_and_values_survive_reopening()
    {
        var path = TempDb();
        using (var p = new SqlitePreferences(path))
        {
            Assert.Equal("", p.GetString("nothing"));
            Assert.Equal(7, p.GetInt("nothing", 7));
            Assert.Equal(1.5f, p.GetFloat("nothing", 1.5f));
            p.SetString("s", "héllo \"quoted\"");
            p.SetInt("i", -42);
            p.SetFloat("f", 0.1f);
            p.SetString("gone", "x");
            p.DeleteKey("gone");
        }
        using (var p = new SqlitePreferences(path))
        {
            Assert.Equal("héllo \"quoted\"", p.GetString("s"));
            Assert.Equal(-42, p.GetInt("i"));
            Assert.Equal(0.1f, p.GetFloat("f"));
            Assert.False(p.HasKey("gone"));
            // a key written as one kind does not read as another
            Assert.Equal(5, p.GetInt("s", 5));
            p.DeleteAll();
            Assert.Empty(p.Keys);
        }
        using (var p = new SqlitePreferences(path)) Assert.Empty(p.Keys);
    }

    [Fact]
    public void A_killed_writer_loses_no_acknowledged_write()
    {
        var path = TempDb();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var probe = Path.Combine(AppContext.BaseDirectory, "Engine.CrashProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add("10000");
        using var child = Process.Start(psi)!;
        int lastAck = -1;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            lastAck = int.Parse(line);
            if (lastAck >= 2500) break;
        }
        child.Kill(entireProcessTree: true); // SIGKILL: no chance to flush or close anything
        child.WaitForExit();
        Assert.True(lastAck >= 2500, "the writer did not get far enough before it ended: " + lastAck);

        using var reopened = new SqlitePreferences(path);
        for (int i = 0; i <= lastAck; i++) Assert.Equal("value-" + i, reopened.GetString("k" + i));
        reopened.SetString("after", "ok");
        Assert.Equal("ok", reopened.GetString("after"));
    }
}
