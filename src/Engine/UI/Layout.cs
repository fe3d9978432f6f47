/*
 * Sizes and places UI elements in rows, columns and grids. Elements arrive as a flat list with
 * parents ahead of their descendants, where subtreeSize spans an element and what lies below it,
 * so loops hop from child to child by adding it. Per axis, CalcInput works out what a group needs
 * from its children, and SetChildren later turns the size the group received into slotMin and
 * slotSize for them. Width has to be settled before height, because a flexible grid counts its
 * rows from its final width. Setters that influence sizes or slots call SetLayoutDirty to ask for
 * a new pass.
 */
namespace Engine;

/// <summary>
/// Arranges the active children of its element. Layout runs one axis at a time: children report
/// their minimum, preferred and flexible sizes upwards, then each group hands its children their
/// slots downwards. Children with a <see cref="LayoutElement"/> that ignores layout keep their anchors.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    private RectOffset padding;
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectOffset Padding { get => padding; set { padding = value; SetLayoutDirty(); } }
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => childAlignment; set { if (childAlignment != value) { childAlignment = value; SetLayoutDirty(); } } }

    /// <summary>
    /// Reads the sizes already stored on the children (lMin, lPref, lFlex), so children must be
    /// measured before their parent. The results include the group's own padding.
    /// </summary>
    internal abstract void CalcInput(List<RectTransform> n, int i, int axis, out float min, out float pref, out float flex);
    /// <summary>
    /// Reads the group's final size on this axis, so a parent must have its size before its
    /// children get theirs. Only the given axis of each slot is written.
    /// </summary>
    internal abstract void SetChildren(List<RectTransform> n, int i, int axis);

    /// <summary>
    /// A child without a LayoutElement takes part. Nothing here tests whether the child is active,
    /// so a child present in the list gets a slot unless it opts out.
    /// </summary>
    internal static bool IsLayoutChild(RectTransform c) => c.element is null || !c.element.IgnoreLayout;

    internal static float A(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// The y axis starts with the top padding because group positions run downwards from the top
    /// edge, although slots are stored with y pointing up.
    /// </summary>
    internal float PadStart(int axis) => axis == 0 ? padding.Left : padding.Top;
    internal float PadTotal(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>0 at the left/top, 0.5 in the middle, 1 at the right/bottom.</summary>
    internal float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Offset from the left (x) or top (y) edge at which content of the given size starts.</summary>
    internal float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        // Width 200, padding 10 on both sides and content 100 leave a surplus of 80; centred, the
        // content starts at 10 + 40 = 50. When content is too large the surplus is negative, so
        // centred content sticks out equally past both padded edges.
        float surplus = A(self.size, axis) - (requiredWithoutPadding + PadTotal(axis));
        return PadStart(axis) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Gives a child its slot, measured from the group's left (x) or top (y) edge.</summary>
    internal static void SetChildAlongAxis(RectTransform self, RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            // Slots are stored relative to the group's pivot, so the left edge lies at minus pivot
            // times width. The group's own size on this axis must be final by now.
            child.slotMin.X = -self.PivotRaw.X * self.size.X + pos;
            child.slotSize.X = size;
        }
        else
        {
            // Flips the downward distance into upward coordinates. With height 100, pivot 0.5, pos
            // 10 and size 20, top is 50 and the slot's lower edge is 50 - 10 - 20 = 20, so the
            // child covers 20 to 40.
            float top = (1f - self.PivotRaw.Y) * self.size.Y;
            child.slotMin.Y = top - pos - size;
            child.slotSize.Y = size;
        }
    }

    /// <summary>A child's own size along an axis when the group does not control it.</summary>
    internal static float NaturalSize(RectTransform c, int axis)
    {
        // A fitter on the child wins over its size delta, but only on the axis where its mode is
        // not Unconstrained. The measured sizes it picks must already be stored on the child.
        var f = c.fitter;
        var mode = f is null ? FitMode.Unconstrained : axis == 0 ? f.HorizontalFit : f.VerticalFit;
        return mode switch
        {
            FitMode.PreferredSize => A(c.lPref, axis),
            FitMode.MinSize => A(c.lMin, axis),
            _ => A(c.SizeDeltaRaw, axis),
        };
    }
}

