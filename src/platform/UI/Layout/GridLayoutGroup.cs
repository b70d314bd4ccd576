/*
 * Lays children out in equal cells: the counts across and down come from the rect's size or a
 * fixed number, the resulting block is aligned in the rect, and each child's index becomes a
 * column and a row. The base class's Rebuild collects the children, may resize the rect from
 * PreferredSize when a ContentSizeFitter is active, and then calls SetLayout, which relies on that
 * list. PreferredSize collects the children itself, so it can be read outside a rebuild. Setters
 * mark the group dirty, and AddSettings feeds the same fields into the signature that NeedsRebuild
 * compares.
 */
using System.Numerics;

namespace MyApp.Platform.UI.Layout;

/// <summary>Places its children in cells of one size, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private Corner startCorner;
    private Axis startAxis;
    private ConstraintMode constraint;
    private int constraintCount = 2;

    /// <summary>The corner the first child goes to.</summary>
    public enum Corner
    {
        /// <summary>
        /// The order of these values matters: SetLayout takes the value modulo 2 as left or right
        /// and divided by 2 as upper or lower, so LowerLeft, value 2, gives 0 and 1.
        /// </summary>
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    /// <summary>The direction children fill first.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    /// <summary>How the number of columns or rows is chosen.</summary>
    public enum ConstraintMode
    {
        /// <summary>As many columns as fit the width.</summary>
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            cellSize = value;
            SetDirty();
        }
    }

    public Vector2 Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SetDirty();
        }
    }

    public Corner StartCorner
    {
        get => startCorner;
        set
        {
            startCorner = value;
            SetDirty();
        }
    }

    public Axis StartAxis
    {
        get => startAxis;
        set
        {
            startAxis = value;
            SetDirty();
        }
    }

    public ConstraintMode Constraint
    {
        get => constraint;
        set
        {
            constraint = value;
            SetDirty();
        }
    }

    public int ConstraintCount
    {
        get => constraintCount;
        set
        {
            // Kept at 1 or more because SetLayout and Counts divide the child count by it.
            constraintCount = Math.Max(1, value);
            SetDirty();
        }
    }

    /// <summary>The size the cells need: the current width's column count for a flexible grid.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            CollectChildren();
            // A flexible grid's column count depends on the rect's current width, so Rebuild reads
            // this property again for the height after it has fitted the width.
            var (columns, rows) = Counts(RectChildren.Count);
            return new Vector2(
                Padding.Horizontal + (columns * cellSize.X) + (Math.Max(0, columns - 1) * spacing.X),
                Padding.Vertical + (rows * cellSize.Y) + (Math.Max(0, rows - 1) * spacing.Y));
        }
    }

    protected override void AddSettings(ref HashCode hash)
    {
        hash.Add(cellSize);
        hash.Add(spacing);
        hash.Add(startCorner);
        hash.Add(startAxis);
        hash.Add(constraint);
        hash.Add(constraintCount);
    }

    protected override void SetLayout()
    {
        var children = RectChildren;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var size = RectTransform.RectSize;
        var cellCountX = CellsAcross(size.X - Padding.Horizontal, cellSize.X, spacing.X);
        var cellCountY = CellsAcross(size.Y - Padding.Vertical, cellSize.Y, spacing.Y);
        if (constraint == ConstraintMode.FixedColumnCount)
        {
            cellCountX = constraintCount;
            // Rounded up so that a partly filled last row counts: 7 children in 3 columns need 3
            // rows.
            cellCountY = (int)Math.Ceiling(count / (float)constraintCount);
        }
        else if (constraint == ConstraintMode.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = (int)Math.Ceiling(count / (float)constraintCount);
        }

        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = Math.Max(1, cellCountX);
            // Capped by the child count so that alignment works on the columns in use: two
            // children where five columns fit make a block two columns wide.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = Math.Max(1, cellCountY);
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }

        var required = new Vector2(
            (actualX * cellSize.X) + ((actualX - 1) * spacing.X),
            (actualY * cellSize.Y) + ((actualY - 1) * spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            // From a right-hand corner the columns count backwards: with actualX at 3, column 0
            // becomes 2.
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((cellSize.X + spacing.X) * x), cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((cellSize.Y + spacing.Y) * y), cellSize.Y);
        }
    }

    private (int Columns, int Rows) Counts(int count)
    {
        if (count == 0)
        {
            return (0, 0);
        }

        switch (constraint)
        {
            case ConstraintMode.FixedColumnCount:
                return (Math.Min(constraintCount, count), (int)Math.Ceiling(count / (float)constraintCount));
            case ConstraintMode.FixedRowCount:
                return ((int)Math.Ceiling(count / (float)constraintCount), Math.Min(constraintCount, count));
            default:
                // The upper bound also tames the int.MaxValue that CellsAcross can return, giving
                // one row of all the children.
                var columns = Math.Clamp(CellsAcross(RectTransform.RectSize.X - Padding.Horizontal, cellSize.X, spacing.X), 1, count);
                return (columns, (int)Math.Ceiling(count / (float)columns));
        }
    }

    private static int CellsAcross(float room, float cell, float gap)
    {
        // Cells that take up no room would make the divisor below zero or negative, so the count
        // is left unbounded.
        if (cell + gap <= 0)
        {
            return int.MaxValue;
        }

        // A line of n cells needs n * cell + (n - 1) * gap, hence the gap added to the room: 320
        // with cells of 100 and a gap of 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
        // losing a cell to float rounding, and the result is 1 even when no whole cell fits.
        return Math.Max(1, (int)MathF.Floor((room + gap + 0.001f) / (cell + gap)));
    }
}
