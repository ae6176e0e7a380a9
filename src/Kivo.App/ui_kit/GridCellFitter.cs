using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>Sizes a grid's cells so that its columns and rows fill its rectangle, whatever the window's width.</summary>
public sealed class GridCellFitter : Component
{
    [Required] public GridLayoutGroup? grid;
    public int columns = 2;
    public int rows = 3;

    /// <summary>A cell is never taller than this (0: no limit), so a few choices do not become huge.</summary>
    public float maxCellHeight;

    protected override void OnLateUpdate()
    {
        var fitted = grid!;
        var size = fitted.LayoutRect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var width = (size.X - (columns - 1) * fitted.Spacing.X) / columns;
        var height = (size.Y - (rows - 1) * fitted.Spacing.Y) / rows;
        if (maxCellHeight > 0) height = Math.Min(height, maxCellHeight);
        var cell = new Vector2(MathF.Floor(width), MathF.Floor(height));
        if (fitted.CellSize != cell) fitted.CellSize = cell;
    }

    /// <summary>Puts a fitted grid on a rectangle.</summary>
    public static GridLayoutGroup On(LayoutRect rect, int columns, int rows, float spacing, float maxCellHeight = 0)
    {
        var grid = rect.Node.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.Spacing = new Vector2(spacing, spacing);
        var fitter = rect.Node.AddComponent<GridCellFitter>();
        fitter.grid = grid;
        fitter.columns = columns;
        fitter.rows = rows;
        fitter.maxCellHeight = maxCellHeight;
        return grid;
    }
}
