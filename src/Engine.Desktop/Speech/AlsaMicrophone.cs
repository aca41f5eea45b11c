/*
 * Records 16 kHz mono 16-bit sound by calling libasound directly. Open opens and configures the
 * device, then hands the native handle to a Capture, which owns it until Dispose. The native calls
 * report failure as negative numbers, which are turned into a MicrophoneException with ALSA's own
 * description.
 */
using System.Runtime.InteropServices;
using Engine.Speech;

namespace Engine.Desktop.Speech;

/// <summary>Capture from an ALSA device through libasound, for machines without a sound server.</summary>
public sealed partial class AlsaMicrophone(string device = "") : IMicrophone
{
    private const string Asound = "libasound.so.2";
    /// <summary>
    /// These numbers belong to libasound's binary interface and must match its enumerations.
    /// </summary>
    private const int StreamCapture = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;

    public string Device { get; } = device.Length > 0 ? device : "default";
    public string Name => "ALSA " + Device;

    [LibraryImport(Asound, EntryPoint = "snd_pcm_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Asound, EntryPoint = "snd_pcm_set_params")]
    private static partial int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    /// <summary>
    /// Returns the number of frames read, or a negative error code, in a native-sized integer to
    /// match the C long.
    /// </summary>
    [LibraryImport(Asound, EntryPoint = "snd_pcm_readi")]
    private static unsafe partial nint snd_pcm_readi(IntPtr pcm, void* buffer, nuint frames);

    [LibraryImport(Asound, EntryPoint = "snd_pcm_recover")]
    private static partial int snd_pcm_recover(IntPtr pcm, int error, int silent);

    [LibraryImport(Asound, EntryPoint = "snd_pcm_close")]
    private static partial int snd_pcm_close(IntPtr pcm);

    [LibraryImport(Asound, EntryPoint = "snd_strerror")]
    private static partial IntPtr snd_strerror(int error);

    /// <summary>
    /// The text belongs to libasound, so it is copied into a string and not freed.
    /// </summary>
    private static string Describe(int error) => Marshal.PtrToStringUTF8(snd_strerror(error)) ?? "error " + error;

    public IAudioCapture Open()
    {
        IntPtr pcm;
        int rc;
        // The library is loaded on the first native call, so a machine without it fails here. Mode
        // 0 opens the device for blocking reads.
        try { rc = snd_pcm_open(out pcm, Device, StreamCapture, 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new MicrophoneException("ALSA is not installed (libasound.so.2 is missing)");
        }
        if (rc < 0 || pcm == IntPtr.Zero) throw new MicrophoneException("The ALSA device " + Device + " cannot be opened: " + Describe(rc));
        // One channel at 16000 Hz, with ALSA allowed to resample if the hardware runs at another
        // rate, and a latency of 100,000 microseconds, which is 0.1 seconds.
        rc = snd_pcm_set_params(pcm, FormatS16Le, AccessRwInterleaved, 1, 16000, 1, 100_000);
        if (rc < 0)
        {
            // No Capture owns the handle yet, so it has to be closed here. The result of closing
            // is dropped so that rc still describes the real failure.
            _ = snd_pcm_close(pcm);
            throw new MicrophoneException("The ALSA device " + Device + " does not record 16 kHz mono: " + Describe(rc));
        }
        return new Capture(pcm);
    }

    private sealed class Capture(IntPtr pcm) : IAudioCapture
    {
        private IntPtr _pcm = pcm;

        public unsafe int Read(short[] buffer)
        {
            // After Dispose a read returns 0 instead of passing a closed handle to the library.
            if (_pcm == IntPtr.Zero) return 0;
            fixed (short* p = buffer)
            {
                for (int attempt = 0; ; attempt++)
                {
                    // The length is given in frames. With one channel a frame is one sample, so it
                    // equals the buffer's length.
                    var got = snd_pcm_readi(_pcm, p, (nuint)buffer.Length);
                    if (got >= 0) return (int)got;
                    // an overrun (the worker fell behind) is recovered once; anything else ends the capture
                    if (attempt > 0 || snd_pcm_recover(_pcm, (int)got, 1) < 0)
                        throw new MicrophoneException("The ALSA capture failed: " + Describe((int)got));
                }
            }
        }

        public void Dispose()
        {
            if (_pcm == IntPtr.Zero) return;
            _ = snd_pcm_close(_pcm);
            // Zeroing the handle makes a second Dispose do nothing and later reads return 0.
            _pcm = IntPtr.Zero;
        }
    }
}