/// <summary>Shared logic of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth, controlHeight, expandWidth, expandHeight;

    public float Spacing { get => spacing; set { spacing = value; SetLayoutDirty(); } }
    /// <summary>Size the children from their preferred sizes instead of their own size deltas.</summary>
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; SetLayoutDirty(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; SetLayoutDirty(); } }
    /// <summary>Give spare room to the children (as if each were flexible).</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; SetLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; SetLayoutDirty(); } }

    /// <summary>
    /// Combined with the axis number to tell whether a pass runs along the children or across them,
    /// which lets rows and columns share the same code.
    /// </summary>
    internal abstract bool IsVertical { get; }

    private void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        if (!control)
        {
            // An uncontrolled child asks for one fixed size: with min equal to pref, shrinking the
            // group cannot squeeze its slot.
            min = NaturalSize(c, axis);
            pref = min;
            flex = 0;
        }
        else
        {
            min = A(c.lMin, axis);
            // Keeps pref at or above min, which the interpolation and the clamp in SetChildren
            // rely on.
            pref = MathF.Max(min, A(c.lPref, axis));
            flex = A(c.lFlex, axis);
        }
        // Applies to uncontrolled children too: their slot grows while they keep their natural
        // size inside it. A flexible weight already above 1 is kept.
        if (expand) flex = MathF.Max(flex, 1);
    }

    internal override void CalcInput(List<RectTransform> n, int i, int axis, out float min, out float pref, out float flex)
    {
        float pad = PadTotal(axis);
        // True for a row's height and a column's width. There the largest child decides the size;
        // along the other axis the children add up.
        bool across = IsVertical ^ (axis == 1);
        // Starting from the padding means a group without layout children still reports its
        // padding as its size.
        float tMin = pad, tPref = pad, tFlex = 0;
        int count = 0;
        int end = i + n[i].subtreeSize;
        for (int c = i + 1; c < end; c += n[c].subtreeSize)
        {
            var child = n[c];
            if (!IsLayoutChild(child)) continue;
            ChildSizes(child, axis, out float cMin, out float cPref, out float cFlex);
            if (across)
            {
                tMin = MathF.Max(tMin, cMin + pad);
                tPref = MathF.Max(tPref, cPref + pad);
                tFlex = MathF.Max(tFlex, cFlex);
            }
            else
            {
                tMin += cMin + spacing;
                tPref += cPref + spacing;
                tFlex += cFlex;
            }
            count++;
        }
        if (!across && count > 0)
        {
            // The loop adds a gap after each child, so the last one is taken off. Three children
            // of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190.
            tMin -= spacing;
            tPref -= spacing;
        }
        min = tMin;
        pref = MathF.Max(tMin, tPref);
        flex = tFlex;
    }

    internal override void SetChildren(List<RectTransform> n, int i, int axis)
    {
        var self = n[i];
        float size = A(self.size, axis);
        bool control = axis == 0 ? controlWidth : controlHeight;
        float align = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        int end = i + self.subtreeSize;
        if (across)
        {
            float inner = size - PadTotal(axis);
            for (int c = i + 1; c < end; c += n[c].subtreeSize)
            {
                var child = n[c];
                if (!IsLayoutChild(child)) continue;
                ChildSizes(child, axis, out float cMin, out float cPref, out float cFlex);
                // With inner 80, min 20 and pref 50, a child gets 50, or the full 80 if it is
                // flexible. The inner Max keeps the upper bound from dropping below cMin, which
                // would make Math.Clamp throw. A min larger than inner wins, so the child
                // overflows.
                float required = Math.Clamp(inner, cMin, MathF.Max(cMin, cFlex > 0 ? size : cPref));
                float start = StartOffset(self, axis, required);
                if (control) SetChildAlongAxis(self, child, axis, start, required);
                else
                {
                    // The slot was placed for the required size; the child keeps its own size and
                    // is aligned within it. A natural size of 50 in a slot of 80, centred, moves
                    // in by 15.
                    float natural = NaturalSize(child, axis);
                    SetChildAlongAxis(self, child, axis, start + (required - natural) * align, natural);
                }
            }
            return;
        }

        // Totals for the whole group from the earlier measuring pass, padding and gaps included;
        // that is why the padding is subtracted again before StartOffset, which adds it itself.
        float sMin = A(self.lMin, axis), sPref = A(self.lPref, axis), sFlex = A(self.lFlex, axis);
        float pos = PadStart(axis);
        float flexMul = 0;
        float surplus = size - sPref;
        if (surplus > 0)
        {
            // Without flexible children the spare room moves the whole block by the alignment.
            // Otherwise it is split by weight: a surplus of 60 over weights 1 and 2 hands out 20
            // and 40.
            if (sFlex == 0) pos = StartOffset(self, axis, sPref - PadTotal(axis));
            else flexMul = surplus / sFlex;
        }
        // Shows how far the group is between its min and preferred size. At 150 between 100 and
        // 200 it is 0.5, so a child with min 20 and pref 60 gets 40. Below the min it stays 0 and
        // children overflow; equal totals skip the division by zero.
        float lerp = sMin != sPref ? Math.Clamp((size - sMin) / (sPref - sMin), 0f, 1f) : 0f;
        for (int c = i + 1; c < end; c += n[c].subtreeSize)
        {
            var child = n[c];
            if (!IsLayoutChild(child)) continue;
            ChildSizes(child, axis, out float cMin, out float cPref, out float cFlex);
            float childSize = cMin + (cPref - cMin) * lerp + cFlex * flexMul;
            if (control) SetChildAlongAxis(self, child, axis, pos, childSize);
            else
            {
                float natural = NaturalSize(child, axis);
                SetChildAlongAxis(self, child, axis, pos + (childSize - natural) * align, natural);
            }
            // Advances by the slot rather than the natural size, so an uncontrolled child of
            // another size does not shift its later siblings.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Places its children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Places its children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>
/// The numeric order matters: SetChildren takes the value modulo 2 as the right side and divided by
/// 2 as the lower side.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its children in equal cells, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridCorner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    /// <summary>
    /// The setter holds this at 1 or more, since SetChildren divides the child index by it under
    /// the fixed constraints.
    /// </summary>
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetLayoutDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetLayoutDirty(); } }
    public GridCorner StartCorner { get => startCorner; set { startCorner = value; SetLayoutDirty(); } }
    public GridAxis StartAxis { get => startAxis; set { startAxis = value; SetLayoutDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; SetLayoutDirty(); } }
    /// <summary>Columns (or rows) for the fixed constraints.</summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetLayoutDirty(); } }

    private static int CountChildren(List<RectTransform> n, int i)
    {
        int count = 0, end = i + n[i].subtreeSize;
        for (int c = i + 1; c < end; c += n[c].subtreeSize)
            if (IsLayoutChild(n[c])) count++;
        return count;
    }

    /// <summary>
    /// Rounds up so that a partly filled row or column still counts: 7 children over 3 give 9 / 3 =
    /// 3.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    internal override void CalcInput(List<RectTransform> n, int i, int axis, out float min, out float pref, out float flex)
    {
        int count = CountChildren(n, i);
        flex = 0;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == GridConstraint.FixedColumnCount) minCols = prefCols = constraintCount;
            else if (constraint == GridConstraint.FixedRowCount) minCols = prefCols = CeilDiv(count, constraintCount);
            else
            {
                // A flexible grid can shrink to one column but prefers a roughly square shape: 10
                // children ask for 4 columns.
                minCols = 1;
                prefCols = (int)MathF.Ceiling(MathF.Sqrt(count));
            }
            min = PadTotal(0) + Span(cellSize.X, spacing.X, minCols, count);
            pref = PadTotal(0) + Span(cellSize.X, spacing.X, prefCols, count);
        }
        else
        {
            int rows;
            // The fixed row count is reserved in full even if fewer children exist, whereas the
            // flexible case depends on the width already assigned to the group.
            if (constraint == GridConstraint.FixedColumnCount) rows = CeilDiv(count, constraintCount);
            else if (constraint == GridConstraint.FixedRowCount) rows = constraintCount;
            else rows = CeilDiv(count, CellsFit(n[i].size.X, 0));
            min = pref = PadTotal(1) + Span(cellSize.Y, spacing.Y, rows, count);
        }
        pref = MathF.Max(min, pref);
    }

    /// <summary>
    /// There is one gap fewer than cells: 3 cells of 100 with gap 10 take 320. An empty grid takes
    /// nothing, so only its padding remains.
    /// </summary>
    private static float Span(float cell, float gap, int cells, int count) => count == 0 || cells <= 0 ? 0 : cells * cell + (cells - 1) * gap;

    private int CellsFit(float available, int axis)
    {
        float cell = axis == 0 ? cellSize.X : cellSize.Y, gap = axis == 0 ? spacing.X : spacing.Y;
        if (cell + gap <= 0) return int.MaxValue;
        // One gap is added to the room because the last cell needs none after it: 320 without
        // padding gives 330 / 110 = 3. The small extra keeps rounding from losing a cell that fits
        // exactly, and a group that is too narrow still gets one.
        return Math.Max(1, (int)MathF.Floor((available - PadTotal(axis) + gap + 0.001f) / (cell + gap)));
    }

    internal override void SetChildren(List<RectTransform> n, int i, int axis)
    {
        var self = n[i];
        int count = CountChildren(n, i);
        if (count == 0) return;
        int cellsX, cellsY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCount;
            cellsY = Math.Max(1, CeilDiv(count, cellsX));
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCount;
            cellsX = Math.Max(1, CeilDiv(count, cellsY));
        }
        else
        {
            cellsX = CellsFit(self.size.X, 0);
            cellsY = CellsFit(self.size.Y, 1);
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // perMain is the number of cells before wrapping. The actual counts cover only cells
            // in use, so 2 children with room for 5 columns are aligned as a block 2 wide.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, CeilDiv(count, perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, CeilDiv(count, perMain));
        }
        float required = axis == 0 ? Span(cellSize.X, spacing.X, actualX, count) : Span(cellSize.Y, spacing.Y, actualY, count);
        float start = StartOffset(self, axis, required);
        float step = axis == 0 ? cellSize.X + spacing.X : cellSize.Y + spacing.Y;
        float cell = axis == 0 ? cellSize.X : cellSize.Y;

        int k = 0, end = i + self.subtreeSize;
        for (int c = i + 1; c < end; c += n[c].subtreeSize)
        {
            var child = n[c];
            if (!IsLayoutChild(child)) continue;
            int px, py;
            // With 3 per row, child 5 (counted from 0) lands in column 2 of row 1. Both
            // coordinates are computed in each pass, but only the one for the current axis is
            // used.
            if (startAxis == GridAxis.Horizontal) { px = k % perMain; py = k / perMain; }
            else { px = k / perMain; py = k % perMain; }
            // Mirrors within the used columns, not the available ones, so the block stays where
            // the alignment put it. In 3 columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(self, child, axis, start + step * (axis == 0 ? px : py), cell);
            // Counts layout children only, so an ignored child leaves no empty cell.
            k++;
        }
    }
}

