/*
 * Fills a panel with the controls for the scene's surroundings and wires them to an Environment.
 * Build works one way: clicks and slider changes call methods on env, while the controls env has
 * to read or restyle are stored in its fields. Those fields are set only as Build runs, so env has
 * them only afterwards. Positions are fixed bands measured down from the panel's top, and the last
 * step ties node names to text keys.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Environment = Velmora.character.Environment;

namespace Velmora.scene;

/// <summary>
/// Builds the environment function panel: background, floor and colour lists, the view modes,
/// and the zoom and picture opacity sliders, handed to the environment that drives them.
/// </summary>
public static class EnvironmentPanelBuilder
{
    /// <summary>
    /// Needs env.btn_rotate_type to exist already with room for three entries, since the loop below
    /// writes into it rather than creating it. A repeated call replaces the controls and points
    /// env's fields at the new ones.
    /// </summary>
    public static void Build(Node panel, Environment env, Tamsel host)
    {
        // Clears the earlier controls first; without this a second call would stack a new set over
        // the old one.
        panel.DestroyChildren();
        var row1 = panel.AddChild("env_row_lists");
        row1.Layout.AnchorMin = new Vector2(0, 0); row1.Layout.AnchorMax = new Vector2(1, 0);
        row1.Layout.OffsetMin = new Vector2(0, 0); row1.Layout.OffsetMax = new Vector2(0, 44);
        UiKit.Button(row1, "btn_list_background", host.L("background", "Background"), UiKit.Accent, Color4.White, 16).Clicked += env.show_list_background_image;
        UiKit.Button(row1, "btn_list_floor", host.L("floor", "Floor"), UiKit.Accent, Color4.White, 16).Clicked += env.show_list_floor;
        UiKit.Button(row1, "btn_camera", host.L("camera", "Camera"), UiKit.Accent, Color4.White, 16).Clicked += env.show_camera;
        UiKit.Button(row1, "btn_photos", host.L("camera_photos", "Photos"), UiKit.Accent, Color4.White, 16).Clicked += env.show_list_photo_camera;
        var colour = UiKit.Button(row1, "btn_color_bk", host.L("color", "Colour"), UiKit.Accent, Color4.White, 16);
        colour.Clicked += env.btn_show_list_color_bk;
        // env gets the button's own background panel, so the colour can be shown on the button
        // itself.
        env.img_color_bk_list = colour.Node.GetComponent<Panel>();
        var mix = UiKit.Button(row1, "btn_color_bk_mix", host.L("color_mix", "Mix"), UiKit.Accent, Color4.White, 16);
        mix.Clicked += env.btn_show_mix_color_bk;
        env.img_color_bk_mix = mix.Node.GetComponent<Panel>();
        var del = UiKit.Button(row1, "btn_delete_bk", host.L("delete", "Remove picture"), UiKit.Leave, Color4.White, 16);
        del.Clicked += env.delete_background_image;
        env.btn_delete_bk = del.Node;
        // Starts hidden; env holds the node and can show it from there.
        del.Node.SetActive(false);
        row1.AddComponent(new ShownInRow { gap = 6 });
        var row2 = panel.AddChild("env_row_modes");
        row2.Layout.AnchorMin = new Vector2(0, 0); row2.Layout.AnchorMax = new Vector2(1, 0);
        // The bands must not overlap: the first row takes 0 to 44, this one 52 to 96, and the zoom
        // line starts at 104.
        row2.Layout.OffsetMin = new Vector2(0, 52); row2.Layout.OffsetMax = new Vector2(0, 96);
        string[] modes = { host.L("view_fixed", "Fixed"), host.L("view_orbit", "Orbit"), host.L("view_tilt", "Tilt (← →)") };
        for (int i = 0; i < 3; i++)
        {
            // The click handler runs after the loop has ended, and a captured i would then be 3
            // for each button. The copy keeps 0, 1 or 2.
            int mode = i;
            var b = UiKit.Button(row2, "btn_rotate_type_" + i, modes[i], UiKit.Unchosen, Color4.White, 16);
            b.Clicked += () => env.sel_type_rotate_character(mode);
            env.btn_rotate_type[i] = b;
        }
        UiKit.Button(row2, "btn_reset_view", host.L("reset", "Reset"), UiKit.Accent, Color4.White, 16).Clicked += env.reset_view;
        UiKit.Row(row2, 6);
        UiKit.Label(panel, "txt_zoom", host.L("zoom", "Zoom"), 16, UiKit.Muted).Node.Layout.Fixed(0, 108, 120, 24);
        var zoomNode = panel.AddChild("slider_zoom");
        zoomNode.Layout.AnchorMin = new Vector2(0, 0); zoomNode.Layout.AnchorMax = new Vector2(1, 0);
        zoomNode.Layout.OffsetMin = new Vector2(130, 104); zoomNode.Layout.OffsetMax = new Vector2(-8, 132);
        env.slider_zoom = zoomNode.AddComponent(new Slider { Min = Environment.ZoomMin, Max = Environment.ZoomMax });
        // The handler drops the new value, so env has to take it from slider_zoom, which is
        // therefore assigned first.
        env.slider_zoom.Changed += _ => env.change_zoom_view();
        UiKit.Label(panel, "txt_opacity", host.L("opacity", "Picture opacity"), 16, UiKit.Muted).Node.Layout.Fixed(0, 146, 130, 24);
        var opNode = panel.AddChild("slider_color_bk");
        opNode.Layout.AnchorMin = new Vector2(0, 0); opNode.Layout.AnchorMax = new Vector2(1, 0);
        opNode.Layout.OffsetMin = new Vector2(130, 142); opNode.Layout.OffsetMax = new Vector2(-8, 170);
        // The start value of 150 out of 255 is about 59 percent. It is set before the handler
        // below is attached, so that handler does not run for it.
        env.slider_color_bk = opNode.AddComponent(new Slider { Min = 0, Max = 255, WholeNumbers = true, Value = 150 });
        env.slider_color_bk.Changed += _ => env.change_color_im_bk();
        var floorPic = panel.AddChild("img_icon_floor");
        floorPic.Layout.Fixed(0, 180, 64, 64);
        env.img_icon_floor = floorPic.AddComponent(new ImageView());
        var thumb = panel.AddChild("img_background_app_thumb");
        thumb.Layout.Fixed(72, 180, 48, 64);
        env.img_background_app_thumb = thumb.AddComponent(new ImageView());
        // The names and keys here repeat those given above, so renaming a node or changing a key
        // has to be done in both places.
        PanelTexts.Bind(panel, host, ("btn_list_background", "background"), ("btn_list_floor", "floor"), ("btn_camera", "camera"), ("btn_photos", "camera_photos"), ("btn_color_bk", "color"), ("btn_delete_bk", "delete"),
            ("btn_rotate_type_0", "view_fixed"), ("btn_rotate_type_1", "view_orbit"), ("btn_rotate_type_2", "view_tilt"), ("btn_reset_view", "reset"),
            ("txt_zoom", "zoom"), ("txt_opacity", "opacity"));
    }
}
