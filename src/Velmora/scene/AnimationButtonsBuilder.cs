using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the character panel's row of animation buttons: the animation list to try moves on the
/// character, the choice of the dance the music plays, and the dance itself. The row sits at the
/// panel's foot, below the model, outfit and head lists.
/// </summary>
public static class AnimationButtonsBuilder
{
    public static void Build(Node panel, App app)
    {
        var action = app.action;
        var texts = PanelTexts.On(panel, app.tamsel);
        var row = panel.AddChild("panel_animations");
        UiKit.BottomBand(row, 0, 44);
        void Add(string name, string key, string text, Action click)
        {
            var b = UiKit.Button(row, name, app.tamsel.L(key, text), UiKit.Accent, Color4.White, 16);
            b.Clicked += click;
            texts.bind(key, b.Node.GetComponentInChildren<Label>()!);
        }
        Add("btn_show_list_category", "menu_animations", "Animations", action.show_list_category);
        Add("btn_show_list_dance", "menu_dance_choose", "Choose dance", action.show_list_animtion_dance);
        Add("btn_play_animation_dance", "menu_dance", "Dance", action.play_animation_dance);
        UiKit.Row(row, 6);
    }
}
