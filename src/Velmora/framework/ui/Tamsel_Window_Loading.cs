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
    public Node obj_btn_close_session = null!;
    public Label busy_text = null!;
    public Routine? session_loading;
    public Action? act_cancel_session;
    public float process_value { get; private set; }

    private Tamsel _host = null!;
    private bool _closed;

    public void load(Tamsel host) => _host = host;

    public void show_process()
    {
        Node.SetActive(true);
        slider_loading.SetActive(true);
    }

    public void hide_process() => slider_loading.SetActive(false);

    public void set_process(float value)
    {
        process_value = Math.Clamp(value, 0, 1);
        slider_fill.Layout.AnchorMax = new(process_value, 1);
    }

    public void set_session(IEnumerator session)
    {
        obj_btn_close_session.SetActive(true);
        session_loading = _host.engine.Routines.Start(session, Node, "loading session");
    }

    public void set_act_cancel_session(Action act) => act_cancel_session = act;

    public void close()
    {
        if (_closed) return;
        _closed = true;
        act_cancel_session?.Invoke();
        session_loading?.Stop();
        UI.close();
        if (_host.loading == this) _host.loading = null;
    }

    protected override void Update(float deltaTime)
    {
        int dots = (int)(_host.engine.Clock.UnscaledTime * 3) % 4;
        busy_text.Text = _host.L("loading", "Loading") + new string('.', dots);
    }

    public static Node Build()
    {
        var root = new Node("window_loading");
        root.AddComponent(new Panel { Color = UiKit.Dim });
        var ui = root.AddComponent(new Tamsel_UI());
        var card = UiKit.Panel(root, "card", UiKit.Surface, 14);
        card.Layout.Anchors(0.15f, 0.4f, 0.85f, 0.6f);
        var w = root.AddComponent(new Tamsel_Window_Loading { UI = ui });
        w.busy_text = UiKit.Label(card, "busy", "Loading", 24, UiKit.Text, TextAlign.Center);
        w.busy_text.Node.Layout.AnchorMin = new(0, 0); w.busy_text.Node.Layout.AnchorMax = new(1, 0);
        w.busy_text.Node.Layout.OffsetMin = new(10, 16); w.busy_text.Node.Layout.OffsetMax = new(-10, 56);
        ui.emp_theme_txt.Add(w.busy_text);
        w.slider_loading = UiKit.Panel(card, "slider_loading", new Color4(225, 228, 235), 6, false);
        w.slider_loading.Layout.AnchorMin = new(0, 0.5f); w.slider_loading.Layout.AnchorMax = new(1, 0.5f);
        w.slider_loading.Layout.OffsetMin = new(24, 4); w.slider_loading.Layout.OffsetMax = new(-24, 18);
        w.slider_fill = UiKit.Panel(w.slider_loading, "fill", new Color4(92, 107, 192), 6, false);
        w.slider_fill.Layout.Anchors(0, 0, 0, 1);
        ui.emp_theme.Add(w.slider_fill.GetComponent<Panel>()!);
        var cancel = UiKit.Button(card, "obj_btn_close_session", "Cancel", new Color4(108, 117, 125));
        cancel.Node.Layout.AnchorMin = new(0.3f, 1); cancel.Node.Layout.AnchorMax = new(0.7f, 1);
        cancel.Node.Layout.OffsetMin = new(0, -58); cancel.Node.Layout.OffsetMax = new(0, -14);
        cancel.Clicked += w.close;
        w.obj_btn_close_session = cancel.Node;
        w.obj_btn_close_session.SetActive(false);
        ui.obj_gamepad.Add(cancel.Node);
        return root;
    }
}
