/*
 * Collects the children to lay out, stores the totals a derived group computes, and offers helpers
 * to align and place children. In a pass the horizontal calculation fills the list, the horizontal
 * placement uses it, and then the vertical calculation and placement reuse it. The totals are
 * exposed through the layout element properties, so a parent group or fitter reads them after this
 * group's calculation.
 */
namespace Engine.UI;

/// <summary>
/// Base of the groups that place their children. It is a layout element too, so groups nest and a
/// size fitter can size the group's own rect from what the children need.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled only in the horizontal calculation; the other three steps depend on it staying
    /// unchanged until then.
    /// </summary>
    [NonCloned] private readonly List<RectTransform> _children = new();
    [NonCloned] private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            // Null becomes a fresh offset, so the layout code can read the padding without
            // checking.
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetDirty();
        }
    }

    /// <summary>
    /// The cast throws on a plain Transform, which is why the dirty methods test the type
    /// themselves.
    /// </summary>
    protected RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children laid out this pass: active, with a rect, not ignoring layout.</summary>
    protected List<RectTransform> RectChildren => _children;

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            if (t is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy || Ignores(rt))
            {
                continue;
            }
            _children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    private static bool Ignores(RectTransform rt)
    {
        // One enabled component that asks to be ignored is enough; a disabled one has no say.
        foreach (var c in rt.SceneObject.ComponentList)
        {
            if (c is ILayoutIgnorer i && c.IsActiveAndEnabled && i.IgnoreLayout)
            {
                return true;
            }
        }
        return false;
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Stores padding-inclusive totals for one axis and leaves the other axis untouched.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? ((int)_alignment % 3) * 0.5f : ((int)_alignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along the axis (from the left or the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // Width 400, paddings 10 and 30 and content 200 leave 160; centred, the content starts at
        // 10 + 80 = 90. With too little room the surplus is negative and content that is not
        // aligned to the start moves back past the padding.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at pos (from the left, or down from the top) with the given size, anchored top-left.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        if (rect == null)
        {
            return;
        }
        // Both anchors sit at the parent's top-left corner, so the position below is measured from
        // there and does not stretch with the parent.
        rect.AnchorMin = Vector2.Up;
        rect.AnchorMax = Vector2.Up;
        var sd = rect.SizeDelta;
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size is { } v)
        {
            if (axis == 0) sd.X = v;
            else sd.Y = v;
            rect.SizeDelta = sd;
        }
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            // The anchored position refers to the pivot, not the edge: pos 20, size 100 and pivot
            // 0.5 give 70.
            ap.X = pos + s * rect.Pivot.X;
        }
        else
        {
            // Y points up while pos counts down from the top, hence the negation: the same numbers
            // give -20 - 50 = -70.
            ap.Y = -pos - s * (1f - rect.Pivot.Y);
        }
        rect.AnchoredPosition = ap;
    }

    protected void SetDirty()
    {
        if (CreatedFlag && IsActiveAndEnabled && Transform is RectTransform rt)
        {
            Layout.MarkDirty(rt);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // Bypasses the enabled check in SetDirty, so a group being disabled can still request a
        // rebuild.
        if (Transform is RectTransform rt)
        {
            Layout.MarkDirty(rt);
        }
    }

    protected override void OnChildrenChanged() => SetDirty();

    /// <summary>
    /// Rect changes made by the layout pass itself do not queue another one, because MarkDirty
    /// returns early during a rebuild.
    /// </summary>
    protected override void OnRectChanged() => SetDirty();
}
