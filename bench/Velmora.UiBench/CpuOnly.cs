using System.Diagnostics;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.ui;
using Velmora.scene;

/// <summary>
/// The same list without a window: the app's own work per frame (input, layout, updates and
/// walking the draw tree), so a slow frame can be told apart from slow drawing.
/// </summary>
static class CpuOnly
{
    public static int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-uibench-cpu-" + Guid.NewGuid().ToString("N"));
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Online = false, EmbeddedStore = false, RandomSeed = 1 }, new Engine.Desktop.DesktopDeviceServices());
        app.Start();
        for (int i = 0; i < 60; i++) app.Game.Frame(1 / 60f);
        var open = Stopwatch.StartNew();
        Tamsel_Dev_Menu.open(app.Tamsel, "list1000-scroll");
        app.Game.Frame(1 / 60f);
        var r = new CountingRenderer();
        app.Game.Ui.Draw(app.Game.Root, r, 0);
        double openMs = open.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            sw.Restart();
            app.Game.Frame(1 / 60f);
            r.Calls = 0;
            app.Game.Ui.Draw(app.Game.Root, r, i / 60.0);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(FormattableString.Invariant($"without a window: open {openMs:F1} ms, frame median {times[times.Count / 2]:F3} ms, p95 {times[(int)(times.Count * 0.95)]:F3} ms, {r.Calls} draw calls a frame"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
