/*
 * Lays out the scroll view's first child as its content, in a grid when that child has a
 * GridLayout and as stacked rows otherwise. Both ways first add up the total height, then let
 * SetContentHeight clamp Offset and move the content, and only then place the children from the
 * content's top. Children outside the view get a rectangle but no hit area and no layout of their
 * own children. Row heights come from RowHeight, which relies on two caches: RowInfo per row, and
 * the measured text height kept on the Label.
 */
using System.Runtime.CompilerServices;
using Engine.Scene;

namespace Engine.UI;

// The content's layout: rows stacked by their heights, or the cells of a grid, and only those in view.
public partial class ScrollView
{
    bool ILayoutWidget.PlaceChildren(UiLayoutContext ctx, Node node) => false;

    // the first child is the content: its rows are stacked (or put in cells), and only those in view are laid out
    bool ILayoutWidget.LayoutChild(UiLayoutContext ctx, Node child, int index, RectF clip)
    {
        if (index != 0) return false;
        LayoutContent(ctx, child, clip);
        return true;
    }

    private void LayoutContent(UiLayoutContext ctx, Node content, RectF clip)
    {
        var view = Node.Rect;
        var innerClip = clip.Intersect(view);
        var grid = content.GetComponent<GridLayout>();
        var children = content.Children;
        int visible = 0;
        float width = MathF.Max(0, view.Width - Padding * 2);
        if (grid != null)
        {
            float spacing = grid.Spacing;
            float cellW = grid.CellSize.X, cellH = grid.CellSize.Y;
            // n cells need n * cellW + (n - 1) * spacing, hence the extra spacing on both sides of
            // the division: width 500 with cells of 150 and spacing 8 gives 508 / 158, so 3
            // columns.
            int cols = grid.Columns > 0 ? grid.Columns : Math.Max(1, (int)((width + spacing) / MathF.Max(1, cellW + spacing)));
            // Only the width shrinks, the cell height stays: 4 columns of 150 with spacing 8 need
            // 624, so in a width of 500 each becomes (500 - 24) / 4 = 119.
            if (cols * cellW + (cols - 1) * spacing > width) cellW = MathF.Max(1, (width - (cols - 1) * spacing) / cols);
            grid.ColumnsInUse = cols;
            int count = 0;
            for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) count++;
            // Rounds up, so a partly filled last row counts: 7 cells in 3 columns make 3 rows.
            int rows = (count + cols - 1) / cols;
            float total = rows * cellH + Math.Max(0, rows - 1) * spacing + Padding * 2;
            // Must come before the cells are placed, because it sets the content.Rect.Y they are
            // measured from.
            SetContentHeight(content, view, total);
            // Centres the columns in the width left over: 3 cells of 150 with spacing 8 take 466
            // of 500, so they start 17 further in.
            float startX = view.X + Padding + MathF.Max(0, (width - (cols * cellW + (cols - 1) * spacing)) / 2);
            int n = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var cell = children[i];
                if (!cell.ActiveSelf) continue;
                int col = n % cols, row = n / cols;
                // Counts only active children, so a hidden one leaves no gap in the grid.
                n++;
                cell.Rect = new RectF(startX + col * (cellW + spacing), content.Rect.Y + Padding + row * (cellH + spacing), cellW, cellH);
                if (cell.Rect.Bottom < view.Y || cell.Rect.Y > view.Bottom) continue;
                visible++;
                ctx.AddHit(cell, innerClip);
                ctx.LayoutChildren(cell, innerClip);
            }
        }
        else
        {
            float total = Padding * 2;
            int count = 0;
            _heights.Clear();
            for (int i = 0; i < children.Count; i++)
            {
                // The 0 keeps _heights in step with the child indexes; a hidden row adds neither
                // height nor spacing.
                if (!children[i].ActiveSelf) { _heights.Add(0); continue; }
                float h = RowHeight(ctx, children[i], width);
                _heights.Add(h);
                total += h;
                count++;
            }
            // Gaps lie only between shown rows: 3 rows of 40 with Padding 4 and Spacing 4 total 8
            // + 120 + 8 = 136.
            total += Spacing * Math.Max(0, count - 1);
            SetContentHeight(content, view, total);
            float y = content.Rect.Y + Padding;
            // Placing reads a copy and stops at its length, so neither a refilled _heights nor
            // children added while a row is laid out can push the index out of range.
            var heights = _heights.ToArray();
            for (int i = 0; i < children.Count && i < heights.Length; i++)
            {
                var row = children[i];
                if (!row.ActiveSelf) continue;
                float h = heights[i];
                row.Rect = new RectF(view.X + Padding, y, width, h);
                y += h + Spacing;
                if (row.Rect.Bottom < view.Y || row.Rect.Y > view.Bottom) continue; // off screen: not drawn, not hit
                visible++;
                ctx.AddHit(row, innerClip);
                ctx.LayoutChildren(row, innerClip);
            }
        }
        VisibleRows = visible;
        ctx.AddHit(content, innerClip);
    }

    /// <summary>
    /// ContentHeight is set first because MaxOffset is computed from it. With a total of 900 in a
    /// view 300 high, MaxOffset is 600: an Offset of 750 left from longer content becomes 600, and
    /// StickToBottom lands there on each layout.
    /// </summary>
    private void SetContentHeight(Node content, RectF view, float total)
    {
        ContentHeight = total;
        Offset = Math.Clamp(StickToBottom ? float.MaxValue : Offset, 0, MaxOffset);
        content.Rect = new RectF(view.X, view.Y - Offset, view.Width, total);
    }

    private readonly List<float> _heights = new();

    // What a row's height depends on, looked up once per row and again only when its components or children change.
    private sealed class RowInfo
    {
        /// <summary>
        /// The counts behind a version are never negative, so -1 makes the first lookup fill the
        /// entry.
        /// </summary>
        public int Version = -1;
        public PreferredSize? Pref;
        public Label? Own;
        public Label[] ChildLabels = Array.Empty<Label>();
    }

    /// <summary>
    /// Holds its keys weakly, so an entry does not keep a removed row alive.
    /// </summary>
    private readonly ConditionalWeakTable<Node, RowInfo> _rowInfo = new();

    private RowInfo Info(Node row)
    {
        var info = _rowInfo.GetOrCreateValue(row);
        // Packs both counts into one number: 2 components and 3 children give 200,009.
        int version = row.Components.Count * 100_003 + row.Children.Count;
        if (info.Version == version) return info;
        info.Version = version;
        info.Pref = row.GetComponent<PreferredSize>();
        info.Own = row.GetComponent<Label>();
        var labels = new List<Label>();
        foreach (var child in row.Children)
        {
            var l = child.GetComponent<Label>();
            if (l != null) labels.Add(l);
        }
        info.ChildLabels = labels.ToArray();
        return info;
    }

    /// <summary>
    /// The row's own AutoHeight label comes before those of its children, of which the first
    /// counts. AutoHeight is read on each call, so switching it takes effect without a new RowInfo.
    /// The preferred height, or 40 without one, is the minimum.
    /// </summary>
    private float RowHeight(UiLayoutContext ctx, Node row, float width)
    {
        var info = Info(row);
        float min = info.Pref?.Height ?? 40;
        Label? label = info.Own is { AutoHeight: true } ? info.Own : null;
        if (label is null)
            foreach (var l in info.ChildLabels)
                if (l.AutoHeight) { label = l; break; }
        if (label is null) return min;
        if (label.CachedAutoText != label.Text || label.CachedAutoWidth != width) MeasureAutoHeight(ctx, label, width);
        return MathF.Max(min, label.CachedAutoHeight);
    }

    // apart from RowHeight, so that the closure over the context is only made when a text is measured
    // A label stretched inside its row leaves room beside it (an icon, buttons) and below it; the
    // text wraps in what is left and the row grows by the room it keeps.
    private static void MeasureAutoHeight(UiLayoutContext ctx, Label label, float width)
    {
        float insetX = 16, insetY = 16;
        var l = label.Node.Layout;
        if (l.AnchorMin == System.Numerics.Vector2.Zero && l.AnchorMax == System.Numerics.Vector2.One)
        {
            // For a stretched label the offsets are its margins: OffsetMin.X 48 and OffsetMax.X
            // -60 keep 108 free, so in a row 400 wide the text wraps at 292.
            insetX = MathF.Max(16, l.OffsetMin.X - l.OffsetMax.X);
            insetY = MathF.Max(16, l.OffsetMin.Y - l.OffsetMax.Y);
        }
        var lines = TextWrap.Lines(label.Text, label.FontSize, width - insetX, (s, z) => ctx.Measure(s, z).X, 400);
        // Uses the same line height of 1.25 times the font size as Label's drawing: 3 lines at
        // size 20 with an inset of 16 give 91.
        label.CachedAutoHeight = lines.Count * label.FontSize * 1.25f + insetY;
        label.CachedAutoText = label.Text;
        label.CachedAutoWidth = width;
    }
}
