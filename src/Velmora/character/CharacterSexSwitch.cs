using Engine.Scene;
using Engine.UI;

namespace Velmora.character;

/// <summary>
/// The girl/boy switch of the outfit screen. It chooses the character's sex as the settings do,
/// then fills the screen's lists for the character now shown (the lists held in memory belong to
/// the other sex's types). The button of the character shown takes the highlight colour.
/// </summary>
public sealed class CharacterSexSwitch : Component
{
    public static readonly Color4 Off = new(128, 128, 128);

    public required app.App app { get; init; }
    public Button btn_character_sex_boy = null!, btn_character_sex_girl = null!;
    private int _painted = -1;
    private Color4 _paintedWith;

    public void act_change_character_sex(string s_index_sex)
    {
        if ((s_index_sex == "0" ? 0 : 1) == app.sel_character_sex && app.get_character().is_visible) return;
        app.setting.act_change_character_sex(s_index_sex);
        paint();
    }

    private void paint()
    {
        _painted = app.sel_character_sex;
        _paintedWith = app.tamsel.color_highlight;
        Colour(btn_character_sex_boy, _painted == 0);
        Colour(btn_character_sex_girl, _painted == 1);
    }

    private void Colour(Button b, bool chosen)
    {
        if (b.Node.GetComponent<Panel>() is { } p) p.Color = chosen ? app.tamsel.color_highlight : Off;
    }

    // the sex also changes from the settings and with a language choice
    protected override void Update(float deltaTime)
    {
        if (_painted != app.sel_character_sex || _paintedWith != app.tamsel.color_highlight) paint();
    }
}
