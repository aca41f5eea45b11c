using Engine.Platform;
using System.Globalization;

namespace Velmora.commands;

/// <summary>
/// An index of the stored replies, kept exact by listening to every write and delete of the
/// preferences store (including writes at an existing slot and delete-all). Lookups then touch
/// only the slots that can match instead of parsing every slot.
/// </summary>
public sealed class CommandIndex
{
    public const string Prefix = "command_offline_";

    private readonly IPreferences _prefs;
    private readonly Dictionary<string, Entry> _bySlotKey = new(StringComparer.Ordinal);
    private readonly Dictionary<(string part, string key), SortedSet<int>> _byKey = new();
    private readonly Dictionary<(string part, string id), SortedSet<int>> _byId = new();
    private readonly Dictionary<string, SortedSet<int>> _byPartition = new(StringComparer.Ordinal);

    private sealed record Entry(string Partition, int Slot, string KeyLower, string Id);

    public CommandIndex(IPreferences prefs, IEnumerable<string> existingKeys)
    {
        _prefs = prefs;
        foreach (var k in existingKeys.ToList()) Reindex(k);
        prefs.Changed += OnChanged;
    }

    public static string Partition(string lang, string userSex, string characterSex) => lang + "_" + userSex + "_" + characterSex;

    public static string SlotKey(string partition, int slot) => Prefix + partition + "_" + slot.ToString(CultureInfo.InvariantCulture);

    private void OnChanged(string? key)
    {
        if (key is null)
        {
            _bySlotKey.Clear(); _byKey.Clear(); _byId.Clear(); _byPartition.Clear();
            return;
        }
        if (key.StartsWith(Prefix, StringComparison.Ordinal)) Reindex(key);
    }

    private void Reindex(string slotKey)
    {
        if (!slotKey.StartsWith(Prefix, StringComparison.Ordinal)) return;
        if (_bySlotKey.Remove(slotKey, out var old))
        {
            Remove(_byKey, (old.Partition, old.KeyLower), old.Slot);
            Remove(_byId, (old.Partition, old.Id), old.Slot);
            if (_byPartition.TryGetValue(old.Partition, out var ps)) ps.Remove(old.Slot);
        }
        if (!TrySplit(slotKey, out var partition, out var slot)) return;
        var record = CommandRecord.Parse(_prefs.GetString(slotKey));
        if (!CommandRecord.IsUsable(record)) return;
        var entry = new Entry(partition, slot, CommandRecord.Text(record!, "key").ToLowerInvariant(), CommandRecord.Text(record!, "id"));
        _bySlotKey[slotKey] = entry;
        Add(_byKey, (partition, entry.KeyLower), slot);
        Add(_byId, (partition, entry.Id), slot);
        if (!_byPartition.TryGetValue(partition, out var set)) _byPartition[partition] = set = new SortedSet<int>();
        set.Add(slot);
    }

    // "command_offline_<lang>_<user>_<character>_<slot>"; the language may itself hold underscores
    private static bool TrySplit(string slotKey, out string partition, out int slot)
    {
        partition = ""; slot = -1;
        var rest = slotKey[Prefix.Length..];
        int cut = rest.LastIndexOf('_');
        if (cut <= 0) return false;
        var slotText = rest[(cut + 1)..];
        if (slotText.Length == 0 || !slotText.All(char.IsAsciiDigit) || (slotText.Length > 1 && slotText[0] == '0')) return false;
        if (!int.TryParse(slotText, NumberStyles.None, CultureInfo.InvariantCulture, out slot)) return false;
        partition = rest[..cut];
        return partition.Count(c => c == '_') >= 2;
    }

    private static void Add<TK>(Dictionary<TK, SortedSet<int>> map, TK key, int slot) where TK : notnull
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new SortedSet<int>();
        set.Add(slot);
    }

    private static void Remove<TK>(Dictionary<TK, SortedSet<int>> map, TK key, int slot) where TK : notnull
    {
        if (map.TryGetValue(key, out var set) && set.Remove(slot) && set.Count == 0) map.Remove(key);
    }

    /// <summary>Every key (lower-cased) that a usable record of the partition answers.</summary>
    public IEnumerable<string> KeysIn(string partition) => _byKey.Keys.Where(k => k.part == partition).Select(k => k.key);

    /// <summary>Slots below the counter whose record has this key (already lower-cased), in increasing order.</summary>
    public IEnumerable<int> SlotsWithKey(string partition, string keyLower, int length) =>
        _byKey.TryGetValue((partition, keyLower), out var set) ? set.GetViewBetween(0, Math.Max(0, length - 1)).Where(s => s < length) : Enumerable.Empty<int>();

    public int? FirstSlotWithId(string partition, string id, int length)
    {
        if (!_byId.TryGetValue((partition, id), out var set)) return null;
        foreach (var s in set) { if (s < length) return s; break; }
        return null;
    }

    /// <summary>Slots of usable records in a partition up to and including the given slot, newest first.</summary>
    public IEnumerable<int> SlotsDescending(string partition, int upTo) =>
        _byPartition.TryGetValue(partition, out var set) ? set.GetViewBetween(0, Math.Max(0, upTo)).Where(s => s <= upTo).Reverse() : Enumerable.Empty<int>();
}
