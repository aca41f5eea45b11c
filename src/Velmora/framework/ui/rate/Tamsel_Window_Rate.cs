/*
 * Runs a dialog whose card shows one of two panels: the request to rate in a store, or the
 * feedback form. Build assembles the nodes with empty texts, Open creates the window, and load
 * supplies the host that the handlers rely on. Opening the form queries the user's earlier rating
 * only to prefill it. Sending is a separate chain that reads the document by path, merges the
 * rating into its list and writes on condition of the update time, going back to the read when
 * that condition fails. _sending and _attempts span the whole chain, which ends in
 * Act_submit_rate_feedback_done or Fail_kept.
 */
using System.Text.Json.Nodes;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;

namespace Velmora.framework.ui.rate;

/// <summary>
/// The rate window: a request to rate the app in its store, and for a logged-in user a feedback
/// form of stars and a comment, kept in the app's document of the "app" collection. A rating is
/// written over the version of the document that was read, so ratings given by others meanwhile
/// are never lost, and it replaces the user's own earlier rating found by the user's identifier.
/// </summary>
public sealed class Tamsel_Window_Rate : Component
{
    public Tamsel tamsel = null!;
    public Tamsel_UI UI = null!;
    public Node panel_rate_rating = null!, panel_rate_feedback = null!;
    public Tamsel_Button_Item button_rate_feeedback = null!, btn_rate_store = null!, btn_close = null!;
    public Tamsel_Button_Item btn_submit_feedback = null!, btn_back_feedback = null!;
    public Label txt_rate_title = null!, txt_rate_tip = null!, txt_feedback_tip = null!;
    /// <summary>
    /// Star glyphs in left-to-right order; btn_sel_rate compares a glyph's position here with the
    /// chosen index, so the order of adding matters.
    /// </summary>
    public List<Label> img_star_feedback = new();
    public TextField inp_review_feedback = null!;
    public Node card = null!;

    /// <summary>The chosen star, 0-based; -1 while none is chosen.</summary>
    public int index_star_feedback = -1;

    /// <summary>Position of the user's earlier rating in the list as last read, -1 for none.</summary>
    public int index_rate_edit = -1;

    /// <summary>
    /// Shared by Build, which lays out this many stars, and by btn_sel_rate, which clamps to
    /// StarCount - 1; the text stored for a rating therefore runs from "1" to "5".
    /// </summary>
    public const int StarCount = 5;

    // a reading that met a newer version reads again, this many times in all
    public const int MaxAttempts = 3;
    /// <summary>
    /// Goes with the conditional write as its field list and has to match the single field in the
    /// body built by Act_load_data_feedback_done.
    /// </summary>
    private static readonly string[] RatesOnly = { "rates" };
    private const string Collection = "app";
    /// <summary>
    /// Reads started for the current submission: 1 on Send, one more for each retry.
    /// </summary>
    private int _attempts;
    /// <summary>
    /// True from an accepted Send until success or Fail_kept, retries included, so that a second
    /// Send in between is ignored.
    /// </summary>
    private bool _sending;
    private bool _closed;

    public bool is_closed => _closed;
    private string AppId => tamsel.Reverudezid_AppId;
    private string Title => tamsel.L("send_feedback", "Send Feedback");

    public static Tamsel_Window_Rate Open(Tamsel host)
    {
        var node = host.create_window(host.templates.window_rate_template);
        node.Name = "window_rate";
        var rate = node.GetComponent<Tamsel_Window_Rate>()!;
        rate.load(host);
        return rate;
    }

