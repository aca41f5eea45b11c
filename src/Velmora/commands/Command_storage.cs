using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Platform;
using Velmora.app;
using Velmora.framework.cloud;

namespace Velmora.commands;

/// <summary>
/// The device's store of replies: one record per preferences entry, partitioned by language, user
/// sex and character sex, with a counter of slot indexes shared by all partitions.
/// </summary>
public sealed partial class Command_storage
{
    public required App app { get; init; }
    public required IPreferences prefs { get; init; }
    public int length;
    public bool is_cm_mode_nomal = true;
    public ImageSource? icon_list_command;

    private CommandIndex? _index;

    private IPreferences Prefs => prefs;
    private string Lang => app.tamsel.lang.s_lang_key;
    private string CurrentPartition => CommandIndex.Partition(Lang, app.setting.user_sex, app.setting.character_sex);
    private string SlotKey(int i) => CommandIndex.SlotKey(CurrentPartition, i);

    private CommandIndex Index => _index ??= new CommandIndex(Prefs);

    /// <summary>False while the index of the replies is built for a device that had none; lookups are slower until then, not different.</summary>
    public bool is_index_ready => Index.Ready || Index.Failure != null;

    public float index_progress => Index.Progress;

    public Exception? index_failure => Index.Failure;

    public void check_load_command_storage()
    {
        length = Math.Max(0, Prefs.GetInt("cm_length", 0));
        is_cm_mode_nomal = Prefs.GetInt("is_cm_mode_nomal", 0) == 0;
        _ = Index;
    }

    public JsonObject? act_call_cm_offline(string cm_cmd, string id_pather) =>
        get_cm_offline(cm_cmd, id_pather) ?? get_cm_offline(cm_cmd, "");

    /// <summary>One lookup pass: the records of the current partition whose key is the message and, when a parent is given, whose parent it is.</summary>
    public JsonObject? get_cm_offline(string cm_cmd, string id_pather)
    {
        var key = (cm_cmd ?? "").ToLowerInvariant();
        id_pather ??= "";
        // the index holds only usable records, with their key and parent: only the one picked is read
        var slots = Index.SlotsWithKey(CurrentPartition, key, id_pather, length);
        Log(slots.Count, id_pather);
        if (slots.Count == 0) return null;
        int slot = slots.Count == 1 ? slots[0] : slots[app.random.Next(0, slots.Count)];
        var record = CommandRecord.Parse(Prefs.GetString(SlotKey(slot)))!;
        record["index_cm"] = slot;
        return record;
    }

    /// <summary>The same pass done the plain way, reading and parsing every slot; kept to check the index against.</summary>
    public JsonObject? get_cm_offline_full_pass(string cm_cmd, string id_pather)
    {
        var key = (cm_cmd ?? "").ToLowerInvariant();
        id_pather ??= "";
        var matches = new List<JsonObject>();
        for (int i = 0; i < length; i++)
        {
            var record = CommandRecord.Parse(Prefs.GetString(SlotKey(i)));
            if (!CommandRecord.IsUsable(record)) continue;
            // lower-cased as the index keeps keys, so both passes agree on every character
            if (!string.Equals(CommandRecord.Text(record!, "key").ToLowerInvariant(), key, StringComparison.Ordinal)) continue;
            if (id_pather.Length > 0 && CommandRecord.Text(record!, "pater") != id_pather) continue;
            record!["index_cm"] = i;
            matches.Add(record);
        }
        return Pick(matches, id_pather);
    }

    private JsonObject? Pick(List<JsonObject> matches, string id_pather)
    {
        Log(matches.Count, id_pather);
        if (matches.Count == 0) return null;
        if (matches.Count == 1) return matches[0];
        return matches[app.random.Next(0, matches.Count)];
    }

    private void Log(int found, string id_pather) =>
        app.tamsel.log("act_call_cm_offline found " + found + " pater:" + id_pather + " length:" + length + " lang:" + Lang +
                       " user:" + app.setting.user_sex + " char:" + app.setting.character_sex);

    public void add_command_offline(JsonObject data_chat)
    {
        app.tamsel.log("add_command_offline:" + CommandRecord.Text(data_chat, "id"));
        if (!CommandRecord.Has(data_chat, "id"))
        {
            app.tamsel.log("add_command_offline skipped a record without id");
            return;
        }
        if (get_cm_by_id(CommandRecord.Text(data_chat, "id")) != null) return;
        // the whole record is kept, extra keys and all; a slot index it carries is rewritten by every read
        add_command_offline_2(data_chat.ToJsonString());
    }

