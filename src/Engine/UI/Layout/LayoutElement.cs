/*
 * Holds layout sizes set by hand, which LayoutUtility reads alongside the other layout elements on
 * the object. It computes nothing itself; each setter stores the value and marks the layout dirty.
 */
namespace Engine.UI;

/// <summary>Overrides the sizes the layout sees for its object; values below 0 are unset.</summary>
public class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    private float _minWidth = -1, _minHeight = -1, _prefWidth = -1, _prefHeight = -1, _flexWidth = -1, _flexHeight = -1;
    /// <summary>
    /// Beats the 0 used for layout groups, texts and images, so a size set here replaces theirs
    /// even when it is smaller.
    /// </summary>
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _prefWidth; set { _prefWidth = value; Dirty(); } }
    public float PreferredHeight { get => _prefHeight; set { _prefHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexWidth; set { _flexWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexHeight; set { _flexHeight = value; Dirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        // Enabled state is not tested, so the request from OnDisable still goes through and the
        // layout drops these sizes.
        if (CreatedFlag && Transform is RectTransform rt)
        {
            Layout.MarkDirty(rt);
        }
    }
}
