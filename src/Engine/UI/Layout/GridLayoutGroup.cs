/*
 * Arranges the collected children in equal cells, ignoring the sizes the children themselves ask
 * for. The two Calculate methods report how much room the grid needs, and SetCellsAlongAxis then
 * does the placing for both layout passes. The horizontal pass only sets anchors and cell size;
 * the vertical pass works out the grid's shape from the final rectangle and positions each child
 * on both axes. All of these read rectChildren, which the base class fills in
 * CalculateLayoutInputHorizontal, so that call has to come first.
 */
using System;

namespace Engine.UI;

/// <summary>
/// Lays the children out in a grid of equal cells, filling rows (or columns) from a start corner; the number of
/// columns or rows is fixed, or as many as fit.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell is in.</summary>
    public enum Corner
    {
        /// <summary>Top left.</summary>
        UpperLeft = 0,

        /// <summary>Top right.</summary>
        UpperRight = 1,

        /// <summary>Bottom left.</summary>
        LowerLeft = 2,

        /// <summary>Bottom right.</summary>
        LowerRight = 3,
    }

    /// <summary>The axis cells are filled along first.</summary>
    public enum Axis
    {
        /// <summary>Fill rows.</summary>
        Horizontal = 0,

        /// <summary>Fill columns.</summary>
        Vertical = 1,
    }

    /// <summary>What fixes the grid's shape.</summary>
    public enum Constraint
    {
        /// <summary>As many columns and rows as fit.</summary>
        Flexible = 0,

        /// <summary>A fixed number of columns.</summary>
        FixedColumnCount = 1,

        /// <summary>A fixed number of rows.</summary>
        FixedRowCount = 2,
    }

    [SerializeField]
    protected Corner m_StartCorner = Corner.UpperLeft;

    [SerializeField]
    protected Axis m_StartAxis = Axis.Horizontal;

    [SerializeField]
    protected Vector2 m_CellSize = new(100f, 100f);

    [SerializeField]
    protected Vector2 m_Spacing = Vector2.zero;

    [SerializeField]
    protected Constraint m_Constraint = Constraint.Flexible;

    [SerializeField]
    protected int m_ConstraintCount = 2;

    /// <summary>The corner of the first cell.</summary>
    public Corner startCorner
    {
        get => m_StartCorner;
        set => SetProperty(ref m_StartCorner, value);
    }

    /// <summary>The axis filled first.</summary>
    public Axis startAxis
    {
        get => m_StartAxis;
        set => SetProperty(ref m_StartAxis, value);
    }

    /// <summary>Size of every cell.</summary>
    public Vector2 cellSize
    {
        get => m_CellSize;
        set => SetProperty(ref m_CellSize, value);
    }

    /// <summary>Space between cells.</summary>
    public Vector2 spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    /// <summary>What fixes the grid's shape.</summary>
    public Constraint constraint
    {
        get => m_Constraint;
        set => SetProperty(ref m_Constraint, value);
    }

    /// <summary>The number of columns or rows the constraint fixes (at least 1).</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        // Clamped before the comparison, so setting 0 or a negative number stores 1 and the
        // divisions by this count stay valid.
        set => SetProperty(ref m_ConstraintCount, Math.Max(1, value));
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        // Refills rectChildren and clears the tracker, so it must run before the children are
        // counted.
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns;
        int preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows give 2.333, so 3 columns. The small
            // subtraction keeps float error on an exact quotient from adding a column; 6 in 3 rows
            // gives 1.999, which still rounds up to 2.
            minColumns = preferredColumns = Mathf.CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4 columns.
            preferredColumns = Mathf.CeilToInt(MathF.Sqrt(n));
        }
        float step = m_CellSize.x + m_Spacing.x;
        // Each column is counted with a space after it, so one space is taken off again: 3 columns
        // of 100 with spacing 10 need 330 - 10 = 320, plus padding. The flexible size of -1 means
        // the grid gives none.
        SetLayoutInputForAxis(
            padding.horizontal + step * minColumns - m_Spacing.x,
            padding.horizontal + step * preferredColumns - m_Spacing.x,
            -1f,
            0);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minRows = Mathf.CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            minRows = m_ConstraintCount;
        }
        else
        {
            // Uses the width already set by the horizontal pass, since the number of rows depends
            // on how many columns fit in it.
            float width = rectTransform.rect.width;
            // The last column needs no space after it, so one spacing is added to the room before
            // dividing: width 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001
            // stops float error from losing an exact fit, and at least one column is kept however
            // narrow the group is.
            int columns = Math.Max(1, Mathf.FloorToInt((width - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            minRows = Mathf.CeilToInt(n / (float)columns);
        }
        float space = padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            // Sizes in the horizontal pass; positions need both axes and come in the vertical pass.
            for (int i = 0; i < n; i++)
            {
                RectTransform rect = children[i];
                m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                // Anchors the child to the top left corner and keeps its pivot.
                rect.SetLayout(Vector2.up, Vector2.up, m_CellSize, rect.pivot);
            }
            return;
        }
        Vector2 size = rectTransform.rect.size;
        int cellsX = 1;
        int cellsY = 1;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            if (n > cellsX)
            {
                // Integer division rounded up: 7 children in 3 columns give 2 full rows and 1 more
                // for the remainder.
                cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
            }
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            if (n > cellsY)
            {
                cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A step of zero or less never uses up the width, so the count is unlimited and the
            // division is skipped. The clamps below bring it back to what the children need.
            cellsX = m_CellSize.x + m_Spacing.x <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.x - padding.horizontal + m_Spacing.x + 0.001f) / (m_CellSize.x + m_Spacing.x)));
            cellsY = m_CellSize.y + m_Spacing.y <= 0f
                ? int.MaxValue
                : Math.Max(1, Mathf.FloorToInt((size.y - padding.vertical + m_Spacing.y + 0.001f) / (m_CellSize.y + m_Spacing.y)));
        }
        // Splits the corner's number into right (1 or 0) and bottom (1 or 0): LowerLeft is 2,
        // which gives 0 and 1. This depends on the enum's values, so they must not be reordered.
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int perMainAxis;
        int actualX;
        int actualY;
        if (m_StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Counts just the columns in use, so that alignment acts on the occupied block: 2
            // children with room for 5 columns give 2.
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellsX, 1, Math.Max(1, Mathf.CeilToInt(n / (float)perMainAxis)));
        }
        var required = new Vector2(
            actualX * m_CellSize.x + (actualX - 1) * m_Spacing.x,
            actualY * m_CellSize.y + (actualY - 1) * m_Spacing.y);
        // Offsets include the padding and the share of leftover space that childAlignment assigns.
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < n; i++)
        {
            int x;
            int y;
            if (m_StartAxis == Axis.Horizontal)
            {
                // With 3 cells per line, child 5 lands in column 2 of row 1; when columns are
                // filled first, it lands in column 1, row 2.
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
                // Mirrors the column so filling starts at the right: with 3 columns, 0 becomes 2
                // and 2 becomes 0.
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], 0, start.x + (m_CellSize.x + m_Spacing.x) * x, m_CellSize.x);
            // The offset is measured downwards from the top; the base class negates it for the y
            // axis.
            SetChildAlongAxis(children[i], 1, start.y + (m_CellSize.y + m_Spacing.y) * y, m_CellSize.y);
        }
    }
}
