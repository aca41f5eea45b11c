using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.scene;

// Frame time of the app without a window (input, layout, updates and walking the draw tree)
// while the connectivity monitor's retry probes a store that accepts connections and never
// answers, beside the same app with a store that answers at once. Each probe waits up to its
// 3-second bound on a thread of its own; the main thread must not feel it.
//
//   dotnet run -c Release --project bench/Velmora.ConnectivityBench [frames]

int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 3000;

var answering = Measure("store answering", silent: false, frames);
var silent = Measure("retry probing a silent store", silent: true, frames);
Console.WriteLine(FormattableString.Invariant($"ratio silent/answering: median {silent.median / answering.median:F2}, p95 {silent.p95 / answering.p95:F2}"));
return 0;

static (double median, double p95) Measure(string name, bool silent, int frames)
{
    using var store = new TcpListener(IPAddress.Loopback, 0);
    store.Start();
    int accepted = 0;
    var held = new List<TcpClient>();
    var serve = new Thread(() =>
    {
        try
        {
            while (true)
            {
                var c = store.AcceptTcpClient();
                Interlocked.Increment(ref accepted);
                if (silent) { lock (held) held.Add(c); continue; } // accepted, never answered
                using (c)
                {
                    var s = c.GetStream();
                    var buffer = new byte[4096];
                    s.ReadTimeout = 2000;
                    try { s.ReadExactly(buffer, 0, 1); } catch (IOException) { }
                    var body = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
                    s.Write(body);
                }
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }) { IsBackground = true };
    serve.Start();

    var data = Path.Combine(Path.GetTempPath(), "velmora-connbench-" + Guid.NewGuid().ToString("N"));
    var address = "http://127.0.0.1:" + ((IPEndPoint)store.LocalEndpoint).Port;
    using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, StoreBaseAddress = address, RandomSeed = 1, Language = "en", HttpTimeout = TimeSpan.FromSeconds(3) },
        new Engine.Desktop.DesktopDeviceServices());
    app.Start();
    var wait = Stopwatch.StartNew();
    while (!app.App.is_loaded && wait.Elapsed < TimeSpan.FromSeconds(20)) { app.Game.Frame(1 / 60f); Thread.Sleep(1); }
    var r = new CountingRenderer();
    var times = new List<double>(frames);
    var sw = new Stopwatch();
    var monitor = app.Tamsel.tamsel_lost_internet!;
    int retrying = 0;
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        app.Game.Frame(1 / 60f);
        app.Game.Ui.Draw(app.Game.Root, r, i / 60.0);
        times.Add(sw.Elapsed.TotalMilliseconds);
        if (monitor.is_retrying) retrying++;
        // real time passes as in a window at 60 frames a second, so the probes' bounds run out as they would
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(0, 1000.0 / 60 - sw.Elapsed.TotalMilliseconds)));
    }
    times.Sort();
    double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
    Console.WriteLine(FormattableString.Invariant(
        $"{name}: {frames} frames, median {median:F3} ms, p95 {p95:F3} ms, max {times[^1]:F3} ms; online {app.Tamsel.is_online()}, retrying in {retrying} frames, {Volatile.Read(ref accepted)} connections to the store"));
    store.Stop();
    lock (held) foreach (var c in held) c.Dispose();
    try { Directory.Delete(data, true); } catch (IOException) { }
    return (median, p95);
}
