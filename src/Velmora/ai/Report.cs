using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.UI;
using Engine.Scene;
using Velmora.app;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.ai;

/// <summary>
/// Reports on a published reply: the report box for a chat-log row, and the list of a reply's
/// reports. A report is added to the reply's own document by writing its "reports" alone, and
/// only over the version that was read, so another user's report sent meanwhile is never lost.
/// </summary>
public sealed class Report
{
    public required App app { get; init; }
    public string id_chat = "";
    public int index_report_edit = -1;
    public Tamsel_Box? box_report;
    public Tamsel_Box_Item? item_other_report;
    public ImageSource? icon_report = TamselIconFiles.Get("icon_tamsel_bug"), icon_report_chat = TamselIconFiles.Get("icon_tamsel_write"),
        icon_report_other = TamselIconFiles.Get("icon_tamsel_support");

    // a reading that met a newer version reads again, this many times in all
    public const int MaxAttempts = 3;
    private static readonly string[] ReportsOnly = { "reports" };
    private int _attempts;
    private bool _sending;
    private Item_command_chat? _item_log;

    private Tamsel Host => app.tamsel;
    private string Collection => "chat-" + Host.lang.s_lang_key;
    private string Title => Host.L("report_title", "Report");

    /// <summary>The report box for the reply of a chat-log row.</summary>
    public void show(Node? item_log)
    {
        // the report being sent names its reply by id_chat until its answer came
        if (_sending) { Host.log("Report: a report is still being sent"); return; }
        var item = item_log is { IsDestroyed: false } ? item_log.GetComponent<Item_command_chat>() : null;
        var id = item?.idata_chat is { } record ? JsonText.Of(record["id"]) : "";
        if (item is null || id.Trim().Length == 0 || id.Contains('/', StringComparison.Ordinal))
        {
            Host.log("Report: the chat-log row names no published reply");
            Host.Show_msg(Title, Host.L("report_no_chat", "There is no published reply to report."), Msg_Icon.Alert);
            return;
        }
        if (box_report is { is_closed: false }) box_report.close();
        _item_log = item;
        id_chat = id;
        var box = box_report = Host.Create_Box(Title, icon_report);
        box.Node.Name = "box_report";

        var chat = box.create_item("item_report_chat");
        chat.set_type(Box_Item_Type.box_value_txt);
        chat.set_icon(icon_report_chat);
        chat.set_title(Title);
        chat.set_tip(Host.L("report_msg", "Report bugs on this chat"));
        chat.set_lang_data("report_title", "report_msg");
        chat.set_val(item.txt_chat.Text);

        var other = item_other_report = box.create_item("item_other_report");
        other.set_type(Box_Item_Type.box_value_input);
        other.set_icon(icon_report_other);
        other.set_title(Host.L("report_other", "Detailed description"));
        other.set_tip(Host.L("report_other_tip", "Describe specifically the error you're having so that we can fix it"));
        other.set_lang_data("report_other", "report_other_tip");

        var panel = box.create_panel_btn();
        panel.create_btn("btn_done", Host.icons.icon_tamsel_done, Host.L("done", "Done"), done);
        panel.create_btn("btn_cancel", Host.icons.icon_tamsel_cancel, Host.L("cancel", "Cancel"), close);
        box.update_color_table_row();
    }

    private void close()
    {
        if (box_report is { is_closed: false }) box_report.close();
        box_report = null;
        item_other_report = null;
    }

    /// <summary>Done: reads the reply's document as it is now; the write follows from that reading.</summary>
    public void done()
    {
        if (_sending || box_report is null or { is_closed: true }) return;
        _sending = true;
        _attempts = 1;
        Host.show_loading();
        Host.server.Get_doc_by_path(Collection, id_chat, Get_data_chat_done, Get_data_chat_fail);
    }

    public void Get_data_chat_done(string s_data)
    {
        Host.log("Get_data_chat_done:" + s_data);
        var read = ReportedDocument.Parse(s_data);
        if (read is null) { Fail_kept(Host.L("report_fail_read", "The reply's answer could not be read.")); return; }
        if (read.damaged_reports is { } damaged)
            Host.log("Report: reports of " + id_chat + " are not a list; the value is kept as the first entry: " + Shorten(damaged));
        var report = Ai_Chat_Report_Data.Of(Host.user, item_other_report?.get_val() ?? "", app.clock_now());
        var values = read.values;
        if (index_report_edit >= 0 && index_report_edit < values.Count) values[index_report_edit] = report.to_store_value();
        else values.Add(report.to_store_value());
        Host.log("Index Report:" + index_report_edit);
        var body = "{\"fields\":{\"reports\":{\"arrayValue\":{\"values\":[" + string.Join(",", values) + "]}}}}";
        Host.server.Update_Fields_If_Unchanged(Collection, id_chat, ReportsOnly, read.update_time, body, Submit_Report_done, Submit_Report_fail);
    }

