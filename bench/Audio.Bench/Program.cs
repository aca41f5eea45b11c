// Music benchmark: time to first sound of a seeded song and a seeded station from the store on
// loopback, the decoder's CPU per second of sound, and memory with 20 saved songs kept as files
// (and, beside it, as Base64 text in the preferences store, as the device once kept them).
// With a sound card (or PULSE_SERVER naming a PulseAudio server) "first sound" is the first
// sub-buffer handed to the card; without one, the first decoded samples.
//
//   dotnet run -c Release --project bench/Audio.Bench [-- --rounds N]
using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Platform;

// The option counts only as the first argument, and its value must be a whole number of at least
// 1, because Median needs a measured value. Without it each timing loop runs five rounds.
int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var seed = Path.Combine(AppContext.BaseDirectory, "seed", "files");
var folder = Directory.CreateTempSubdirectory("velmora-audio-bench-").FullName;
static string F(double v, string format = "F1") => v.ToString(format, CultureInfo.InvariantCulture);
// Sorts the caller's list in place and takes the element at half the count, so four values give
// the third smallest rather than a mean of the middle two. The list must not be empty.
static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

var store = await DocStore.DocStoreHost.StartAsync(new DocStore.DocStoreOptions { DataDirectory = Path.Combine(folder, "store"), LoadSeed = false });
using var http = new HttpClient { BaseAddress = store.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
var reports = new List<string>();
using var device = new RaylibAudioDevice(reports.Add);
var sink = device.CreateSink();
sink.Volume = 0.2f;
// opens the card (or finds there is none) before anything is timed
sink.Play(new PcmClip(new short[441], 44100, 1), 1);
sink.Stop();
bool heard = device.IsReady;
Console.WriteLine(heard ? "sound card: open (first sound = first sub-buffer queued on the card)" : "sound card: none (" + string.Join("; ", reports) + "); first sound = first decoded samples");

// Polls the sink every millisecond until it has played something or the limit, in seconds on the
// caller's clock, has passed. That clock starts before the download or connect, so the wait is
// counted from there. Without a card it answers at once: the caller has already decoded samples or
// seen the station playing.
bool FirstSound(IPcmStream stream, Stopwatch clock, double limit)
{
    if (heard)
    {
        while (sink.Position <= 0 && clock.Elapsed.TotalSeconds < limit) Thread.Sleep(1);
        return sink.Position > 0;
    }
    return true;
}

// a song: download, open, play
var song = new List<double>();
// The song number cycles through 1 to 8, so round 9 (r = 8) fetches song 1 again.
for (int r = 0; r < rounds; r++)
{
    var clock = Stopwatch.StartNew();
    var bytes = await http.GetByteArrayAsync("files/music/song_en_0" + (r % 8 + 1) + ".mp3");
    var stream = Mp3PcmStream.Open(bytes, "music_song");
    if (heard) sink.PlayStream(stream, 1);
    else stream.Read(new short[8192], 0, 8192);
    if (FirstSound(stream, clock, 5)) song.Add(clock.Elapsed.TotalMilliseconds);
    sink.Stop();
    // With a card the stream was handed to the sink, so the loop disposes only a stream it read by
    // itself.
    if (!heard) stream.Dispose();
}
Console.WriteLine($"time to first sound, song (download from the store on loopback, open, first sound): median {F(Median(song))} ms of {rounds}");

// a station: connect, the burst, first sound
var station = new List<double>();
using (var radio = new InternetRadio(sink) { BaseAddress = store.BaseAddress })
{
    string[] ids = ["velmora_chill", "velmora_beat", "velmora_jazz"];
    for (int r = 0; r < rounds; r++)
    {
        radio.StationName = ids[r % 3];
        radio.StreamUrl = "stream/radio/" + ids[r % 3] + ".mp3";
        var clock = Stopwatch.StartNew();
        radio.Play();
        while (radio.State == RadioState.Connecting && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        // Only a station that reached Playing and gave sound in time enters the median. One still
        // connecting after ten seconds, or in another state, is printed with its error instead.
        if (radio.State == RadioState.Playing && FirstSound(radio.Stream!, clock, 10)) station.Add(clock.Elapsed.TotalMilliseconds);
        else Console.WriteLine("station " + ids[r % 3] + ": " + radio.State + " " + radio.Error);
        radio.Stop();
    }
}
Console.WriteLine($"time to first sound, station (connect to the store's stream, first sound): median {F(Median(station))} ms of {rounds}");

// decoding: CPU of this thread per second of sound, streamed and whole
var songs = Directory.GetFiles(Path.Combine(seed, "music"), "*.mp3").Order(StringComparer.Ordinal).Take(8).Select(File.ReadAllBytes).ToList();
double audio = 0;
var cpu = Stopwatch.StartNew();
// This counter covers the whole process, so work done by other threads during the loop, such as
// the garbage collector's, is included.
var before = Process.GetCurrentProcess().TotalProcessorTime;
var buffer = new short[8192];
foreach (var b in songs)
{
    using var s = Mp3PcmStream.Open(b);
    int n;
    long samples = 0;
    while ((n = s.Read(buffer, 0, buffer.Length)) > 0) samples += n;
    // Read counts samples across the channels: 88,200 of them in stereo at 44,100 Hz make one
    // second.
    audio += (double)samples / s.Channels / s.SampleRate;
}
var used = (Process.GetCurrentProcess().TotalProcessorTime - before).TotalMilliseconds;
Console.WriteLine($"decoding CPU, streamed: {F(used / audio, "F2")} ms per second of sound ({F(audio)} s of 44.1 kHz stereo in {F(cpu.Elapsed.TotalMilliseconds, "F0")} ms, {F(audio * 1000 / cpu.Elapsed.TotalMilliseconds, "F0")}x real time)");

// memory with 20 saved songs: each five minutes at 128 kbps (4.8 MB), made of seeded frames
const int Saved = 20, SongBytes = 4_800_000;
byte[] MakeSong(int i)
{
    var one = songs[i % songs.Count];
    // Integer division rounds down to whole copies, so no song ends in the middle of one: a seed
    // of 1,000,000 bytes gives four copies and 4,000,000 bytes.
    var b = new byte[SongBytes / one.Length * one.Length];
    for (int at = 0; at < b.Length; at += one.Length) one.CopyTo(b, at);
    return b;
}
// The first collection finds objects with finalizers, the wait lets those run, and the second
// collection frees what they released. Without this, garbage would count as live memory.
long Heap() { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); return GC.GetTotalMemory(true); }
static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MB";

var files = Directory.CreateDirectory(Path.Combine(folder, "music")).FullName;
for (int i = 0; i < Saved; i++) File.WriteAllBytes(Path.Combine(files, "music_" + i + ".mp3"), MakeSong(i));
// The baseline is taken after the files are written, so the arrays from MakeSong are not part of
// the differences below.
long baseHeap = Heap();
var saved = Directory.GetFiles(files).Length;
long listed = Heap() - baseHeap;
var playing = Mp3PcmStream.Open(File.ReadAllBytes(Path.Combine(files, "music_3.mp3")));
for (int i = 0; i < 100; i++) playing.Read(buffer, 0, buffer.Length);
long whilePlaying = Heap() - baseHeap;
Console.WriteLine($"memory, {saved} saved songs as files: {Mb(listed)} while listed, {Mb(whilePlaying)} while one plays streamed (its bytes and the decoder); working set {Mb(Environment.WorkingSet)}");
playing.Dispose();
GC.KeepAlive(playing);
long beforeWhole = Heap();
var whole = Mp3Decoder.Decode(File.ReadAllBytes(Path.Combine(files, "music_3.mp3")));
// The clip's length is read after Heap() within the same string, which keeps the clip reachable
// while it is measured.
Console.WriteLine($"  beside it, one decoded whole: {Mb(Heap() - beforeWhole)} ({F(whole.Length, "F0")} s kept of the song, cut at {F(Mp3Decoder.DefaultMaxSeconds, "F0")} s)");
whole = null;

var prefsPath = Path.Combine(folder, "prefs.db");
using (var prefs = new SqlitePreferences(prefsPath))
    for (int i = 0; i < Saved; i++) prefs.SetString("music_" + i + "_mp3", Convert.ToBase64String(MakeSong(i)));
// A second instance opens the file after the first is disposed, so the read cannot be answered
// from the writer's memory.
using (var prefs = new SqlitePreferences(prefsPath))
{
    var read = Stopwatch.StartNew();
    // The counter only grows, so the difference gives the bytes allocated in between. Base64 takes
    // 4 characters per 3 bytes and a character takes 2 bytes, so 4.8 MB of song becomes about 12.8
    // MB of string before decoding.
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    var text = prefs.GetString("music_3_mp3");
    var bytes = Convert.FromBase64String(text);
    read.Stop();
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    var fileRead = Stopwatch.StartNew();
    long fileAllocated = GC.GetAllocatedBytesForCurrentThread();
    var fromFile = File.ReadAllBytes(Path.Combine(files, "music_3.mp3"));
    fileRead.Stop();
    fileAllocated = GC.GetAllocatedBytesForCurrentThread() - fileAllocated;
    Console.WriteLine($"  beside it, as Base64 text in the preferences store ({Mb(new FileInfo(prefsPath).Length)} on disk): one song read in {F(read.Elapsed.TotalMilliseconds, "F0")} ms with {Mb(allocated)} allocated; from its file in {F(fileRead.Elapsed.TotalMilliseconds, "F0")} ms with {Mb(fileAllocated)}");
    GC.KeepAlive(bytes);
    GC.KeepAlive(fromFile);
}

// The store keeps its data inside this folder, so it has to stop before the folder is deleted.
await store.StopAsync();
Directory.Delete(folder, true);
