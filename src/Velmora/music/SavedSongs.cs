using Engine.Platform;

namespace Velmora.music;

/// <summary>
/// The MP3 files of the offline playlist, one file per slot in the data folder ("music/3.mp3").
/// The preferences keep every value in memory, so a song there would cost its size as text for
/// the whole run; only the song's record stays in the preferences.
/// </summary>
public sealed class SavedSongs
{
    public required DataFolder data { get; init; }
    public required IPreferences prefs { get; init; }
    public required Action<string> log { get; init; }

    public static string FileOf(int slot) => "music/" + slot + ".mp3";

    /// <summary>Where a song of an older build lay: Base64 text in the preferences.</summary>
    public static string LegacyKey(int slot) => "music_" + slot + "_mp3";

    /// <summary>Writes the song's file; false (and a log line) when the disk refuses it. Runs on a worker.</summary>
    public bool Write(int slot, byte[] mp3)
    {
        try
        {
            var path = data.Resolve(FileOf(slot));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, mp3);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log("The song of slot " + slot + " could not be written: " + ex.Message);
            return false;
        }
    }

    /// <summary>The song's bytes, or null when there are none. Runs on a worker.</summary>
    public byte[]? Read(int slot)
    {
        var path = data.Resolve(FileOf(slot));
        if (File.Exists(path)) return File.ReadAllBytes(path);
        return null;
    }

    /// <summary>A song an older build kept in the preferences moves to its file, once (main thread).</summary>
    public void MoveLegacy(int slot)
    {
        var text = prefs.GetString(LegacyKey(slot));
        if (text.Length == 0) return;
        try
        {
            if (Write(slot, Convert.FromBase64String(text))) prefs.DeleteKey(LegacyKey(slot));
        }
        catch (FormatException)
        {
            log("The song kept under " + LegacyKey(slot) + " is not Base64; it is dropped");
            prefs.DeleteKey(LegacyKey(slot));
        }
    }

    public void Delete(int slot)
    {
        prefs.DeleteKey(LegacyKey(slot));
        try { data.Delete(FileOf(slot)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log("The song of slot " + slot + " could not be deleted: " + ex.Message); }
    }
}
