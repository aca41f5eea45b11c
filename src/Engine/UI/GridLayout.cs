using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Arranges the content of a scroll view in cells of one size, row by row. With Columns set the
/// grid keeps exactly that many columns (cells shrink when the view is too narrow for them);
/// otherwise as many columns as fit.
/// </summary>
public class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(150, 150);
    public float Spacing { get; set; } = 8;
    public int Columns { get; set; }

    /// <summary>Columns used by the last layout.</summary>
    public int ColumnsInUse { get; internal set; }
}
