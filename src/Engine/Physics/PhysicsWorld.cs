using Engine.UI;

namespace Engine;

/// <summary>
/// The colliders queries can see (enabled, on active objects), in the order they were enabled, and the
/// collider pointer messages, which run in the input phase after the event system. One per runtime.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem
{
    [ThreadStatic] private static PhysicsWorld? s_cached;

    private readonly Runtime _runtime;
    private readonly List<RaycastResult> _uiHits = new();
    private Collider? _pressed;
    private RaycastHit _pressHit;
    private Vector2 _lastPointer;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // The event system first: the UI has the pointer before any collider does.
        _ = EventSystemModule.Current;
        runtime.AddSystem(FramePhase.Input, this);
    }

    public static PhysicsWorld Current
    {
        get
        {
            var rt = Runtime.Current;
            if (s_cached != null && ReferenceEquals(s_cached._runtime, rt))
            {
                return s_cached;
            }
            s_cached = rt.GetSystem<PhysicsWorld>() ?? new PhysicsWorld(rt);
            return s_cached;
        }
    }

    /// <summary>The world of the current runtime when one exists, without creating it.</summary>
    public static PhysicsWorld? CurrentOrNull
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null || rt.IsDisposed) return null;
            if (s_cached != null && ReferenceEquals(s_cached._runtime, rt)) return s_cached;
            return rt.GetSystem<PhysicsWorld>();
        }
    }

    public List<Collider> Colliders { get; } = new();

    private readonly ColliderTree _tree = new();
    private int _setVersion;

    public void Add(Collider c)
    {
        if (c.InRayQueries && !Colliders.Contains(c))
        {
            Colliders.Add(c);
            _setVersion++;
        }
    }

    public void Remove(Collider c)
    {
        if (Colliders.Remove(c)) _setVersion++;
    }

    /// <summary>The broad phase, up to date with every pose, shape and the collider set.</summary>
    public BoundsTree Tree => _tree.Update(Colliders, _setVersion * 31 + Collider.ShapeVersion);

    public const string PressMessage = "OnColliderPress";
    public const string DragMessage = "OnColliderDrag";
    public const string ReleaseMessage = "OnColliderRelease";

    /// <summary>
    /// Primary-button press on the collider under the pointer through the main camera (within its far
    /// plane and culling mask), unless a UI graphic is there or an overlay took the press; drags each later frame the button is held and
    /// the pointer moved; the release goes to the pressed object wherever the pointer is.
    /// </summary>
    public void Run()
    {
        var pos = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = null;
            var camera = Camera.Main;
            if (camera != null && !PointerOverUi(pos) && !EventSystem.IsConsumed(pos))
            {
                var ray = camera.ScreenPointToRay(pos);
                if (Physics.Raycast(ray, camera.FarClipPlane, camera.CullingMask, out var hit))
                {
                    _pressed = hit.Collider;
                    _pressHit = hit;
                    _lastPointer = pos;
                    Deliver(hit.SceneObject, PressMessage, hit);
                }
            }
            return;
        }
        if (_pressed == null)
        {
            return;
        }
        if (!_pressed)
        {
            _pressed = null;
            return;
        }
        if (Input.GetMouseButton(0) && pos != _lastPointer)
        {
            _lastPointer = pos;
            Deliver(_pressed.SceneObject, DragMessage, _pressHit);
        }
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
        {
            var target = _pressed;
            _pressed = null;
            Deliver(target.SceneObject, ReleaseMessage, _pressHit);
        }
    }

    /// <summary>To each enabled component with a message method of that name (taking nothing or the hit), in component order.</summary>
    private static void Deliver(SceneObject target, string method, RaycastHit hit)
    {
        foreach (var c in target.ComponentList.ToArray())
        {
            if (!c.IsActiveAndEnabled || c.TypeInfo == null) continue;
            var m = c.TypeInfo.FindMessage(method);
            if (m != null) SceneObject.InvokeMessage(c, m, hit);
        }
    }

    private bool PointerOverUi(Vector2 pos)
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        es.RaycastAll(pos, _uiHits);
        return _uiHits.Count > 0;
    }
}
