using Engine.Scene;
using Engine.UI;
using Velmora.framework.ui;

namespace Velmora.app;

public sealed partial class App
{
    /// <summary>The orientation watcher of the main screen (built with it).</summary>
    public Tamsel_DeviceOrientationChange? orientation;

    /// <summary>Told the orientation after each layout pass (the environment moves its camera).</summary>
    public event Action<bool>? scene_rotation_changed;

    // the five screen areas and the holders they move between, set by the main screen's builder
    public Node? tr_scene_main, tr_scene_menu_right, tr_scene_music_mini, tr_scene_environment, tr_scene_character;
    public Node? area_scene_main_portait, area_scene_main_landspace;
    public Node? area_scene_menu_right_portait, area_scene_menu_right_landspace;
    public Node? area_scene_music_mini_portait, area_scene_music_mini_landspace;
    public Node? area_scene_environment_portait, area_scene_environment_landspace;
    public Node? area_scene_charactert_portait, area_scene_character_landspace;
    public Node? img_menu_bottom_border;

    public void act_change_Scene_Rotation() => tamsel.delay_function(1.1f, check_Scene_Rotation);

    /// <summary>Moves the five screen areas under the holders of the current orientation and lets the scene follow.</summary>
    public void check_Scene_Rotation()
    {
        bool portrait = orientation?.is_portrait ?? true;
        MoveUnder(tr_scene_main, portrait ? area_scene_main_portait : area_scene_main_landspace);
        MoveUnder(tr_scene_menu_right, portrait ? area_scene_menu_right_portait : area_scene_menu_right_landspace);
        MoveUnder(tr_scene_music_mini, portrait ? area_scene_music_mini_portait : area_scene_music_mini_landspace);
        MoveUnder(tr_scene_environment, portrait ? area_scene_environment_portait : area_scene_environment_landspace);
        MoveUnder(tr_scene_character, portrait ? area_scene_charactert_portait : area_scene_character_landspace);
        scene_rotation_changed?.Invoke(portrait);
        if (!portrait) panel_menu_right?.SetActive(true);
        if (panel_inp_func.GetComponent<Panel>() is { } background) background.Enabled = portrait;
        img_menu_bottom_border?.SetActive(portrait);
        // the environment area keeps its own size inside its holder
        foreach (var area in new[] { tr_scene_main, tr_scene_menu_right, tr_scene_music_mini, tr_scene_character })
            if (area != null) set_rect_main_tr(area);
    }

    private static void MoveUnder(Node? area, Node? holder)
    {
        if (area is null || holder is null || area.Parent == holder) return;
        area.SetParent(holder);
    }

    /// <summary>Makes an area fill its holder exactly.</summary>
    public static void set_rect_main_tr(Node area) => area.Layout.Stretch(0, 0, 0, 0);
}