    /// <summary>
    /// The host is stored first because AppId, the star colour, Register_controls and act_rate all
    /// read it.
    /// </summary>
    public void load(Tamsel host)
    {
        tamsel = host;
        btn_sel_rate(-1);
        panel_rate_rating.SetActive(true);
        panel_rate_feedback.SetActive(false);
        // The form needs both: AppId selects the document, and the user's identifier, "" without a
        // login, is what finds an earlier rating.
        button_rate_feeedback.Node.SetActive(AppId.Length > 0 && host.user.is_login);
        txt_rate_title.Text = host.L("rate", "Rate");
        txt_rate_tip.Text = host.L("rate_tip", "Please take a moment of your time to rate this app.");
        btn_rate_store.set_label(host.L("rate_store", "Rate in the store"));
        button_rate_feeedback.set_label(Title);
        btn_close.set_label(host.L("close", "Close"));
        txt_feedback_tip.Text = host.L("rate_feedback_tip", "Choose the stars and tell the developer what you think");
        inp_review_feedback.Placeholder = host.L("rate_comment", "Your comment");
        btn_submit_feedback.set_label(host.L("rate_submit", "Send"));
        btn_back_feedback.set_label(host.L("back", "Back"));
        Place_buttons();
        // With auto_open_rate_store set, the store address opens while the window is still being
        // loaded, just as if the button had been pressed.
        if (host.auto_open_rate_store) act_rate();
        UI.set_theme(host.color_highlight);
        Register_controls();
    }

