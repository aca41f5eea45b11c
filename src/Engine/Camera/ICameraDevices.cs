using Engine.Graphics3D;

namespace Engine.Camera;

/// <summary>A camera the machine offers: its id (a device path on Linux), its name and which way it faces.</summary>
public sealed record CameraDevice(string Id, string Name, bool IsFrontFacing);

/// <summary>
/// The machine's cameras. Listing and opening may touch devices and take a while, so callers run
/// them on a worker, never on the main thread.
/// </summary>
public interface ICameraDevices
{
    /// <summary>The cameras there are now; none, with the reason, when the machine has none or cannot list them.</summary>
    IReadOnlyList<CameraDevice> List(out string reason);

    /// <summary>Starts a camera's live picture; frames arrive on the feed's own thread.</summary>
    ICameraFeed Open(CameraDevice device);
}

/// <summary>
/// A running camera. Frames are captured and converted to RGBA on the feed's own thread; the
/// consumer takes the newest one without copying it.
/// </summary>
public interface ICameraFeed : IDisposable
{
    CameraDevice Device { get; }

    /// <summary>
    /// The newest frame when one came since the last call. The picture is the caller's until its
    /// next call; the feed never writes into it meanwhile.
    /// </summary>
    bool TryTakeFrame(out Picture frame);

    /// <summary>
    /// Hands the frame last taken to the caller for good (a photo); the feed captures into a new
    /// picture from then on. Null when no frame was taken yet.
    /// </summary>
    Picture? KeepFrame();

    /// <summary>Frames captured so far.</summary>
    int Frames { get; }

    /// <summary>"" while the camera runs; why it stopped (unplugged, refused) once it has.</summary>
    string Error { get; }
}

/// <summary>A machine without cameras: listing finds none and says why.</summary>
public sealed class NoCameras(string why) : ICameraDevices
{
    public IReadOnlyList<CameraDevice> List(out string reason) { reason = why; return Array.Empty<CameraDevice>(); }

    public ICameraFeed Open(CameraDevice device) => throw new InvalidOperationException("there is no camera to open: " + why);
}

/// <summary>The cameras a setting names: "none", "pattern" (moving test frames, any run has them) or the machine's own.</summary>
public static class CameraChoice
{
    public static ICameraDevices FromSetting(string? setting, Func<ICameraDevices>? machine)
    {
        var s = (setting ?? "").Trim();
        if (s.Equals("none", StringComparison.OrdinalIgnoreCase)) return new NoCameras("the settings turn the camera off");
        if (s.StartsWith("pattern", StringComparison.OrdinalIgnoreCase)) return PatternCameras.FromSetting(s);
        return machine?.Invoke() ?? new NoCameras("this run has no camera");
    }
}
