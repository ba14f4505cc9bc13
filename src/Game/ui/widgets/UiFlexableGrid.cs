using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

public enum FitType
{
    Uniform = 0,
    Width = 1,
    Height = 2,
    FixedRows = 3,
    FixedColumns = 4,
}

/// <summary>
/// A grid of equal cells: rows and columns chosen by <see cref="fitType"/>, cells fitted to the width or
/// height on request, and with <see cref="paged"/> pages of <see cref="itemPerPage"/> children placed
/// <see cref="pageShiftX"/> apart. A grid left with no rows or columns places nothing and says so once.
/// </summary>
public sealed class UiFlexableGrid : LayoutGroup
{
    internal FitType fitType = FitType.Uniform;
    internal int rows;
    internal int columns;
    internal Vector2 cellSize;
    internal Vector2 spacing;
    internal bool fitX;
    internal bool fitY;
    internal bool paged;
    internal float pageShiftX;
    internal int itemPerPage = 20;

    private bool reportedEmpty;

    public int Rows => rows;

    public int Columns => columns;

    public Vector2 CellSize => cellSize;

    // Its settings are plain fields that the game sets directly, so it cannot tell when they change.
    protected override bool LaysOutEveryPass => true;

    public override void SetLayout(ITextMeasurer measurer)
    {
        var children = RectChildren;
        var count = children.Count;
        var n = paged ? itemPerPage : count;
        if (fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }

        if (fitType is FitType.Width or FitType.FixedColumns)
        {
            rows = columns > 0 ? (int)MathF.Ceiling(n / (float)columns) : 0;
        }

        if (fitType is FitType.Height or FitType.FixedRows)
        {
            columns = rows > 0 ? (int)MathF.Ceiling(n / (float)rows) : 0;
        }

        if (count == 0)
        {
            return;
        }

        if (columns <= 0 || rows <= 0 || (paged && itemPerPage <= 0))
        {
            if (!reportedEmpty)
            {
                reportedEmpty = true;
                Owner.Log.Error($"UiFlexableGrid '{GameObject.Name}' has {rows} rows and {columns} columns ({itemPerPage} per page); its children are not placed.", this);
            }

            return;
        }

        reportedEmpty = false;
        var size = RectTransform.Size;
        var pad = Padding;
        if (fitX)
        {
            cellSize.X = (size.X / columns) - (spacing.X / columns * (columns - 1)) - (pad.Left / columns) - (pad.Right / columns);
        }

        if (fitY)
        {
            cellSize.Y = (size.Y / rows) - (spacing.Y / rows * (rows - 1)) - (pad.Top / rows) - (pad.Bottom / rows);
        }

        var perPage = paged ? itemPerPage : Math.Max(itemPerPage, 0);
        var pages = paged ? (int)MathF.Ceiling(count / (float)itemPerPage) : 1;
        for (var page = 0; page < pages; page++)
        {
            for (var j = 0; j < perPage; j++)
            {
                var k = j + (page * perPage);
                if (k >= count)
                {
                    break;
                }

                var x = (paged ? pageShiftX * page : 0f) + ((spacing.X + cellSize.X) * (j % columns)) + pad.Left;
                var y = ((spacing.Y + cellSize.Y) * (j / columns)) + pad.Top;
                PlaceChild(children[k], x, y, cellSize);
            }
        }
    }
}
