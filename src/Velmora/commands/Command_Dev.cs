using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>What the console's last list shows.</summary>
public enum Command_Dev_Type { storage = 0, pending = 1, by_user = 2, by_user_field = 3, by_father = 4, same_key = 5 }

/// <summary>The order of the console's server lists; one order is shared by all of them.</summary>
public enum OrderBy_Type { date_asc = 0, date_desc = 1, name_asc = 2, name_desc = 3 }

/// <summary>
/// The developer console: lists of replies (the device's, the ones waiting for review, an author's,
/// a reply's children, the ones sharing a key) and a menu of actions per reply. Reviewing,
/// approving and deleting on the server are offered in the developer model only. Every box it
/// opens is kept, so that a test on the character can hide them all and bring them back.
/// </summary>
public sealed partial class Command_Dev
{
    public required App app { get; init; }
    public Command_Dev_Type type = Command_Dev_Type.storage;
    public OrderBy_Type order = OrderBy_Type.date_asc;
    public List<Node> list_obj_box = new();

    /// <summary>The records of the last list the console showed; the test bar walks them.</summary>
    public List<JsonObject> list_data_test = new();

    public Tamsel_Window_Input? box_inp_text;
    public string s_id_fiel_view_cur = "";
    public string s_key_chat_temp = "";

    public ImageSource? sp_icon_key_same = TamselIconFiles.Get("icon_tamsel_search");
    public ImageSource? sp_icon_chat_passed = TamselIconFiles.Get("icon_msg_success");
    public ImageSource? sp_icon_chat_pending = TamselIconFiles.Get("icon_msg_question");
    // the store's row icons this console draws: passed, parent, reply under, sort, delete on the device
    public ImageSource? icon_command_pass = TamselIconFiles.Get("icon_tamsel_done");
    public ImageSource? sp_icon_father = TamselIconFiles.Get("icon_collect_open");
    public ImageSource? sp_icon_patert = TamselIconFiles.Get("icon_tamsel_add");
    public ImageSource? sp_icon_random = TamselIconFiles.Get("icon_tamsel_advanced");
    public ImageSource? sp_icon_delete = TamselIconFiles.Get("icon_tamsel_cancel");
    public ImageSource? icon_user_edit = TamselIconFiles.Get("icon_tamsel_write");
    public ImageSource? icon_user_login_true = TamselIconFiles.Get("icon_tamsel_avatar");
    public ImageSource? icon_play_test = TamselIconFiles.Get("icon_play");
    // the icon set has no translate picture: its buttons draw the glyph 文
    public ImageSource? sp_icon_translate;
    public ImageSource? sp_icon_chat_live = TamselIconFiles.Get("icon_mic_live");

    /// <summary>The console's entry button (developer model only) and the published-replies button (logged-in users only), made with the main screen.</summary>
    public Node? btn_chat_dev, btn_chat_pass_user;

    private Tamsel Host => app.tamsel;
    private bool IsDev => Host.model_app == ModelApp.Develope;

    public void check()
    {
        btn_chat_dev?.SetActive(IsDev);
        btn_chat_pass_user?.SetActive(Host.user.is_login);
    }

    public void set_type(Command_Dev_Type type_cmd) => type = type_cmd;

    public int length_list_test() => list_data_test.Count;

    /// <summary>Plays one record of the test list; its position travels with it so the bar's next and previous go on from there.</summary>
    public void act_play_test_list(int index_play)
    {
        if (index_play < 0 || index_play >= list_data_test.Count) return;
        set_all_box_active(false);
        var record = list_data_test[index_play];
        record["status"] = "test_list";
        record["index_list"] = index_play;
        app.command_storage.act_test_command(record);
    }

    /// <summary>Shows or hides every console box that is still open.</summary>
    public void set_all_box_active(bool is_act)
    {
        foreach (var box in list_obj_box) if (!box.IsDestroyed) box.SetActive(is_act);
    }

    /// <summary>
    /// Closes the last console box still open. Boxes the user closed themselves are forgotten on
    /// the way, so a Sort pressed after a menu was closed closes the list it was pressed in.
    /// </summary>
    public void close_box_last()
    {
        while (list_obj_box.Count > 0)
        {
            var last = list_obj_box[^1];
            list_obj_box.RemoveAt(list_obj_box.Count - 1);
            if (last.IsDestroyed || last.GetComponent<Tamsel_UI>() is not { } box) continue;
            box.close();
            return;
        }
    }

    public void close_all_box()
    {
        while (list_obj_box.Count > 0) close_box_last();
    }

    private void Keep(Tamsel_Box box) => list_obj_box.Add(box.Node);
}