    /// <summary>
    /// Runs again after each swap of panels, so the console's button list is taken anew from the
    /// UI; without a control type there is nothing to register.
    /// </summary>
    private void Register_controls()
    {
        if (tamsel.type_control != TypeControl.None) tamsel.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    /// <summary>
    /// Build lays out its other button rows itself; this one waits for load, which first decides
    /// whether the feedback button is shown.
    /// </summary>
    private void Place_buttons()
    {
        UiKit.Row(btn_rate_store.Node.Parent!, 12);
    }

    /// <summary>
    /// Any negative index clears the choice and one past the end becomes the last star. Index 2
    /// lights stars 0, 1 and 2; a stored rating of "9" arrives as 8 and is held at 4.
    /// </summary>
    public void btn_sel_rate(int index_star)
    {
        index_star_feedback = index_star < 0 ? -1 : Math.Min(index_star, StarCount - 1);
        // The accent colour stands in while no host has been loaded.
        var lit = tamsel?.color_highlight ?? UiKit.Accent;
        for (int i = 0; i < img_star_feedback.Count; i++) img_star_feedback[i].Color = i <= index_star_feedback ? lit : UiKit.Border;
    }

    public void app_rate() => act_rate();

    public void act_rate()
    {
        tamsel.play_sound_click();
        // The app identifier is escaped so that it stays one parameter: "a&b" becomes "a%26b". Any
        // type without a case of its own uses the main host's app page.
        var address = tamsel.type_rate switch
        {
            TypeRate.Market_Android => "market://details?id=" + Uri.EscapeDataString(AppId),
            TypeRate.Ms_Windows_Store => "ms-windows-store://review/?ProductId=" + tamsel.WindowUWP_ProductId,
            TypeRate.Amazon_app_store => "amzn://apps/android?p=" + Uri.EscapeDataString(AppId),
            _ => tamsel.mainhost + "?p=app&id=" + Uri.EscapeDataString(AppId),
        };
        tamsel.open_address(address, tamsel.L("rate", "Rate"));
    }

    public void btn_show_rate_feedback()
    {
        tamsel.play_sound_click();
        inp_review_feedback.Text = "";
        // Comes after the comment is cleared, because the answer may put the earlier comment into
        // that field and clearing later would wipe it.
        Load_rate_by_user();
        panel_rate_rating.SetActive(false);
        panel_rate_feedback.SetActive(true);
        Register_controls();
    }

    /// <summary>
    /// Finds the app by its name_en field, whereas sending addresses the document by AppId as its
    /// path; prefill and write concern the same document only where the two agree.
    /// </summary>
    private StructuredQuery Query()
    {
        var q = new StructuredQuery(Collection);
        q.Set_where("name_en", Query_OP.EQUAL, AppId);
        q.Add_select("rates");
        q.Set_limit(1);
        return q;
    }

    public void Load_rate_by_user()
    {
        tamsel.show_loading();
        tamsel.server.Get_doc(Query().ToJson(), Act_Load_rate_by_user_done, Act_Load_rate_by_user_fail);
    }

    public void Act_Load_rate_by_user_done(string s_data)
    {
        tamsel.hide_loading();
        var fc = new Fire_Collection(s_data);
        // Without a document there is nothing to prefill; the form stays open as it is.
        if (fc.is_null || fc.fire_document.Count == 0) { tamsel.log("Rate: the store holds no document for " + AppId); return; }
        index_rate_edit = -1;
        // A "rates" that is missing or not a list becomes null here, which Find answers with index
        // -1.
        var rates = fc.fire_document[0].Get_IDictionary()?["rates"] as JsonArray;
        var (index, comment, star) = EarlierRating.Find(rates, LoggedInUser.id(tamsel));
        if (index < 0) return;
        index_rate_edit = index;
        // A record without a comment gives null and an unusable star gives -1; each leaves its
        // part of the form alone. A stored "4" arrives as 3 and lights four stars.
        if (comment != null) inp_review_feedback.Text = comment;
        if (star >= 0) btn_sel_rate(star);
    }

    /// <summary>
    /// The form stays usable after this, since sending does its own read and does not depend on the
    /// prefill.
    /// </summary>
    public void Act_Load_rate_by_user_fail(string s_error)
    {
        tamsel.hide_loading();
        var reason = tamsel.server.last_failure?.reason ?? s_error;
        tamsel.log("Rate: the earlier rating could not be read: " + reason);
        tamsel.Show_msg(Title, reason, Msg_Icon.Error);
    }

    public void btn_close_rate_feedback()
    {
        tamsel.play_sound_click();
        panel_rate_feedback.SetActive(false);
        panel_rate_rating.SetActive(true);
        Register_controls();
    }

    /// <summary>Send: a star must be chosen; then the app's document is read as it is now and the rating written over that version.</summary>
    public void btn_submit_rate_feedback()
    {
        if (_sending) return;
        tamsel.play_sound_click();
        // Checked before _sending is set, so a refused Send does not block the next one.
        if (index_star_feedback < 0)
        {
            tamsel.Show_msg(Title, tamsel.L("rate_choose_star", "Please choose how many stars you give first."), Msg_Icon.Alert);
            return;
        }
        // Both are set before the request starts, because its callbacks clear the one and compare
        // the other.
        _sending = true;
        _attempts = 1;
        tamsel.show_loading();
        tamsel.server.Get_doc_by_path(Collection, AppId, Act_load_data_feedback_done, Act_load_data_feedback_fail);
    }

    /// <summary>
    /// Runs for the first read and again for each retry, so the rating is rebuilt from the form and
    /// merged into the newest list each time.
    /// </summary>
    public void Act_load_data_feedback_done(string s_data)
    {
        var read = RatedDocument.Parse(s_data);
        // Null means invalid JSON, or no text in updateTime; without that time the write could not
        // be tied to a version.
        if (read is null) { Fail_kept(tamsel.L("rate_fail_read", "The store's answer could not be read.")); return; }
        if (read.damaged_rates is { } damaged) tamsel.log("Rate: rates of " + AppId + " are not a list; the value is kept as the first entry: " + damaged);
        var me = LoggedInUser.of(tamsel);
        // The star goes from 0-based to the stored count: index 3 is written as "4", and
        // EarlierRating.Find takes the 1 off again.
        var rating = new Tamsel_Rate_data
        {
            user = me,
            star = (index_star_feedback + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            comment = inp_review_feedback.Text,
            date = Tamsel_Rate_data.Now(DateTime.Now),
        };
        // found again in what was just read: the position seen when the form opened may have moved since
        index_rate_edit = read.index_of(me.id);
        var values = read.values;
        // With three ratings and the user's own at 1, that entry is replaced and three remain;
        // with -1 the rating is appended as the fourth.
        if (index_rate_edit >= 0) values[index_rate_edit] = rating.to_store_value();
        else values.Add(rating.to_store_value());
        // The entries are already JSON text, so they are joined unquoted. The whole list is sent,
        // because leaving out the other entries would drop those users' ratings.
        var body = "{\"fields\":{\"rates\":{\"arrayValue\":{\"values\":[" + string.Join(",", values) + "]}}}}";
        tamsel.server.Update_Fields_If_Unchanged(Collection, AppId, RatesOnly, read.update_time, body, Act_submit_rate_feedback_done, Act_submit_rate_feedback_fail);
    }

    private void Act_load_data_feedback_fail(string s_error)
    {
        var failure = tamsel.server.last_failure;
        // A missing document gets its own message, as sending again would not help; other failures
        // show the server's reason, or the raw error when there is none.
        Fail_kept(failure is { is_not_found: true }
            ? tamsel.L("rate_no_app", "This app cannot be rated here yet.")
            : failure?.reason ?? s_error);
    }

    public void Act_submit_rate_feedback_done(string s_data)
    {
        _sending = false;
        tamsel.hide_loading();
        tamsel.log("Rate: rating of " + AppId + " sent");
        tamsel.Show_msg(Title, tamsel.L("rate_thanks", "Send your comments to the successful developer. Thanks for your feedback!"), Msg_Icon.Success);
    }

    public void Act_submit_rate_feedback_fail(string s_error)
    {
        var failure = tamsel.server.last_failure;
        // Only a failed version check is retried. _attempts goes 1, 2, 3, so the third such
        // failure gives up after three reads and three writes; _sending and the loading display
        // stay on in between.
        if (failure is { store_status: "FAILED_PRECONDITION" } && _attempts < MaxAttempts)
        {
            // someone rated since the document was read: read it again and put the rating into that
            _attempts++;
            tamsel.log("Rate: " + AppId + " changed since it was read; reading it again (" + _attempts + " of " + MaxAttempts + ")");
            tamsel.server.Get_doc_by_path(Collection, AppId, Act_load_data_feedback_done, Act_load_data_feedback_fail);
            return;
        }
        // A failed version check gets this far only once the attempts are used up.
        Fail_kept(failure is { store_status: "FAILED_PRECONDITION" }
            ? tamsel.L("rate_busy", "Other ratings kept arriving while yours was sent; please try again.")
            : failure?.reason ?? s_error);
    }

    // the form, its stars and its comment stay, so the user can send again
    private void Fail_kept(string reason)
    {
        // Cleared here so that the next Send passes the guard in btn_submit_rate_feedback.
        _sending = false;
        tamsel.hide_loading();
        tamsel.log("Rate: the rating of " + AppId + " was not sent: " + (tamsel.server.last_failure?.log_text ?? reason));
        tamsel.Show_msg(Title, tamsel.L("rate_fail", "Your rating was not sent") + ": " + reason, Msg_Icon.Error);
    }

    public void close()
    {
        // A repeated call does nothing, so UI.close runs once for this window.
        if (_closed) return;
        _closed = true;
        UI.close();
    }

    public void set_enable_gamepad_console(bool is_user_console)
    {
        if (tamsel.type_control == TypeControl.None) return;
        // Passing false registers an empty list, which leaves the console no buttons of this
        // window.
        tamsel.game.set_list_btn_console(is_user_console ? UI.get_list_btn() : new List<Node>(), 100);
    }

    /// <summary>
    /// Sizes the card anew on every update, so a resized screen or a swapped panel takes effect. A
    /// screen 1000 wide gives 560, one 500 wide gives 460; the feedback panel asks for 420 in
    /// height, the other for 330.
    /// </summary>
    protected override void Update(float deltaTime)
    {
        if (tamsel is null) return;
        var screen = tamsel.engine.Screen;
        float w = MathF.Min(560, screen.Width * 0.92f);
        float h = MathF.Min(panel_rate_feedback.ActiveSelf ? 420 : 330, screen.Height * 0.92f);
        UiKit.Centre(card, w, h);
    }

    /// <summary>
    /// Handlers are bound to the new component w here, but most of them use the host, so load has
    /// to run before the buttons are used.
    /// </summary>
    public static Node Build()
    {
        var root = new Node("window_rate");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Rate { UI = ui });
        w.card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        var header = UiKit.WindowHeader(w.card, ui, 56);
        var icon = UiKit.Image(header, "img_icon", TamselIconFiles.Get("sp_icon_rate"));
        icon.Node.Layout.Fixed(16, 12, 32, 32);
        w.txt_rate_title = UiKit.Label(header, "txt_rate_title", "", 22, Color4.White);
        w.txt_rate_title.Wrap = false;
        w.txt_rate_title.Node.Layout.Stretch(58, 0, 16, 0);

        w.panel_rate_rating = w.card.AddChild("panel_rate_rating");
        w.panel_rate_rating.Layout.Stretch(20, 66, 20, 18);
        w.txt_rate_tip = UiKit.Label(w.panel_rate_rating, "txt_rate_tip", "", 19, UiKit.Text, TextAlign.Center);
        UiKit.TopBand(w.txt_rate_tip.Node, 10, 90);
        var rows = w.panel_rate_rating.AddChild("area_btns_rating");
        UiKit.BottomBand(rows, 66, 50);
        w.btn_rate_store = Tamsel_Button_Item.Add(rows, "btn_rate_store", w.act_rate, ui, true);
        w.button_rate_feeedback = Tamsel_Button_Item.Add(rows, "button_rate_feeedback", w.btn_show_rate_feedback, ui, true);
        ui.area_btns.Add(rows);
        var closeRow = w.panel_rate_rating.AddChild("area_btn_close");
        UiKit.BottomBand(closeRow, 0, 50);
        w.btn_close = Tamsel_Button_Item.Add(closeRow, "btn_close", w.close, ui, false);
        UiKit.Row(closeRow, 12);
        ui.area_btns.Add(closeRow);

        w.panel_rate_feedback = w.card.AddChild("panel_rate_feedback");
        w.panel_rate_feedback.Layout.Stretch(20, 66, 20, 18);
        w.txt_feedback_tip = UiKit.Label(w.panel_rate_feedback, "txt_feedback_tip", "", 18, UiKit.Muted, TextAlign.Center);
        UiKit.TopBand(w.txt_feedback_tip.Node, 0, 50);
        var stars = w.panel_rate_feedback.AddChild("area_star_feedback");
        stars.Layout.AnchorMin = new(0.5f, 0); stars.Layout.AnchorMax = new(0.5f, 0);
        // A centred strip 300 wide, 150 to each side, from 54 to 110: between the tip, which ends
        // at 50, and the comment field, which starts at 122.
        stars.Layout.OffsetMin = new(-StarCount * 30, 54); stars.Layout.OffsetMax = new(StarCount * 30, 110);
        for (int i = 0; i < StarCount; i++)
        {
            // The handler needs its own copy: a for loop's variable is shared by its lambdas, so
            // with i each star would pass 5 and select the last one.
            int index = i;
            var star = stars.AddChild("btn_star_" + i);
            // The cast keeps the division fractional: star 2 spans 0.4 to 0.6 of the strip, where
            // whole-number division would give 0 for both.
            star.Layout.AnchorMin = new(i / (float)StarCount, 0); star.Layout.AnchorMax = new((i + 1) / (float)StarCount, 1);
            star.AddComponent(new Button()).Clicked += () => { w.tamsel?.play_sound_click(); w.btn_sel_rate(index); };
            var glyph = UiKit.Label(star, "img_star", "★", 44, UiKit.Border, TextAlign.Center);
            glyph.Wrap = false;
            glyph.Node.Layout.Stretch();
            w.img_star_feedback.Add(glyph);
            ui.obj_gamepad.Add(star);
        }
        var field = UiKit.Panel(w.panel_rate_feedback, "inp_review_feedback", UiKit.FieldBack, UiKit.FieldRadius, true);
        UiKit.TopBand(field, 122, 110);
        field.GetComponent<Panel>()!.BorderColor = UiKit.Border;
        field.GetComponent<Panel>()!.BorderWidth = 1;
        w.inp_review_feedback = field.AddComponent(new TextField { FontSize = 18, TextColor = UiKit.Text, Padding = 12, CharacterLimit = 2000 });
        // Submitting from the text field takes the same path as the Send button, with the same
        // checks for a running send and a chosen star.
        w.inp_review_feedback.Submitted += _ => w.btn_submit_rate_feedback();
        var buttons = w.panel_rate_feedback.AddChild("area_btns_feedback");
        UiKit.BottomBand(buttons, 0, 50);
        w.btn_back_feedback = Tamsel_Button_Item.Add(buttons, "btn_back_feedback", w.btn_close_rate_feedback, ui, false);
        w.btn_submit_feedback = Tamsel_Button_Item.Add(buttons, "btn_submit_feedback", w.btn_submit_rate_feedback, ui, true);
        UiKit.Row(buttons, 12);
        ui.area_btns.Add(buttons);
        return root;
    }
}
