/*
 * Lists the capture nodes in a device folder and turns one of them into a live feed of RGBA
 * pictures. List probes each node with a short open, query and close, while Open hands a node to a
 * Feed, which opens it again on its own thread. That thread negotiates a size and RGB24, then
 * loops: read a raw frame, expand it into the back picture of a FrameExchange, publish it. Callers
 * meet the thread only through that exchange, the error text and the stop token, so a failure
 * shows up in Error and is not thrown from Open.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Camera;
using Engine.Graphics3D;

namespace Engine.Desktop.Camera;

/// <summary>
/// The machine's Video4Linux2 cameras through libv4l2 (Debian package libv4l-0), which converts
/// whatever the camera sends (YUYV, MJPEG...) into RGB24 and offers read() on cameras that only
/// stream. Each feed reads on its own thread; a camera that goes away ends its feed with the
/// reason.
/// </summary>
public sealed partial class V4l2Cameras : ICameraDevices
{
    private const string Lib = "libv4l2.so.0";

    [LibraryImport(Lib, EntryPoint = "v4l2_open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int v4l2_open(string file, int flags);

    [LibraryImport(Lib, EntryPoint = "v4l2_close")]
    private static partial int v4l2_close(int fd);

    /// <summary>
    /// The kernel reads and writes through arg, so the buffer must be pinned and at least as long
    /// as the struct the request code names.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "v4l2_ioctl", SetLastError = true)]
    private static unsafe partial int v4l2_ioctl(int fd, nuint request, void* arg);

    [LibraryImport(Lib, EntryPoint = "v4l2_read", SetLastError = true)]
    private static unsafe partial nint v4l2_read(int fd, void* buffer, nuint count);

    private const int O_RDWR = 2, O_NONBLOCK = 0x800;
    private const int EAGAIN = 11, EINTR = 4;
    // _IOR('V', 0, struct v4l2_capability) and _IOWR('V', 5, struct v4l2_format) on 64-bit Linux
    private const nuint VIDIOC_QUERYCAP = 0x80685600, VIDIOC_S_FMT = 0xC0D05605;
    private const uint CapVideoCapture = 0x1, CapReadWrite = 0x01000000, CapStreaming = 0x04000000, CapDeviceCaps = 0x80000000;
    private const uint BufTypeVideoCapture = 1;
    private const uint PixFmtRgb24 = 0x33424752; // 'R','G','B','3'
    /// <summary>
    /// These match the size fields packed into the request codes above: 0x68 is 104 and 0xD0 is
    /// 208. Change a code and its buffer size together.
    /// </summary>
    private const int CapabilitySize = 104, FormatSize = 208;

    /// <summary>The size asked of each camera; it answers with the nearest it has.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Where the video device nodes are (video0, video1...).</summary>
    public string DeviceFolder { get; init; } = "/dev";

    /// <summary>
    /// A non-empty reason comes only with an empty list; when at least one camera is found, reason
    /// stays empty.
    /// </summary>
    public IReadOnlyList<CameraDevice> List(out string reason)
    {
        reason = "";
        var found = new List<CameraDevice>();
        string[] nodes;
        try { nodes = Directory.GetFiles(DeviceFolder, "video*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { reason = "the camera devices cannot be listed: " + ex.Message; return found; }
        if (nodes.Length == 0) { reason = "no camera is connected"; return found; }
        // Sorted by number because a plain text sort would put video10 before video2.
        Array.Sort(nodes, (a, b) => Number(a).CompareTo(Number(b)));
        try
        {
            foreach (var node in nodes)
                if (Query(node, out var name)) found.Add(new CameraDevice(node, name, false));
        }
        catch (DllNotFoundException) { reason = "libv4l2 is not installed (Debian package libv4l-0)"; return found; }
        if (found.Count == 0) reason = "no video device here captures pictures";
        return found;
    }

    /// <summary>
    /// Parses what follows the last "video": "/dev/video12" gives 12. A name without a plain number
    /// there gives int.MaxValue and sorts last.
    /// </summary>
    private static int Number(string node) => int.TryParse(node.AsSpan(node.LastIndexOf("video", StringComparison.Ordinal) + 5), out var n) ? n : int.MaxValue;

    /// <summary>
    /// False means the node could not be opened, did not answer the query, or is no usable capture
    /// node; List then just leaves it out.
    /// </summary>
    private static unsafe bool Query(string node, out string name)
    {
        name = "";
        int fd = v4l2_open(node, O_RDWR | O_NONBLOCK);
        if (fd < 0) return false;
        try
        {
            var cap = new byte[CapabilitySize];
            fixed (byte* p = cap)
                if (v4l2_ioctl(fd, VIDIOC_QUERYCAP, p) < 0) return false;
            uint caps = BinaryPrimitives.ReadUInt32LittleEndian(cap.AsSpan(84));
            // The first word describes the whole physical device; when its top bit is set, the
            // next word holds what this node itself can do. One camera may expose several nodes,
            // and only that second word tells a capture node from a metadata one.
            if ((caps & CapDeviceCaps) != 0) caps = BinaryPrimitives.ReadUInt32LittleEndian(cap.AsSpan(88));
            if ((caps & CapVideoCapture) == 0 || (caps & (CapReadWrite | CapStreaming)) == 0) return false;
            var card = cap.AsSpan(16, 32);
            // The card name is a fixed 32-byte field ended by a zero; without a zero the full
            // field is taken.
            int end = card.IndexOf((byte)0);
            name = Encoding.UTF8.GetString(end < 0 ? card : card[..end]);
            if (name.Length == 0) name = Path.GetFileName(node);
            return true;
        }
        finally { _ = v4l2_close(fd); }
    }

    public ICameraFeed Open(CameraDevice device) => new Feed(device, Width, Height);

    private sealed class Feed : ICameraFeed
    {
        private readonly FrameExchange _exchange = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        private readonly int _askWidth, _askHeight;
        private string _error = "";

        public Feed(CameraDevice device, int width, int height)
        {
            Device = device;
            (_askWidth, _askHeight) = (width, height);
            _thread = new Thread(Run) { IsBackground = true, Name = "camera " + device.Id };
            // Started last, since Run reads Device and the asked size at once.
            _thread.Start();
        }

        public CameraDevice Device { get; }
        public int Frames => _exchange.Frames;
        public string Error => Volatile.Read(ref _error);
        public bool TryTakeFrame(out Picture frame) => _exchange.TryTake(out frame);
        public Picture? KeepFrame() => _exchange.Keep();

        /// <summary>
        /// Written on the camera thread and read by callers, hence the volatile pair with Error.
        /// </summary>
        private void Fail(string why) => Volatile.Write(ref _error, why);

        private unsafe void Run()
        {
            int fd;
            try { fd = v4l2_open(Device.Id, O_RDWR | O_NONBLOCK); }
            catch (DllNotFoundException) { Fail("libv4l2 is not installed (Debian package libv4l-0)"); return; }
            if (fd < 0) { Fail("the camera could not be opened (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")"); return; }
            try
            {
                var fmt = new byte[FormatSize];
                BinaryPrimitives.WriteUInt32LittleEndian(fmt, BufTypeVideoCapture);
                BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)_askWidth);
                BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(12), (uint)_askHeight);
                BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(16), PixFmtRgb24);
                fixed (byte* p = fmt)
                    if (v4l2_ioctl(fd, VIDIOC_S_FMT, p) < 0) { Fail("the camera refused the picture format (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")"); return; }
                int width = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(8));
                int height = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(12));
                uint format = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(16));
                int stride = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(20));
                int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(24));
                // The driver writes its own choice back into the struct, so the answer is checked
                // and not assumed. The 8192 limit also keeps the tight-row byte counts within int:
                // 8192 * 8192 * 4 is 268,435,456.
                if (format != PixFmtRgb24 || width <= 0 || height <= 0 || width > 8192 || height > 8192) { Fail("the camera gives no picture this program can read"); return; }
                // A row is never taken as shorter than its pixels: 1280 wide needs at least 3840
                // bytes.
                if (stride < width * 3) stride = width * 3;
                if (size < stride * height) size = stride * height;
                var raw = new byte[size];
                var token = _stop.Token;
                while (!token.IsCancellationRequested)
                {
                    nint got;
                    fixed (byte* p = raw) got = v4l2_read(fd, p, (nuint)raw.Length);
                    if (got < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        // No frame is ready yet, or a signal interrupted the read. Waiting on the
                        // token's handle paces the loop at about 5 ms, yet lets Dispose wake it at
                        // once.
                        if (errno is EAGAIN or EINTR) { if (token.WaitHandle.WaitOne(5)) break; continue; }
                        Fail("the camera stopped (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
                        return;
                    }
                    // The last row needs no padding, so the least accepted is height - 1 full
                    // strides plus one row of pixels.
                    if (got < (nint)(stride * (height - 1) + width * 3)) continue; // a partial frame is dropped
                    // The picture must be completely filled before Publish.
                    var back = _exchange.Back(width, height);
                    ToRgba(raw, stride, back);
                    _exchange.Publish();
                }
            }
            finally { _ = v4l2_close(fd); }
        }

        /// <summary>
        /// Source rows advance by stride, which may include padding, while destination rows are
        /// packed at 4 bytes a pixel. Alpha is set to 255 because RGB24 carries none.
        /// </summary>
        private static void ToRgba(byte[] rgb, int stride, Picture dst)
        {
            var px = dst.Pixels;
            int w = dst.Width;
            for (int y = 0; y < dst.Height; y++)
            {
                int s = y * stride, d = y * w * 4;
                for (int x = 0; x < w; x++, s += 3, d += 4)
                {
                    px[d] = rgb[s]; px[d + 1] = rgb[s + 1]; px[d + 2] = rgb[s + 2]; px[d + 3] = 255;
                }
            }
        }

        public void Dispose()
        {
            // Cancel must come before Join, or the loop would keep reading and the join would run
            // out its two seconds. The camera thread closes the descriptor itself on its way out.
            _stop.Cancel();
            _thread.Join(TimeSpan.FromSeconds(2));
            _stop.Dispose();
        }
    }
}