/// <summary>
/// Unconstrained must stay first: the fitter's fields start at zero, and a new fitter would
/// otherwise resize its element at once.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its element to its content (a layout group's or a text's preferred size), for scroll content and labels.</summary>
public sealed class ContentSizeFitter : UiBehaviour
{
    private FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; SetLayoutDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; SetLayoutDirty(); } }
}

/// <summary>Overrides the sizes an element reports to a layout group; negative values leave them alone.</summary>
public sealed class LayoutElement : UiBehaviour
{
    private bool ignore;
    /// <summary>
    /// Starts below zero because 0 is a usable size or weight and so cannot mean "not set".
    /// </summary>
    private float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;

    /// <summary>Leave this element out of its parent's layout; it keeps its own anchors.</summary>
    public bool IgnoreLayout { get => ignore; set { ignore = value; SetLayoutDirty(); } }
    public float MinWidth { get => minW; set { minW = value; SetLayoutDirty(); } }
    public float MinHeight { get => minH; set { minH = value; SetLayoutDirty(); } }
    public float PreferredWidth { get => prefW; set { prefW = value; SetLayoutDirty(); } }
    public float PreferredHeight { get => prefH; set { prefH = value; SetLayoutDirty(); } }
    public float FlexibleWidth { get => flexW; set { flexW = value; SetLayoutDirty(); } }
    public float FlexibleHeight { get => flexH; set { flexH = value; SetLayoutDirty(); } }
}

/// <summary>Clips its children to its rectangle; its own graphic is drawn unless <see cref="ShowMaskGraphic"/> is off.</summary>
public sealed class Mask : UiBehaviour
{
    /// <summary>
    /// Does not ask for a new layout, unlike the settings above: it concerns drawing, and no group
    /// reads it when working out sizes or slots.
    /// </summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips its children to its rectangle (no graphic needed).</summary>
public sealed class RectMask2D : UiBehaviour { }
