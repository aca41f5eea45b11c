using System.Text.RegularExpressions;
using Engine.Platform;
using Velmora.app;
using Velmora.commands;

namespace Velmora.ai;

/// <summary>
/// The phrases voice input listens for: the keys the device store holds for the current language
/// and the two sexes, without the ones nobody says (the greeting of each hour, the idle tip, the
/// touch, the song answers). Read again when the store or the partition changed.
/// </summary>
public sealed partial class VoiceKeys
{
    public required App app { get; init; }
    public required IPreferences prefs { get; init; }

    private static readonly HashSet<string> Unspoken = new(StringComparer.Ordinal) { "tip", "hit", "found_song", "no_found_song" };

    private IReadOnlyCollection<string> _phrases = Array.Empty<string>();
    private string _readFor = "";
    private bool _subscribed;
    private bool _changed = true;

    public IReadOnlyCollection<string> phrases()
    {
        if (!_subscribed)
        {
            prefs.Changed += key => { if (key is null || key.StartsWith(CommandIndex.Prefix, StringComparison.Ordinal) || key == "cm_length") _changed = true; };
            _subscribed = true;
        }
        var storage = app.command_storage;
        var partition = CommandIndex.Partition(app.tamsel.lang.s_lang_key, app.setting.user_sex, app.setting.character_sex) + "#" + storage.length;
        if (!_changed && partition == _readFor) return _phrases;
        var list = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // the reply index answers this without reading the replies themselves, however many there are
        foreach (var known in storage.known_keys())
        {
            var key = known.Trim();
            if (key.Length == 0 || !is_spoken(key) || !seen.Add(key)) continue;
            list.Add(key);
        }
        _phrases = list;
        _readFor = partition;
        _changed = false;
        return _phrases;
    }

    public static bool is_spoken(string key) => !Unspoken.Contains(key.ToLowerInvariant()) && !HourGreeting().IsMatch(key);

    [GeneratedRegex("^hi_[0-9]{1,2}$", RegexOptions.IgnoreCase)]
    private static partial Regex HourGreeting();
}
