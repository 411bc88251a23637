using Kx.Engine.Maths;

namespace Kx.Engine.Ui;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places children in a grid of equal cells (<see cref="cellSize"/>, <see cref="spacing"/> between cells), filling
/// rows left to right from the top. Children always get the cell size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int constraintCount { get; set; } = 2;

    private (int Columns, int Rows) Shape(int count, float innerWidth)
    {
        if (count == 0)
        {
            return (0, 0);
        }

        int n = Math.Max(1, constraintCount);
        int cols = constraint switch
        {
            GridConstraint.FixedColumnCount => n,
            GridConstraint.FixedRowCount => (count + n - 1) / n,
            _ => Math.Max(1, (int)MathF.Floor((innerWidth + spacing.x) / (cellSize.x + spacing.x))),
        };
        cols = Math.Min(cols, count);
        return (cols, (count + cols - 1) / cols);
    }

    public override void Arrange(Rect rect)
    {
        var inner = padding.Inset(rect);
        var kids = Children();
        var (cols, rows) = Shape(kids.Count, inner.width);
        if (cols == 0)
        {
            return;
        }

        float blockW = cols * cellSize.x + (cols - 1) * spacing.x, blockH = rows * cellSize.y + (rows - 1) * spacing.y;
        float x0 = inner.x - rect.x + (inner.width - blockW) * childAlignment.X();
        float y0 = inner.y - rect.y + (inner.height - blockH) * childAlignment.Y();
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            kids[i].SetRectInParent(x0 + c * (cellSize.x + spacing.x), y0 + r * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }

    public override Vector2 PreferredSize(float widthHint)
    {
        var (cols, rows) = Shape(Children().Count, widthHint - padding.horizontal);
        float w = cols == 0 ? 0 : cols * cellSize.x + (cols - 1) * spacing.x;
        float h = rows == 0 ? 0 : rows * cellSize.y + (rows - 1) * spacing.y;
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }
}
