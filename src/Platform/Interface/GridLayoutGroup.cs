/*
 * Measures and places children in a grid of equal cells. CalculateLayoutInput reports the minimum
 * and preferred size of an axis, and SetLayout then positions the children on it. Axis 0 has to be
 * calculated first, because that pass collects the children that the later steps read. With the
 * flexible constraint the row count depends on the actual width through Columns, so the width must
 * be set before axis 1 is calculated.
 */
using System.Numerics;

namespace Dyvo.Platform.Interface;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>Size of every cell, canvas units.</summary>
    public Vector2 cellSize = new(100f, 100f);
    /// <summary>Gaps between columns (x) and rows (y), canvas units.</summary>
    public Vector2 spacing;
    public GridConstraint constraint;
    /// <summary>Columns or rows of a fixed constraint (1 or more).</summary>
    public int constraintCount = 2;

    public override void CalculateLayoutInput(int axis)
    {
        if (axis == 0) CollectChildren();
        int n = rectChildren.Count;
        int count = Math.Max(1, constraintCount);
        if (axis == 0)
        {
            // The flexible grid can shrink to one column but prefers a roughly square shape: 5
            // children give a square root of 2.24, so 3 columns. With fixed rows the division
            // rounds up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns.
            int minCols, prefCols;
            if (constraint == GridConstraint.FixedColumnCount) minCols = prefCols = count;
            else if (constraint == GridConstraint.FixedRowCount) minCols = prefCols = (n + count - 1) / count;
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            SetLayoutInput(0, padding.horizontal + Span(minCols, cellSize.X, spacing.X), padding.horizontal + Span(prefCols, cellSize.X, spacing.X), -1f);
        }
        else
        {
            int rows = constraint switch
            {
                GridConstraint.FixedColumnCount => (n + count - 1) / count,
                GridConstraint.FixedRowCount => count,
                _ => (n + Columns() - 1) / Columns(),
            };
            float h = padding.vertical + Span(rows, cellSize.Y, spacing.Y);
            SetLayoutInput(1, h, h, -1f);
        }
    }

    public override void SetLayout(int axis)
    {
        int cols = Columns();
        int n = rectChildren.Count;
        int rows = (n + cols - 1) / Math.Max(1, cols);
        // Only occupied columns count: 2 children in a grid of 5 columns are measured as 2 cells,
        // and the start offset is worked out from that width.
        float needed = axis == 0 ? Span(Math.Min(cols, n), cellSize.X, spacing.X) : Span(rows, cellSize.Y, spacing.Y);
        float start = StartOffset(axis, needed);
        for (int i = 0; i < n; i++)
        {
            // With 3 columns, child 4 gets column 4 % 3 = 1 and row 4 / 3 = 1.
            int index = axis == 0 ? i % cols : i / cols;
            float cell = axis == 0 ? cellSize.X : cellSize.Y;
            float gap = axis == 0 ? spacing.X : spacing.Y;
            SetChildAlongAxis(rectChildren[i], axis, start + index * (cell + gap), cell);
        }
    }

    /// <summary>
    /// At least 1 in every case, since SetLayout divides by the result. For the flexible grid one
    /// gap is added to the width because n cells have only n - 1 gaps: width 320, cells of 100 and
    /// gaps of 10 give 330 / 110 = 3 columns. The 0.001 keeps a rounding error from losing a column
    /// that fits exactly.
    /// </summary>
    private int Columns()
    {
        int count = Math.Max(1, constraintCount);
        int n = Math.Max(1, rectChildren.Count);
        return constraint switch
        {
            GridConstraint.FixedColumnCount => count,
            GridConstraint.FixedRowCount => Math.Max(1, (n + count - 1) / count),
            _ => Math.Max(1, (int)MathF.Floor((rectTransform.Size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
    }

    /// <summary>
    /// Three cells of 100 with gaps of 10 span 320; zero cells return 0 rather than a negative gap.
    /// </summary>
    private static float Span(int cells, float cell, float gap) => cells <= 0 ? 0f : cells * cell + (cells - 1) * gap;
}
