/*
 * Writes the size measured by LayoutUtility into the object's own rect, one axis per layout step.
 * The layout pass runs it before the groups on the same object, so they place their children in
 * the size set here. Property setters and rect changes mark the layout dirty.
 */
namespace Engine.UI;

/// <summary>Sizes its own rect per axis to the min or preferred size of what is on it (a group, a text).</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0);

    public void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        if (Transform is not RectTransform rt)
        {
            return;
        }
        // The two axes have separate modes, so width can follow the content while height keeps its
        // present value.
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }

    private void SetDirty()
    {
        if (CreatedFlag && IsActiveAndEnabled && Transform is RectTransform rt)
        {
            Layout.MarkDirty(rt);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnRectChanged() => SetDirty();
}
