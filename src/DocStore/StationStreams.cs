using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace DocStore;

/// <summary>
/// Serves GET /stream/{path}: files/{path} as an internet radio station, its MPEG frames sent
/// round and round for as long as the listener stays, as "audio/mpeg" without a length. The station
/// is on the air from the store's start, so every listener joins at the same moment of the loop. A
/// listener gets the last seconds at once (a player fills its buffer with them and starts), then
/// the sound at the file's own bitrate. Past the listener limit the store answers 503, as a full
/// station does.
/// </summary>
internal sealed class StationStreams(StaticFiles files, int maxListeners = StationStreams.DefaultMaxListeners)
{
    public const int DefaultMaxListeners = 8;

    /// <summary>Seconds of sound sent at once to a new listener.</summary>
    public const double BurstSeconds = 2;

    // writes are grouped in slices of about this much sound; each is flushed so it leaves at once
    private const double SliceSeconds = 0.1;

    private int _listeners;

    // a station is on the air since the store started: every listener hears the same moment of it
    private readonly Stopwatch _onAir = Stopwatch.StartNew();

    public int Listeners => Volatile.Read(ref _listeners);

    public async Task Serve(HttpContext context)
    {
        var path = files.Find(context, "/stream/");
        if (!path.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
            throw StoreError.NotFound("Only MP3 files are streamed.");
        var frames = MpegFrames.Read(await File.ReadAllBytesAsync(path, context.RequestAborted))
            ?? throw StoreError.NotFound("The file holds no MPEG audio to stream.");
        if (Interlocked.Increment(ref _listeners) > maxListeners)
        {
            Interlocked.Decrement(ref _listeners);
            throw StoreError.Unavailable($"The station is full: {maxListeners} listeners at most.");
        }
        try
        {
            var response = context.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "audio/mpeg";
            response.Headers["icy-name"] = Path.GetFileNameWithoutExtension(path);
            response.Headers["icy-br"] = ((int)Math.Round(frames.BytesPerSecond * 8 / 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            response.Headers.CacheControl = "no-cache";
            await Send(frames, LiveFrame(frames), response.Body, context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested) { }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested) { }
        finally
        {
            Interlocked.Decrement(ref _listeners);
        }
    }

    /// <summary>The frame the burst begins with: the station's sound of the burst's length ago.</summary>
    private int LiveFrame(MpegFrames frames)
    {
        double loop = frames.Frames.Count * frames.FrameSeconds;
        double at = ((_onAir.Elapsed.TotalSeconds - BurstSeconds) % loop + loop) % loop;
        return Math.Min(frames.Frames.Count - 1, (int)(at / frames.FrameSeconds));
    }

    private static async Task Send(MpegFrames frames, int first, Stream body, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        double sent = 0; // seconds of sound sent
        int next = first, count = frames.Frames.Count;
        var slice = new MemoryStream();
        while (!ct.IsCancellationRequested)
        {
            // ahead of the clock by the burst: the first seconds go at once, the rest in real time
            double wait = sent - BurstSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), ct);
            slice.SetLength(0);
            double inSlice = 0;
            while (inSlice < SliceSeconds)
            {
                var (offset, length) = frames.Frames[next];
                slice.Write(frames.Data, offset, length);
                inSlice += frames.FrameSeconds;
                next = (next + 1) % count;
            }
            await body.WriteAsync(slice.GetBuffer().AsMemory(0, (int)slice.Length), ct);
            await body.FlushAsync(ct);
            sent += inSlice;
        }
    }
}
