using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.UI;

namespace Velmora.app;

/// <summary>
/// The conversation controller of the main screen: routes each message to exactly one reply and
/// presents it. Routing, the idle tip, presentation and the chat log live in partial files.
/// </summary>
public sealed partial class Command : Component
{
    public required App app { get; init; }

    // conversation state
    public int mode;
    public bool is_live;
    public string s_command_chat_last = "";
    public string id_cur_chat = "";
    public JsonObject? data_chat_cur;
    public Node? item_command_loading;
    public float timer_msg_tip;
    public bool is_ready_msg_tip;
    public bool is_tts;
    public bool is_test_command;

    // text effect
    public bool is_show_text;
    public bool is_hide_text;
    public float count_timer_show_text;
    public float count_timer_hide_text;
    public int index_text;
    public string s_chat_temp = "";
    public float count_timer_live_chat;

    // scene references, set by the main screen builder
    public TextField inp_command = null!;
    public Label txt_show_chat = null!;
    public Panel img_border_color_chat = null!;
    public Node panel_show_msg_chat = null!;
    public Node panel_show_log_chat = null!;
    public Node area_log_chat = null!;
    public ScrollView scroll_log_chat = null!;
    public IChatLogRows chat_rows = null!;
    public Node? obj_btn_log, obj_btn_info_chat, obj_btn_translate, obj_btn_new_chat, obj_btn_report_chat,
        obj_btn_add_chat_whith_father, obj_btn_clear_all_log, obj_btn_play_all_log, obj_btn_more;

    /// <summary>Raised for every reply the screen presents (the record, or none for the no-answer text, and the text shown).</summary>
    public event Action<JsonObject?, string, string>? ReplyPresented;

    public void load()
    {
        obj_btn_play_all_log?.SetActive(false);
        obj_btn_clear_all_log?.SetActive(false);
    }

    /// <summary>Gives the message field the keyboard, unless a window is open over it or it is not shown.</summary>
    public void focus_input()
    {
        if (app.tamsel.list_Window.Count > 0 || !inp_command.Node.ActiveInHierarchy) return;
        app.tamsel.engine.Ui.Focus(inp_command);
    }

    public string get_id_cur_chat() => id_cur_chat;
    public string get_s_command_chat_last() => s_command_chat_last;
    public void Set_ready_msg_tip() => is_ready_msg_tip = true;
    public void On_reset_timer_msg_tip() => timer_msg_tip = 0;
    public void get_msg_hit() { _looking_up = true; try { send_chat("hit", true); } finally { _looking_up = false; } }
    public void Action_waitting() => app.get_character().play_ani_waitting();

    /// <summary>Messages routed and not yet answered (the headless mode waits for them before it exits).</summary>
    public int awaiting_reply { get; private set; }

    private void Answered() { if (awaiting_reply > 0) awaiting_reply--; }
}
