namespace Engine.UI;

/// <summary>
/// A transform with a rectangle laid out in its parent's rect. With parent rect P (P.min = -parentPivot × P.size):
/// size = P.size × (AnchorMax − AnchorMin) + SizeDelta, and the local position's xy =
/// lerp(P.min + AnchorMin × P.size, P.min + AnchorMax × P.size, Pivot) + AnchoredPosition.
/// The local position is stored; the anchored position is read back from it, so either may be written.
/// When a rect changes, its children keep their anchored positions (stretched ones follow) and
/// every component on the changed objects gets <c>OnRectChanged</c>.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Bumped whenever this rect's size, pivot or position may have changed; graphics and masks compare it.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(value, _anchorMax, _pivot, _sizeDelta, null);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(_anchorMin, value, _pivot, _sizeDelta, null);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(_anchorMin, _anchorMax, value, _sizeDelta, null);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(_anchorMin, _anchorMax, _pivot, value, null);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect);
        }
        set
        {
            var r = AnchorReference(ParentRect);
            LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, LocalPosition.Z);
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            var a = AnchoredPosition;
            return new Vector3(a.X, a.Y, LocalPosition.Z);
        }
        set
        {
            var r = AnchorReference(ParentRect);
            LocalPosition = new Vector3(r.X + value.X, r.Y + value.Y, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - OffsetMin;
            Change(_anchorMin, _anchorMax, _pivot, _sizeDelta - offset, AnchoredPosition + Vector2.Scale(offset, Vector2.One - _pivot));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            Change(_anchorMin, _anchorMax, _pivot, _sizeDelta + offset, AnchoredPosition + Vector2.Scale(offset, _pivot));
        }
    }

    /// <summary>The rectangle in this transform's own space.</summary>
    public Rect Rect => RectFor(ParentRect);

    /// <summary>The parent's rect, or an empty rect at the origin when the parent is no rect transform.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Whether the rect's size follows the parent on an axis.</summary>
    public bool IsStretched(RectAxis axis) => axis == RectAxis.Horizontal ? _anchorMin.X != _anchorMax.X : _anchorMin.Y != _anchorMax.Y;

    /// <summary>Makes the rect <paramref name="size"/> long on the axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect.Size;
        var sd = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }
        SizeDelta = sd;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Log.Error("GetLocalCorners needs an array of four.");
            return;
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        if (corners is null || corners.Length < 4)
        {
            return;
        }
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    internal Rect RectFor(Rect parent)
    {
        var size = SizeFor(parent);
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 SizeFor(Rect parent) => Vector2.Scale(parent.Size, _anchorMax - _anchorMin) + _sizeDelta;

    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + Vector2.Scale(_anchorMin, parent.Size);
        var max = parent.Min + Vector2.Scale(_anchorMax, parent.Size);
        return new Vector2(Mathf.LerpUnclamped(min.X, max.X, _pivot.X), Mathf.LerpUnclamped(min.Y, max.Y, _pivot.Y));
    }

    // Applies new anchors, pivot and size delta keeping the anchored position (or the one given), then tells the subtree.
    private void Change(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2? keepAnchored)
    {
        if (keepAnchored is null && anchorMin.Equals(_anchorMin) && anchorMax.Equals(_anchorMax) && pivot.Equals(_pivot) && sizeDelta.Equals(_sizeDelta))
        {
            return;
        }
        var parent = ParentRect;
        var anchored = keepAnchored ?? AnchoredPosition;
        var before = RectFor(parent);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        var r = AnchorReference(parent);
        LocalPosition = new Vector3(r.X + anchored.X, r.Y + anchored.Y, LocalPosition.Z);
        RectChanged(before, RectFor(parent));
    }

    private void RectChanged(Rect before, Rect after)
    {
        RectVersion++;
        if (before != after)
        {
            NotifyRectChanged();
            foreach (var child in Children)
            {
                if (child is RectTransform rt && !rt.Destroyed)
                {
                    rt.ParentRectChanged(before, after);
                }
            }
        }
    }

    private void ParentRectChanged(Rect before, Rect after)
    {
        var anchored = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference(before);
        var mine = RectFor(before);
        var r = AnchorReference(after);
        LocalPosition = new Vector3(r.X + anchored.X, r.Y + anchored.Y, LocalPosition.Z);
        RectChanged(mine, RectFor(after));
    }

    private void NotifyRectChanged()
    {
        var so = OwnerOrNull;
        if (so is null || so.IsTemplate)
        {
            return;
        }
        foreach (var c in so.ComponentList.ToArray())
        {
            if (c.EnabledState && !c.Destroyed)
            {
                Runtime.SafeCall(c, c.CallRectChanged, "OnRectChanged");
            }
        }
    }

    protected override void OnTransformChanged()
    {
        RectVersion++;
    }

    // A rect keeps its anchored position when re-parented without keeping the world pose, as a
    // panel instantiated under a parent must stand where its anchors put it.
    internal override object? CaptureBeforeReparent() => (AnchoredPosition3D, Rect);

    internal override void RestoreAfterReparent(object? captured, bool worldPositionStays)
    {
        if (captured is not ValueTuple<Vector3, Rect> state)
        {
            return;
        }
        if (!worldPositionStays)
        {
            var r = AnchorReference(ParentRect);
            LocalPosition = new Vector3(r.X + state.Item1.X, r.Y + state.Item1.Y, state.Item1.Z);
        }
        RectChanged(state.Item2, Rect);
    }

    protected override void OnParentChanged()
    {
        // A new parent brings a new parent rect; the local position stays, the rect may have a new size.
        RectVersion++;
        NotifyRectChanged();
    }

    internal override void CopyPoseFrom(Transform source)
    {
        if (source is RectTransform rt)
        {
            _anchorMin = rt._anchorMin;
            _anchorMax = rt._anchorMax;
            _pivot = rt._pivot;
            _sizeDelta = rt._sizeDelta;
        }
        base.CopyPoseFrom(source);
    }
}
