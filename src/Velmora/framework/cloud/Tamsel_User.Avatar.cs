using Engine.Graphics;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.framework.cloud;

public sealed partial class Tamsel_User
{
    /// <summary>The shared avatar list ("user-avatar"): from the kept answer, else asked from the store.</summary>
    public void Act_show_list_avatar()
    {
        tamsel.play_sound_click();
        Close_list_avatar();
        if (s_data_json_avatar_offline.Length > 0) { Build_list_avatar(s_data_json_avatar_offline); return; }
        tamsel.show_loading();
        tamsel.server.Get_doc(new StructuredQuery("user-avatar").ToJson(), answer =>
        {
            s_data_json_avatar_offline = answer;
            tamsel.prefs.SetString("s_data_json_avatar_offline", answer);
            Build_list_avatar(answer);
        }, error =>
        {
            tamsel.hide_loading();
            Close_list_avatar();
            tamsel.log("The avatar list could not be read: " + error);
            tamsel.Show_msg(tamsel.L("user_avatar", "List Avatar"), tamsel.L("avatar_fail", "The avatar list cannot be loaded now. Please try again later."), Msg_Icon.Error);
        });
    }

    public void Act_set_type_show_list_avatar(Type_List_Avatar type_list)
    {
        type_list_avatar = type_list;
        Act_show_list_avatar();
    }

    private void Close_list_avatar()
    {
        box_list_avatar?.close();
        box_list_avatar = null;
    }

    private void Build_list_avatar(string answer)
    {
        tamsel.hide_loading();
        tamsel.log("act_get_list_avatar_by_query (" + type_list_avatar + ")");
        var list = new Fire_Collection(answer);
        if (list.is_null || list.fire_document.Count == 0)
        {
            // a kept answer that is empty would hide the list for good; the next opening asks again
            s_data_json_avatar_offline = "";
            tamsel.Show_msg(tamsel.L("user_avatar", "List Avatar"), tamsel.L("avatar_none", "There are no avatars to choose from yet."), Msg_Icon.Alert);
            return;
        }
        var box = tamsel.show_grid(tamsel.icons.icon_tamsel_avatar);
        box.Node.Name = "list_avatar";
        box.set_title(tamsel.L("user_avatar", "List Avatar"));
        box_list_avatar = box;
        foreach (var (type, icon, name) in new[] { (Type_List_Avatar.all, tamsel.icons.icon_tamsel_all_category, "btn_avatar_all"), (Type_List_Avatar.boy, tamsel.icons.icon_tamsel_sex_boy, "btn_avatar_boy"), (Type_List_Avatar.girl, tamsel.icons.icon_tamsel_sex_girl, "btn_avatar_girl") })
        {
            var b = box.create_btn_menu_header(icon, true);
            b.Node.Name = name;
            var chosen = type == type_list_avatar;
            b.set_color(chosen ? Color4.White : UiKit.Veil);
            b.set_icon_color(chosen ? tamsel.color_highlight : Color4.White);
            b.set_act(() => { tamsel.play_sound_click(); Act_set_type_show_list_avatar(type); });
        }
        var filter = type_list_avatar.ToString();
        foreach (var doc in list.fire_document)
        {
            var data = doc.Get_IDictionary();
            if (data is null) continue;
            var url = JsonText.Of(data["icon"]);
            if (url.Length == 0) continue;
            if (type_list_avatar != Type_List_Avatar.all && JsonText.Of(data["type"]) != filter) continue;
            var tile = box.create_item("Item_Box");
            var key = "avt_" + doc.Get_id();
            if (tamsel.tool.get_texture_to_prefs(key) is { } kept) tile.set_icon_white(kept);
            else tamsel.get_img_and_save_prefs(tamsel.server.resolve_address(url), tile.img_icon, key, _ => tile.img_icon.Tint = Color4.White, e => tamsel.log("An avatar could not be loaded: " + e));
            tile.img_icon.Node.Layout.OffsetMin = new(-48, 0);
            tile.img_icon.Node.Layout.OffsetMax = new(48, 96);
            tile.set_act(() => Select_avatar(url, tile.img_icon.Image));
        }
        box.set_item_size(new System.Numerics.Vector2(130, 130));
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
    }

    /// <summary>The form's avatar row takes the chosen picture and address; the avatar box closes.</summary>
    public void Select_avatar(string url_icon, ImageSource? sp_icon)
    {
        tamsel.play_sound_click();
        if (item_avatar is { Node.IsDestroyed: false })
        {
            item_avatar.set_val(url_icon);
            if (sp_icon != null) item_avatar.set_icon_white(sp_icon);
        }
        Close_list_avatar();
    }
}
