/*
 * Shows a long list with a small pool of cells: when the content moves, cells that have left one
 * end are carried a whole pool length to the other and reported under a new item index. Subscribe
 * connects the scroll events, WrapStep recycles the cells and arms a timer, and OnFixedStep
 * answers with an UpdCurrentPanel call. New indices are derived from Length, which the wraps move
 * along with the pool. The other methods keep toggle flags and row offsets right on recycled cells
 * and hide the difference between vertical and horizontal lists.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public partial class QXLoopDrag
{
    // ---- movement ---------------------------------------------------------------------------------------

    protected override void OnFixedStep()
    {
        // WrapStep zeroes CountTime and sets HasGravity on each move, so the first step with a
        // positive delta passes the test below, and several moves between two steps lead to a
        // single UpdCurrentPanel call.
        if (HasGravity)
        {
            CountTime += Engine.Time.DeltaTime;
        }
        if (CountTime > 0f)
        {
            CountTime = 0f;
            HasGravity = false;
            UpdCurrentPanel(maxIndex);
        }
    }

    private void Subscribe(QXScrollRect scroll)
    {
        // Both delegates are created once and kept, because RemoveListener has to be given the
        // ones that were added. A repeated call with the same scroll adds no second listener.
        _onMove ??= WrapStep;
        _onEndDrag ??= StartCheck;
        if (_hooked == scroll)
        {
            return;
        }
        if (_hooked != null)
        {
            _hooked.OnValueChanged.RemoveListener(_onMove);
            _hooked.onEndDrag.RemoveListener(_onEndDrag);
        }
        scroll.OnValueChanged.AddListener(_onMove);
        scroll.onEndDrag.AddListener(_onEndDrag);
        _hooked = scroll;
    }

    private void WrapStep(Vector2 _)
    {
        if (!_ready || containerRT == null)
        {
            return;
        }
        var at = containerRT.AnchoredPosition;
        if (_lastMoved == at)
        {
            return;
        }
        _lastMoved = at;
        CountTime = 0f;
        HasGravity = true;
        var a = containerRT.InverseTransformPoint(conners[0]);
        var b = containerRT.InverseTransformPoint(conners[3]);
        float centre = IsVertical ? (a.Y + b.Y) / 2f : (a.X + b.X) / 2f;
        float c = Pitch;
        int p = mChild.Count;
        float span = p * c;
        // The loop runs over a copy, so a callback started by Report may change mChild without
        // breaking the enumeration.
        foreach (var t in mChild.ToArray())
        {
            if (t == null || t.SceneObject == null)
            {
                continue;
            }
            // In a vertical list with span 600 and extents 300, a cell at d = -320 wraps back to
            // 280, and one at 320 wraps forward to -280.
            float d = Along(t) - centre;
            bool back = IsVertical ? d < extents - span : d > span - extents;
            bool forward = IsVertical ? d > extents : d < -extents;
            if (back)
            {
                // Length 1000, pitch 100 and 6 cells give 10 - 6 = 4, the item just before 5 to
                // 10; Length then drops to 900.
                int idx = (int)MathF.Ceiling(Length / c) - p;
                if (minIndex <= idx && idx < maxIndex)
                {
                    if (Length > span)
                    {
                        // Backward: the cell goes to the start side, one pool length nearer the top/left.
                        SetAlong(t, Along(t) + (IsVertical ? span : -span));
                        Report(t.SceneObject, idx, TagWarp);
                        Length -= c;
                    }
                    if (IsVertical)
                    {
                        RefreshToggle(t, idx);
                    }
                }
            }
            else if (forward)
            {
                // Length 1000 and pitch 100 give item 11, the one after the pool's last.
                int idx = (int)MathF.Truncate(Length / c) + 1;
                // Never past the last item, even in a one-item list.
                if ((minIndex == maxIndex || minIndex < idx) && idx <= maxIndex)
                {
                    if (Length < c * maxIndex)
                    {
                        Length += c;
                    }
                    SetAlong(t, Along(t) + (IsVertical ? -span : span));
                    Report(t.SceneObject, idx, TagWarp);
                    if (IsVertical)
                    {
                        RefreshToggle(t, idx);
                    }
                }
            }
        }
        if (ListHasToggle)
        {
            ApplySelectedOffsets();
        }
    }

    private void RefreshToggle(Transform cell, int idx)
    {
        if (!ListHasToggle)
        {
            return;
        }
        if (idx == ToggleIndex)
        {
            SetToggleFlag(cell.SceneObject, true);
            return;
        }
        // The recycled cell may still carry the flag and the offset of the item it showed before.
        SetToggleFlag(cell.SceneObject, false);
        if (MovableOf(cell) is { } sub)
        {
            SetY(sub, 0f);
        }
    }

    // ---- open row ------------------------------------------------------------------------------------

    private void ApplySelectedOffsets()
    {
        // When the selected item has been scrolled out of the pool, no cell carries the flag and
        // the named sub-objects go back to 0.
        var selected = mChild.FirstOrDefault(t => t != null && GetToggleFlag(t.SceneObject));
        if (selected is RectTransform s)
        {
            ApplyOffsets(s);
        }
        else if (!string.IsNullOrEmpty(ChildName))
        {
            ResetRows();
        }
    }

    /// <summary>
    /// Shifts the sub-objects, not the cells, so the positions WrapStep measures stay untouched.
    /// With rows at -50, -150 and -250, the middle one selected and deltaMove 80, isLstToggleClick
    /// puts the first two at 80 and leaves the third as it is; otherwise the first two go to 0 and
    /// the third to -80.
    /// </summary>
    private void ApplyOffsets(RectTransform selected)
    {
        if (string.IsNullOrEmpty(ChildName))
        {
            return;
        }
        float sy = selected.AnchoredPosition.Y;
        foreach (var t in mChild)
        {
            if (t is not RectTransform rt || SubObject(t) is not { } sub)
            {
                continue;
            }
            float y = rt.AnchoredPosition.Y;
            if (isLstToggleClick)
            {
                if (y >= sy)
                {
                    SetY(sub, deltaMove);
                }
            }
            else
            {
                SetY(sub, y < sy ? -deltaMove : 0f);
            }
        }
    }

    private void ResetRows()
    {
        foreach (var t in mChild)
        {
            if (t != null && SubObject(t) is { } sub)
            {
                SetY(sub, 0f);
            }
        }
    }

    private RectTransform? SubObject(Transform cell)
        => string.IsNullOrEmpty(ChildName) ? null : cell.Find(ChildName) as RectTransform;

    /// <summary>The sub-object a wrap resets: the named one, else the first child that is not a click target.</summary>
    private RectTransform? MovableOf(Transform cell)
    {
        if (!string.IsNullOrEmpty(ChildName))
        {
            return SubObject(cell);
        }
        for (int i = 0; i < cell.ChildCount; i++)
        {
            var child = cell.GetChild(i);
            if (child.SceneObject.Name != RaycastChild)
            {
                return child as RectTransform;
            }
        }
        return null;
    }

    /// <summary>
    /// An empty TogglePath means the toggle sits on the cell itself; a path that leads nowhere
    /// gives null.
    /// </summary>
    private Toggle? ToggleOf(SceneObject? cell)
    {
        if (cell == null)
        {
            return null;
        }
        var t = string.IsNullOrEmpty(TogglePath) ? cell.Transform : cell.Transform.Find(TogglePath);
        return t?.SceneObject.GetComponent<Toggle>();
    }

    // ---- geometry ----------------------------------------------------------------------------------------

    private float SlotAlong(int k)
    {
        float c = Pitch;
        return IsVertical ? -cell_y / 2f - c * (k - 1) : cell_x / 2f + c * (k - 1);
    }

    private Vector2 Slot(int k) => IsVertical ? new Vector2(0f, SlotAlong(k)) : new Vector2(SlotAlong(k), 0f);

    private float Along(Transform t)
        => t is RectTransform rt ? (IsVertical ? rt.AnchoredPosition.Y : rt.AnchoredPosition.X)
            : (IsVertical ? t.LocalPosition.Y : t.LocalPosition.X);

    /// <summary>
    /// Writes the same coordinate that Along reads, so a wrap can add the span to it directly, and
    /// keeps the cross axis.
    /// </summary>
    private void SetAlong(Transform t, float v)
    {
        if (t is RectTransform rt)
        {
            var p = rt.AnchoredPosition;
            rt.AnchoredPosition = IsVertical ? new Vector2(p.X, v) : new Vector2(v, p.Y);
        }
        else
        {
            var p = t.LocalPosition;
            t.LocalPosition = IsVertical ? new Vector3(p.X, v, p.Z) : new Vector3(v, p.Y, p.Z);
        }
    }

    private void OffsetContent(float along)
    {
        if (containerRT == null)
        {
            return;
        }
        var p = containerRT.AnchoredPosition;
        // Moving further into the list raises Y but lowers X, hence the sign: 300 becomes y = 300
        // or x = -300.
        containerRT.AnchoredPosition = IsVertical ? new Vector2(p.X, along) : new Vector2(-along, p.Y);
    }

    private static void SetY(RectTransform rt, float y)
    {
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X, y);
    }

    private void Report(SceneObject cell, int index, string tag)
    {
        mUpdItem?.Call(cell, index, tag);
        mCallBackFun?.Invoke(cell, index);
    }
}
