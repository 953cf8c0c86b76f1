/*
 * Places a parent's children in a row, a column or a grid, and works out how large that parent
 * would like to be. The two jobs are separate paths: CalculatePreferred measures without moving
 * anything, while Arrange reads the parent's LayoutRect, which must already hold its final
 * rectangle, and writes each child's through Place. Axis 0 is width and axis 1 is height, and
 * widths are settled first because a height may depend on them. LayoutElement and
 * ContentSizeFitter here only hold settings. Property setters that affect layout call
 * UILayout.MarkDirty, even when the value is unchanged.
 */
using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>Inner margins of a layout, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places its active children (those without a layout element that ignores layout). Children
/// placed by a layout keep their own anchors and offsets but do not use them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => _padding; set { _padding = value; UILayout.MarkDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; UILayout.MarkDirty(); } }

    /// <summary>
    /// Needs self.LayoutRect to be set already, since children are positioned from its edges. An
    /// implementation calls Place for each entry of the list.
    /// </summary>
    internal abstract void Arrange(RectTransform self, List<RectTransform> children);
    /// <summary>
    /// Returns the wanted size along one axis with padding included. A negative widthHint means the
    /// width is not known; it matters only when measuring height (axis 1).
    /// </summary>
    internal abstract float CalculatePreferred(RectTransform self, List<RectTransform> children, int axis, float widthHint);

    /// <summary>Writes a child's rectangle (canvas units) for the rest of the pass.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Sizes are clamped at zero because padding larger than the parent leaves a negative inner
        // size, which would otherwise turn into an inverted rectangle.
        child.LayoutRect = new Rect(x, y, MathF.Max(0, w), MathF.Max(0, h));
        child.Driven = true;
    }

    protected static float Pref(RectTransform c, int axis, float widthHint = -1) => UILayout.GetPreferredSize(c, axis, widthHint);
    protected static float Flex(RectTransform c, int axis) => UILayout.GetFlexibleSize(c, axis);
    /// <summary>
    /// Reads the raw size delta as the child's size, with no regard to its anchors. Used where the
    /// group does not control that axis.
    /// </summary>
    protected static float Own(RectTransform c, int axis) => axis == 0 ? c.RawSizeDelta.X : c.RawSizeDelta.Y;
}

