/*
 * Builds the screen light window as a white modal root whose ScreenLight component handles the
 * button's click and holds its label; the template wraps Build, so the node tree is made by that
 * one method.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>Builds the screen light window: all white, the "Turn off" button low in the middle, where a thumb finds it.</summary>
public static class ScreenLightBuilder
{
    public static readonly NodeTemplate template = new("screen_light", Build);

    public static Node Build()
    {
        var root = new Node("screen_light");
        root.AddComponent(new Panel { Color = Color4.White });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var light = root.AddComponent(new ScreenLight());
        var button = UiKit.Button(root, "btn_screen_light_off", "Turn off", UiKit.PanelBack, UiKit.Muted, 22, UiKit.CardRadius);
        button.Node.Layout.AnchorMin = new(0.5f, 1); button.Node.Layout.AnchorMax = new(0.5f, 1);
        // Measured from the bottom edge: 220 wide, 60 high, with 60 left free below.
        button.Node.Layout.OffsetMin = new(-110, -120); button.Node.Layout.OffsetMax = new(110, -60);
        button.Clicked += light.btn_off;
        // Relies on UiKit.Button placing a Label under its node.
        light.txt_off = button.Node.GetComponentInChildren<Label>()!;
        ui.area_btns.Add(root);
        return root;
    }
}
