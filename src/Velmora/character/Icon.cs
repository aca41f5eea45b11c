namespace Velmora.character;

/// <summary>Chat icon effects around the character.</summary>
public sealed class Icon
{
    public string last_effect_id = "";
    public string last_effect_address = "";

    public void On_load() { }

    public void play_effect(string id, string address)
    {
        last_effect_id = id;
        last_effect_address = address;
    }
}
