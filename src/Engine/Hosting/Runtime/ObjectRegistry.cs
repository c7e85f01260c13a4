/*
 * Buffers new components until MergePending files them into the pass lists by InstanceId, and
 * leaves destroyed entries in place until Compact removes them, so creating or destroying a
 * component does not in itself change a pass list. Between those two calls the lists can hold
 * destroyed components, so whoever walks them has to test Destroyed. Scene objects skip the
 * buffer: Add makes them visible to the lookups at once.
 */
namespace Engine;

/// <summary>
/// The runtime's live objects and components: the pass lists the frame walks (kept in creation
/// order), components waiting to join them, and the name and type lookups.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _pendingCreated = new();
    private readonly SceneRegistry _scenes;
    /// <summary>
    /// Set by MarkDirty and cleared by Compact, which does nothing while it is false; a destroy
    /// that does not set it leaves its entries in the lists.
    /// </summary>
    private bool _dirty;

    public ObjectRegistry(SceneRegistry scenes) => _scenes = scenes;

    public List<Component> Created { get; } = new();
    public List<Component> Update { get; } = new();
    public List<Component> Late { get; } = new();
    public List<Component> Fixed { get; } = new();
    public List<Component> Gui { get; } = new();

    public void Add(SceneObject so) => _objects.Add(so);

    public void AddCreated(Component c) => _pendingCreated.Add(c);

    /// <summary>Something was destroyed: the lists drop it at the frame's close.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Components created since the last pass join the pass lists in creation order.</summary>
    public void MergePending()
    {
        if (_pendingCreated.Count == 0)
        {
            return;
        }
        // Ascending order lets components newer than everything already listed take the append
        // path in InsertSorted instead of a search and shift.
        _pendingCreated.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        foreach (var c in _pendingCreated)
        {
            // A component destroyed before its first merge enters no list; the Clear below drops
            // it.
            if (c.Destroyed)
            {
                continue;
            }
            InsertSorted(Created, c);
            var info = c.TypeInfo;
            if (info.HasUpdate)
            {
                InsertSorted(Update, c);
            }
            if (info.HasLateUpdate)
            {
                InsertSorted(Late, c);
            }
            if (info.HasFixedStep)
            {
                InsertSorted(Fixed, c);
            }
            if (info.HasGui)
            {
                InsertSorted(Gui, c);
            }
        }
        _pendingCreated.Clear();
    }

    /// <summary>
    /// Keeps the list ascending by InstanceId, which the binary search relies on. With ids 3, 7, 9
    /// and a new 5, the last id is larger, so the search runs: mid 1 (7) sets hi to 1, mid 0 (3)
    /// sets lo to 1, and 5 goes in at index 1.
    /// </summary>
    private static void InsertSorted(List<Component> list, Component c)
    {
        if (list.Count == 0 || list[^1].InstanceId < c.InstanceId)
        {
            list.Add(c);
            return;
        }
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < c.InstanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, c);
    }

    /// <summary>
    /// RemoveAll keeps the survivors in their relative order, so the lists stay sorted for the next
    /// InsertSorted. Pending components are not touched here because MergePending filters them
    /// itself.
    /// </summary>
    public void Compact()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        _objects.RemoveAll(static o => o.Destroyed);
        Created.RemoveAll(static c => c.Destroyed);
        Update.RemoveAll(static c => c.Destroyed);
        Late.RemoveAll(static c => c.Destroyed);
        Fixed.RemoveAll(static c => c.Destroyed);
        Gui.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>
    /// Returns an active, live object or null. With a slash, the first segment must name a scene
    /// root and the rest is looked up below it: "Root/Arm/Hand" splits into "Root" and "Arm/Hand",
    /// while "Root/" gives the root itself.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            var rest = nameOrPath[(slash + 1)..];
            foreach (var scene in _scenes.Loaded)
            {
                foreach (var r in scene.Roots)
                {
                    if (r.Destroyed || !r.ActiveInHierarchy || r.Name != rootName)
                    {
                        continue;
                    }
                    var t = rest.Length == 0 ? r.Transform : r.Transform.Find(rest);
                    // A root that matches by name but lacks an active target does not end the
                    // search; a later root of the same name may still have one.
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }
            return null;
        }
        SceneObject? best = null;
        int bestScene = int.MaxValue;
        foreach (var o in _objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy || o.Name != nameOrPath)
            {
                continue;
            }
            var s = o.Scene;
            int idx = s is null ? int.MaxValue : _scenes.Loaded.IndexOf(s);
            // Strictly less, so the first added object wins within a scene: matches in scenes 2,
            // 1, 1 yield the second one. An object without a scene has int.MaxValue, which is not
            // below the starting value, and is passed over.
            if (idx < bestScene)
            {
                best = o;
                bestScene = idx;
                if (idx == 0)
                {
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Goes by the order objects were added, with no preference between scenes, unlike Find.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.Destroyed && o.ActiveInHierarchy && o.CompareTag(tag))
            {
                return o;
            }
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
        => _objects.Where(o => !o.Destroyed && o.ActiveInHierarchy && o.CompareTag(tag)).ToArray();

    /// <summary>
    /// Reads each object's own component list rather than Created, so components still waiting for
    /// MergePending can be found too.
    /// </summary>
    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var found = new List<(int Id, T Item)>();
        foreach (var o in _objects)
        {
            if (o.Destroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }
            foreach (var c in o.ComponentList)
            {
                if (!c.Destroyed && c is T t)
                {
                    found.Add((c.InstanceId, t));
                }
            }
        }
        // The walk groups results by object, so ids may come out as 2, 9, 4; sorting restores
        // creation order across objects.
        found.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return found.Select(f => f.Item).ToArray();
    }

    /// <summary>
    /// Evaluated lazily over the live list: adding an object during the walk makes the enumerator
    /// throw, so copy the sequence first if the loop body may create objects.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects => _objects.Where(o => !o.Destroyed);
}
