using System.Globalization;
using Engine.Graphics3D;

namespace Engine.Camera;

/// <summary>
/// Cameras that film a moving pattern: colour bars with a band that travels, drawn on their own
/// thread at the camera's rate, so runs without a camera (tests, benchmarks) take real frames.
/// A feed can be unplugged to see what the app does when a camera goes away.
/// </summary>
public sealed class PatternCameras : ICameraDevices
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public int FramesPerSecond { get; init; } = 30;
    public IReadOnlyList<CameraDevice> Devices { get; init; } = new[] { new CameraDevice("pattern:0", "Pattern camera", false), new CameraDevice("pattern:1", "Pattern front camera", true) };

    /// <summary>The feed opened last, for a test to unplug.</summary>
    public PatternFeed? LastFeed { get; private set; }

    /// <summary>"pattern" or "pattern:WxH" (say "pattern:1920x1080").</summary>
    public static PatternCameras FromSetting(string setting)
    {
        var size = setting.Contains(':', StringComparison.Ordinal) ? setting[(setting.IndexOf(':', StringComparison.Ordinal) + 1)..] : "";
        var parts = size.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 8192 && h is > 0 and <= 8192)
            return new PatternCameras { Width = w, Height = h };
        return new PatternCameras();
    }

    public IReadOnlyList<CameraDevice> List(out string reason)
    {
        reason = Devices.Count == 0 ? "the pattern camera has no devices" : "";
        return Devices;
    }

    public ICameraFeed Open(CameraDevice device) => LastFeed = new PatternFeed(device, Width, Height, FramesPerSecond);

    public sealed class PatternFeed : ICameraFeed
    {
        private readonly FrameExchange _exchange = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        private readonly int _width, _height, _fps;
        private string _error = "";

        public PatternFeed(CameraDevice device, int width, int height, int fps)
        {
            Device = device;
            (_width, _height, _fps) = (width, height, Math.Max(1, fps));
            _thread = new Thread(Run) { IsBackground = true, Name = "pattern camera" };
            _thread.Start();
        }

        public CameraDevice Device { get; }
        public int Frames => _exchange.Frames;
        public string Error => Volatile.Read(ref _error);

        /// <summary>The camera goes away as an unplugged one does: no more frames, and the reason.</summary>
        public void Unplug()
        {
            Volatile.Write(ref _error, "the camera was disconnected");
            _stop.Cancel();
        }

        public bool TryTakeFrame(out Picture frame) => _exchange.TryTake(out frame);
        public Picture? KeepFrame() => _exchange.Keep();

        private void Run()
        {
            var token = _stop.Token;
            var period = TimeSpan.FromSeconds(1.0 / _fps);
            int n = 0;
            while (!token.IsCancellationRequested)
            {
                Draw(_exchange.Back(_width, _height), n++, Device.IsFrontFacing);
                _exchange.Publish();
                if (token.WaitHandle.WaitOne(period)) break;
            }
        }

        // eight bars, a white band moving down, and a grey strip along the top edge, so that a turned
        // or upside-down picture can be told; a front camera's bars run the other way
        private static void Draw(Picture p, int n, bool front)
        {
            byte[] px = p.Pixels;
            int w = p.Width, h = p.Height;
            int band = n * 4 % Math.Max(1, h);
            for (int y = 0; y < h; y++)
            {
                bool lit = Math.Abs(y - band) < Math.Max(2, h / 40);
            bool top = y < Math.Max(1, h / 60);
                int row = y * w * 4;
                for (int x = 0; x < w; x++)
                {
                    int bar = (front ? w - 1 - x : x) * 8 / w;
                    int i = row + x * 4;
                    px[i] = top ? (byte)128 : lit ? (byte)255 : (byte)((bar & 1) * 255);
                    px[i + 1] = top ? (byte)128 : lit ? (byte)255 : (byte)((bar >> 1 & 1) * 255);
                    px[i + 2] = top ? (byte)128 : lit ? (byte)255 : (byte)((bar >> 2 & 1) * 255);
                    px[i + 3] = 255;
                }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join(TimeSpan.FromSeconds(2));
            _stop.Dispose();
        }
    }
}
