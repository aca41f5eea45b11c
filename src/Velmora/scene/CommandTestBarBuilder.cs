using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the bar that stands in for the message input while a reply or an animation is tested:
/// previous, play again and next for the reply under test, and the way back out.
/// </summary>
public static class CommandTestBarBuilder
{
    public static void Build(Node bar, App app)
    {
        var store = app.command_storage;
        var texts = PanelTexts.On(bar, app.tamsel);

        var title = UiKit.Label(bar, "txt_command_test", app.tamsel.L("test_mode", "Test mode"), 18, UiKit.Muted);
        title.Wrap = false;
        title.Node.Layout.AnchorMin = new(0, 0); title.Node.Layout.AnchorMax = new(0, 1);
        title.Node.Layout.OffsetMin = new(16, 0); title.Node.Layout.OffsetMax = new(132, 0);
        texts.bind("test_mode", title);

        var row = bar.AddChild("area_btn_command_test");
        row.Layout.Stretch(140, 10, 8, 10);
        Button Add(string name, string key, string text, Color4 colour, Action click)
        {
            var b = UiKit.Button(row, name, app.tamsel.L(key, text), colour, Color4.White, 18);
            b.Clicked += click;
            texts.bind(key, b.Node.GetComponentInChildren<Label>()!);
            return b;
        }
        store.obj_button_prev_command_test = Add("obj_button_prev_command_test", "test_prev", "‹ Previous", UiKit.Accent, store.btn_play_prev_command_test).Node;
        store.obj_button_prev_command_replay = Add("obj_button_prev_command_replay", "test_play", "▶ Play", UiKit.Accent, store.btn_replay_test_command).Node;
        store.obj_button_next_command_test = Add("obj_button_next_command_test", "test_next", "Next ›", UiKit.Accent, store.btn_play_next_command_test).Node;
        Add("btn_close_test_command", "test_close", "✕ Close test", UiKit.Leave, store.btn_close_test_command);
        bar.AddComponent(new BarLayout { title = title.Node, row = row, ui = app.tamsel.engine.Ui });
    }

    /// <summary>
    /// Places the shown buttons side by side as wide as their texts; when the bar is too narrow the
    /// title gives way, and then the buttons share the width, so no button is ever cut off.
    /// </summary>
    private sealed class BarLayout : Component
    {
        private const float Gap = 8, TitleRoom = 140, Edge = 8, FontSize = 18;
        public Node title = null!, row = null!;
        public UiSystem ui = null!;

        protected override void Update(float deltaTime)
        {
            var shown = row.Children.Where(c => c.ActiveSelf).ToList();
            if (shown.Count == 0) return;
            var widths = shown.Select(b => ui.Measure(b.GetComponentInChildren<Label>()?.Text ?? "", FontSize).X + 28).ToList();
            float need = widths.Sum() + Gap * (shown.Count - 1);
            float width = Node.Rect.Width;
            bool withTitle = need <= width - TitleRoom - Edge;
            title.SetActive(withTitle);
            float left = withTitle ? TitleRoom : Edge;
            row.Layout.Stretch(left, 10, Edge, 10);
            float room = width - left - Edge;
            if (need > room)
            {
                float share = Math.Max(0, (room - Gap * (shown.Count - 1)) / shown.Count);
                for (int i = 0; i < widths.Count; i++) widths[i] = share;
            }
            float x = 0, height = Math.Max(0, Node.Rect.Height - 20);
            for (int i = 0; i < shown.Count; i++)
            {
                shown[i].Layout.Fixed(x, 0, widths[i], height);
                x += widths[i] + Gap;
            }
        }
    }
}
