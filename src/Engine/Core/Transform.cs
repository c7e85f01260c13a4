/*
 * Keeps a node's local pose and its parent and child links, and derives world values from them.
 * Setters write local fields and call MarkDirty, which flags the whole subtree; the matrix is
 * rebuilt only when LocalToWorldMatrix is next read. SetParent checks a request, then
 * SetParentInternal relinks the node, optionally keeps its world pose and sends the notifications.
 * A parent's child list and the child's parent link must always change together, and a root is
 * listed in its scene's Roots instead. Virtual hooks let specialised transforms take part in each
 * step.
 */
namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself.
/// World values are derived on demand and cached until something up the chain changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Null for a root. For any other node, the parent's ChildrenInternal must contain this
    /// transform.
    /// </summary>
    internal Transform? ParentInternal;
    internal readonly List<Transform> ChildrenInternal = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix; after that MarkDirty sets it and the
    /// matrix getter clears it.
    /// </summary>
    private bool _worldDirty = true;

    public override bool Enabled
    {
        // A transform counts as enabled at all times, so writes are ignored.
        get => true;
        set { }
    }

    public Transform? Parent
    {
        get => ParentInternal;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentInternal is not null)
            {
                t = t.ParentInternal;
            }
            return t;
        }
    }

    public int ChildCount => ChildrenInternal.Count;

    public Transform GetChild(int index) => ChildrenInternal[index];

    public IReadOnlyList<Transform> Children => ChildrenInternal;

    // ---- local pose --------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized so that rounding errors do not build up when rotations are multiplied
            // again and again.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    // ---- world pose --------------------------------------------------------------------------

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // Reading the parent's matrix first rebuilds any stale ancestor, so a fresh matrix
                // here rests on fresh ones above.
                _localToWorld = ParentInternal is null ? local : ParentInternal.LocalToWorldMatrix * local;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Vector3 Position
    {
        // Only the parent's matrix matters, since the own rotation and scale do not move the
        // origin. Example: a parent at x = 10 with scale 2 and a local x of 1 gives 10 + 2 * 1 =
        // 12.
        get => ParentInternal is null ? _localPosition : ParentInternal.LocalToWorldMatrix.MultiplyPoint3x4(_localPosition);
        set
        {
            _localPosition = ParentInternal is null ? value : ParentInternal.WorldToLocalMatrix.MultiplyPoint3x4(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get => ParentInternal is null ? _localRotation : ParentInternal.Rotation * _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            // Takes the parent's rotation out from the left. Example: with the parent turned 90
            // degrees about Y, a world turn of 120 degrees about Y is stored as 30.
            _localRotation = ParentInternal is null ? q : Quaternion.Normalize(Quaternion.Inverse(ParentInternal.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>Scale in world space, signs kept (the sign of z is a role's facing).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies the scales axis by axis up the chain and leaves rotation out, so it is
            // not an exact measure under a rotated, unevenly scaled parent. Two negative signs
            // cancel: -1 * -1 = 1.
            var s = _localScale;
            for (var p = ParentInternal; p is not null; p = p.ParentInternal)
            {
                s = Vector3.Scale(s, p._localScale);
            }
            return s;
        }
    }

    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated and keep their length, while TransformVector also applies scale:
    /// under a uniform scale of 2, a vector of length 1 stays 1 here and becomes 2 there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// The offset is in world units either way; by default it follows the own axes, but the scale
    /// does not stretch it.
    /// </summary>
    public void Translate(Vector3 offset, bool worldSpace = false)
        => Position = worldSpace ? Position + offset : Position + TransformDirection(offset);

    public void Rotate(Vector3 eulerAngles, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulerAngles);
        if (worldSpace)
        {
            // Multiplying from the left turns about world axes; the local case multiplies from the
            // right to turn about the own axes.
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // The offset from the point is rotated, then the orientation turns by the same amount.
        // Example: 180 degrees about Y around the origin takes (1, 0, 0) to (-1, 0, 0).
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.SqrMagnitude < 1e-12f)
        {
            return;
        }
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    // ---- hierarchy ---------------------------------------------------------------------------

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (Destroyed)
        {
            return;
        }
        if (parent is not null && parent.Destroyed)
        {
            // A destroyed parent counts as none, so the node becomes a root.
            parent = null;
        }
        // Starts at the new parent itself, so making a node its own parent is refused too. A cycle
        // would make Root and the other upward walks loop forever.
        for (var p = parent; p is not null; p = p.ParentInternal)
        {
            if (ReferenceEquals(p, this))
            {
                Log.Error($"SetParent: {Name} cannot become a child of its own descendant");
                return;
            }
        }
        if (ReferenceEquals(parent, ParentInternal))
        {
            return;
        }
        SetParentInternal(parent, worldPositionStays, notify: true);
        // SetParentInternal leaves the active state alone, so it is recomputed here from the new
        // parent.
        SceneObject.RefreshActive();
    }

    /// <summary>
    /// Does no checks of its own: the caller must rule out cycles and refresh the active state.
    /// </summary>
    internal void SetParentInternal(Transform? parent, bool worldPositionStays, bool notify)
    {
        var captured = CaptureBeforeReparent();
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            // Read before the links change, because these getters go through the old parent.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        var old = ParentInternal;
        var so = SceneObject;
        if (old is not null)
        {
            old.ChildrenInternal.Remove(this);
        }
        else
        {
            so.OwnScene?.Roots.Remove(so);
            so.OwnScene = null;
        }
        ParentInternal = parent;
        if (parent is not null)
        {
            parent.ChildrenInternal.Add(this);
        }
        else if (!so.IsTemplate)
        {
            // A node leaving its parent stays in that parent's scene; the active scene is used
            // when there is none. Templates are not given a scene.
            var scene = old?.SceneObject.Scene ?? Runtime.Current.Scenes.ActiveScene;
            so.OwnScene = scene;
            scene.Roots.Add(so);
        }
        if (worldPositionStays)
        {
            // Writes the fields directly, so the subtree is marked once below instead of once per
            // setter.
            _localPosition = parent is null ? wp : parent.WorldToLocalMatrix.MultiplyPoint3x4(wp);
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: a world scale of 6 under a parent scale of 2 gives 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local pose is unchanged, since the cached matrices were built with
        // the old parent.
        MarkDirty();
        RestoreAfterReparent(captured, worldPositionStays);
        if (notify)
        {
            // By now the links and pose are final, so the hooks see the new hierarchy.
            if (old is not null)
            {
                old.NotifyChildrenChanged();
            }
            parent?.NotifyChildrenChanged();
            OnParentChanged();
        }
    }

    /// <summary>What a specialised transform must keep across a change of parent.</summary>
    internal virtual object? CaptureBeforeReparent() => null;

    internal virtual void RestoreAfterReparent(object? captured, bool worldPositionStays)
    {
    }

    /// <summary>
    /// With a zero divisor the world value is kept, which avoids an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Called after the parent changed; rect transforms re-read their parent rect.</summary>
    protected virtual void OnParentChanged()
    {
    }

    internal void NotifyChildrenChanged()
    {
        if (Destroyed)
        {
            return;
        }
        // Walks a copy because the called hooks may add or remove components; the Destroyed test
        // covers those that went meanwhile.
        foreach (var c in SceneObject.ComponentList.ToArray())
        {
            if (c.EnabledState && !c.Destroyed)
            {
                Runtime.SafeCall(c, c.CallChildrenChanged, "OnChildrenChanged");
            }
        }
    }

    public int SiblingIndex
    {
        get
        {
            if (ParentInternal is not null)
            {
                return ParentInternal.ChildrenInternal.IndexOf(this);
            }
            // Roots are ordered by their scene's list; a root without a scene, such as a template,
            // reports 0.
            return SceneObject.OwnScene?.Roots.IndexOf(SceneObject) ?? 0;
        }
        set
        {
            if (ParentInternal is null)
            {
                var roots = SceneObject.OwnScene?.Roots;
                if (roots is null)
                {
                    return;
                }
                roots.Remove(SceneObject);
                roots.Insert(Math.Clamp(value, 0, roots.Count), SceneObject);
                return;
            }
            var list = ParentInternal.ChildrenInternal;
            list.Remove(this);
            // Removed before clamping, so the value is the final index: in A, B, C, moving A to 1
            // gives B, A, C. A value that is too large means the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            ParentInternal.NotifyChildrenChanged();
            OnSiblingOrderChanged();
        }
    }

    /// <summary>Draw order follows sibling order; the UI layer listens here.</summary>
    protected virtual void OnSiblingOrderChanged()
    {
    }

    public void MoveToFirstSibling() => SiblingIndex = 0;

    public void MoveToLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// A transform counts as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a descendant by a relative path such as "a/b"; inactive children count. None when missing.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are passed over, so "a//b" equals "a/b" and "/" gives this transform.
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var c in t.ChildrenInternal)
            {
                // The first match in sibling order is taken without going back: if two children
                // are named "a" and only the second has "b", "a/b" is not found.
                if (!c.Destroyed && c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>Marks this subtree's cached world matrices stale.</summary>
    /// <summary>Counts pose changes of every transform, so caches of world shapes know when to look again.</summary>
    internal static int ChangeStamp;

    internal void MarkDirty()
    {
        // Counts once per transform visited, so moving a parent with two leaf children adds 3;
        // compare the stamp for change, not for a number of moves.
        ChangeStamp++;
        _worldDirty = true;
        OnTransformChanged();
        // Goes through the whole subtree even if it is already stale, because each hook must hear
        // of the change. A hook must not alter the child list being enumerated, or the loop
        // throws.
        foreach (var c in ChildrenInternal)
        {
            c.MarkDirty();
        }
    }

    /// <summary>Called whenever the local or an ancestor's pose changed.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>A specialised transform replacing the plain one keeps the pose and the hierarchy.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        ParentInternal = old.ParentInternal;
        if (ParentInternal is not null)
        {
            // Takes the old transform's slot, so the sibling order is kept. Roots need no such
            // step, as scenes list the SceneObject and not its transform.
            int i = ParentInternal.ChildrenInternal.IndexOf(old);
            ParentInternal.ChildrenInternal[i] = this;
        }
        foreach (var c in old.ChildrenInternal)
        {
            // Both directions of each link are moved, so no child still points at the replaced
            // transform.
            c.ParentInternal = this;
            ChildrenInternal.Add(c);
        }
        old.ChildrenInternal.Clear();
        CreatedFlag = old.CreatedFlag;
        EnabledState = old.EnabledState;
        StartedFlag = true;
        MarkDirty();
    }

    /// <summary>Copies the local pose of another transform (used by copies of an object).</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        // Only the pose is copied, not the parent or children, so world values follow this
        // transform's own parent.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}
