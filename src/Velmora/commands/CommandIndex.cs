using Engine.Platform;
using System.Globalization;

namespace Velmora.commands;

/// <summary>
/// An index of the stored replies in a table of the preferences file, written in the same
/// transaction as each slot (including writes at an existing slot and delete-all), so lookups
/// read only the slots that match instead of parsing every slot, and hold nothing in memory.
/// A device whose file has no such table yet gets it built at the first start; until it is built
/// the lookups read the slots themselves, with the same answers.
/// </summary>
public sealed class CommandIndex
{
    public const string Prefix = "command_offline_";

    private const string Table = "reply_index";
    private const string KeysOfPartition = "SELECT DISTINCT key FROM reply_index WHERE partition = $p0 AND slot < $p1";
    private const string WithKey = "SELECT slot FROM reply_index WHERE partition = $p0 AND key = $p1 AND slot < $p2 ORDER BY slot";
    private const string WithKeyAndParent = "SELECT slot FROM reply_index WHERE partition = $p0 AND key = $p1 AND pater = $p3 AND slot < $p2 ORDER BY slot";
    private const string WithId = "SELECT slot FROM reply_index WHERE partition = $p0 AND id = $p1 AND slot < $p2 ORDER BY slot LIMIT 1";
    private const string Newest = "SELECT slot FROM reply_index WHERE partition = $p0 AND slot <= $p1 ORDER BY slot DESC";

    private readonly IPreferences _prefs;
    private readonly PreferenceIndexTable _table;

    private sealed record Entry(int Slot, string KeyLower, string Id, string Pater);

    public CommandIndex(IPreferences prefs)
    {
        _prefs = prefs;
        // slot before parent: a lookup with or without a parent reads one range of the same index, in slot order
        _table = prefs.AddIndex(new PreferenceIndex(Table, Prefix,
            ["partition", "slot", "key", "id", "pater"],
            ["partition, key, slot, pater", "partition, id, slot", "partition, slot"],
            Row));
    }

    /// <summary>False while the table is being built for a device that had none.</summary>
    public bool Ready => _table.Built;

    public float Progress => _table.Progress;

    public Exception? Failure => _table.Failure;

    public static string Partition(string lang, string userSex, string characterSex) => lang + "_" + userSex + "_" + characterSex;

    public static string SlotKey(string partition, int slot) => Prefix + partition + "_" + slot.ToString(CultureInfo.InvariantCulture);

    // The table's row for a slot: only usable records of a well-formed slot key, read as a lookup reads them.
    private static object?[]? Row(string slotKey, string value)
    {
        if (!TrySplit(slotKey, out var partition, out var slot)) return null;
        var entry = Describe(slot, value);
        return entry is null ? null : [partition, slot, entry.KeyLower, entry.Id, entry.Pater];
    }

    private static Entry? Describe(int slot, string value)
    {
        try
        {
            var record = CommandRecord.Parse(value);
            if (!CommandRecord.IsUsable(record)) return null;
            return new Entry(slot, CommandRecord.Text(record!, "key").ToLowerInvariant(), CommandRecord.Text(record!, "id"), CommandRecord.Text(record!, "pater"));
        }
        catch (Exception)
        {
            // runs inside the write of the slot: a record no reader can use is left out, it never fails the write
            return null;
        }
    }

    // "command_offline_<lang>_<user>_<character>_<slot>"; the language may itself hold underscores
    private static bool TrySplit(string slotKey, out string partition, out int slot)
    {
        partition = ""; slot = -1;
        if (!slotKey.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = slotKey[Prefix.Length..];
        int cut = rest.LastIndexOf('_');
        if (cut <= 0) return false;
        var slotText = rest[(cut + 1)..];
        if (slotText.Length == 0 || !slotText.All(char.IsAsciiDigit) || (slotText.Length > 1 && slotText[0] == '0')) return false;
        if (!int.TryParse(slotText, NumberStyles.None, CultureInfo.InvariantCulture, out slot)) return false;
        partition = rest[..cut];
        return partition.Count(c => c == '_') >= 2;
    }

    // Until the table is built: the usable records of a partition, read slot by slot.
    private IEnumerable<Entry> Read(string partition, int upTo)
    {
        for (int slot = 0; slot <= upTo; slot++)
            if (Describe(slot, _prefs.GetString(SlotKey(partition, slot))) is { } entry) yield return entry;
    }

    /// <summary>Slots below the counter whose record has this key (already lower-cased) and, when one is given, this parent, in increasing order.</summary>
    public List<int> SlotsWithKey(string partition, string keyLower, string parent, int length)
    {
        if (!Ready) return Read(partition, length - 1).Where(e => e.KeyLower == keyLower && (parent.Length == 0 || e.Pater == parent)).Select(e => e.Slot).ToList();
        var slots = parent.Length == 0
            ? _table.Numbers(WithKey, partition, keyLower, length)
            : _table.Numbers(WithKeyAndParent, partition, keyLower, length, parent);
        return slots.ConvertAll(s => (int)s);
    }

    /// <summary>Every key (lower-cased) that a usable record of the partition answers.</summary>
    public IEnumerable<string> KeysIn(string partition, int length)
    {
        if (!Ready) return Read(partition, length - 1).Select(e => e.KeyLower).Distinct().ToList();
        return _table.Texts(KeysOfPartition, partition, length);
    }

    public int? FirstSlotWithId(string partition, string id, int length)
    {
        if (!Ready) return Read(partition, length - 1).FirstOrDefault(e => e.Id == id)?.Slot;
        var slots = _table.Numbers(WithId, partition, id, length);
        return slots.Count == 0 ? null : (int)slots[0];
    }

    /// <summary>Slots of usable records in a partition up to and including the given slot, newest first.</summary>
    public List<int> SlotsDescending(string partition, int upTo)
    {
        if (!Ready) return Read(partition, upTo).Select(e => e.Slot).Reverse().ToList();
        return _table.Numbers(Newest, partition, upTo).ConvertAll(s => (int)s);
    }
}
