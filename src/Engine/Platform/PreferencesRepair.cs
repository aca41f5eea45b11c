namespace Engine.Platform;

public enum PreferencesRepairKind
{
    /// <summary>The file could not be read, at open or at a later read; it was set aside and the values that still read were kept.</summary>
    Damaged,

    /// <summary>The file was deleted while the app ran; it was written again from the values the app still held open.</summary>
    Deleted,

    /// <summary>Another file took its place while the app ran; that one was set aside and the file written again from the one the app still held open.</summary>
    Replaced,
}

/// <summary>What was done to keep the preferences when their file was damaged, deleted or replaced.</summary>
/// <param name="File">The preferences file.</param>
/// <param name="SetAsideAs">Where the damaged file, or the one that took its place, was moved; null when nothing was.</param>
/// <param name="ValuesKept">How many values the file holds now.</param>
public sealed record PreferencesRepair(PreferencesRepairKind Kind, string File, string? SetAsideAs, int ValuesKept);
