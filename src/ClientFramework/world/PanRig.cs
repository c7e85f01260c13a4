using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// What both pan rigs share: the touch flow (touch, drag, release), the clamps, the preset positions and
/// the tap listeners keyed by <see cref="GameObjectAttr"/> or the object's name.
/// </summary>
public abstract class PanRig : Component
{
    /// <summary>Taps hit this layer only.</summary>
    public const int TapMask = 1 << 9;
    public const float TapDistance = 2000f;
    public const string CameraChildName = "Camera";

    public float moveSpeed = 80f;
    public float max = 55f;
    public float min = -20f;
    public float[]? mPosArr;
    public readonly List<RaycastTarget> ls = new();
    public float mClickGap = 0.5f;
    public float mLastClickTime;
    public Camera? mCamera;
    public bool isDrag;
    public bool isTouch;
    public float dragXDistance;
    public float dragYDistance;
    public Vector3 mMinVec;
    public Vector3 mMaxVec;

    bool _minSet;
    bool _maxSet;
    Vector3 _start;

    protected override void OnCreate()
    {
        var child = Transform.Find(CameraChildName);
        mCamera = child ? child!.GetComponent<Camera>() : null;
        _start = Position;
    }

    /// <summary>The position the rig moves: world for one rig, local for the other.</summary>
    protected abstract Vector3 Position { get; set; }

    /// <summary>The candidate position for a finger movement and the coordinate the bounds apply to.</summary>
    protected abstract (Vector3 Candidate, float Moved) Step(float dx, float dy, float k);

    /// <summary>Where a clamp puts the rig, for the lower or the upper bound.</summary>
    protected virtual Vector3 ClampTarget(bool upper, Vector3 candidate)
    {
        if (upper)
            return _maxSet ? mMaxVec : WithBound(_start, max);
        return _minSet ? mMinVec : WithBound(_start, min);
    }

    /// <summary>The position with the moved coordinate set to the bound.</summary>
    protected abstract Vector3 WithBound(Vector3 position, float bound);

    protected virtual bool TapBlocked(Touch touch) => false;

    protected virtual void BeforeListener(SceneObject hit)
    {
    }

    protected override void OnUpdate()
    {
        bool hasTouch = Input.TouchCount > 0;
        var touch = hasTouch ? Input.GetTouch(0) : default;
        if (hasTouch && touch.Phase == TouchPhase.Began)
            isTouch = true;
        // Either axis starts a drag: a straight vertical swipe pans too.
        if (isTouch && !isDrag && hasTouch && (touch.DeltaPosition.X != 0f || touch.DeltaPosition.Y != 0f))
            isDrag = true;
        if (isDrag)
            DragStep(hasTouch ? touch.DeltaPosition : Vector2.Zero);
        if (hasTouch && touch.Phase == TouchPhase.Canceled)
            Reset();
        else if (hasTouch && touch.Phase == TouchPhase.Ended)
            Release(touch);
    }

    void DragStep(Vector2 delta)
    {
        dragXDistance += Math.Abs(delta.X);
        dragYDistance += Math.Abs(delta.Y);
        // Per pixel, not per second: the same swipe pans as far at any frame rate.
        var (candidate, c) = Step(delta.X, delta.Y, moveSpeed / 60f);
        if (c < min)
            Position = ClampTarget(false, candidate);
        else if (c > max)
            Position = ClampTarget(true, candidate);
        else
            Position = candidate;
    }

    void Release(Touch touch)
    {
        if (isDrag && (dragXDistance > 0.1f || dragYDistance > 0.1f))
        {
            Reset();
            return;
        }
        // A dropped tap settles the touch as well, so the next one starts clean.
        if (Time.GameTime - mLastClickTime <= mClickGap || TapBlocked(touch))
        {
            Reset();
            return;
        }
        mLastClickTime = Time.GameTime;
        if (!mCamera)
        {
            Reset();
            return;
        }
        if (Physics.Raycast(mCamera!.ScreenPointToRay(touch.Position), TapDistance, TapMask, out var hit))
            Dispatch(hit.SceneObject);
        Reset();
    }

    void Dispatch(SceneObject hit)
    {
        var attr = hit.GetComponent<GameObjectAttr>();
        string key = attr ? attr!.Attr : hit.Name;
        foreach (var l in ls)
        {
            if (l.targetName != key)
                continue;
            BeforeListener(hit);
            l.luafunc?.Call(hit, l.table);
            return;
        }
    }

    void Reset()
    {
        dragXDistance = dragYDistance = 0f;
        isDrag = false;
        isTouch = false;
    }

    public void AddListener(string? name, LuaFunction? func, LuaTable? table)
    {
        if (name == null)
            return;
        foreach (var l in ls)
        {
            if (l.targetName == name)
            {
                l.luafunc = func;
                l.table = table;
                return;
            }
        }
        ls.Add(new RaycastTarget { targetName = name, luafunc = func, table = table });
    }

    public void AddListenerWithAttr(SceneObject? go, string? param, LuaFunction? func, LuaTable? table)
    {
        if (!go || param == null)
            return;
        var attr = go!.GetComponent<GameObjectAttr>() ?? go.AddComponent<GameObjectAttr>();
        attr.Attr = param;
        AddListener(param, func, table);
    }

    public void RemoveListener(string? name)
    {
        int i = ls.FindIndex(l => l.targetName == name);
        if (i >= 0)
            ls.RemoveAt(i);
    }

    public void SetSpeed(float speed) => moveSpeed = speed;

    public void SetMax(float newMax)
    {
        max = newMax;
        mMaxVec = BoundTarget(newMax);
        _maxSet = true;
    }

    public void SetMin(float newMin)
    {
        min = newMin;
        mMinVec = BoundTarget(newMin);
        _minSet = true;
    }

    /// <summary>The clamp target <see cref="SetMin"/> and <see cref="SetMax"/> record for the rig as it stands.</summary>
    protected abstract Vector3 BoundTarget(float bound);

    public void SetPosArr(float[]? posArr) => mPosArr = posArr;

    public void MoveToIndex(int index)
    {
        if (mPosArr == null || index < 0 || index >= mPosArr.Length)
            return;
        var p = Position;
        Position = new Vector3(p.X, p.Y, mPosArr[index]);
    }
}
