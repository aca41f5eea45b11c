/*
 * Lets a gamepad or keyboard walk through the buttons and fields of a window. A window hands over
 * its elements, whose colours are recorded before the first one is painted as selected. Up and
 * down move the selection round the list and scroll it into view; enter waits briefly, then clicks
 * the button or focuses the field. The list, the index and the recorded colours belong together,
 * so a new list first gives the old elements their colours back.
 */
using System.Collections;
using Engine.Core;
using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.services;

public sealed partial class Tamsel_game
{
    /// <summary>
    /// The selection is looked up after this wait, so enter acts on the element selected then, not
    /// on the one at the key press.
    /// </summary>
    public const float EnterDelay = 0.3f;

    public int index_gampad_item;
    public List<Node>? list_obj_gamapad_console;
    public ScrollView? scrollRect_gamepad_console;
    public Color4 color_sel_item_btn_gamepad = Color4.White;
    public Color4 color_nomal_item_btn_gamepad = Color4.White;
    public bool is_user_gampad_for_console = true;

    // each element's own colour when it was handed over, so a reset gives back what it had
    private readonly Dictionary<Panel, Color4> _normal = new();

    /// <summary>The elements the last window handed over (kept for code that reads them by this name).</summary>
    public List<Node> list_btn_console => list_obj_gamapad_console ?? new List<Node>();

    public void set_list_button_gamepad_console(List<Node>? objs, int fade_color_sel)
    {
        if (objs is null) return;
        var c = tamsel.color_highlight;
        // Each channel is raised and capped at 255: with a fade of 100, 40 becomes 140 and 200
        // becomes 255. The colour is set before the hand-over because that paints the first
        // element at once.
        color_sel_item_btn_gamepad = new Color4((byte)Math.Min(255, c.R + fade_color_sel), (byte)Math.Min(255, c.G + fade_color_sel), (byte)Math.Min(255, c.B + fade_color_sel), 255);
        set_list_button_gamepad_console(objs);
    }

