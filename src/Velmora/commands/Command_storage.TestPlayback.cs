using System.Text.Json.Nodes;
using Engine.Scene;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>
/// Test playback: a reply plays on the character without being stored or logged, and the test bar
/// replays it, walks the console's test list and leaves the test again.
/// </summary>
public sealed partial class Command_storage
{
    /// <summary>The test bar's buttons (set by its builder).</summary>
    public Node? obj_button_next_command_test, obj_button_prev_command_test, obj_button_prev_command_replay;

    /// <summary>Position in the console's test list; −1 outside a test-list run.</summary>
    public int index_command_test_play = -1;

    /// <summary>The record last played as a test.</summary>
    public JsonObject? data_chat_test;

    /// <summary>The editor box; hidden, not closed, while a test plays.</summary>
    public Tamsel_Box? box_add_chat;

    /// <summary>Whether the test bar is up.</summary>
    public bool is_testing => app.panel_inp_command_test.ActiveSelf;

    public void act_test_command(JsonObject data_chat)
    {
        data_chat_test = data_chat;
        obj_button_prev_command_replay?.SetActive(true);
        bool inList = CommandRecord.Text(data_chat, "status") == "test_list";
        if (inList && int.TryParse(CommandRecord.Text(data_chat, "index_list"), out var index)) index_command_test_play = index;
        obj_button_next_command_test?.SetActive(inList);
        obj_button_prev_command_test?.SetActive(inList);
        app.panel_main.SetActive(true);
        app.panel_inp_command_test.SetActive(true);
        app.panel_inp_func.SetActive(false);
        app.panel_inp_msg.SetActive(false);
        app.panel_chat_func.SetActive(false);
        app.panel_chat_msg.SetActive(true);
        if (app.orientation?.is_portrait ?? true) app.panel_menu_right?.SetActive(false);
        app.command.act_chat(data_chat, false);
    }

    public void play_one_test_command(JsonObject data_chat)
    {
        data_chat["status"] = "test";
        app.command_dev.set_all_box_active(false);
        act_test_command(data_chat);
    }

    public void btn_replay_test_command()
    {
        if (data_chat_test != null) act_test_command(data_chat_test);
    }

    public void btn_play_next_command_test()
    {
        int count = app.command_dev.length_list_test();
        if (count == 0) return;
        index_command_test_play++;
        if (index_command_test_play >= count) index_command_test_play = 0;
        app.command_dev.act_play_test_list(index_command_test_play);
    }

    public void btn_play_prev_command_test()
    {
        int count = app.command_dev.length_list_test();
        if (count == 0) return;
        index_command_test_play--;
        if (index_command_test_play < 0) index_command_test_play = count - 1;
        app.command_dev.act_play_test_list(index_command_test_play);
    }

    /// <summary>Leaves the test: the boxes it hid come back, the message input returns and the character of the user's setting stands again.</summary>
    public void btn_close_test_command()
    {
        if (box_add_chat is { is_closed: false } editor) editor.Node.SetActive(true);
        app.action.show_box();
        app.command_dev.set_all_box_active(true);
        app.panel_inp_command_test.SetActive(false);
        app.panel_inp_func.SetActive(false);
        app.panel_inp_msg.SetActive(true);
        index_command_test_play = -1;
        // replies after the test switch the lower half to the chat again, as before it
        app.command.is_test_command = false;
        app.show_character_on_test(app.prefs.GetString("character_sex", "1"));
    }

    /// <summary>Hides the editor box without closing it, while an animation is tried on the character.</summary>
    public void hide_box_add()
    {
        if (box_add_chat is { is_closed: false } editor) editor.Node.SetActive(false);
    }
}
