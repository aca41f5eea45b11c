using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the chat log's rows into the log area of the main screen: the user's messages on the
/// right, the replies, the waiting row and the app's notices on the left, each as tall as its text.
/// </summary>
public sealed class ChatLogRowBuilder(Node area, ScrollView scroll) : IChatLogRows
{
    public Node User(string text) => Row("item_log_user", text, UiKit.UserRowBack, TextAlign.End);
    public Node Loading(string text) => Row("item_log_loading", text, UiKit.WaitingRowBack, TextAlign.Start);
    public Node Reply(string text) => Row("item_log_pc", text, UiKit.Surface, TextAlign.Start);
    public Node Error(string text) => Row("error_chat", text, UiKit.ErrorRowBack, TextAlign.Start);
    public Node Tip(string text) => Row("item_log_tip", text, UiKit.TipBack, TextAlign.Start);

    private Node Row(string name, string text, Color4 color, TextAlign align)
    {
        var row = UiKit.Panel(area, name, color, UiKit.FieldRadius, false);
        var label = row.AddChild("Text").AddComponent(new Label { Text = text, FontSize = 19, Color = UiKit.Text, Align = align, AutoHeight = true });
        label.Node.Layout.Stretch(8, 6, 8, 6);
        row.AddComponent(new PreferredSize { Height = 40 });
        scroll.StickToBottom = true;
        return row;
    }
}