    public void set_list_button_gamepad_console(List<Node>? objs)
    {
        if (objs is null) return;
        // Must come before the colours are recorded: an element in both the old and the new list
        // would otherwise have its selection colour recorded as its own.
        reset_color_all();
        _normal.Clear();
        // A fresh list, so Prune never changes the caller's. Elements hidden now stay out even if
        // they are shown later.
        list_obj_gamapad_console = objs.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).ToList();
        foreach (var o in list_obj_gamapad_console)
            if (Face(o) is { } face) _normal.TryAdd(face, face.Color);
        is_user_gampad_for_console = true;
        // The scroll view belongs to the former list, so a new one has to be set after this call.
        scrollRect_gamepad_console = null;
        set_index_button_gamepad_console(0);
    }

    public void set_list_button_gamepad_console(List<Node>? objs, ScrollView sr)
    {
        if (objs is null) return;
        color_sel_item_btn_gamepad = Lighter(tamsel.color_highlight);
        set_list_button_gamepad_console(objs);
        // Set last, because the call above clears it.
        scrollRect_gamepad_console = sr;
    }

    // the names the framework's windows hand their buttons over by
    public void set_list_btn_console(List<Node> buttons, int fade) => set_list_button_gamepad_console(buttons, fade);
    public void set_scrollRect_console(ScrollView scroll) => set_scrollRect_gamepad_consoles(scroll);

    public void set_scrollRect_gamepad_consoles(ScrollView sr) => scrollRect_gamepad_console = sr;

    /// <summary>
    /// Without a list, moving and entering do nothing and selected_console_element is null,
    /// whatever the index still says.
    /// </summary>
    public void clear_button_gamepad_console()
    {
        reset_color_all();
        _normal.Clear();
        list_obj_gamapad_console = null;
        scrollRect_gamepad_console = null;
    }

    public void set_enable_gamepad_console(bool is_user_console) => is_user_gampad_for_console = is_user_console;
    public void set_color_emp_gamepad_nomal(Color4 color) => color_nomal_item_btn_gamepad = color;
    public void set_color_emp_gamepad_select(Color4 color) => color_sel_item_btn_gamepad = color;
    public bool get_status_gamepad_console() => is_user_gampad_for_console;

    /// <summary>The selected element, or null when nothing is handed over.</summary>
    public Node? selected_console_element =>
        list_obj_gamapad_console is { Count: > 0 } list && index_gampad_item >= 0 && index_gampad_item < list.Count ? list[index_gampad_item] : null;

    public void set_index_button_gamepad_console(int index_sel)
    {
        var list = list_obj_gamapad_console;
        if (list is null || list.Count == 0) return;
        // Held within the list: with five elements, 9 selects index 4 and -2 selects index 0.
        index_gampad_item = Math.Clamp(index_sel, 0, list.Count - 1);
        // Takes the highlight off the former element first, so that only one is painted as
        // selected.
        reset_color_all();
        var sel = list[index_gampad_item];
        // a field takes the keyboard only when entered: a focused field keeps the arrow keys for its caret
        if (Face(sel) is { } face) face.Color = color_sel_item_btn_gamepad;
    }

    public void gamepad_keydown_up_console() => Move(-1);
    public void gamepad_keydown_down_console() => Move(1);

    private void Move(int step)
    {
        var list = list_obj_gamapad_console;
        if (list is null || list.Count == 0 || !is_user_gampad_for_console) return;
        // Elements may be destroyed while their window is open; they are dropped before the next
        // index is worked out.
        Prune(list);
        if (list.Count == 0) return;
        // In C# the remainder of a negative number is negative, hence the added count. With five
        // elements, up from 0 gives -1, then 4; down from 4 gives 0. It also brings back an index
        // left too high by Prune.
        int next = ((index_gampad_item + step) % list.Count + list.Count) % list.Count;
        set_index_button_gamepad_console(next);
        Scroll(list[next]);
    }

    public void gamepad_keydown_enter_console()
    {
        if (list_obj_gamapad_console is null || list_obj_gamapad_console.Count == 0 || !is_user_gampad_for_console) return;
        Start(Enter(), "console enter");
    }

    private IEnumerator Enter()
    {
        yield return Wait.Seconds(EnterDelay);
        // The window may have closed or changed during the wait, so the element is checked again
        // here.
        if (selected_console_element is not { IsDestroyed: false } sel || !sel.ActiveInHierarchy) yield break;
        var button = sel.GetComponent<Button>() ?? sel.GetComponentInChildren<Button>();
        // A button that is disabled is not clicked; the element is then tried as a text field.
        if (button is { Enabled: true, Interactable: true }) button.Click();
        else if (sel.GetComponentInChildren<TextField>() is { } field) tamsel.engine.Ui.Focus(field);
    }

    private void Scroll(Node sel)
    {
        var sr = scrollRect_gamepad_console;
        // Only elements inside the scrolled content move it, and the view itself may be gone by
        // now.
        if (sr is null || sr.Node.IsDestroyed || sel.Parent is not { } parent || !Inside(sel, sr.Content)) return;
        // The positions read below come from the layout, which may be out of date if the window
        // has just changed.
        tamsel.engine.Ui.Layout(tamsel.engine.Root, tamsel.engine.Screen);
        var view = sr.Node.Rect;
        var content = sr.Content;
        float H = sr.ContentHeight;
        float h = sel.Rect.Height;
        int n = content.Children.Count;
        int s = IndexIn(parent, sel);
        // the element's top within the content, measured from the content's top
        float p = sel.Rect.Y - view.Y + sr.Offset;
        // The position comes back as a share of the scrollable length, so 0.5 with a MaxOffset of
        // 400 scrolls to 200; null leaves the list where it is.
        float? v = ConsoleScroll.Position(H, h, view.Height, p, s, n);
        if (v is not { } pos) return;
        // 0 is the top, 1 the bottom of what can scroll
        sr.Offset = pos * sr.MaxOffset;
    }

    // a header button is no row of the list: selecting it leaves the list where it is
    private static bool Inside(Node n, Node content)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == content) return true;
        return false;
    }

    /// <summary>
    /// Falls back to 0 if the child is not found.
    /// </summary>
    private static int IndexIn(Node parent, Node child)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++) if (children[i] == child) return i;
        return 0;
    }

    /// <summary>
    /// Works on the list in place, so the index may afterwards point at another element or past the
    /// end.
    /// </summary>
    private static void Prune(List<Node> list) => list.RemoveAll(o => o.IsDestroyed);

    // what shows an element's colour: its own panel, else the first panel inside it
    private static Panel? Face(Node o) => o.GetComponent<Panel>() ?? o.GetComponentInChildren<Panel>();

    private void reset_color_all()
    {
        if (list_obj_gamapad_console is null) return;
        foreach (var o in list_obj_gamapad_console)
        {
            if (o.IsDestroyed || Face(o) is not { } face) continue;
            // Only a button on the element itself counts, while a text field may sit anywhere
            // inside it.
            bool control = o.GetComponent<Button>() != null || o.GetComponentInChildren<TextField>() != null;
            // A control gets its recorded colour back, or keeps its present one if none was
            // recorded; anything else gets the common normal colour.
            face.Color = control && _normal.TryGetValue(face, out var own) ? own : control ? face.Color : color_nomal_item_btn_gamepad;
        }
    }
}
