/*
 * Implements the scene node that owns an ordered component list and hangs in the hierarchy through
 * its Transform. Creating a scene object, reparenting it or toggling it leads to RefreshActive,
 * which derives the cached active state from the parent and passes a change on to the components
 * and then to the children. Only hierarchy roots hold OwnScene; other nodes reach their scene
 * through the root. Templates stay outside scenes and are never active, so the searches admit them
 * by a separate test.
 */
using System.Reflection;

namespace Engine;

/// <summary>A node of a scene: a name, tag, layer, active flag, a transform and ordered components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(2);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Layers.Untagged;
    internal bool ActiveInHierarchyCache;
    internal Scene? OwnScene;
    internal bool BeingDestroyed;

    public SceneObject(string name = "New Object") : this(name, (Transform?)null)
    {
    }

    public SceneObject(string name, Transform? parent) : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        // The second test is the conversion to bool, which is false for a destroyed parent; the
        // new object then becomes a root of the active scene.
        if (parent is not null && parent)
        {
            // Must be set before RefreshActive, which keeps templates inactive, and before the
            // registration test below.
            IsTemplate = parent.SceneObject.IsTemplate;
            Transform.SetParentInternal(parent, false, notify: true);
            RefreshActive();
        }
        else
        {
            var rt = Runtime.Current;
            // The scene is assigned first because RefreshActive treats a root without OwnScene as
            // inactive.
            OwnScene = rt.Scenes.ActiveScene;
            OwnScene.Roots.Add(this);
            RefreshActive();
        }
        if (!IsTemplate)
        {
            Runtime.Current.RegisterObject(this);
        }
    }

    // Template constructor: belongs to no scene, gets no hooks, is never found.
    private SceneObject(string name, bool template) : base(name)
    {
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
    }

    /// <summary>Makes an object outside every scene, used as the source of copies.</summary>
    public static SceneObject CreateTemplate(string name = "New Object", Transform? parent = null)
    {
        var so = new SceneObject(name, template: true);
        if (parent is not null)
        {
            // Without notification the parent's components are not told of the new child.
            // RefreshActive is not called either, so the active cache stays false.
            so.Transform.SetParentInternal(parent, false, notify: false);
        }
        return so;
    }

    /// <summary>Templates belong to no scene: no hooks, not found, not drawn.</summary>
    public bool IsTemplate { get; internal set; }

    public Transform Transform { get; internal set; }

    public Scene? Scene
    {
        get
        {
            // OwnScene is null on every node below a root, so the answer has to come from the
            // root.
            var root = Transform.Root.SceneObject;
            return root.OwnScene;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Layers.Untagged : value;
    }

    public int Layer
    {
        get => _layer;
        // Keeps the low five bits, so the layer stays within 0 to 31: 33 becomes 1 and -1 becomes
        // 31.
        set => _layer = value & 31;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveInHierarchyCache && !Destroyed;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Does not run RefreshActive, so ActiveInHierarchyCache keeps its old value until something
    /// refreshes it.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (Destroyed || _activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Recomputes the active-in-hierarchy state and runs the hooks of what changed, pre-order. The
    /// state is re-read before every hook, so a hook that flips it again is respected.
    /// </summary>
    internal void RefreshActive()
    {
        bool parentActive;
        var p = Transform.ParentInternal;
        if (p is null)
        {
            parentActive = OwnScene is not null && !IsTemplate;
        }
        else
        {
            parentActive = p.SceneObject.ActiveInHierarchyCache;
        }
        bool now = _activeSelf && parentActive && !Destroyed && !IsTemplate;
        // Children depend on this cache, so when it does not change the subtree needs no visit.
        // Example: under an inactive parent, SetActive(true) gives true && false, which equals the
        // cached false, and no hook runs.
        if (now == ActiveInHierarchyCache)
        {
            return;
        }
        // Stored before the hooks run, because a hook may call SetActive and the nested refresh
        // compares against this value. The children read it as well.
        ActiveInHierarchyCache = now;
        var comps = ComponentList.ToArray();
        foreach (var c in comps)
        {
            // A hook that flipped the state has already run a nested RefreshActive over components
            // and children, so this older pass must stop.
            if (ActiveInHierarchyCache != now)
            {
                break;
            }
            c.RefreshState();
            if (!now)
            {
                // Tasks end for good when their object goes inactive.
                c.StopAllTasks();
            }
        }
        if (ActiveInHierarchyCache != now)
        {
            return;
        }
        // Walks a copy, since hooks may add, move or remove children.
        foreach (var child in Transform.ChildrenInternal.ToArray())
        {
            child.SceneObject.RefreshActive();
        }
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        // The object already has a transform, so asking for the plain type returns the present
        // one, even when a subclass has replaced it.
        if (typeof(T) == typeof(Transform))
        {
            return (T)(Component)Transform;
        }
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            return (T)(Component)ReplaceTransform((Transform)(Component)new T());
        }
        return (T)AddComponentInstance(new T())!;
    }

    /// <summary>
    /// A type that is abstract or no component, or a constructor that throws, is logged and gives
    /// null.
    /// </summary>
    public Component? AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"AddComponent: {type.Name} is not a component type");
            return null;
        }
        if (type == typeof(Transform))
        {
            return Transform;
        }
        Component instance;
        try
        {
            instance = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            Log.Exception(e, "AddComponent " + type.Name);
            return null;
        }
        return instance is Transform t ? ReplaceTransform(t) : AddComponentInstance(instance);
    }

    internal Component? AddComponentInstance(Component c)
    {
        if (Destroyed)
        {
            Log.Error($"AddComponent {c.GetType().Name} on destroyed object {Name}");
            return null;
        }
        c.Attach(this);
        ComponentList.Add(c);
        // On an inactive object the component waits; RefreshActive calls its RefreshState once the
        // object becomes active.
        if (ActiveInHierarchyCache)
        {
            c.RefreshState();
        }
        return c;
    }

    // A specialised transform (a rect transform) takes the place of the plain one.
    private Transform ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        // With an exact type match the present transform stays and the new instance is dropped, so
        // a repeated request changes nothing.
        if (old.GetType() == replacement.GetType())
        {
            return old;
        }
        replacement.Attach(this);
        replacement.TakeOver(old);
        // Both constructors add the transform first, so slot 0 is the one to overwrite.
        ComponentList[0] = replacement;
        Transform = replacement;
        // References still held to the old transform now compare equal to null.
        old.Destroyed = true;
        return replacement;
    }

    internal void RemoveComponent(Component c) => ComponentList.Remove(c);

    public int ComponentCount => ComponentList.Count;

    public Component GetComponentAt(int index) => ComponentList[index];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (!c.Destroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (!c.Destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
        {
            if (!c.Destroyed && c is T t)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template is never active, so without the IsTemplate test a search inside one would
        // find nothing.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        // Goes depth first: a match deep under the first child is returned before one directly on
        // the second child.
        foreach (var child in Transform.ChildrenInternal)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy && !so.IsTemplate)
            {
                continue;
            }
            var found = so.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, for callers that walk every frame.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends in pre-order, own components before those of the children, and does not clear the
    /// list, so the recursion can share it. An inactive object cuts off its whole subtree unless
    /// inactive ones are included.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }
        foreach (var c in ComponentList)
        {
            if (!c.Destroyed && c is T t)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.ChildrenInternal)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy && !so.IsTemplate)
            {
                // Skips this level only: an inactive object below an active parent still finds the
                // parent's components.
                continue;
            }
            var found = so.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy && !so.IsTemplate)
            {
                continue;
            }
            foreach (var c in so.ComponentList)
            {
                if (!c.Destroyed && c is T x)
                {
                    list.Add(x);
                }
            }
        }
        return list.ToArray();
    }

    // ---- messages ------------------------------------------------------------------------

    /// <summary>Calls the [Message] method of that name on every component; returns whether any had it.</summary>
    public bool SendMessage(string method, object? arg = null)
    {
        bool any = false;
        foreach (var c in ComponentList.ToArray())
        {
            if (c.Destroyed || c.TypeInfo == null)
            {
                continue;
            }
            var m = c.TypeInfo.FindMessage(method);
            if (m == null)
            {
                continue;
            }
            // Set before the call, so a method that throws still counts as found.
            any = true;
            InvokeMessage(c, m, arg);
        }
        return any;
    }

    /// <summary>
    /// Relies on FindMessage, which holds only methods with at most one parameter.
    /// </summary>
    internal static void InvokeMessage(Component c, MethodInfo m, object? arg)
    {
        try
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                m.Invoke(c, null);
            }
            else
            {
                object? value = arg;
                // A value of another type is converted with the invariant culture, so the string
                // "1.5" for a float parameter gives 1.5 under any locale. Null skips the
                // conversion, and reflection passes it to a value type parameter as the default
                // value.
                if (value != null && !ps[0].ParameterType.IsInstanceOfType(value))
                {
                    value = Convert.ChangeType(value, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
                }
                m.Invoke(c, new[] { value });
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the method threw; the inner exception is the one that shows
            // where it failed.
            Log.Exception(e.InnerException, $"{c.GetType().Name}.{m.Name} on {c.Name}");
        }
        catch (Exception e)
        {
            // Catches a failed argument conversion, among others. Nothing is rethrown, so
            // SendMessage goes on to the next component.
            Log.Exception(e, $"{c.GetType().Name}.{m.Name} on {c.Name}");
        }
    }

    // ---- lookup -----------------------------------------------------------------------------

    /// <summary>The first active object by name, or an active root followed by a relative path; none when missing.</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
}
