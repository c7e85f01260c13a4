/*
 * Measures children and lines them up along one main axis, while the other axis only aligns or
 * stretches them. CalcAlongAxis stores the group's totals for an axis, and SetChildrenAlongAxis
 * later reads them to share out the size the rect received, so the calculation must come first for
 * each axis. Both get child sizes from GetChildSizes, which keeps measuring and placing
 * consistent.
 */
namespace Engine.UI;

/// <summary>Children in a row or a column, with spacing, optional size control and expansion.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true;
    private bool _forceExpandHeight = true;
    private bool _controlWidth;
    private bool _controlHeight;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { _forceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { _forceExpandHeight = value; SetDirty(); } }

    /// <summary>Set the children's widths from their layout sizes (else their own widths are kept).</summary>
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the line of children: for a column that is axis 0, for a
        // row axis 1.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOther)
            {
                // Across the line the children share the same space, so the largest one decides
                // instead of the sum.
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Removes the spacing added after the last child: three children of 100, spacing 10 and
        // padding 20 total 340. An empty group has none to remove and reports just its padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = RectTransform.Rect;
        float size = axis == 0 ? r.Width : r.Height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // A flexible child may fill the inner space, others stop at their preferred size:
                // inner 180, min 50 and preferred 100 give 180 or 100. The min holds even when it
                // exceeds the inner space.
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // A child that keeps its own size is aligned inside its slot: slot 100, own
                    // size 60 and centre alignment shift it by 20.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float multiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis);
        float totalMin = GetTotalMinSize(axis);
        float totalFlexible = GetTotalFlexibleSize(axis);
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0)
            {
                // The stored total includes padding, which GetStartOffset adds again, so it is
                // taken off first.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else if (totalFlexible > 0)
            {
                // Space per unit of flexible weight: a surplus of 60 over a total weight of 3
                // gives 20 each.
                multiplier = surplus / totalFlexible;
            }
        }
        float lerp = 0;
        // Avoids a division by zero. When the totals are equal, each child's min equals its
        // preferred size, so a lerp of 0 loses nothing.
        if (totalMin != totalPreferred)
        {
            // Between the two totals children grow evenly: size 250 with totals 200 and 300 gives
            // 0.5, so a child with min 50 and preferred 80 gets 65.
            lerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        }
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.Lerp(min, preferred, lerp) + flexible * multiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not the child's own size, so an uncontrolled child still
            // occupies its expanded share.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Min and preferred both equal the current size, so interpolation cannot change an
            // uncontrolled child's slot.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
        {
            // Expansion gives a weight of at least 1; a larger weight such as 3 is kept.
            flexible = Math.Max(flexible, 1);
        }
    }
}
