using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.UI;
using Velmora.ai;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.app;

/// <summary>
/// Live narration: while it is on, what the user says is not looked up but said at once by the
/// character, with directions drawn at random, and the sentences can be replayed in a loop, one
/// every five seconds. Narration is switched by voice input's mode switch.
/// </summary>
public sealed class Command_Live
{
    public required App app { get; init; }
    public bool is_active;
    public int index_cur_cm;
    public int lenth_cm;
    public Node? item_live_temp;

    /// <summary>The replay button of the narration, shown only while narration is on; set by the main screen builder.</summary>
    public Node? obj_btn_play_chat_live;
    public Node? btn_live_replay { get => obj_btn_play_chat_live; set => obj_btn_play_chat_live = value; }

    /// <summary>Opens the command editor on a live sentence; the editor calls <see cref="update_data_item_chat_live"/> when it is saved.</summary>
    public Action<JsonObject>? edit_in_editor;

    public const int FaceCount = 18;
    public const float SecondsPerSentence = 5;

    // the rows a replay goes through: reply rows with a record (not errors, suggestions or tips)
    private List<Item_command_chat> Rows() =>
        app.command.area_log_chat.Children
            .Where(r => !r.IsDestroyed && r.Name is not ("user_chat" or "music_item"))
            .Select(r => r.GetComponent<Item_command_chat>())
            .Where(i => i?.idata_chat != null)
            .Select(i => i!)
            .ToList();

    /// <summary>Narration on: sentences said from now on become its rows, in a log of their own.</summary>
    public void on_live()
    {
        is_active = true;
        obj_btn_play_chat_live?.SetActive(true);
        app.command.clear_log_chat();
    }

    /// <summary>Narration off; its rows stay in the log, and a running replay goes on until the next message.</summary>
    public void off_live()
    {
        is_active = false;
        obj_btn_play_chat_live?.SetActive(false);
    }

    public bool get_status_active() => is_active;

    /// <summary>A sentence said in narration: the character says it at once, with directions drawn at random.</summary>
    public void send_live(string message)
    {
        var random = app.random;
        var record = new JsonObject
        {
            ["id"] = "chat" + Tamsel.generateID(),
            ["msg"] = message ?? "",
        };
        // drawn from the animations there are; with none the sentence is said without one
        var actions = app.action.list_anim_act_defalt.Length;
        if (actions > 0) record["action"] = random.Next(0, actions).ToString(CultureInfo.InvariantCulture);
        record["face"] = random.Next(0, FaceCount).ToString(CultureInfo.InvariantCulture);
        record["color"] = AiReplyColor.Random(random);
        record["status"] = "live";
        var icons = app.icon.list_icon_name;
        if (icons is { Count: > 0 }) record["icon"] = icons[random.Next(0, icons.Count)];
        app.command.data_chat_cur = record;
        app.command.act_chat(record, true);
    }

    /// <summary>Starts the replay from the first sentence; the user's own rows and the song rows leave the log first.</summary>
    public void play()
    {
        index_cur_cm = 0;
        foreach (var row in app.command.area_log_chat.Children.ToList())
            if (row.Name is "user_chat" or "music_item") row.Destroy();
        lenth_cm = Rows().Count;
        if (lenth_cm == 0)
        {
            app.tamsel.log("Narration replay: no sentences to replay");
            app.command.is_live = false;
            stop();
            app.tamsel.Show_msg(app.tamsel.L("chat_narrative", "Chat narration"),
                app.tamsel.L("live_replay_empty", "Nothing to replay yet: say a few sentences first."), Msg_Icon.Alert);
            return;
        }
        act_live_chat(0);
        Label(app.tamsel.L("btn_live_pause", "❚❚ Narration"));
    }

    /// <summary>Says the sentence of a log row again, without a new row; a replay whose rows are gone stops.</summary>
    public void act_live_chat(int index)
    {
        var rows = Rows();
        if (rows.Count == 0)
        {
            app.tamsel.log("Narration replay: the sentences were cleared; the replay stops");
            app.command.is_live = false;
            stop();
            return;
        }
        if (index < 0 || index >= rows.Count) index = 0;
        index_cur_cm = index;
        app.command.act_chat(rows[index].idata_chat!, false);
    }

    /// <summary>The next sentence, from the first again after the last.</summary>
    public void next()
    {
        var last = Math.Min(lenth_cm, Rows().Count) - 1;
        index_cur_cm = index_cur_cm + 1 > last ? 0 : index_cur_cm + 1;
        act_live_chat(index_cur_cm);
    }

    public void stop() => Label(app.tamsel.L("btn_live_replay", "▶ Narration"));

    private void Label(string text)
    {
        if (obj_btn_play_chat_live?.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    /// <summary>The add button of a live row: the editor opens on its sentence.</summary>
    public void show_edit_item_chat_live(Node item_c)
    {
        item_live_temp = item_c;
        var record = item_c.GetComponent<Item_command_chat>()?.idata_chat;
        if (record is null) return;
        app.functions.Run("show_edit_by_data", edit_in_editor is null ? null : () => edit_in_editor((JsonObject)record.DeepClone()));
    }

    /// <summary>The edited sentence goes back into the row it came from.</summary>
    public void update_data_item_chat_live(JsonObject idata)
    {
        if (item_live_temp is not { IsDestroyed: false } row || row.GetComponent<Item_command_chat>() is not { } item)
        {
            app.tamsel.log("Narration: the edited sentence's row is gone");
            return;
        }
        var copy = (JsonObject)idata.DeepClone();
        copy["type_command"] = "log";
        item.idata_chat = copy;
        item.txt_chat.Text = JsonText.Of(copy["msg"]);
        item.set_act_click(() => app.command.act_chat(copy, false));
    }
}
