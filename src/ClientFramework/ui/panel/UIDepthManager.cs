using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Gives a UI object its own canvas order and puts renderers at orders relative to it. Each renderer's own order is
/// remembered the first time it is seen, class-wide, so repeated calls place it again instead of adding up.
/// </summary>
[LuaExposed]
public class UIDepthManager : Component
{
    private struct BaseOrder
    {
        public Renderer Renderer;
        public int Order;
    }

    /// <summary>Renderer instance id -> its remembered base order.</summary>
    private static readonly Dictionary<int, BaseOrder> renderDefaultOrders = new();
    private static int s_sweepAt = 64;
    private static readonly List<Renderer> s_walk = new();
    private static readonly List<int> s_dead = new();

    [LuaMember] public int order;

    internal static int RememberedCount => renderDefaultOrders.Count;

    protected override void OnCreate() => ApplyCanvas(order);

    [LuaMember]
    public void SetUIDepth(int depth)
    {
        ApplyCanvas(depth);
        order = depth;
    }

    private void ApplyCanvas(int sortingOrder)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            canvas = SceneObject.AddComponent<Canvas>();
            if (SceneObject.GetComponent<CanvasRaycaster>() == null)
            {
                SceneObject.AddComponent<CanvasRaycaster>();
            }
        }
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
    }

    [LuaMember]
    public int GetUIDepth()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        return canvas == null ? 0 : canvas.SortingOrder;
    }

    /// <summary>Every renderer under <paramref name="go"/>, inactive ones included, at <paramref name="depth"/> plus its own base order.</summary>
    [LuaMember]
    public void SetParticleDepth(SceneObject? go, int depth)
    {
        if (go == null)
        {
            return;
        }
        foreach (var r in Walk(go!))
        {
            r.SortingOrder = depth + GetUIDefaultOrder(r);
        }
    }

    /// <summary>For copies whose orders already include <paramref name="depth"/>: first sight remembers order − depth and leaves the order.</summary>
    [LuaMember]
    public void SetCopyParticleDepth(SceneObject? go, int depth)
    {
        if (go == null)
        {
            return;
        }
        foreach (var r in Walk(go!))
        {
            if (renderDefaultOrders.TryGetValue(r.InstanceId, out var known))
            {
                r.SortingOrder = known.Order + depth;
            }
            else
            {
                GetCopyUIDefaultOrder(r, depth);
            }
        }
    }

    public static int GetUIDefaultOrder(Renderer renderer)
    {
        if (renderDefaultOrders.TryGetValue(renderer.InstanceId, out var known))
        {
            return known.Order;
        }
        Remember(renderer, renderer.SortingOrder);
        return renderer.SortingOrder;
    }

    public static int GetCopyUIDefaultOrder(Renderer renderer, int depthOffset)
    {
        if (renderDefaultOrders.TryGetValue(renderer.InstanceId, out var known))
        {
            return known.Order;
        }
        int order = renderer.SortingOrder - depthOffset;
        Remember(renderer, order);
        return order;
    }

    /// <summary>Forgets the bases of every renderer under <paramref name="go"/>.</summary>
    public static void RemoveDefaultOrder(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }
        foreach (var r in Walk(go))
        {
            renderDefaultOrders.Remove(r.InstanceId);
        }
    }

    protected override void OnDestroy()
    {
        // The object may be half torn down: walk what is left of it.
        try
        {
            RemoveDefaultOrder(SceneObject);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static List<Renderer> Walk(SceneObject go)
    {
        s_walk.Clear();
        go.GetComponentsInChildren(true, s_walk);
        return s_walk;
    }

    // Entries of destroyed renderers go in sweeps, each when the map has doubled since the last.
    private static void Remember(Renderer renderer, int order)
    {
        renderDefaultOrders[renderer.InstanceId] = new BaseOrder { Renderer = renderer, Order = order };
        if (renderDefaultOrders.Count < s_sweepAt)
        {
            return;
        }
        SweepDestroyed();
        s_sweepAt = Math.Max(64, renderDefaultOrders.Count * 2);
    }

    internal static void SweepDestroyed()
    {
        s_dead.Clear();
        foreach (var (id, entry) in renderDefaultOrders)
        {
            if (entry.Renderer == null)
            {
                s_dead.Add(id);
            }
        }
        foreach (var id in s_dead)
        {
            renderDefaultOrders.Remove(id);
        }
    }

    /// <summary>Back to the state of a new run (tests).</summary>
    internal static void ResetForTests()
    {
        renderDefaultOrders.Clear();
        s_sweepAt = 64;
    }
}
