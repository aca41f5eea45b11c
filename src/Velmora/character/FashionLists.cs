namespace Velmora.character;

/// <summary>
/// The costume and head lists held in memory for the run ("" while none is held); both managers
/// share them, as they share the cached lists on the device.
/// </summary>
public sealed class FashionLists
{
    public string s_data_json_costumes_temp = "";
    public string s_data_json_head_temp = "";
}
