using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the chat log's rows into the log area of the main screen: the user's messages on the
/// right with their icon at the end, the replies on the left with theirs in front, the waiting row
/// and the app's notices, each as tall as its text. User and reply rows carry an
/// <see cref="Item_command_chat"/> with an add button (and, for the user, the extra button), so the
/// conversation can say what a click does.
/// </summary>
public sealed class ChatLogRowBuilder(Node area, ScrollView scroll) : IChatLogRows
{
    private const float IconSize = 34;
    private const float ButtonSize = 32;

    public Node User(string text)
    {
        var row = Row("user_chat", text, UiKit.UserRowBack, TextAlign.End, out var label);
        var item = Item(row, label);
        item.icon.Node.Layout.AnchorMin = new(1, 0); item.icon.Node.Layout.AnchorMax = new(1, 0);
        item.icon.Node.Layout.OffsetMin = new(-6 - IconSize, 3); item.icon.Node.Layout.OffsetMax = new(-6, 3 + IconSize);
        PlaceButton(item.btn_add_app.Node, 6);
        item.btn_extension = SmallButton(row, "btn_extension", "↪");
        PlaceButton(item.btn_extension.Node, 6 + ButtonSize + 4);
        label.Node.Layout.Stretch(6 + 2 * ButtonSize + 12, 6, 12 + IconSize, 6);
        return row;
    }

    public Node Loading(string text) => Row("loading_chat", text, UiKit.WaitingRowBack, TextAlign.Start);

    public Node Reply(string text)
    {
        var row = Row("item_log_pc", text, UiKit.Surface, TextAlign.Start, out var label);
        var item = Item(row, label);
        item.icon.Node.Layout.Fixed(6, 3, IconSize, IconSize);
        item.btn_add_app.Node.Layout.AnchorMin = new(1, 0); item.btn_add_app.Node.Layout.AnchorMax = new(1, 0);
        item.btn_add_app.Node.Layout.OffsetMin = new(-6 - ButtonSize, 4); item.btn_add_app.Node.Layout.OffsetMax = new(-6, 4 + ButtonSize);
        label.Node.Layout.Stretch(12 + IconSize, 6, 12 + ButtonSize, 6);
        return row;
    }

    public Node Error(string text) => Row("error_chat", text, UiKit.ErrorRowBack, TextAlign.Start);

    public Node Tip(string text) => Row("item_log_tip", text, UiKit.TipBack, TextAlign.Start);

    public Node Suggestions(string text, IReadOnlyList<string> keys, Action<string> send)
    {
        var row = Row("suggest_chat", text, UiKit.TipBack, TextAlign.Start, out var label);
        label.Node.Layout.Stretch(8, 6, 8, 6 + ButtonSize + 6);
        var buttons = row.AddChild("area_suggest");
        buttons.Layout.AnchorMin = new(0, 1); buttons.Layout.AnchorMax = new(1, 1);
        buttons.Layout.OffsetMin = new(8, -6 - ButtonSize); buttons.Layout.OffsetMax = new(-8, -6);
        foreach (var key in keys)
        {
            var b = UiKit.Button(buttons, "btn_suggest", key, UiKit.Accent, Color4.White, 17, ButtonSize / 2);
            b.Clicked += () => send(key);
        }
        UiKit.Row(buttons, 6);
        row.GetComponent<PreferredSize>()!.Height = 40 + ButtonSize + 6;
        return row;
    }

    private static Item_command_chat Item(Node row, Label label)
    {
        // the whole row is clickable; its buttons sit over it and take their own clicks
        var click = row.AddComponent(new Button { HoverTint = UiKit.Veil });
        var item = row.AddComponent(new Item_command_chat { txt_chat = label });
        click.Clicked += item.on_click_item;
        item.icon = UiKit.Image(row, "icon", null);
        item.icon.Node.SetActive(false);
        item.btn_add_app = SmallButton(row, "btn_add_app", "+");
        item.btn_add_app.Clicked += item.on_click_add;
        item.bk_btn_add_app = item.btn_add_app.Node.GetComponent<Panel>()!;
        item.txt_btn_add_app = item.btn_add_app.Node.GetComponentInChildren<Label>()!;
        item.img_btn_add_app = UiKit.Image(item.btn_add_app.Node, "img_icon", null);
        item.img_btn_add_app.Node.Layout.Stretch(6, 6, 6, 6);
        item.img_btn_add_app.Node.SetActive(false);
        return item;
    }

    private static Button SmallButton(Node row, string name, string glyph) =>
        UiKit.Button(row, name, glyph, UiKit.Accent, Color4.White, 20, ButtonSize / 2);

    private static void PlaceButton(Node button, float left) => button.Layout.Fixed(left, 4, ButtonSize, ButtonSize);

    private Node Row(string name, string text, Color4 color, TextAlign align) => Row(name, text, color, align, out _);

    private Node Row(string name, string text, Color4 color, TextAlign align, out Label label)
    {
        var row = UiKit.Panel(area, name, color, UiKit.FieldRadius, false);
        label = row.AddChild("Text").AddComponent(new Label { Text = text, FontSize = 19, Color = UiKit.Text, Align = align, AutoHeight = true });
        label.Node.Layout.Stretch(8, 6, 8, 6);
        row.AddComponent(new PreferredSize { Height = 40 });
        scroll.StickToBottom = true;
        scroll.ScrollToEnd();
        return row;
    }
}
