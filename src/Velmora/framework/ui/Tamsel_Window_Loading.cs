/*
 * Covers the screen with a busy card while a routine runs, with an optional progress bar and a
 * cancel button. load must come first, because Update, set_session and close all use the host it
 * stores. After that show_process and set_process drive the bar, while set_session starts the
 * routine and reveals the cancel button. Place sizes the card from the parts that are active, and
 * close ends everything once, whoever calls it.
 */
using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>The loading window: a busy indicator, an optional progress bar, and a cancel button that stops the routine it waits for.</summary>
public sealed class Tamsel_Window_Loading : Component
{
    public Tamsel_UI UI = null!;
    public Node slider_loading = null!;
    public Node slider_fill = null!;
    public Label txt_process = null!;
    public Node obj_btn_close_session = null!;
    public Label busy_text = null!;
    public Spinner spinner = null!;
    public Routine? session_loading;
    public Action? act_cancel_session;
    public float process_value { get; private set; }

    private Tamsel _host = null!;
    private bool _closed;

    public bool is_closed => _closed;

    public void load(Tamsel host)
    {
        _host = host;
        spinner.Color = host.color_highlight;
        slider_fill.GetComponent<Panel>()!.Color = host.color_highlight;
        var cancel = obj_btn_close_session.GetComponent<Tamsel_Button_Item>()!;
        cancel.set_label(host.L("cancel", "Cancel"));
        Place();
    }

    public void show_process()
    {
        Node.SetActive(true);
        slider_loading.SetActive(true);
        txt_process.Node.SetActive(true);
        Place();
    }

    /// <summary>
    /// Does not resize the card itself; the next Update calls Place, which takes off the bar's 46.
    /// </summary>
    public void hide_process()
    {
        slider_loading.SetActive(false);
        txt_process.Node.SetActive(false);
    }

    public void set_process(float value)
    {
        // Math.Clamp passes NaN through, so it is turned into 0 first; otherwise it would reach
        // the anchor and the percent text. 1.7 becomes 1 and -0.2 becomes 0.
        process_value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
        // The fill is sized by its right anchor alone: 0.25 covers the left quarter of the track
        // at whatever width the card has.
        slider_fill.Layout.AnchorMax = new(process_value, 1);
        // MathF.Round takes exact halves to the even number, so 0.125 gives 12.5 and shows "12 %".
        txt_process.Text = (int)MathF.Round(process_value * 100) + " %";
    }

    public void set_session(IEnumerator session)
    {
        obj_btn_close_session.SetActive(true);
        Place();
        // The handle is kept so that close can stop the routine. There is one field for it, so
        // close stops the routine started last.
        session_loading = _host.engine.Routines.Start(session, Node, "loading session");
    }

    public void set_act_cancel_session(Action act) => act_cancel_session = act;

    /// <summary>
    /// The cancel action runs on the first close from whichever caller, not just from the cancel
    /// button.
    /// </summary>
    public void close()
    {
        if (_closed) return;
        // Set before the action runs, so an action that calls close again returns at once instead
        // of looping.
        _closed = true;
        // If the action throws, the finally block still stops the routine and takes the window
        // away; the exception then goes on to the caller.
        try { act_cancel_session?.Invoke(); }
        finally
        {
            session_loading?.Stop();
            UI.close();
            // Cleared only while it points here, so a newer loading window that has taken the
            // place stays registered.
            if (_host.loading == this) _host.loading = null;
        }
    }

    protected override void Update(float deltaTime)
    {
        // Steps three times a second through 0 to 3 dots: at 1 s the value is 3, at 1.5 s it is 4
        // and wraps to 0.
        int dots = (int)(_host.engine.Clock.UnscaledTime * 3) % 4;
        busy_text.Text = _host.L("loading", "Loading") + new string('.', dots);
        Place();
    }

    private void Place()
    {
        if (_host is null) return;
        var screen = _host.engine.Screen;
        float w = MathF.Min(460, screen.Width * 0.8f);
        // 150 holds the spinner and busy text; the bar adds 46 and the cancel button 66, so a card
        // with both is 262 high.
        float h = 150 + (slider_loading.ActiveSelf ? 46 : 0) + (obj_btn_close_session.ActiveSelf ? 66 : 0);
        var card = slider_loading.Parent!;
        UiKit.Centre(card, w, h);
    }

    public static Node Build()
    {
        var root = new Node("window_loading");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var card = UiKit.Panel(root, "card", UiKit.Surface, UiKit.CardRadius);
        card.Layout.Anchors(0.15f, 0.4f, 0.85f, 0.6f);
        // the host tints the card with a light form of the highlight colour
        ui.emp_theme.Add(card.GetComponent<Panel>()!);
        var w = root.AddComponent(new Tamsel_Window_Loading { UI = ui });
        var spin = card.AddChild("spinner");
        spin.Layout.AnchorMin = new(0.5f, 0); spin.Layout.AnchorMax = new(0.5f, 0);
        spin.Layout.OffsetMin = new(-30, 22); spin.Layout.OffsetMax = new(30, 82);
        w.spinner = spin.AddComponent(new Spinner());
        w.busy_text = UiKit.Label(card, "busy", "Loading", 22, UiKit.Text, TextAlign.Center);
        w.busy_text.Wrap = false;
        UiKit.TopBand(w.busy_text.Node, 92, 40, 10, 10);
        w.slider_loading = UiKit.Panel(card, "slider_loading", UiKit.TrackBack, 7, false);
        // The right inset of 90 leaves room for the percent text, which starts 84 from the card's
        // right edge.
        UiKit.TopBand(w.slider_loading, 146, 14, 28, 90);
        w.slider_fill = UiKit.Panel(w.slider_loading, "fill", UiKit.Accent, 7, false);
        w.slider_fill.Layout.Anchors(0, 0, 0, 1);
        w.txt_process = UiKit.Label(card, "txt_process", "0 %", 18, UiKit.Text, TextAlign.End);
        w.txt_process.Wrap = false;
        w.txt_process.Node.Layout.AnchorMin = new(1, 0); w.txt_process.Node.Layout.AnchorMax = new(1, 0);
        w.txt_process.Node.Layout.OffsetMin = new(-84, 138); w.txt_process.Node.Layout.OffsetMax = new(-24, 168);
        var cancelNode = Tamsel_Button_Item.Build();
        cancelNode.Name = "obj_btn_close_session";
        card.AddChild(cancelNode);
        cancelNode.Layout.AnchorMin = new(0.25f, 1); cancelNode.Layout.AnchorMax = new(0.75f, 1);
        cancelNode.Layout.OffsetMin = new(0, -64); cancelNode.Layout.OffsetMax = new(0, -16);
        var cancel = cancelNode.GetComponent<Tamsel_Button_Item>()!;
        cancel.set_label("Cancel");
        cancel.set_bk_color(UiKit.Muted);
        cancel.set_act_click(w.close);
        w.obj_btn_close_session = cancelNode;
        // Hidden until set_session, so Place reserves no room for it. The bar starts active, and
        // hide_process must be called where no progress is known.
        w.obj_btn_close_session.SetActive(false);
        ui.obj_gamepad.Add(cancelNode);
        return root;
    }
}
