namespace Velmora.character;

/// <summary>One selectable character (index 0 the boy, 1 the girl): what it shows and plays.</summary>
public sealed class character_manager
{
    public string name_sex = "";
    public object? icon_sex;
    public bool is_visible;
    public int last_face = -1;
    public string last_body_animation = "";
    public int count_waitting;

    public void Load_character() => is_visible = true;
    public void play_ani_waitting() { count_waitting++; last_body_animation = "waitting"; }
    public void play_ani_face(int index) => last_face = index;
}
