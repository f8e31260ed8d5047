using System.Numerics;

namespace Tivoka.Engine;

/// <summary>The corner of a grid where the first cell goes.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}

/// <summary>How a grid decides how many columns it has.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> columns.</summary>
    FixedColumnCount,
    /// <summary><see cref="GridLayoutGroup.ConstraintCount"/> rows; the columns follow from the child count.</summary>
    FixedRowCount,
}

/// <summary>
/// Places children in cells of one size, filling rows (or columns) from the start corner; the
/// block of used cells is aligned inside the padding.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    /// <summary>The size every child is given.</summary>
    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>The corner of the used block where the first child goes.</summary>
    public GridCorner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }

    /// <summary>Horizontal fills a row before the next; vertical fills a column.</summary>
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }

    /// <summary>How the number of columns is decided.</summary>
    public GridConstraint Constraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = Mathf.CeilToInt(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = Mathf.CeilToInt(MathF.Sqrt(n));
                break;
        }
        float pad = PaddingSum(0);
        SetLayoutInputForAxis(
            pad + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            pad + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows = _constraint switch
        {
            GridConstraint.FixedColumnCount => Mathf.CeilToInt(n / (float)_constraintCount - 0.001f),
            GridConstraint.FixedRowCount => _constraintCount,
            _ => Mathf.CeilToInt(n / (float)FittingCount(RectTransform.Rect.Width, 0)),
        };
        float space = PaddingSum(1) + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    // Cell sizes are set in the horizontal pass and positions in the vertical one, when the
    // group's own height is final.
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren)
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        var size = RectTransform.Rect.Size;
        int columns = 1, rows = 1;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                if (n > columns) rows = (n + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                if (n > rows) columns = (n + rows - 1) / rows;
                break;
            default:
                columns = FittingCount(size.X, 0);
                rows = FittingCount(size.Y, 1);
                break;
        }

        int perLine, usedColumns, usedRows;
        if (_startAxis == Axis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, n));
            usedRows = _constraint == GridConstraint.FixedRowCount
                ? Math.Min(rows, n)
                : Math.Clamp(rows, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perLine)));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, Math.Max(1, n));
            usedColumns = _constraint == GridConstraint.FixedColumnCount
                ? Math.Min(columns, n)
                : Math.Clamp(columns, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perLine)));
        }

        float startX = StartOffset(0, usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X);
        float startY = StartOffset(1, usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        bool mirrorX = (int)_startCorner % 2 == 1, mirrorY = (int)_startCorner / 2 == 1;
        for (int i = 0; i < n; i++)
        {
            int x = _startAxis == Axis.Horizontal ? i % perLine : i / perLine;
            int y = _startAxis == Axis.Horizontal ? i / perLine : i % perLine;
            if (mirrorX) x = usedColumns - 1 - x;
            if (mirrorY) y = usedRows - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, startX + (_cellSize.X + _spacing.X) * x, _cellSize.X, 1f);
            SetChildAlongAxis(RectChildren[i], 1, startY + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y, 1f);
        }
    }

    /// <summary>How many cells fit along an axis of that length inside the padding; at least 1.</summary>
    private int FittingCount(float length, int axis)
    {
        float step = axis == 0 ? _cellSize.X + _spacing.X : _cellSize.Y + _spacing.Y;
        if (step <= 0) return int.MaxValue;
        float spacing = axis == 0 ? _spacing.X : _spacing.Y;
        return Math.Max(1, Mathf.FloorToInt((length - PaddingSum(axis) + spacing + 0.001f) / step));
    }
}
