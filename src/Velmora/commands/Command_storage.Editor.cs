/*
 * Builds the editor box for one reply record and turns what the user entered back into JSON. The
 * show_ methods go through Open, which resets the shared s_ fields, sets the mode and lets
 * show_edit_by_data create the rows and buttons. Values that a row cannot hold by itself, such as
 * the id, parent, genders, icon, colour and author, live in the s_ fields; the others are read
 * from the rows. get_data_chat_editor joins both into a record, which serves the test and the
 * check for unsaved changes. The rows must exist before the mode is applied, and the snapshot is
 * taken last.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.commands;

/// <summary>
/// The command editor: one box that writes a reply record for every way of opening one (a new
/// reply, a reply under a parent, a stored reply, the console's reviews, a live row). Done hands
/// the record to the submission step, Test plays it without storing it.
/// </summary>
public sealed partial class Command_storage
{
    /// <summary>
    /// show_edit_by_data picks the title from this and leaves out the banned-keyword button for a
    /// live row, so it must be set before the box is built.
    /// </summary>
    public Command_Type_Act type_act = Command_Type_Act.add_command;

    /// <summary>The console row that opened the editor; cleared by every opening, so a later Done never touches a stale row.</summary>
    public Node? item_command_edit_temp;

    /// <summary>
    /// The parts of the record that have no input row to be read from. get_data_chat_editor copies
    /// them into the record, so a handler that changes one of them on screen must change the field
    /// too. An empty s_id means a new record, and an empty s_pater_id means a reply without a
    /// parent.
    /// </summary>
    public string s_id = "", s_status = "pending", s_pater_id = "", s_pater_msg = "";
    public string s_sex_user = "", s_sex_character = "";
    public string s_user_id = "", s_user_name = "", s_user_lang = "", s_user_avatar = "";
    /// <summary>
    /// The storage slot of the record being edited, set by show_edit_by_index; -1 means that the
    /// record did not come from a slot.
    /// </summary>
    public int index_cm_update = -1;
    /// <summary>
    /// The face row offers one choice more than this, and change_face_random uses it as an
    /// exclusive upper bound.
    /// </summary>
    public int c_length_face = 18;

    /// <summary>
    /// box_parameter_tag is shared by the placeholder, device action and app lists, so opening one
    /// of them closes the one before it.
    /// </summary>
    public Tamsel_Box? box_parameter_tag, box_sex_sel_chat;
    /// <summary>
    /// Rows of the current box. A null row means that the record has no such part: item_patert
    /// without a parent, item_keyword without a "key" property, item_user_create without an author
    /// id. They can outlive their box, so code that reads them later checks IsDestroyed first.
    /// </summary>
    public Tamsel_Box_Item? item_patert, item_keyword, item_msg, item_action, item_face, item_run_cmd, item_run_control, item_icon,
        item_user_sex, item_character_sex, item_user_create;
    /// <summary>
    /// btn_run_control_tags is set only while a function that needs a target from a list is chosen;
    /// act_check_run_control creates and destroys it.
    /// </summary>
    public Tamsel_Box_Btn_Item? btn_model_nomal, btn_model_advanced, btn_run_control_tags;
    public Tamsel_Button_Item? obj_btn_test;

    /// <summary>The reply text placeholders the presenter replaces, with what each becomes.</summary>
    public List<string> list_parameter_tag_name = new() { "{ten_user}", "{ten_nv}", "{gio}", "{phut}", "{thu}", "{ngay}", "{thang}", "{nam}", "{key_chat}", "{song_name}" };
    /// <summary>
    /// Paired by position with list_parameter_tag_name: entry 2 explains "{gio}". Add to both lists
    /// at the same place; a name without a partner is shown with an empty tip.
    /// </summary>
    public List<string> list_parameter_tag_val = new()
    {
        "Your name", "The character's name", "The hour now", "The minute now", "The day of the week", "Today's date", "The month",
        "The year", "The message you typed", "The last song played",
    };

    /// <summary>What the editor showed when it was built, to know whether closing it loses anything.</summary>
    private string _editor_snapshot = "";

    public ImageSource? sp_icon_add_chat = TamselIconFiles.Get("icon_tamsel_add");
    public ImageSource? sp_icon_parameter_tag = TamselIconFiles.Get("icon_tamsel_link");
    public ImageSource? sp_icon_random = TamselIconFiles.Get("icon_tamsel_game");
    public ImageSource? sp_icon_del_data = TamselIconFiles.Get("sp_icon_del_data");
    public ImageSource? icon_mic_chat = TamselIconFiles.Get("icon_mic_chat");

    /// <summary>The function that quits the app: a test never runs it, it would lose the editor's work.</summary>
    public const int FuncQuit = 12;

    private Tamsel Host => app.tamsel;

    /// <summary>
    /// Puts the shared fields back to those of a blank record. show_edit_by_data overwrites the id,
    /// status, parent, icon, colour and author only when the record brings them, so without this
    /// reset a new reply would inherit them from the record edited before.
    /// </summary>
    public void reset_all_s_data()
    {
        s_id = ""; s_status = "pending"; s_pater_id = ""; s_pater_msg = "";
        s_sex_user = ""; s_sex_character = ""; s_color = "#FFFFFF"; s_id_icon = "";
        s_user_id = ""; s_user_name = ""; s_user_lang = ""; s_user_avatar = "";
        index_cm_update = -1;
        item_command_edit_temp = null;
    }

    // ------------------------------------------------------------ openings

    /// <summary>Every opening starts from reset data, sets the mode and the row that opened it (or none), then shows its record.</summary>
    private void Open(Command_Type_Act type, Node? item_edit, Action show)
    {
        // The reset comes first because it also clears the opening row and the slot index; run
        // later, it would wipe what the next lines and show_edit_by_index have set. show comes
        // last because it reads the mode.
        reset_all_s_data();
        type_act = type;
        item_command_edit_temp = item_edit;
        show();
    }

    /// <summary>
    /// The "key" property is passed even when the keyword is null or empty, because its presence is
    /// what makes show_edit_by_data create the keyword row.
    /// </summary>
    public void show_new_command(string s_new_keyword) =>
        Open(Command_Type_Act.add_command, null, () => show_edit_by_data(new JsonObject { ["key"] = s_new_keyword ?? "" }));

    /// <summary>
    /// An empty "key" still gives a keyword row, only a blank one.
    /// </summary>
    public void show_add_command_new() =>
        Open(Command_Type_Act.add_command, null, () => show_edit_by_data(new JsonObject { ["key"] = "" }));

    public void show_add_command_with_pater(string s_chat, string pater) => show_add_command_with_pater_and_keyword("", s_chat, pater);

    /// <summary>
    /// pater is the parent's id and s_chat the text shown for it. With an empty pater no parent row
    /// is built and the new record has no parent, whatever s_chat holds.
    /// </summary>
    public void show_add_command_with_pater_and_keyword(string s_key, string s_chat, string pater) =>
        Open(Command_Type_Act.add_command, null, () => show_edit_by_data(new JsonObject { ["key"] = s_key ?? "", ["pater"] = pater ?? "", ["pater_msg"] = s_chat ?? "" }));

    /// <summary>
    /// Opens a whole record in add mode. If the data carries an id, s_id takes it and the gathered
    /// record keeps it instead of drawing a new one.
    /// </summary>
    public void show_edit_dev(JsonObject data_chat, Node? item_edit) => Open(Command_Type_Act.add_command, item_edit, () => show_edit_by_data(data_chat));

    /// <summary>
    /// The record is read from storage at the moment of the click, so the caller passes the slot
    /// number and not the data.
    /// </summary>
    public void show_edit_command(int index, Node? item_edit) => Open(Command_Type_Act.edit_command, item_edit, () => show_edit_by_index(index));

    public void show_edit_by_index(int index)
    {
        // Kept even though the record is parsed just below: the record itself does not say which
        // slot it came from.
        index_cm_update = index;
        var record = CommandRecord.Parse(Prefs.GetString(SlotKey(index)));
        if (record is null)
        {
            // the slot was deleted between the listing and the click
            Host.log("show_edit_by_index: slot " + index + " holds no reply");
            Host.Show_msg(Host.L("brain_update", "Update command"), Host.L("list_none", "List is empty, no items found!"), Msg_Icon.Alert);
            return;
        }
        show_edit_by_data(record);
    }

    public void show_edit_pass(JsonObject data_chat, Node? item_edit) => Open(Command_Type_Act.edit_pass, item_edit, () => show_edit_by_data(data_chat));

    /// <summary>
    /// Loads from a slot just as show_edit_command does; only the mode differs, and with it the
    /// title.
    /// </summary>
    public void show_edit_pending_to_pass(int index_pending, Node? item_edit) => Open(Command_Type_Act.edit_pending_to_pass, item_edit, () => show_edit_by_index(index_pending));

    /// <summary>
    /// No row is handed over, so item_command_edit_temp stays null in this mode.
    /// </summary>
    public void show_edit_live(JsonObject data_chat) => Open(Command_Type_Act.edit_live, null, () => show_edit_by_data(data_chat));

    public void show_edit_command_from_log(JsonObject data, Node? item_edit_cm_log) => Open(Command_Type_Act.edit_command_from_log, null, () => show_edit_by_data(data));

    // ------------------------------------------------------------ the box

    public void show_edit_by_data(JsonObject data_chat)
    {
        string T(string k) => CommandRecord.Text(data_chat, k);
        // A property holding JSON null counts as absent here. The keyword row is the exception: it
        // tests ContainsKey alone, so a null key still gets a row.
        bool Has(string k) => data_chat.ContainsKey(k) && data_chat[k] is not null;
        if (Has("id")) s_id = T("id");
        if (Has("status")) s_status = T("status");
        // A record without genders takes those in the app's settings, and from then on they are
        // part of the gathered record.
        s_sex_character = Has("sex_character") ? T("sex_character") : app.setting.character_sex;
        s_sex_user = Has("sex_user") ? T("sex_user") : app.setting.user_sex;
        get_list_key_block();

        // An editor that is still open is closed directly, without the question that
        // close_editor_asking puts, so that there is one editor box at a time.
        if (box_add_chat is { is_closed: false } old) old.close();
        var box = box_add_chat = Host.Create_Box("box_command_editor");
        box.Node.Name = "box_command_editor";
        switch (type_act)
        {
            case Command_Type_Act.add_command: box.set_title(Host.L("brain_add", "Add the command")); break;
            case Command_Type_Act.edit_command:
            case Command_Type_Act.edit_live: box.set_title(Host.L("brain_update", "Update command")); break;
            case Command_Type_Act.edit_pass: box.set_title("Update Pass Command (Dev)"); break;
            case Command_Type_Act.edit_pending_to_pass: box.set_title("Update Pending To Pass Command (Dev)"); break;
        }
        box.set_icon(sp_icon_add_chat);

        btn_model_nomal = box.create_btn_menu_header(Host.icons.icon_tamsel_nomal, false);
        btn_model_nomal.Node.Name = "btn_model_nomal";
        btn_model_nomal.set_act(act_box_add_model_nomal);
        btn_model_advanced = box.create_btn_menu_header(Host.icons.icon_tamsel_advanced, false);
        btn_model_advanced.Node.Name = "btn_model_advanced";
        btn_model_advanced.set_act(act_box_add_model_advanced);
        // A live row gets no button for the list of banned keywords; the other modes do.
        if (type_act != Command_Type_Act.edit_live)
        {
            var block = box.create_btn_menu_header(Host.icons.icon_tamsel_bug, false);
            block.Node.Name = "btn_list_block_key";
            block.set_act(show_list_block_key_chat);
        }

        if (Has("pater") && T("pater").Length > 0)
        {
            s_pater_id = T("pater");
            // A parent known only by its id is shown by that id, so the row is never built without
            // a text to show for it.
            s_pater_msg = Has("pater_msg") ? T("pater_msg") : s_pater_id;
        }
        bool dev = Host.model_app == ModelApp.Develope;

        item_patert = null;
        if (s_pater_id.Length > 0)
        {
            item_patert = Row(box, "item_patert", Box_Item_Type.box_value_txt, "brain_add", Host.L("brain_add", "Add a reply to this chat"), "cm_pater", Host.L("cm_pater", "Add an answer to this conversation"), Host.icons.icon_tamsel_link);
            item_patert.set_val(s_pater_msg);
            var info = item_patert.create_item();
            info.set_icon(app.command.icon_info_chat); info.set_glyph("i");
            // A local copy, so the click shows the parent this row was built for, even after the
            // field has been emptied or taken by another record.
            var pater = s_pater_id;
            info.set_act(() => app.command.show_info_chat_by_id(pater));
            var del = item_patert.create_item();
            del.Node.Name = "btn_del_patert";
            del.set_icon(sp_icon_del_data); del.set_glyph("×");
            del.set_act(act_del_patert_chat);
        }

        item_keyword = null;
        // Tests for the property, not for its text: {"key": ""} gives a blank keyword row, while a
        // record without "key" gives none, and get_data_chat_editor then leaves "key" out as well.
        if (data_chat.ContainsKey("key"))
        {
            item_keyword = Row(box, "item_keyword", Box_Item_Type.box_value_input, "cm_keyword", Host.L("cm_keyword", "key word"), "cm_keyword_tip", Host.L("cm_keyword_tip", "keywords to execute the command"), sp_icon_key);
            item_keyword.set_val(T("key"));
            MicButton(item_keyword);
            // The same-keyword search and the translator button appear only in the developer mode.
            // Their clicks read the row's value at that time, not the one it was opened with.
            if (dev)
            {
                var same = item_keyword.create_item();
                same.set_icon(sp_icon_key); same.set_glyph("=");
                same.set_act(() => app.command_dev.show_chat_key_same(item_keyword?.get_val() ?? ""));
                var tr = item_keyword.create_item();
                tr.set_icon(app.command_dev.sp_icon_translate); tr.set_glyph("文");
                tr.set_act(() => act_translate(item_keyword?.get_val() ?? ""));
            }
        }

        item_msg = Row(box, "item_msg", Box_Item_Type.box_value_input, "cm_msg", Host.L("cm_msg", "Responsive text content"), "cm_msg_tip", Host.L("cm_msg_tip", "Character response text when replying to the keyword"), sp_icon_msg);
        if (Has("msg")) item_msg.set_val(T("msg"));
        MicButton(item_msg);
        if (dev)
        {
            var tr = item_msg.create_item();
            tr.set_icon(app.command_dev.sp_icon_translate); tr.set_glyph("文");
            tr.set_act(() => act_translate(item_msg?.get_val() ?? ""));
        }
        var tags = item_msg.create_item();
        tags.Node.Name = "btn_parameter_tag";
        tags.set_icon(sp_icon_parameter_tag); tags.set_glyph("{}");
        tags.set_act(show_list_parameter_tag);

        var act = T("act");
        // The row starts as a plain one when the record has no action and as a text one when it
        // has; change_act_random switches the type before it writes a name.
        item_action = Row(box, "item_action", act.Length > 0 ? Box_Item_Type.box_value_txt : Box_Item_Type.box_nomal, "act", Host.L("act", "Act"), "act_tip", Host.L("act_tip", "The character's actions follow the response text"), sp_icon_action);
        if (act.Length > 0) item_action.set_val(act);
        // The handlers capture this local instead of the field, so they keep pointing to the row
        // of their own box after a later opening has replaced item_action.
        var actionRow = item_action;
        item_action.set_act(() => app.action.btn_show_category(actionRow));
        var cat = item_action.create_item();
        cat.set_icon(Host.icons.icon_tamsel_all_category); cat.set_glyph("≡");
        cat.set_act(() => app.action.btn_show_category(actionRow));
        RandomButton(item_action, "btn_random_act", change_act_random);

        item_face = Row(box, "item_face", Box_Item_Type.box_value_dropdown, "face", Host.L("face", "Emotional face"), "face_tip", Host.L("face_tip", "Show the character's facial expression when saying this command"), sp_icon_face);
        // Range takes a start and a count, so with c_length_face at 18 this gives 19 labels, "Face
        // 1" to "Face 19".
        var faces = Enumerable.Range(1, c_length_face + 1).Select(n => Host.L("face", "Face") + " " + n).ToList();
        item_face.set_val_dropdown(faces, faces, 0);
        if (Has("face")) item_face.set_val(T("face"));
        RandomButton(item_face, "btn_random_face", change_face_random);

        item_run_cmd = Row(box, "item_run_cmd", Box_Item_Type.box_value_input, "cm_func_web", Host.L("cm_func_web", "Open websites and apps"), "cm_func_web_tip",
            Host.L("cm_func_web_tip", "Please enter the web address or the URL Schema Name of the app, to open a website or app."), Host.icons.icon_tamsel_link);
        if (Has("link")) item_run_cmd.set_val(T("link"));
        btn_run_control_tags = null;

        item_run_control = Row(box, "item_run_control", Box_Item_Type.box_value_dropdown, "cm_func_app", Host.L("cm_func_app", "Program control"), "cm_func_app_tip", Host.L("cm_func_app_tip", "Select a function you want to control"), sp_icon_func);
        item_run_control.set_val_dropdown(func_app_name, func_app_name, 0);
        // The code is parsed and written out again, so " 12 " becomes "12". Text that is not a
        // number is skipped and the dropdown stays at entry 0, "None".
        if (T("func").Length > 0 && int.TryParse(T("func"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var func)) item_run_control.set_val(func.ToString(CultureInfo.InvariantCulture));
        // set before listening, so opening a record adds no tag button
        item_run_control.dropdown_val.Changed += act_check_run_control;

        item_icon = Row(box, "item_icon", Box_Item_Type.box_value_txt, "setting_bubble_icon", Host.L("setting_bubble_icon", "Icons and colors"), "setting_bubble_icon_tip",
            Host.L("setting_bubble_icon_tip", "Choose icons and colors in the system's icon store to increase the liveliness of the dialogue"), app.icon.sp_icon_icons);
        item_icon.set_val(s_color);
        // The row has one text for two values: it first shows the colour code, and an icon id, if
        // there is one, then replaces it. The text is painted in the colour, so both remain
        // visible. A colour that cannot be parsed is still kept in s_color and goes back into the
        // record unchanged.
        if (Has("color"))
        {
            s_color = T("color");
            if (ColorText.TryParse(s_color, out var col)) item_icon.txt_val.Color = col;
            item_icon.set_val(s_color);
        }
        if (Has("icon") && T("icon").Length > 0)
        {
            s_id_icon = T("icon");
            item_icon.set_val(s_id_icon);
            if (app.tamsel.tool.get_texture_to_prefs(s_id_icon) is { } pic) item_icon.set_icon_white(pic);
        }
        var iconRow = item_icon;
        item_icon.set_act(() => app.icon.Btn_show_list_emoji_and_color(iconRow));
        Mark(item_icon, TamselIconFiles.Get("sp_icon_picker_color"), "●");
        if (app.icon.list_icon_name.Count > 0) RandomButton(item_icon, "btn_random_icon", change_icon_random);

        item_user_sex = Row(box, "item_user_sex", Box_Item_Type.box_nomal, "", Host.L("setting_your_sex", "Your gender"), "", SexName(s_sex_user), Host.icons.icon_tamsel_sex);
        var userSexRow = item_user_sex;
        item_user_sex.set_act(() => show_select_sex_chat(userSexRow));
        Mark(item_user_sex, Host.icons.icon_tamsel_write, "✎");
        item_character_sex = Row(box, "item_character_sex", Box_Item_Type.box_nomal, "", Host.L("setting_char_sex", "Character gender"), "", SexName(s_sex_character), Host.icons.icon_tamsel_sex);
        var charSexRow = item_character_sex;
        item_character_sex.set_act(() => show_select_sex_chat(charSexRow));
        Mark(item_character_sex, Host.icons.icon_tamsel_write, "✎");

        item_user_create = null;
        // An author counts only with a non-empty id. Four nulls, as get_data_chat_editor writes
        // for nobody, therefore give no author row when the record is opened again.
        if (data_chat["user"] is JsonObject author && author.ContainsKey("id") && JsonText.Of(author["id"]).Length > 0)
        {
            s_user_id = JsonText.Of(author["id"]);
            s_user_name = JsonText.Of(author["name"]);
            s_user_lang = JsonText.Of(author["lang"]);
            s_user_avatar = JsonText.Of(author["avatar"]);
            item_user_create = Row(box, "item_user", Box_Item_Type.box_nomal, "", Host.L("chat_creator", "Creator"), "", s_user_name, Host.icons.icon_tamsel_avatar);
            Author_avatar(item_user_create, s_user_id, s_user_avatar);
            // Copies for the click handler, since btn_del_user_create empties the fields.
            var id = s_user_id; var lang = s_user_lang;
            item_user_create.set_act(() => Host.user.show_user_by_id(id, lang));
            var del = item_user_create.create_item();
            del.Node.Name = "btn_del_user_create";
            del.set_color(UiKit.ErrorRed);
            del.set_icon(sp_icon_del_data); del.set_glyph("×");
            del.set_act(btn_del_user_create);
        }

        var panel = box.create_panel_btn();
        var done = panel.create_btn("btn_done", sp_icon_add_chat, Host.L("done", "Done"), Act_done_submit_command);
        var test = obj_btn_test = panel.create_btn("btn_test", TamselIconFiles.Get("icon_play"), Host.L("cm_test", "Test"), btn_test_command);

        // Must follow the creation of the rows, because it shows or hides them. The mode is the
        // one last chosen, and applying it writes the same preference again.
        if (is_cm_mode_nomal) act_box_add_model_nomal(); else act_box_add_model_advanced();
        // Enter leads through the form: from the keyword to the reply text, and from there to
        // Done. Without a keyword row the reply text has the focus from the start.
        if (item_keyword != null)
        {
            item_keyword.inp_val.Submitted += _ => Host.engine.Ui.Focus(item_msg?.inp_val);
            Host.engine.Ui.Focus(item_keyword.inp_val);
        }
        else Host.engine.Ui.Focus(item_msg.inp_val);
        item_msg.inp_val.Submitted += _ => Act_done_submit_command();
        // The close button asks before it drops changes; with a plain close the typed text would
        // be lost without a word.
        box.btn_close.set_act(close_editor_asking);
        box.update_color_table_row();
        // Has to be the last step. Taken before the rows have their values, it would differ from
        // the finished form, and an untouched editor would count as changed.
        _editor_snapshot = editor_snapshot();
    }

    /// <summary>The author's picture: the one kept from an earlier showing, else fetched once and kept under the author's key.</summary>
    private void Author_avatar(Tamsel_Box_Item row, string user_id, string avatar)
    {
        // Without an address nothing is looked up or fetched, and the row keeps the icon that Row
        // gave it.
        if (avatar.Length == 0) return;
        var key = "avatar_user_" + user_id;
        if (Host.tool.get_texture_to_prefs(key) is { } kept) { row.img_icon.Image = kept; row.img_icon.Tint = Color4.White; return; }
        Host.get_img_and_save_prefs(Host.server.resolve_address(avatar), row.img_icon, key, null, e => Host.log("The author's picture of " + user_id + " could not be fetched: " + e));
    }

    /// <summary>
    /// Creates a row and sets what the rows have in common; the caller adds the value, buttons and
    /// click afterwards. Rows whose tip is data, such as a gender or an author's name, pass two
    /// empty keys and get no language data.
    /// </summary>
    private Tamsel_Box_Item Row(Tamsel_Box box, string name, Box_Item_Type kind, string title_key, string title, string tip_key, string tip, ImageSource? icon)
    {
        var item = box.create_item(name);
        item.set_type(kind);
        item.set_title(title);
        item.set_tip(tip);
        if (title_key.Length > 0 || tip_key.Length > 0) item.set_lang_data(title_key, tip_key);
        item.set_icon(icon);
        return item;
    }

    /// <summary>
    /// Adds a dice button that runs the given action; the action itself must write the new value
    /// into the row.
    /// </summary>
    private void RandomButton(Tamsel_Box_Item row, string name, Action act)
    {
        var b = row.create_item();
        b.Node.Name = name;
        b.set_icon(sp_icon_random); b.set_glyph("⚄");
        b.set_act(act);
    }

    /// <summary>A mark in the highlight colour that says what the row's click does; the row itself takes the click.</summary>
    private void Mark(Tamsel_Box_Item row, ImageSource? icon, string glyph)
    {
        var b = row.create_item();
        b.set_icon(icon); b.set_glyph(glyph);
        b.set_icon_color(Host.color_highlight);
        if (b.Node.GetComponent<Button>() is { } button) button.Interactable = false;
    }

    /// <summary>
    /// Adds a button for voice input into the row's field. The field is captured now, so the spoken
    /// text goes to this row; without a voice service the click does nothing.
    /// </summary>
    private void MicButton(Tamsel_Box_Item row)
    {
        var b = row.create_item();
        b.set_icon(icon_mic_chat); b.set_glyph("●");
        var field = row.inp_val;
        b.set_act(() => app.voice?.start_inp_mic(field));
    }

    /// <summary>
    /// "0" is a boy, and any other text, an empty one included, is shown as a girl.
    /// </summary>
    private string SexName(string sex) => sex == "0" ? Host.L("user_sex_boy", "Boy") : Host.L("user_sex_girl", "Girl");

    /// <summary>Whether the editor box is open and shows something other than what it was opened with.</summary>
    public bool is_editor_changed => box_add_chat is { is_closed: false } && editor_snapshot() != _editor_snapshot;

    /// <summary>
    /// Compares by text: the gathered record is turned into JSON, so a change to a row and a change
    /// to an s_ field both show up, and undoing the change makes the texts equal again.
    /// </summary>
    private string editor_snapshot()
    {
        var data = get_data_chat_editor();
        data.Remove("id"); // a new record draws a new id at each gathering
        return data.ToJsonString();
    }

    /// <summary>Closes the editor as the user asks to: a changed record is only dropped once the user says so.</summary>
    public void close_editor_asking()
    {
        if (box_add_chat is not { is_closed: false } box) return;
        if (!is_editor_changed) { box.close(); return; }
        // The second action is empty on purpose: answering no leaves the editor open as it is.
        Host.Show_msg(box.txt_title.Text, Host.L("cm_discard_changes", "Discard your changes?"), () => box.close(), () => { });
    }

    /// <summary>The back key on a changed editor: asks instead of closing. False when the editor is not what the key would close.</summary>
    public bool ask_before_closing_editor()
    {
        // The box can be open and yet inactive, since btn_test_command hides it while a reply is
        // played; the key is then not meant for the editor.
        if (box_add_chat is not { is_closed: false } box || !box.Node.ActiveSelf) return false;
        // The editor must be the last window in the list. With a pick list open above it, this
        // returns false, and the key is left to its caller.
        if (Host.list_Window.LastOrDefault() != box.Node || !is_editor_changed) return false;
        close_editor_asking();
        return true;
    }

    // ------------------------------------------------------------ mode

    public void act_box_add_model_nomal()
    {
        is_cm_mode_nomal = true;
        ShowChosen(btn_model_nomal, btn_model_advanced);
        // The stored number runs against the name: 0 stands for the normal mode and 1 for the
        // advanced one. Code that reads the preference must follow the same rule.
        Prefs.SetInt("is_cm_mode_nomal", 0);
        SetAdvancedRows(false);
    }

    public void act_box_add_model_advanced()
    {
        is_cm_mode_nomal = false;
        ShowChosen(btn_model_advanced, btn_model_nomal);
        Prefs.SetInt("is_cm_mode_nomal", 1);
        SetAdvancedRows(true);
    }

    /// <summary>The chosen mode's button stands out in the highlight colour on white; the other is drawn like the header's other buttons.</summary>
    private void ShowChosen(Tamsel_Box_Btn_Item? chosen, Tamsel_Box_Btn_Item? other)
    {
        chosen?.set_color(Color4.White);
        chosen?.set_icon_color(Host.color_highlight);
        other?.set_color(Host.color_highlight);
        other?.set_icon_color(Color4.White);
    }

    /// <summary>
    /// Rows are hidden, not removed, so their values still go into the record: a link typed in the
    /// advanced mode is kept after switching to the normal one. Destroyed rows are skipped because
    /// the fields may still point to them.
    /// </summary>
    private void SetAdvancedRows(bool on)
    {
        foreach (var row in new[] { item_icon, item_run_cmd, item_run_control, item_character_sex, item_user_sex, item_user_create })
            if (row != null && !row.Node.IsDestroyed) row.Node.SetActive(on);
    }

    // ------------------------------------------------------------ handlers

    public void act_del_patert_chat()
    {
        // The fields are emptied along with the row, because the record takes its parent from
        // them; removing the row alone would leave the reply under its parent.
        s_pater_id = "";
        s_pater_msg = "";
        item_patert?.Node.Destroy();
        item_patert = null;
    }

    /// <summary>The web translator, from the current language into Vietnamese.</summary>
    public void act_translate(string s_txt) =>
        Host.open_address(app.command.translator_address.TrimEnd('/') + "?sl=" + Uri.EscapeDataString(Lang) + "&tl=vi&text=" + Uri.EscapeDataString(s_txt ?? "") + "&op=translate",
            Host.L("btn_translate", "Translate"));

    /// <summary>
    /// Lists the placeholders; a click on one hands it to btn_add_key_tag, which also closes the
    /// list.
    /// </summary>
    public void show_list_parameter_tag()
    {
        box_parameter_tag?.close();
        var box = box_parameter_tag = Host.Create_Box("Parameter Tag", sp_icon_parameter_tag);
        for (int i = 0; i < list_parameter_tag_name.Count; i++)
        {
            // Declared inside the loop so that each click handler keeps its own tag.
            var tag = list_parameter_tag_name[i];
            var item = box.create_item("item_tag_" + i);
            item.set_icon(sp_icon_parameter_tag);
            item.set_title(tag);
            item.set_tip(i < list_parameter_tag_val.Count ? list_parameter_tag_val[i] : "");
            item.set_act(() => btn_add_key_tag(tag));
            Mark(item, sp_icon_add_chat, "+");
        }
        box.update_color_table_row();
    }

    /// <summary>
    /// Appends the tag to the end of the text with a space on both sides: "Hello" with "{gio}"
    /// becomes "Hello {gio} ". The text already there is kept.
    /// </summary>
    public void btn_add_key_tag(string s_tag)
    {
        if (item_msg != null) item_msg.set_val(item_msg.get_val() + " " + s_tag + " ");
        box_parameter_tag?.close();
    }

    /// <summary>
    /// Runs when the user picks another function; index_sel is the function's code, its position in
    /// func_app_name. It keeps the tip and the list button on the link row in step with the choice.
    /// </summary>
    public void act_check_run_control(int index_sel)
    {
        // The old button goes first, so a change from 16 to 19 does not leave two of them; the
        // link row is then laid out again without it.
        if (btn_run_control_tags != null) { btn_run_control_tags.Node.Destroy(); btn_run_control_tags = null; item_run_cmd?.Relayout(); }
        if (item_run_control != null)
            item_run_control.set_tip(index_sel == FuncQuit
                ? Host.L("cm_func_quit_tip", "A test does not quit the app, so your work here is kept.")
                : Host.L("cm_func_app_tip", "Select a function you want to control"));
        // 16 is "Open a device screen" and 19 "Open an app" in func_app_name. These two take their
        // target from the link row, so they get a button that lists the possible ones. Moving
        // entries in that list means changing these numbers and FuncQuit too.
        if (item_run_cmd is null || (index_sel != 16 && index_sel != 19)) return;
        btn_run_control_tags = item_run_cmd.create_item();
        btn_run_control_tags.Node.Name = "btn_run_control_tags";
        btn_run_control_tags.set_icon(sp_icon_parameter_tag); btn_run_control_tags.set_glyph("{}");
        btn_run_control_tags.set_act(index_sel == 16 ? show_list_sys_act_tag : show_list_package_tag);
    }

    public void show_list_sys_act_tag()
    {
        box_parameter_tag?.close();
        var box = box_parameter_tag = Host.Create_Box("sys_action_by_link", sp_icon_parameter_tag);
        // the device tools' allow-list: each action with the programs of this desktop that open it
        var actions = app.utility_tool.list_name_action;
        // Paired by position with the actions. Where a program is missing or blank, the tip
        // repeats the action.
        var programs = app.utility_tool.list_name_action_window;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var item = box.create_item("item_tag_" + i);
            item.set_title(action);
            item.set_tip(i < programs.Count && programs[i].Length > 0 ? programs[i] : action);
            // A click on the row writes the action into the link row, while the small button opens
            // it at once and leaves the record alone.
            item.set_act(() => btn_add_sys_act_tag(action));
            var tryIt = item.create_item();
            tryIt.set_glyph("▶");
            tryIt.set_act(() => app.functions.open_content_Intent(action));
            Mark(item, sp_icon_add_chat, "+");
        }
        box.update_color_table_row();
    }

    /// <summary>
    /// The counterpart for function 19: it works like the device action list, but the ids are
    /// opened as apps.
    /// </summary>
    public void show_list_package_tag()
    {
        box_parameter_tag?.close();
        var box = box_parameter_tag = Host.Create_Box("sys_action_by_link", sp_icon_parameter_tag);
        var packages = app.utility_tool.list_package_action;
        for (int i = 0; i < packages.Count; i++)
        {
            var id = packages[i];
            var item = box.create_item("item_package_" + i);
            item.set_title(id);
            item.set_tip(id);
            item.set_act(() => btn_add_sys_act_tag(id));
            var tryIt = item.create_item();
            tryIt.set_glyph("▶");
            tryIt.set_act(() => app.functions.OpenApp_by_bundleId(id));
            Mark(item, sp_icon_add_chat, "+");
        }
        box.update_color_table_row();
    }

    /// <summary>
    /// Replaces the whole link, unlike btn_add_key_tag, which appends, since the link row holds a
    /// single target.
    /// </summary>
    public void btn_add_sys_act_tag(string s_tag)
    {
        item_run_cmd?.set_val(s_tag);
        box_parameter_tag?.close();
    }

    public void change_act_random()
    {
        Host.play_sound_click();
        if (item_action is null) return;
        // Downloaded animation names are preferred; the built-in list is used when there are none
        // or that list is null.
        var names = app.action.list_name_animation is { Count: > 0 } downloaded ? (IList<string>)downloaded : app.action.list_anim_act_defalt;
        if (names.Count == 0) return;
        // The row may have been built as a plain one for a record without an action, so it is made
        // a text row before the name is set.
        item_action.set_type(Box_Item_Type.box_value_txt);
        item_action.set_val(names[app.random.Next(0, names.Count)]);
    }

    public void change_face_random()
    {
        Host.play_sound_click();
        item_face?.set_val(app.random.Next(0, c_length_face).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Draws an icon and a colour together and updates both the row and the fields s_id_icon and
    /// s_color, which the record is gathered from. With no icon names loaded nothing changes.
    /// </summary>
    public void change_icon_random()
    {
        Host.play_sound_click();
        var names = app.icon.list_icon_name;
        if (item_icon is null || names.Count == 0) return;
        // Any hue at full saturation, with a brightness from 0.5 up to 1, so the colour is never
        // close to black.
        var (r, g, b) = Velmora.ai.AiReplyColor.FromHsv(app.random.NextDouble(), 1, 0.5 + app.random.NextDouble() * 0.5);
        var color = new Color4(r, g, b, 255);
        s_id_icon = names[app.random.Next(0, names.Count)];
        item_icon.set_val(s_id_icon);
        // An icon whose picture is not kept locally still becomes the record's icon; the row then
        // shows the message picture in black in its place.
        if (Host.tool.get_texture_to_prefs(s_id_icon) is { } pic) item_icon.set_icon_white(pic);
        else { item_icon.img_icon.Image = sp_icon_msg; item_icon.img_icon.Tint = Color4.Black; }
        item_icon.txt_val.Color = color;
        // Two hex digits for each channel, alpha last: 255, 128, 0 with alpha 255 gives
        // "#FF8000FF".
        s_color = "#" + color.R.ToString("X2", CultureInfo.InvariantCulture) + color.G.ToString("X2", CultureInfo.InvariantCulture)
                  + color.B.ToString("X2", CultureInfo.InvariantCulture) + color.A.ToString("X2", CultureInfo.InvariantCulture);
    }

    public void show_list_block_key_chat()
    {
        // A null list gives a message and no box; an empty one still opens the box, with its empty
        // text switched on below.
        if (list_key_block is null)
        {
            Host.Show_msg(Host.L("brain_add", "Create a new command"), Host.L("list_none", "List is empty, no items found!"));
            return;
        }
        var box = Host.Create_Box(Host.L("list_banned_keywords", "List of prohibited keywords"), Host.icons.icon_tamsel_bug);
        for (int i = 0; i < list_key_block.Count; i++)
        {
            var item = box.create_item("key_block_" + i);
            item.set_icon(sp_icon_key);
            item.set_title(list_key_block[i]);
            item.set_tip(list_key_block[i]);
        }
        if (list_key_block.Count == 0) box.txt_empty.Node.SetActive(true);
        box.update_color_table_row();
    }

    public void show_select_sex_chat(Tamsel_Box_Item item_sex_sel)
    {
        // The row's node name decides which gender is being chosen, here and in act_sel_sex_chat.
        // Renaming "item_character_sex" where the row is built would send its choice to the user's
        // gender.
        bool character = item_sex_sel.Node.Name == "item_character_sex";
        var current = character ? s_sex_character : s_sex_user;
        box_sex_sel_chat?.close();
        var box = box_sex_sel_chat = Host.Create_Box(item_sex_sel.txt_name.Text, item_sex_sel.img_icon.Image);
        void Option(string name, ImageSource? icon, string title, string val)
        {
            var item = box.create_item(name);
            item.set_icon(icon);
            item.set_title(title);
            item.set_tip(title);
            item.set_act(() => act_sel_sex_chat(item_sex_sel, val));
            // Only an exact "0" or "1" gets a tick; for any other stored value neither option is
            // marked.
            if (current == val)
            {
                var mark = item.create_item();
                mark.set_icon(Host.icons.icon_tamsel_done); mark.set_glyph("✓");
                mark.set_color(Color4.White); mark.set_icon_color(Host.color_highlight);
            }
        }
        Option("item_sex_boy", TamselIconFiles.Get("icon_tamsel_sex_boy"), Host.L("user_sex_boy", "Boy"), "0");
        Option("item_sex_girl", TamselIconFiles.Get("icon_tamsel_sex_girl"), Host.L("user_sex_girl", "Girl"), "1");
        box.update_color_table_row();
    }

    public void act_sel_sex_chat(Tamsel_Box_Item item_sex_sel, string s_val_sex)
    {
        Host.play_sound_click();
        // The field is what the record is gathered from; the tip set next is only what the user
        // sees.
        if (item_sex_sel.Node.Name == "item_character_sex") s_sex_character = s_val_sex; else s_sex_user = s_val_sex;
        item_sex_sel.set_tip(SexName(s_val_sex));
        box_sex_sel_chat?.close();
    }

    /// <summary>
    /// Drops the author kept from the record. As s_user_id is then empty, the next gathering takes
    /// the logged-in user as the author, or nobody when no one is logged in.
    /// </summary>
    public void btn_del_user_create()
    {
        Host.play_sound_click();
        s_user_id = ""; s_user_name = ""; s_user_lang = ""; s_user_avatar = "";
        item_user_create?.Node.SetActive(false);
    }

    // ------------------------------------------------------------ the record

    private static string Val(Tamsel_Box_Item? row) => row is null || row.Node.IsDestroyed ? "" : row.get_val();

    /// <summary>
    /// Builds a new object at each call, so the caller may change it without touching the editor.
    /// Rows hidden by the normal mode are read as well, and a missing or destroyed row gives an
    /// empty text.
    /// </summary>
    public JsonObject get_data_chat_editor()
    {
        // The drawn id is not stored in s_id, so two calls for a new record give two different
        // ids. Gather once and pass that object on when the id must stay the same.
        var data = new JsonObject { ["id"] = s_id.Length > 0 ? s_id : "chat" + Tamsel.generateID() };
        // Left out, not written as empty, when the record was opened without a keyword row.
        if (item_keyword != null) data["key"] = Val(item_keyword);
        data["msg"] = Val(item_msg);
        data["act"] = Val(item_action);
        data["face"] = Val(item_face);
        data["func"] = Val(item_run_control);
        data["link"] = Val(item_run_cmd);
        data["icon"] = s_id_icon;
        data["color"] = s_color;
        data["pater"] = s_pater_id;
        data["pater_msg"] = s_pater_msg;
        data["sex_character"] = s_sex_character;
        data["sex_user"] = s_sex_user;
        // Nobody is written as an object with four nulls, not as a missing property, so "user"
        // always holds an object.
        data["user"] = get_user_data_editor(s_user_id) is { } author
            ? System.Text.Json.JsonSerializer.SerializeToNode(author)
            : new JsonObject { ["id"] = null, ["name"] = null, ["avatar"] = null, ["lang"] = null };
        data["status"] = s_status.Length > 0 ? s_status : "pending";
        return data;
    }

    /// <summary>The author: the one kept from the record, else the logged-in user, else nobody (four nulls).</summary>
    public Tamsel_Rate_user_data? get_user_data_editor(string s_user_id)
    {
        // The parameter hides the field of the same name, while name, avatar and language come
        // from the fields. Pass the field's own value, or the id and the name will belong to
        // different people.
        if (s_user_id.Length > 0) return new Tamsel_Rate_user_data { id = s_user_id, name = s_user_name, avatar = s_user_avatar, lang = s_user_lang };
        if (Host.user.is_login)
            return new Tamsel_Rate_user_data
            {
                id = Host.user.get_id_user_login(), name = Host.user.get_data_user_login("name"),
                avatar = Host.user.get_data_user_login("avatar"), lang = Lang,
            };
        return null;
    }

    // ------------------------------------------------------------ test

    public void btn_test_command()
    {
        // Only the reply text is required for a test; an empty keyword is accepted, since the
        // reply is played directly.
        if (Val(item_msg).Length == 0)
        {
            Host.Show_msg(Host.L("brain_add", "Create a new command"), Host.L("error_null_key_and_msg", "Your keywords and content can't be blank!"));
            return;
        }
        var record = get_data_chat_editor();
        // Set on the gathered copy only. s_status keeps its value, so a later Done does not submit
        // the record as a test.
        record["status"] = "test";
        if (CommandRecord.Text(record, "func") == FuncQuit.ToString(CultureInfo.InvariantCulture))
        {
            // quitting would lose the editor's work: the test plays the rest of the reply
            record["func"] = "0";
            Host.log("A test does not quit the app");
        }
        // Set before the reply is played, so that the code that runs during it can tell a test
        // from a real reply.
        app.command.is_test_command = true;
        app.command_dev.set_all_box_active(false);
        // Hidden and not closed: the rows and the typed text have to survive the test.
        box_add_chat?.Node.SetActive(false);
        act_test_command(record);
    }
}
