/*
 * Arranges the collected children in cells of one fixed size and reports how much room those cells
 * need. The horizontal calculation runs first and collects the children; the later steps reuse
 * that list. The row count may depend on the width the rect received in between, so the vertical
 * calculation must follow the horizontal placement. Final positions for both axes are written in
 * the vertical step.
 */
namespace Engine.UI;

/// <summary>Children in equal cells, filled row by row (or column by column) from a corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, because the count is used as a divisor in the calculations below.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, so it must come before the count is read.
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows give 2.332, so 3. The small
                // subtraction keeps an exact quotient such as 2 from being rounded up to 3 by
                // float error.
                minColumns = preferredColumns = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = Mathf.CeilToInt(MathF.Sqrt(count));
                break;
        }
        // Each column counts one spacing and the last is taken off again: 3 columns of 100 with
        // spacing 10 need 330 - 10 = 320 plus padding. Flexible is -1, which LayoutUtility skips
        // as unset.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = Mathf.CeilToInt(count / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
            {
                float width = RectTransform.Rect.Width;
                // Adding one spacing to the width pays for the gap the last cell does not need:
                // width 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns. A step of zero or less cannot be divided by, so one row is assumed.
                int cellsX = _cellSize.X + _spacing.X <= 0 ? Math.Max(1, count)
                    : Math.Max(1, Mathf.FloorToInt((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = Mathf.CeilToInt(count / (float)cellsX);
                break;
            }
        }
        float space = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Sizes are set with the positions in the vertical step, once both axes are known.
        foreach (var child in RectChildren)
        {
            child.AnchorMin = Vector2.Up;
            child.AnchorMax = Vector2.Up;
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        var children = RectChildren;
        int count = children.Count;
        // With no children the upper bounds of the clamps below would be 0, under their lower
        // bound of 1, and Math.Clamp would throw.
        if (count == 0)
        {
            return;
        }
        var r = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cellsX = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
                if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
                break;
            case GridConstraint.FixedRowCount:
                cellsY = _constraintCount;
                if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
                break;
            default:
                cellsX = _cellSize.X + _spacing.X <= 0 ? count
                    : Math.Max(1, Mathf.FloorToInt((r.Width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellsY = _cellSize.Y + _spacing.Y <= 0 ? count
                    : Math.Max(1, Mathf.FloorToInt((r.Height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }
        // An odd corner value mirrors the columns; a value of 2 or 3 mirrors the rows.
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMain, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Limits the block to cells that can be used, so alignment works on the real content:
            // room for 5 columns but only 3 children gives 3.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, Mathf.CeilToInt(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, Mathf.CeilToInt(count / (float)perMain));
        }
        perMain = Math.Max(1, perMain);
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == GridAxis.Horizontal)
            {
                // The remainder walks along the filling axis and the quotient steps to the next
                // line: with 3 per row, child 4 lands in column 1, row 1.
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }
            // Mirrors the index within the used block: of 3 columns, 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
