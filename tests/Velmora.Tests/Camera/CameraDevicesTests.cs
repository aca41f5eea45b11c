/*
 * Checks how a camera setting becomes a set of cameras, how FrameExchange passes pictures from
 * producer to consumer, and how V4l2Cameras explains an empty list. The exchange is driven from
 * one thread here, which fixes the order of publishing and taking. The Video4Linux2 tests adapt
 * their expectations to the machine, since it may lack the library or a camera.
 */
using Engine.Camera;
using Engine.Desktop.Camera;

namespace Velmora.Tests.Camera;

/// <summary>The cameras a setting names, the exchange of frames between a camera's thread and the main thread, and this machine's Video4Linux2 cameras.</summary>
public class CameraDevicesTests
{
    /// <summary>
    /// A size that is not accepted, such as 99999x1, falls back to 640 by 480, as does a pattern
    /// without a size. The zeros of the NoCameras rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("none", typeof(NoCameras), 0, 0)]
    [InlineData("pattern", typeof(PatternCameras), 640, 480)]
    [InlineData("pattern:1920x1080", typeof(PatternCameras), 1920, 1080)]
    [InlineData("pattern:99999x1", typeof(PatternCameras), 640, 480)]
    [InlineData("", typeof(NoCameras), 0, 0)]
    public void A_setting_names_the_cameras(string setting, Type kind, int width, int height)
    {
        var cameras = CameraChoice.FromSetting(setting, null);
        Assert.IsType(kind, cameras);
        if (cameras is PatternCameras p) Assert.Equal((width, height), (p.Width, p.Height));
        else Assert.Empty(cameras.List(out _));
    }

    [Fact]
    public void The_camera_setting_comes_from_its_environment_variable()
    {
        // Paths that do not exist keep the settings of whoever runs the tests out of the result.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = "/nonexistent", ["VELMORA_CAMERA"] = "pattern:320x240" };
        var parsed = Velmora.Desktop.DesktopArguments.Parse([], env, "/nonexistent/appsettings.json", "/nonexistent/user.json");
        Assert.Null(parsed.Error);
        Assert.Equal("pattern:320x240", parsed.Options.Camera);
    }

    [Fact]
    public void A_frame_taken_is_never_written_by_the_camera_until_the_next_is_taken_and_a_kept_one_never_again()
    {
        var exchange = new FrameExchange();
        // Plays the camera's part: fill the back buffer, then publish it.
        void Produce(byte value) { var back = exchange.Back(2, 2); Array.Fill(back.Pixels, value); exchange.Publish(); }
        Assert.False(exchange.TryTake(out _));
        Produce(1);
        Assert.True(exchange.TryTake(out var first));
        Assert.False(exchange.TryTake(out _)); // nothing newer
        Produce(2);
        // Published before frame 2 was taken, so it replaces that one: the next take gives 3.
        Produce(3);
        Assert.All(first.Pixels, b => Assert.Equal(1, b));
        Assert.True(exchange.TryTake(out var third));
        Assert.All(third.Pixels, b => Assert.Equal(3, b));
        var kept = exchange.Keep()!;
        Assert.Same(third, kept);
        // Six more rounds bring the exchange's buffers round again, so a kept picture still in use
        // would be handed out or overwritten.
        for (byte v = 4; v < 10; v++) { Produce(v); Assert.True(exchange.TryTake(out var f)); Assert.NotSame(kept, f); }
        Assert.All(kept.Pixels, b => Assert.Equal(3, b));
        // Frames 1 to 3 and 4 to 9 make nine; frame 2 counts although it was never taken.
        Assert.Equal(9, exchange.Frames);
    }

    [Fact]
    public void A_device_node_that_is_no_camera_is_passed_over_through_libv4l2()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-video-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            // The null device can be opened but does not answer video queries.
            File.CreateSymbolicLink(Path.Combine(folder, "video0"), "/dev/null");
            var list = new V4l2Cameras { DeviceFolder = folder }.List(out var reason);
            Assert.Empty(list);
            // Loaded just to learn which of the two reasons to expect, then released.
            bool present = System.Runtime.InteropServices.NativeLibrary.TryLoad("libv4l2.so.0", out var lib);
            if (present) System.Runtime.InteropServices.NativeLibrary.Free(lib);
            // the node is opened and asked through libv4l2, which says it is no video device
            Assert.Equal(present ? "no video device here captures pictures" : "libv4l2 is not installed (Debian package libv4l-0)", reason);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void This_machines_video_devices_are_listed_or_the_reason_is_given()
    {
        var cameras = new V4l2Cameras();
        var list = cameras.List(out var reason);
        if (!Directory.EnumerateFiles("/dev", "video*").Any())
        {
            Assert.Empty(list);
            Assert.Equal("no camera is connected", reason);
        }
        else Assert.True(list.Count > 0 || reason.Length > 0);
    }
}
