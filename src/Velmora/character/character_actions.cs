namespace Velmora.character;

/// <summary>Body animations of the current character: by index in the default list, or by name.</summary>
public sealed class character_actions
{
    public app.App app = null!;
    public int last_default_index = -1;
    public string last_named = "";

    public void On_load() { }
    public void play_act_anim_by_index_default(int index) { last_default_index = index; app.get_character().last_body_animation = "default_" + index; }
    public void play_act_anim(string name) { last_named = name; app.get_character().last_body_animation = name; }
}
