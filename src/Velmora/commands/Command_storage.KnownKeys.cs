namespace Velmora.commands;

public sealed partial class Command_storage
{
    /// <summary>The keys the device can answer for the current language and sexes, in no set order.</summary>
    public IEnumerable<string> known_keys() => Index.KeysIn(CurrentPartition, length);
}
