/*
 * Arranges children in equal cells and reports the space they need. The horizontal calculation has
 * to run first, since its base call collects the children that all the other steps count. The
 * horizontal set pass only gives children their size; the vertical one works out columns and rows,
 * aligns the whole block and places every child on both axes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private int Count => RectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        // At least 1, because the count is used as a divisor.
        var n = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = n;
                break;
            case Constraint.FixedRowCount:
                // The small subtraction keeps rounding from adding a column: 6 children in 3 rows
                // stay at 2 columns, while 7 still give 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(Count / (float)n - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children prefer 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count));
                break;
        }
        // Each column is counted with a gap, then the extra one is removed: 3 columns of 100 with
        // spacing 10 need 320 plus padding. The flexible size of -1 means not set.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var n = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(Count / (float)n - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = n;
                break;
            default:
                var width = RectTransform.Rect.width;
                // Uses the current width, so that must be settled before this runs. Spacing is
                // added because the last column needs no gap: 320 free with cells of 100 and
                // spacing 10 gives 330 / 110 = 3, and the 0.001 protects such exact fits from
                // rounding.
                var across = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(Count / (float)across);
                break;
        }
        var size = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(size, size, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        if (axis == 0)
        {
            // Sizes first; positions follow in the vertical pass, when the group's height is known.
            foreach (var child in RectChildren)
                child.Set(new Vector2(0, 1), new Vector2(0, 1), child.AnchoredPosition, cellSize);
            return;
        }
        var rect = RectTransform.Rect;
        int across = 1, down = 1;
        var count = Count;
        var n = Math.Max(1, constraintCount);
        if (constraint == Constraint.FixedColumnCount)
        {
            across = n;
            // Division rounded up: 7 children in 3 columns take 3 rows.
            if (count > across) down = count / across + (count % across > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            down = n;
            if (count > down) across = count / down + (count % down > 0 ? 1 : 0);
        }
        else
        {
            // Cells that take no room would divide by zero or less, so the line is treated as
            // endless.
            across = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            down = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((rect.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Relies on the order of the Corner values: odd ones are right, the last two are lower.
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perLine, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perLine = across;
            // Counts only the columns in use, so 2 children where 5 would fit are aligned as a
            // block of 2. perLine keeps the full number for wrapping.
            actualX = Math.Clamp(across, 1, Math.Max(1, count));
            actualY = Math.Clamp(down, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perLine)));
        }
        else
        {
            perLine = down;
            actualY = Math.Clamp(down, 1, Math.Max(1, count));
            actualX = Math.Clamp(across, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)perLine)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 per line, child 5 lands in column 2, row 1; filling by columns swaps the
                // two.
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }
            // Mirrors the index within the used block, so with 3 columns the first child goes to
            // column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