    public void add_command_offline_2(string s_data)
    {
        Prefs.SetString(SlotKey(length), s_data);
        length++;
        Prefs.SetInt("cm_length", length);
    }

    public JsonObject? get_cm_by_id(string id_chat)
    {
        var slot = Index.FirstSlotWithId(CurrentPartition, id_chat ?? "", length);
        var record = slot is null ? null : CommandRecord.Parse(Prefs.GetString(SlotKey(slot.Value)));
        // a slot index stored with the record may be one of another partition: it names no slot here
        record?.Remove("index_cm");
        return record;
    }

    public List<JsonObject> get_list_all_cm()
    {
        var list = new List<JsonObject>();
        foreach (var slot in Index.SlotsDescending(CurrentPartition, length))
        {
            var record = CommandRecord.Parse(Prefs.GetString(SlotKey(slot)));
            if (!CommandRecord.IsUsable(record)) continue;
            record!["index_cm"] = slot;
            list.Add(record);
        }
        return list;
    }

    /// <summary>Replaces the record at an existing slot of the current partition (saving an edited reply).</summary>
    public void replace_cm_at(int index, JsonObject record)
    {
        var copy = (JsonObject)record.DeepClone();
        copy.Remove("index_cm");
        Prefs.SetString(SlotKey(index), copy.ToJsonString());
    }

    /// <summary>Sets one member of the device's copy of a reply, where the device has one; false when it has none.</summary>
    public bool update_cm_field_by_id(string id_chat, string key, JsonNode? value)
    {
        var slot = Index.FirstSlotWithId(CurrentPartition, id_chat ?? "", length);
        if (slot is null) return false;
        var record = CommandRecord.Parse(Prefs.GetString(SlotKey(slot.Value)));
        if (record is null) return false;
        record[key] = value?.DeepClone();
        replace_cm_at(slot.Value, record);
        return true;
    }

    public void act_delete_cm(int index) => Prefs.DeleteKey(SlotKey(index));

    public void delete_cm(int index, Engine.Scene.Node? obj_item)
    {
        var slot = SlotKey(index);
        var kept = Prefs.GetString(slot);
        act_delete_cm(index);
        if (obj_item != null)
        {
            obj_item.Destroy();
            app.command_dev.close_box_last();
        }
        if (kept.Length == 0) return;
        // a reply deleted by mistake can be put back where it was, as long as nothing took its place
        var host = app.tamsel;
        var done = host.Show_msg(host.L("brain_list", "List command"), host.L("cm_deleted_offline", "The reply was deleted from this device."));
        done.add_btn_msg(host.L("undo", "Undo"), () =>
        {
            if (Prefs.GetString(slot).Length == 0) Prefs.SetString(slot, kept);
            done.close();
        });
    }

    /// <summary>
    /// Deletes the current partition's replies and resets the shared counter. Replies of other
    /// partitions below the old counter would become unreachable and later be written over, so they
    /// are removed too: after a delete-all the device holds no stale replies anywhere.
    /// </summary>
    public void delete_all_cm()
    {
        for (int i = 0; i < length; i++) act_delete_cm(i);
        foreach (var key in Prefs.Keys.Where(k => k.StartsWith(CommandIndex.Prefix, StringComparison.Ordinal)).ToList()) Prefs.DeleteKey(key);
        length = 0;
        Prefs.SetInt("cm_length", 0);
        app.tamsel.Show_msg(app.tamsel.L("brain_list", "List command"), "Delete all command success!!!");
        check_load_command_storage();
        app.command_dev.close_all_box();
        app.command.clear_log_chat();
        app.command.obj_btn_clear_all_log?.SetActive(false);
    }

    public void download_command_offline()
    {
        app.tamsel.show_loading();
        var q = new StructuredQuery("chat-" + Lang);
        q.Add_where("sex_user", Query_OP.EQUAL, app.setting.user_sex);
        q.Add_where("sex_character", Query_OP.EQUAL, app.setting.character_sex);
        app.tamsel.server.Get_doc(q.ToJson(), data =>
        {
            app.tamsel.hide_loading();
            var collection = new Fire_Collection(data, app.random);
            if (collection.is_null) return;
            int before = length;
            foreach (var doc in collection.fire_document)
            {
                var record = doc.Get_IDictionary();
                if (record != null) add_command_offline(record);
            }
            app.tamsel.log("download_command_offline added " + (length - before) + " of " + collection.fire_document.Count);
        }, error =>
        {
            app.tamsel.hide_loading();
            app.tamsel.log("download_command_offline failed: " + error);
            app.tamsel.Show_msg(error);
        });
    }
}
