namespace Velmora.Tests.Audio;

/// <summary>The store's seeded MP3 files, as the build copies them beside the tests.</summary>
internal static class AudioFiles
{
    public static string Seed(string relative) => Path.Combine(AppContext.BaseDirectory, "seed", "files", relative);

    public static byte[] Song(string id = "song_en_01") => File.ReadAllBytes(Seed("music/" + id + ".mp3"));

    public static byte[] Station(string id = "velmora_chill") => File.ReadAllBytes(Seed("radio/" + id + ".mp3"));
}
