using System.Diagnostics;
using Engine.Camera;
using Engine.Graphics3D;
using Velmora.framework.ui.camera;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Camera;

/// <summary>
/// A 1920 by 1080 camera turned on screen and the editor's tools on a 1920 by 1080 photo cost the
/// main thread no more per frame than an idle app: the pixels are worked on other threads. The
/// frame times are printed.
/// </summary>
public class CameraFrameTimeTests(ITestOutputHelper output)
{
    private const int Frames = 90;

    private static (double p50, double p95) Measure(TestApp t, Action? each = null)
    {
        var times = new List<double>(Frames);
        for (int i = 0; i < Frames; i++)
        {
            each?.Invoke();
            var watch = Stopwatch.StartNew();
            t.Runner.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(8); // the camera and the workers run at their own pace, as between real frames
        }
        times.Sort();
        return (times[Frames / 2], times[Frames * 95 / 100]);
    }

    [Fact]
    public void Camera_frames_and_editor_tools_on_1920_by_1080_leave_the_main_threads_frame_time_unchanged()
    {
        using var t = new TestApp(o => o.Camera = "pattern:1920x1080");
        t.CloseWindows();
        Measure(t); // warm up
        var idle = Measure(t);

        var camera = t.App.Tamsel.camera_pro.Show_camera();
        camera.btn_rotation_camera_photo(); // every preview frame is turned on a worker
        Assert.True(t.Runner.RunUntil(() => camera.shown is { Width: 1080 }, 10), "no turned preview\n" + t.Log);
        int before = ((PatternCameras)t.App.Tamsel.camera_pro.devices).LastFeed!.Frames;
        var previews = 0;
        Picture? last = null;
        var live = Measure(t, () => { if (camera.shown != last) { previews++; last = camera.shown; } });
        int captured = ((PatternCameras)t.App.Tamsel.camera_pro.devices).LastFeed!.Frames - before;
        camera.close();

        var photo = Picture.Solid(1920, 1080, 120, 90, 60);
        var editor = t.App.Tamsel.camera_pro.Show_photoshop(photo, 0);
        editor.btn_sel_tool_photo(1);
        int step = 0;
        var tools = Measure(t, () => editor.slider_edit_photo.Value = step++ % 10 / 10f);
        Assert.True(t.Runner.RunUntil(() => !editor.is_working, 10));

        // what each tool costs the worker that runs it
        var worker = string.Join(", ", Enumerable.Range(0, 5).Select(tool =>
        {
            var watch = Stopwatch.StartNew();
            Tamsel_Window_Photoshop.Apply(photo, tool, tool == 0 ? 60 : 0.5f);
            return new[] { "brightness", "saturation", "red", "green", "blue" }[tool] + " " + watch.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }));
        var turn = Stopwatch.StartNew();
        ImageRotator.RotateImage(photo, 90);
        worker += ", quarter turn " + turn.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
        var report = $"main-thread frame time, p50 / p95 ms over {Frames} frames (load {load}):\n"
                     + $"  idle app                        {idle.p50:0.00} / {idle.p95:0.00}\n"
                     + $"  1920x1080 camera, turned        {live.p50:0.00} / {live.p95:0.00}  ({captured} frames captured, {previews} previews shown)\n"
                     + $"  saturation on a 1920x1080 photo {tools.p50:0.00} / {tools.p95:0.00}\n"
                     + $"  on the worker, per 1920x1080 picture: {worker}";
        output.WriteLine(report);
        Console.WriteLine(report);
        Assert.True(captured > 10 && previews > 5, report);
        // a frame that worked 2 million pixels on the main thread would take tens of milliseconds
        Assert.True(live.p50 < idle.p50 + 3, report);
        Assert.True(tools.p50 < idle.p50 + 3, report);
    }
}
