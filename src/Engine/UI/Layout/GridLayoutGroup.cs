/*
 * Computes a grid's cell counts, child positions and its own measured size from the cell size,
 * spacing, constraint and padding. Arrange must run for axis 0 before axis 1: the first pass only
 * gives children their widths, and the second works out columns and rows and places every child on
 * both axes. MinSize and PreferredSize share Measure, which counts cells without moving anything.
 * Arrange and Measure each refill the inherited Children list, so its contents last only until the
 * next call. Property setters only store the value and mark the layout changed.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places its children in equal cells of <see cref="CellSize"/>, <see cref="Spacing"/> apart, filling rows (or
/// columns) from <see cref="StartCorner"/>; the block of cells is placed inside the padding by
/// <see cref="LayoutGroup.ChildAlignment"/>. Every child is given the cell's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridCorner _startCorner = GridCorner.UpperLeft;
    [SerializeField] private GridAxis _startAxis = GridAxis.Horizontal;
    [SerializeField] private GridConstraint _constraint = GridConstraint.Flexible;
    /// <summary>
    /// Ignored when the constraint is Flexible. Only the property setter enforces the minimum of 1,
    /// so Arrange and Measure clamp it again before dividing by it.
    /// </summary>
    [SerializeField] private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public GridCorner StartCorner
    {
        get => _startCorner;
        set
        {
            _startCorner = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public GridAxis StartAxis
    {
        get => _startAxis;
        set
        {
            _startAxis = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set
        {
            _constraint = value;
            UiSystem.MarkLayoutChanged(this);
        }
    }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set
        {
            _constraintCount = Math.Max(1, value);
            UiSystem.MarkLayoutChanged(this);
        }
    }

    internal override void Arrange(RectTransform self, int axis)
    {
        CollectChildren(self);
        if (axis == 0)
        {
            // Widths first, so that the height pass (and anything measured in between) sees the cells' widths.
            for (int i = 0; i < Children.Count; i++)
            {
                var child = Children[i];
                var sd = child.SizeDelta;
                // Skips children already anchored and sized, since Place would also move them to 0
                // and undo the column position set by an earlier height pass.
                if (child.AnchorMin.X != child.AnchorMax.X || sd.X != _cellSize.X)
                {
                    Place(child, 0, 0f, _cellSize.X, setSize: true);
                }
            }

            return;
        }

        int n = Children.Count;
        var size = self.Size;
        int count = Math.Max(1, _constraintCount);
        int cellsX = 1, cellsY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = count;
            // Division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            cellsY = n > cellsX ? (n + cellsX - 1) / cellsX : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellsY = count;
            cellsX = n > cellsY ? (n + cellsY - 1) / cellsY : 1;
        }
        else
        {
            cellsX = FitCount(size.X - Padding.Horizontal, _cellSize.X, _spacing.X);
            cellsY = FitCount(size.Y - Padding.Vertical, _cellSize.Y, _spacing.Y);
        }

        // Depends on the numeric values of GridCorner: an odd value mirrors the columns, and 2 or
        // 3 mirrors the rows.
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellsX;
            // The block shrinks to the cells in use, so alignment ignores empty columns: 2
            // children with room for 5 count as 2 wide. The inner Max keeps the upper bound at 1
            // for an empty group, as Clamp throws when its maximum is below its minimum.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, (n + perMainAxis - 1) / perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, (n + perMainAxis - 1) / perMainAxis));
        }

        // One gap fewer than cells: 3 cells of 100 with spacing 10 need 320.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(StartOffset(self, 0, required.X), StartOffset(self, 1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }

            if (cornerX == 1)
            {
                // Counts from the far side: with 3 columns, 0 becomes 2 and 2 becomes 0.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            var child = Children[i];
            Place(child, 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X, setSize: true);
            // The offset grows downwards from the top edge; Place turns it into a negative y.
            Place(child, 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y, setSize: true);
        }
    }

    internal override float MinSize(RectTransform self, int axis) => Measure(self, axis, preferred: false);

    internal override float PreferredSize(RectTransform self, int axis) => Measure(self, axis, preferred: true);

    private float Measure(RectTransform self, int axis, bool preferred)
    {
        CollectChildren(self);
        int n = Children.Count;
        int count = Math.Max(1, _constraintCount);
        int cells;
        if (axis == 0)
        {
            // A flexible grid needs at least one column and prefers a roughly square block: 10
            // children give ceil(3.16) = 4 columns.
            cells = _constraint switch
            {
                GridConstraint.FixedColumnCount => count,
                GridConstraint.FixedRowCount => (n + count - 1) / count,
                _ => preferred ? (int)MathF.Ceiling(MathF.Sqrt(n)) : 1,
            };
        }
        else
        {
            // Flexible height follows from the columns that fit the current width, so the width
            // must be settled before this is measured.
            cells = _constraint switch
            {
                GridConstraint.FixedColumnCount => (n + count - 1) / count,
                GridConstraint.FixedRowCount => count,
                _ => (n + FitCount(self.Size.X - Padding.Horizontal, _cellSize.X, _spacing.X) - 1) /
                     FitCount(self.Size.X - Padding.Horizontal, _cellSize.X, _spacing.X),
            };
        }

        float cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        float gap = axis == 0 ? _spacing.X : _spacing.Y;
        // An empty group with no cells on this axis measures as its padding alone.
        float content = cells > 0 ? cells * cell + (cells - 1) * gap : 0f;
        return PaddingOf(axis) + MathF.Max(0f, content);
    }

    /// <summary>
    /// The last cell needs no gap after it, so one gap is added to the room: 320 with cells of 100
    /// and gap 10 gives 330 / 110 = 3. The 0.001 keeps rounding from losing a cell that fits
    /// exactly. The result is at least 1, even for negative room. A step of zero or less yields a
    /// huge count, a quarter of the int range so that callers can add the child count without
    /// overflow.
    /// </summary>
    private static int FitCount(float room, float cell, float gap) =>
        cell + gap <= 0f ? int.MaxValue / 4 : Math.Max(1, (int)MathF.Floor((room + gap + 0.001f) / (cell + gap)));
}