/// <summary>Children in a row (horizontal) or a column (vertical, first child on top).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// With control off and expansion on, children keep their own size but are spread over equal
    /// shares of the free space. Two children 50 wide in an inner width of 300 without spacing get
    /// slots of 150 each and stay 50 wide.
    /// </summary>
    private bool _controlWidth, _controlHeight;
    private bool _expandWidth = true, _expandHeight = true;
    private bool _reverse;

    protected abstract bool IsVertical { get; }

    public float Spacing { get => _spacing; set { _spacing = value; UILayout.MarkDirty(); } }
    /// <summary>Sets the children's widths (to their preferred sizes, plus shares of the free space when expanding).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; UILayout.MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; UILayout.MarkDirty(); } }
    /// <summary>Hands free space out to the children along this axis.</summary>
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; UILayout.MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; UILayout.MarkDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; UILayout.MarkDirty(); } }

    /// <summary>Sets both child size controls.</summary>
    public void ControlChildSize(bool width, bool height) { ChildControlWidth = width; ChildControlHeight = height; }
    public void ForceExpand(bool width, bool height) { ChildForceExpandWidth = width; ChildForceExpandHeight = height; }

    private bool Control(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    private bool Expand(int axis) => axis == 0 ? _expandWidth : _expandHeight;
    private float Align(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
    private float PadStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    private float PadTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        var rect = self.LayoutRect;
        // One buffer holds four runs of n floats: widths, x offsets, heights, then offsets from
        // the top. ArrangeAxis fills two runs per call, starting at the index it is given.
        var size = ScratchFloats.Get(n * 4);
        int main = IsVertical ? 1 : 0;
        // Widths first, so heights of wrapping text know the width they get.
        ArrangeAxis(children, 0, main == 0, rect.Width, size, 0, n, -1);
        // The last argument, 0, is where the finished widths start, so each child's height is
        // measured at its final width. Swapping the two calls would feed it widths that are not
        // computed yet.
        ArrangeAxis(children, 1, main == 1, rect.Height, size, 2 * n, n, 0);
        for (int i = 0; i < n; i++)
        {
            float w = size[i], x = size[n + i];
            float h = size[2 * n + i], fromTop = size[3 * n + i];
            // Y grows upwards but offsets run down from the top, so the bottom edge is found by
            // subtracting. With YMax 200, top padding 10, offset 0 and height 30, the child's y is
            // 160.
            Place(children[i], rect.X + Padding.Left + x, rect.YMax - Padding.Top - fromTop - h, w, h);
        }
    }

    /// <summary>Fills size[at + i] with each child's size and size[at + n + i] with its offset from the start edge.</summary>
    private void ArrangeAxis(List<RectTransform> children, int axis, bool isMain, float total, float[] size, int at, int n, int widthsAt)
    {
        float inner = total - PadTotal(axis);
        bool control = Control(axis), expand = Expand(axis);
        float align = Align(axis);
        // Across the main direction children do not compete for space, so each is sized and
        // aligned on its own.
        if (!isMain)
        {
            for (int i = 0; i < n; i++)
            {
                var c = children[i];
                float hint = widthsAt >= 0 ? size[widthsAt + i] : -1;
                float pref = control ? Pref(c, axis, hint) : Own(c, axis);
                // A controlled child fills the inner size if expanding or flexible. Otherwise it
                // gets its preferred size, cut to the inner size but not below its minimum:
                // preferred 120, inner 100 and minimum 110 give 110. An uncontrolled child keeps
                // its own size, even if it overflows.
                float s = control && (expand || Flex(c, axis) > 0) ? inner : control ? MathF.Min(pref, MathF.Max(inner, UILayout.GetMinSize(c, axis))) : pref;
                size[at + i] = s;
                size[at + n + i] = (inner - s) * align;
            }
            return;
        }

        float sum = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            float hint = widthsAt >= 0 ? size[widthsAt + i] : -1;
            float pref = control ? Pref(c, axis, hint) : Own(c, axis);
            float flex = control ? Flex(c, axis) : 0;
            // Expansion raises weights below 1 to 1, so each child takes a share while larger
            // weights keep their lead.
            if (expand) flex = MathF.Max(flex, 1);
            size[at + i] = pref;          // preferred size; the pass below makes it the final size
            size[at + n + i] = flex;      // flexible weight; the pass below makes it the offset
            sum += pref;
            sumFlex += flex;
        }
        sum += _spacing * Math.Max(0, n - 1);
        // Negative when the children overflow. They are not shrunk on this axis.
        float extra = inner - sum;
        // Free space per unit of weight. Inner 300, spacing 10, preferred sizes 100 and 50 and
        // weights 1 and 3 leave 140 over, so 35 per unit; the slots become 135 and 155 and end
        // exactly at 300.
        float perFlex = extra > 0 && sumFlex > 0 ? extra / sumFlex : 0;
        // When weights absorb the free space the row starts at the edge. Otherwise the whole block
        // is shifted by the alignment, and an overflowing block starts before the edge by the same
        // fraction.
        float cursor = perFlex > 0 ? 0 : extra * align;
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only the order in which slots are handed out. Results are still
            // stored under the child's own index, so Arrange pairs them correctly.
            int i = _reverse ? n - 1 - k : k;
            float pref = size[at + i];
            // The weight must be read here, before its entry is overwritten with the offset below.
            float slot = pref + size[at + n + i] * perFlex;
            float s = control ? slot : pref;
            size[at + i] = s;
            // An uncontrolled child can be smaller than its slot, so it is aligned inside it. For
            // a controlled child the difference is zero.
            size[at + n + i] = cursor + (slot - s) * align;
            cursor += slot + _spacing;
        }
    }

    internal override float CalculatePreferred(RectTransform self, List<RectTransform> children, int axis, float widthHint)
    {
        int main = IsVertical ? 1 : 0;
        bool control = Control(axis);
        float result = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float hint = axis == 1 ? ChildWidthHint(c, widthHint) : -1;
            float v = control ? Pref(c, axis, hint) : Own(c, axis);
            // Sizes add up along the main axis, and the largest one counts across it. A column
            // with heights 20 and 30, spacing 5 and vertical padding 8 wants a height of 63.
            result = axis == main ? result + v : MathF.Max(result, v);
        }
        if (axis == main) result += _spacing * Math.Max(0, children.Count - 1);
        return result + PadTotal(axis);
    }

    private float ChildWidthHint(RectTransform c, float widthHint)
    {
        // Estimates the width a child will have, so its height can be measured before anything is
        // arranged. An uncontrolled child is as wide as its own size says.
        if (!_controlWidth) return Own(c, 0);
        float pref = Pref(c, 0);
        if (IsVertical && widthHint >= 0)
        {
            float inner = widthHint - Padding.Horizontal;
            // In a column of known width, a stretching child gets the full inner width and others
            // at most that. A row falls through to the preferred width.
            return _expandWidth || Flex(c, 0) > 0 ? inner : MathF.Min(pref, inner);
        }
        return pref;
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, filling rows (or columns) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; UILayout.MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; UILayout.MarkDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; UILayout.MarkDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; UILayout.MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; UILayout.MarkDirty(); } }
    /// <summary>
    /// Kept at 1 or more because Count divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); UILayout.MarkDirty(); } }

    private void Count(int n, float innerW, float innerH, out int cols, out int rows)
    {
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns need 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (_startAxis == GridAxis.Horizontal)
                {
                    // A row of k cells has only k - 1 gaps, so one spacing is added to the width
                    // before dividing: width 320, cell 100 and spacing 10 give 330 / 110 = 3. The
                    // small extra keeps rounding from losing a column on an exact fit, and at
                    // least one column is kept however narrow the space.
                    cols = Math.Max(1, (int)MathF.Floor((innerW + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((innerH + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // No children would give zero rows or columns, and callers divide by these numbers.
        cols = Math.Max(1, cols);
        rows = Math.Max(1, rows);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        var rect = self.LayoutRect;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        Count(n, innerW, innerH, out int cols, out int rows);
        // Counts only the cells really occupied, so alignment moves the visible block: 2 children
        // with room for 4 columns are aligned as a block 2 wide.
        int usedCols = _startAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = _startAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        float blockW = usedCols * _cellSize.X + (usedCols - 1) * _spacing.X;
        float blockH = usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y;
        float offX = (innerW - blockW) * ChildAlignment.Horizontal();
        float offY = (innerH - blockH) * ChildAlignment.FromTop();
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (_startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { col = i / rows; row = i % rows; }
            // Mirrors within the occupied block, so a partly filled last row lies against the
            // right side. With 3 columns, column 0 becomes 2.
            if (_startCorner is GridCorner.UpperRight or GridCorner.LowerRight) col = usedCols - 1 - col;
            if (_startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) row = usedRows - 1 - row;
            float x = rect.X + Padding.Left + offX + col * (_cellSize.X + _spacing.X);
            // Rows are counted downwards from the top edge, while Place takes the bottom edge,
            // hence the cell height subtracted in the call.
            float top = rect.YMax - Padding.Top - offY - row * (_cellSize.Y + _spacing.Y);
            Place(children[i], x, top - _cellSize.Y, _cellSize.X, _cellSize.Y);
        }
    }

    internal override float CalculatePreferred(RectTransform self, List<RectTransform> children, int axis, float widthHint)
    {
        int n = children.Count;
        // Without children only padding remains; the gap formula below would subtract a spacing.
        if (n == 0) return axis == 0 ? Padding.Horizontal : Padding.Vertical;
        int cols, rows;
        if (_constraint == GridConstraint.Flexible)
        {
            // A known width gives the column count by the same rule Arrange uses, so the height
            // matches the rows it will produce.
            if (axis == 1 && widthHint >= 0 && _startAxis == GridAxis.Horizontal)
                Count(n, widthHint - Padding.Horizontal, 0, out cols, out rows);
            else
            {
                // With no usable width the grid aims for a near square: 7 children give 3 columns
                // and 3 rows.
                cols = (int)MathF.Ceiling(MathF.Sqrt(n));
                rows = (n + cols - 1) / cols;
            }
        }
        else Count(n, 0, 0, out cols, out rows);
        if (axis == 0)
        {
            int used = Math.Min(cols, n);
            return Padding.Horizontal + used * _cellSize.X + (used - 1) * _spacing.X;
        }
        int usedRows = (n + cols - 1) / cols;
        return Padding.Vertical + usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y;
    }
}

/// <summary>A child's wishes to the layout it sits in. Negative values are "not set".</summary>
public sealed class LayoutElement : UIBehaviour
{
    private bool _ignore;
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;

    /// <summary>Left out of the parent's layout (keeps its own anchors).</summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; UILayout.MarkDirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; UILayout.MarkDirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; UILayout.MarkDirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; UILayout.MarkDirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; UILayout.MarkDirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; UILayout.MarkDirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; UILayout.MarkDirty(); } }

    /// <summary>
    /// These getters return the stored number as it is, so the caller must check for a negative
    /// "not set" before using it.
    /// </summary>
    internal float GetMin(int axis) => axis == 0 ? _minW : _minH;
    internal float GetPreferred(int axis) => axis == 0 ? _prefW : _prefH;
    internal float GetFlexible(int axis) => axis == 0 ? _flexW : _flexH;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to its content (a list that grows with its rows).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    /// <summary>
    /// Both axes start as Unconstrained, the enum's zero value.
    /// </summary>
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; UILayout.MarkDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; UILayout.MarkDirty(); } }
}
