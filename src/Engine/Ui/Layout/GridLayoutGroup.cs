/*
 * Reports how much room a grid of equal cells needs, then places the children in it. The
 * horizontal calculation derives widths from a column count, and the vertical one derives rows,
 * which without a constraint depend on the width already set. SetLayoutHorizontal only sizes the
 * children; SetLayoutVertical then positions them on both axes, so it has to come last.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Children in equal cells, filled row by row (or column by column) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    GridCorner m_startCorner;
    GridAxis m_startAxis;
    Vector2 m_cellSize = new(100, 100);
    Vector2 m_spacing;
    GridConstraint m_constraint;
    int m_constraintCount = 2;

    public GridCorner StartCorner { get => m_startCorner; set => SetProperty(ref m_startCorner, value); }
    public GridAxis StartAxis { get => m_startAxis; set => SetProperty(ref m_startAxis, value); }
    public Vector2 CellSize { get => m_cellSize; set => SetProperty(ref m_cellSize, value); }
    public Vector2 Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    public GridConstraint Constraint { get => m_constraint; set => SetProperty(ref m_constraint, value); }
    /// <summary>
    /// At least 1, because the row and column counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => m_constraintCount; set => SetProperty(ref m_constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = m_constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows need 3. The small subtraction
                // keeps a float error on an exact quotient from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)m_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid, so 10 children ask for 4 columns, while the
                // minimum is a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings one spacing, and the last one is taken off again: 3 columns of 100
        // with spacing 10 need 320 plus padding. The -1 reports no opinion on flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * minColumns - m_spacing.X,
            Padding.Horizontal + (m_cellSize.X + m_spacing.X) * preferredColumns - m_spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (m_constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)m_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = m_constraintCount;
                break;
            default:
                float width = RectTransform.Rect.Width;
                // One spacing is added to the room because the last cell has none after it: width
                // 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The
                // 0.001 stops float error from losing a column that just fits.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
                break;
        }
        float minSpace = Padding.Vertical + (m_cellSize.Y + m_spacing.Y) * minRows - m_spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions need both axes' counts and are set in the vertical pass.
            foreach (var c in children)
            {
                // Both anchors share the parent's upper-left corner, so SizeDelta is the child's
                // actual size and not an addition to the parent's.
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = m_cellSize;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellCountX = 1, cellCountY = 1;
        if (m_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = m_constraintCount;
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (m_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = m_constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less can't be divided by, so the count becomes unlimited and
            // is cut to the number of children below.
            cellCountX = m_cellSize.X + m_spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            cellCountY = m_cellSize.Y + m_spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
        }
        // Splits the enum value into right (1) and lower (1) flags: LowerLeft is 2, giving cornerX
        // 0 and cornerY 1.
        int cornerX = (int)m_startCorner % 2, cornerY = (int)m_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (m_startAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts only the columns in use, so that alignment works on the filled block: 2
            // children in a 3-column grid give a block 2 wide.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * m_cellSize.X + (actualX - 1) * m_spacing.X, actualY * m_cellSize.Y + (actualY - 1) * m_spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per row, child 4 lands in column 1, row 1, counting from 0.
            if (m_startAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors the index for a right or lower start corner: in 3 columns, column 0 becomes
            // 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (m_cellSize.X + m_spacing.X) * px, m_cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (m_cellSize.Y + m_spacing.Y) * py, m_cellSize.Y);
        }
    }
}
