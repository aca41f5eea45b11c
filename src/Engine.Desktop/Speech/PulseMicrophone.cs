using System.Runtime.InteropServices;
using Engine.Speech;

namespace Engine.Desktop.Speech;

/// <summary>
/// Capture from a PulseAudio server (PipeWire's pulse server too) through libpulse-simple. The
/// server comes from the usual places (PULSE_SERVER, the user's runtime folder); the source is
/// the given one or the server's default.
/// </summary>
public sealed partial class PulseMicrophone(string device = "", string server = "") : IMicrophone
{
    private const string Simple = "libpulse-simple.so.0";
    private const string Pulse = "libpulse.so.0";
    private const int StreamRecord = 2;
    private const int SampleS16Le = 3;

    public string Device { get; } = device;

    /// <summary>A server address ("unix:/run/user/1000/pulse/native"); empty lets the library find the usual one.</summary>
    public string Server { get; } = server;
    public string Name => Device.Length > 0 ? "PulseAudio source " + Device : "PulseAudio";

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    [LibraryImport(Simple, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName, ref SampleSpec ss, IntPtr map, ref BufferAttr attr, out int error);

    [LibraryImport(Simple, EntryPoint = "pa_simple_read")]
    private static unsafe partial int pa_simple_read(IntPtr s, void* data, nuint bytes, out int error);

    [LibraryImport(Simple, EntryPoint = "pa_simple_free")]
    private static partial void pa_simple_free(IntPtr s);

    [LibraryImport(Pulse, EntryPoint = "pa_strerror")]
    private static partial IntPtr pa_strerror(int error);

    private static string Describe(int error)
    {
        try { return Marshal.PtrToStringUTF8(pa_strerror(error)) ?? "error " + error; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return "error " + error; }
    }

    public IAudioCapture Open()
    {
        var spec = new SampleSpec { Format = SampleS16Le, Rate = 16000, Channels = 1 };
        // a fragment of 100 ms: the default lets the server hand sound over in pieces of seconds,
        // and the end of a phrase would be noticed that much later
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = 3200 };
        IntPtr handle;
        int error;
        try { handle = pa_simple_new(Server.Length > 0 ? Server : null, "Velmora", StreamRecord, Device.Length > 0 ? Device : null, "voice input", ref spec, IntPtr.Zero, ref attr, out error); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new MicrophoneException("PulseAudio is not installed (libpulse-simple.so.0 is missing)");
        }
        if (handle == IntPtr.Zero) throw new MicrophoneException("No PulseAudio server answered: " + Describe(error));
        return new Capture(handle);
    }

    /// <summary>Whether a server answers and the source opens (the automatic choice asks this first).</summary>
    public bool Answers(out string reason)
    {
        try { Open().Dispose(); reason = ""; return true; }
        catch (MicrophoneException ex) { reason = ex.Message; return false; }
    }

    private sealed class Capture(IntPtr handle) : IAudioCapture
    {
        private IntPtr _handle = handle;

        public unsafe int Read(short[] buffer)
        {
            if (_handle == IntPtr.Zero) return 0;
            fixed (short* p = buffer)
            {
                if (pa_simple_read(_handle, p, (nuint)(buffer.Length * 2), out int error) < 0)
                    throw new MicrophoneException("The PulseAudio capture failed: " + Describe(error));
            }
            return buffer.Length;
        }

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            pa_simple_free(_handle);
            _handle = IntPtr.Zero;
        }
    }
}
