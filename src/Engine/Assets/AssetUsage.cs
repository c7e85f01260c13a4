/*
 * Walks the object graph depth first with an explicit stack, seeded with the scene's components,
 * inactive ones included. Reflection picks the fields worth reading once per concrete type and
 * caches them under a lock. AssetServices.Sweep destroys orphans that are neither in the returned
 * set nor claimed by a probe, so a reference this walk can't see doesn't keep its asset alive.
 */
using System.Collections;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Which assets the live scene still uses: everything reachable from the fields of live components through
/// engine-object fields, arrays and lists (a sprite shown by an image keeps its texture). Used by the sweep.
/// </summary>
internal static class AssetUsage
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static HashSet<EngineObject> Reachable()
    {
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        // Without a live runtime the set is empty, so only the usage probes can keep an orphan.
        if (Runtime.CurrentOrNull is not { IsDisposed: false }) return seen;
        var stack = new Stack<object>();
        foreach (var c in EngineObject.FindAll<Component>(includeInactive: true)) stack.Push(c);
        var visitedPlain = new HashSet<object>(ReferenceEqualityComparer.Instance);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // An object already seen is not expanded again, which ends reference cycles.
            if (o is EngineObject e) { if (!seen.Add(e)) continue; }
            else if (!visitedPlain.Add(o)) continue;
            foreach (var f in Fields(o.GetType()))
            {
                object? v;
                try { v = f.GetValue(o); }
                catch (Exception) { continue; }
                Push(v, stack);
            }
        }
        return seen;
    }

    private static void Push(object? v, Stack<object> stack)
    {
        switch (v)
        {
            case null:
                return;
            case EngineObject e:
                if (e.IsAlive) stack.Push(e);
                return;
            case string:
                return;
            case IEnumerable list when v is not IDictionary:
                // Goes one level deep: a list inside a list is not opened.
                foreach (var item in list)
                    if (item is EngineObject ie && ie.IsAlive) stack.Push(ie);
                return;
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base classes, so each level is asked for its own.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (MayHoldAsset(f.FieldType)) list.Add(f);
            return FieldCache[type] = list.ToArray();
        }
    }

    /// <summary>
    /// Judges the declared type, not the value: List&lt;TextAsset&gt; passes, while
    /// Dictionary&lt;string, TextAsset&gt; or a field declared as object is never read.
    /// </summary>
    private static bool MayHoldAsset(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t)
        || (t.IsArray && typeof(EngineObject).IsAssignableFrom(t.GetElementType()))
        || (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t.GetGenericArguments().Any(a => typeof(EngineObject).IsAssignableFrom(a)) && !typeof(IDictionary).IsAssignableFrom(t));
}
