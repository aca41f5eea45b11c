using Engine.Platform;

namespace Velmora.framework.core;

/// <summary>
/// Tells the user, once, what was done to a data file that was damaged, deleted or replaced: a
/// line in the activity log and a message window, naming the file and what was kept.
/// </summary>
public static class DataRepairNotice
{
    public static void Tell(Tamsel tamsel, PreferencesRepair repair)
    {
        var count = repair.ValuesKept.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (log, title, text) = repair.Kind switch
        {
            PreferencesRepairKind.Damaged => (
                $"The preferences file {repair.File} was damaged: set aside as {repair.SetAsideAs}, {count} values kept",
                tamsel.L("prefs_damaged", "Saved data was damaged"),
                tamsel.L("prefs_damaged_msg", "{file} could not be read. It was set aside as {copy}, and the app started with the {count} saved values that could still be read.")),
            PreferencesRepairKind.Replaced => (
                $"The preferences file {repair.File} was replaced while the app ran: the other file set aside as {repair.SetAsideAs}, written again with {count} values",
                tamsel.L("prefs_rewritten", "Saved data was written again"),
                tamsel.L("prefs_replaced_msg", "{file} was replaced while the app was running. The file put in its place was set aside as {copy}, and {file} was written again with the {count} values the app holds.")),
            _ => (
                $"The preferences file {repair.File} was deleted while the app ran: written again with {count} values",
                tamsel.L("prefs_rewritten", "Saved data was written again"),
                tamsel.L("prefs_deleted_msg", "{file} was deleted or moved while the app was running. It was written again with the {count} values the app holds, so nothing saved since is lost.")),
        };
        Tell(tamsel, log, title, text.Replace("{file}", repair.File).Replace("{copy}", repair.SetAsideAs ?? "").Replace("{count}", count));
    }

    /// <summary>The built-in store's damaged database was set aside and the store loaded again from its seed.</summary>
    public static void StoreSetAside(Tamsel tamsel, string copy) => Tell(tamsel,
        "The built-in document store's database was damaged: set aside as " + copy + ", loaded again from the seed",
        tamsel.L("store_damaged", "Shared replies were loaded again"),
        tamsel.L("store_damaged_msg", "The built-in store's database was damaged. It was set aside as {copy}, and the shared replies were loaded afresh; anything sent to the store since it was first loaded stays in that copy.").Replace("{copy}", copy));

    private static void Tell(Tamsel tamsel, string log, string title, string text)
    {
        tamsel.log(log);
        tamsel.Show_msg(title, text, Msg_Icon.Alert);
    }
}