    public void Get_data_chat_fail(string s_error)
    {
        var failure = Host.server.last_failure;
        if (failure is { is_not_found: true }) { Not_found(); return; }
        Fail_kept(failure is null ? s_error : failure.reason);
    }

    public void Submit_Report_done(string s_data)
    {
        _sending = false;
        Host.hide_loading();
        var written = new Fire_Document(s_data).Get_IDictionary()?["reports"] as JsonArray;
        if (written is null) Host.log("Report: the store's answer to the report of " + id_chat + " carries no reports");
        else Keep_reports(written);
        Host.log("Report sent on " + id_chat);
        Host.Show_msg(Title, Host.L("report_success", "Thank you, your report was sent."), Msg_Icon.Success);
        close();
    }

    public void Submit_Report_fail(string s_error)
    {
        var failure = Host.server.last_failure;
        if (failure is { store_status: "FAILED_PRECONDITION" } && _attempts < MaxAttempts)
        {
            // someone wrote the reply since it was read: read it again and add the report to that
            _attempts++;
            Host.log("Report: " + id_chat + " changed since it was read; reading it again (" + _attempts + " of " + MaxAttempts + ")");
            Host.server.Get_doc_by_path(Collection, id_chat, Get_data_chat_done, Get_data_chat_fail);
            return;
        }
        if (failure is { is_not_found: true }) { Not_found(); return; }
        Fail_kept(failure is { store_status: "FAILED_PRECONDITION" }
            ? Host.L("report_busy", "The reply kept changing while your report was sent; please try again.")
            : failure is null ? s_error : failure.reason);
    }

    // the reply is gone: nothing is written and there is nothing left to report
    private void Not_found()
    {
        _sending = false;
        Host.hide_loading();
        Host.log("Report: document " + id_chat + " does not exist");
        Host.Show_msg(Title, string.Format(System.Globalization.CultureInfo.InvariantCulture, Host.L("report_doc_missing", "Document {0} does not exist!"), id_chat), Msg_Icon.Error);
        close();
    }

    // the box and its text stay, so the user can send it again
    private void Fail_kept(string reason)
    {
        _sending = false;
        Host.hide_loading();
        var store = Host.server.last_failure;
        Host.log("Report on " + id_chat + " failed: " + (store is null ? reason : store.log_text));
        Host.Show_msg(Title, Host.L("report_fail", "Your report was not sent") + ": " + reason, Msg_Icon.Error);
    }

    // the row, the reply on screen and the device's copy show the list the store now holds
    private void Keep_reports(JsonArray reports)
    {
        if (_item_log is { Node.IsDestroyed: false, idata_chat: { } row } && JsonText.Of(row["id"]) == id_chat) row["reports"] = reports.DeepClone();
        if (app.command.data_chat_cur is { } cur && JsonText.Of(cur["id"]) == id_chat) cur["reports"] = reports.DeepClone();
        app.command_storage.update_cm_field_by_id(id_chat, "reports", reports);
    }

    private static string Shorten(string s) => s.Length > 200 ? s[..200] + "…" : s;

    /// <summary>A box listing a reply's reports, each titled with its comment and dated.</summary>
    public void show_list_report(JsonArray list_report)
    {
        var box = Host.Create_Box(Title, app.command.sp_icon_info_report_chat);
        box.Node.Name = "box_list_report";
        for (int i = 0; i < list_report.Count; i++)
        {
            var item = box.create_item("report_" + i);
            item.set_icon(Host.icons.icon_tamsel_bug);
            if (list_report[i] is JsonObject report)
            {
                item.set_title(JsonText.Of(report["comment"]));
                if (report["date"] is { } date) item.set_tip(JsonText.Of(date));
            }
            else item.set_title(list_report[i] is null ? "" : JsonText.Of(list_report[i]));
        }
        box.update_color_table_row();
    }

    /// <summary>A read of the reply: its update time and its reports as the store's typed values, kept exactly.</summary>
    private sealed record ReportedDocument(string update_time, List<string> values, string? damaged_reports)
    {
        public static ReportedDocument? Parse(string s_data)
        {
            try
            {
                if (JsonNode.Parse(s_data) is not JsonObject doc || doc["updateTime"] is not JsonValue t || !t.TryGetValue<string>(out var time)) return null;
                var values = new List<string>();
                string? damaged = null;
                if (doc["fields"]?["reports"] is JsonObject reports)
                {
                    if (reports["arrayValue"] is JsonObject array)
                    {
                        if (array["values"] is JsonArray list)
                            foreach (var v in list) if (v is JsonObject) values.Add(v.ToJsonString());
                    }
                    else
                    {
                        damaged = reports.ToJsonString();
                        values.Add(damaged);
                    }
                }
                return new ReportedDocument(time, values, damaged);
            }
            catch (JsonException) { return null; }
        }
    }
}
