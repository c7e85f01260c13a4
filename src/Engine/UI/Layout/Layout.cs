namespace Engine.UI;

/// <summary>
/// The layout pass. Rects marked dirty are rebuilt in the UI phase from their layout root (the top
/// of the chain of layout groups above them): widths of the whole tree first, children before
/// parents for the sizes they ask for, parents before children for the sizes they get; then heights.
/// </summary>
public static class Layout
{
    [ThreadStatic] private static bool s_rebuilding;
    [ThreadStatic] private static Runtime? s_hooked;

    /// <summary>Asks for a rebuild of the layout the rect belongs to, in this frame's UI phase.</summary>
    public static void MarkDirty(RectTransform rect)
    {
        if (s_rebuilding || rect == null || rect.SceneObject.IsTemplate || Runtime.CurrentOrNull == null)
        {
            return;
        }
        Hook();
        UiSystem.Current.MarkLayoutDirty(rect);
    }

    /// <summary>Lays out the rect and everything below it now.</summary>
    public static void RebuildNow(RectTransform rect)
    {
        if (rect == null)
        {
            return;
        }
        Rebuild(rect);
    }

    private static void Hook()
    {
        var rt = Runtime.Current;
        if (ReferenceEquals(s_hooked, rt))
        {
            return;
        }
        s_hooked = rt;
        UiSystem.Current.AddLayoutPass(Pass);
    }

    private static void Pass(IReadOnlyList<RectTransform> dirty)
    {
        var roots = new List<RectTransform>();
        foreach (var r in dirty)
        {
            if (r == null || !r.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var root = RootOf(r);
            if (root != null && !roots.Contains(root!))
            {
                roots.Add(root!);
            }
        }
        // Outer roots first, so inner ones see their final sizes.
        roots.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        foreach (var root in roots)
        {
            Rebuild(root);
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p!.Parent)
        {
            d++;
        }
        return d;
    }

    /// <summary>The top of the chain of enabled layout groups above the rect; null when nothing lays it out.</summary>
    internal static RectTransform? RootOf(RectTransform rect)
    {
        var root = rect;
        while (root.Parent is RectTransform p && Has<ILayoutGroup>(p))
        {
            root = p;
        }
        return Has<ILayoutController>(root) ? root : null;
    }

    private static bool Has<T>(Transform t) where T : class
    {
        var list = t.SceneObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private static void Rebuild(RectTransform root)
    {
        bool outer = !s_rebuilding;
        s_rebuilding = true;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally
        {
            if (outer)
            {
                s_rebuilding = false;
            }
        }
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy || !(Has<ILayoutElement>(rect) || Has<ILayoutController>(rect)))
        {
            return;
        }
        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform rc)
            {
                Calculate(rc, horizontal);
            }
        }
        foreach (var c in rect.SceneObject.ComponentList.ToArray())
        {
            if (c is ILayoutElement e && c.IsActiveAndEnabled)
            {
                Contained(c, () =>
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                });
            }
        }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy || !Has<ILayoutController>(rect))
        {
            return;
        }
        var comps = rect.SceneObject.ComponentList.ToArray();
        foreach (var c in comps)
        {
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled)
            {
                Contained(c, () => Apply(s, horizontal));
            }
        }
        foreach (var c in comps)
        {
            if (c is ILayoutController l && c is not ILayoutSelfController && c.IsActiveAndEnabled)
            {
                Contained(c, () => Apply(l, horizontal));
            }
        }
        foreach (var child in rect.Children.ToArray())
        {
            if (child is RectTransform rc)
            {
                Control(rc, horizontal);
            }
        }
    }

    private static void Apply(ILayoutController c, bool horizontal)
    {
        if (horizontal)
        {
            c.SetLayoutHorizontal();
        }
        else
        {
            c.SetLayoutVertical();
        }
    }

    private static void Contained(Component c, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"layout of {c.GetType().Name} on '{c.Name}'");
        }
    }
}
