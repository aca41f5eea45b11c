using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.app;

/// <summary>
/// One row of the chat log: its icon, its text, the add button and the user rows' extra button,
/// the record it shows and what a click on the row or on the add button does. The row's look is
/// the chat log builder's; what the buttons do is decided by the conversation when it adds the row.
/// </summary>
public sealed class Item_command_chat : Component
{
    public ImageView icon = null!;
    public Label txt_chat = null!;
    public Button btn_add_app = null!;
    public Button? btn_extension;
    public JsonObject? idata_chat;
    public Action? act_click;
    public Action? act_add;

    /// <summary>The picture inside the add button, and the button's face.</summary>
    public ImageView img_btn_add_app = null!;
    public Panel bk_btn_add_app = null!;
    public Label txt_btn_add_app = null!;

    public void on_click_item() => act_click?.Invoke();
    public void on_click_add() => act_add?.Invoke();
    public void set_act_click(Action act) => act_click = act;
    public void set_act_add(Action act) => act_add = act;

    /// <summary>A picture in the add button takes the place of its plus sign.</summary>
    public void set_icon_btn(ImageSource? sprite)
    {
        img_btn_add_app.Image = sprite;
        img_btn_add_app.Node.SetActive(sprite != null);
        txt_btn_add_app.Node.SetActive(sprite == null);
    }

    public void set_icon(ImageSource? sprite)
    {
        icon.Image = sprite;
        icon.Node.SetActive(sprite != null);
    }
}
