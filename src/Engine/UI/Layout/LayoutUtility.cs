/*
 * Answers what size an object wants by scanning its enabled components and picking one value per
 * property. The public getters choose which property to read and what a text or image offers for
 * it, and Property applies the shared priority rules. Values come from the elements' last
 * calculation, so in a layout pass the calculation for the axis must have run already.
 */
namespace Engine.UI;

/// <summary>
/// The min, preferred and flexible sizes of an object along an axis: the layout elements on it
/// (highest priority first), with texts and images offering their preferred sizes at priority 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
        => Property(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, static (_, _) => 0f, axis, 0f);

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        float min = GetMinSize(rect, axis);
        float pref = Property(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, BuiltInPreferred, axis, 0f);
        // Preferred never falls below min: min 120 and preferred 80 give 120. The groups rely on
        // this when interpolating between the two.
        return Math.Max(min, pref);
    }

    /// <summary>
    /// Texts and images offer -1 here, which is skipped, so they do not stretch unless another
    /// component gives them a weight.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rect, int axis)
        => Property(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, static (_, _) => -1f, axis, 0f);

    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);

    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    private static float BuiltInPreferred(Component c, int axis) => c switch
    {
        Text t => axis == 0 ? t.PreferredWidth : t.PreferredHeight,
        Image i => axis == 0 ? i.PreferredWidth : i.PreferredHeight,
        _ => -1f,
    };

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, Func<Component, int, float> builtIn, int axis, float fallback)
    {
        if (rect == null)
        {
            return fallback;
        }
        float value = fallback;
        int best = int.MinValue;
        var list = rect.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            float v;
            int priority;
            // The interface is tested first, so a component that implements it is read through it
            // and not through the built-in sizes.
            if (c is ILayoutElement e)
            {
                v = read(e);
                priority = e.LayoutPriority;
            }
            else if (c is Text or Image)
            {
                v = builtIn(c, axis);
                priority = 0;
            }
            else
            {
                continue;
            }
            // Skipped before priorities are compared, so an unset value on a high-priority element
            // lets a lower one through.
            if (v < 0 || !float.IsFinite(v))
            {
                continue;
            }
            // Priority outranks size: 50 at priority 1 beats 200 at priority 0. Among equals the
            // larger value wins, whatever the component order.
            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (priority == best && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
