/*
 * Ties pointer events on a button to a scale animation and a script call. AddClick, or OnStart
 * when nothing was bound, picks the main object; Bind saves its rest scale and gives it the hit
 * area, and Add saves the rest scale of a companion. A press and a release each cancel the running
 * task and start Shrink or Overshoot, which both drive ScaleTo. Targets are multiples of the saved
 * scales, so objects must be bound and added while at rest. Clicks take their own path through
 * OnPointerClick and still work with scaling switched off.
 */
using System.Collections;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The click binding of panel buttons: a press shrinks the button and its companions, a release
/// overshoots and settles back, and an accepted click calls the script, at most once per
/// <c>_luaInterval</c> of unscaled time. A "Raycast" child keeps the hit area at the unscaled size.
/// </summary>
[LuaExposed]
public class GroupScaleAnim : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>A saved local scale (and world position) of a scaled object.</summary>
    public struct BackupData
    {
        public Vector3 LocalScale;
        public Vector3 Position;

        public BackupData(Vector3 localScale, Vector3 position)
        {
            LocalScale = localScale;
            Position = position;
        }
    }

    [NonCloned] private Transform? _mainGo;
    [NonCloned] private BackupData _mainData;
    /// <summary>
    /// Keyed by instance id and kept in step with _goGroupScale: Add writes both and Remove clears
    /// both, because ScaleTo and RestoreScales look up the second map with ids from the first
    /// without a check.
    /// </summary>
    [NonCloned] private readonly Dictionary<int, Transform> _goGroup = new();
    [NonCloned] private readonly Dictionary<int, BackupData> _goGroupScale = new();
    /// <summary>
    /// A factor on the saved scale, not an absolute scale: a button saved at 2 shrinks to 1.8.
    /// </summary>
    private float _minScale = 0.9f;
    /// <summary>
    /// Seconds of scaled time. With 0, ScaleTo skips its loop, and so the division by this time,
    /// and jumps to the target.
    /// </summary>
    private float _minScaleTime = 0.1f;
    private float _maxScale = 1.1f;
    private float _maxScaleTime = 0.1f;
    private float _revertTime = 0.1f;
    [NonCloned] private TaskHandle? _minCoroutine;
    [NonCloned] private TaskHandle? _maxCoroutine;

    [LuaMember] public Camera? _uiCamera;
    [LuaMember] [NonCloned] public RectTransform? _uiRaycast;

    [NonCloned] private LuaFunction? _luaFunction;
    [NonCloned] private LuaTable? _luaTable;
    private float _luaInterval = 0.5f;
    [NonCloned] private float _luaLstClickTime;
    private bool _isScaleEnable = true;

    /// <summary>Main object bound before the first frame when nothing bound one.</summary>
    [LuaMember] public SceneObject? mainGo;

    /// <summary>Companions added to the group before the first frame.</summary>
    [LuaMember] public SceneObject[]? groupGo;

    internal Transform? MainTransform => _mainGo == null ? null : _mainGo;
    internal bool IsShrinking => _minCoroutine is { IsRunning: true };
    internal bool IsSettling => _maxCoroutine is { IsRunning: true };
    internal int GroupCount => _goGroup.Count;

    protected override void OnCreate()
    {
        // When the lookup finds nothing, a camera already set on the field stays.
        var cam = SceneObject.Find("Canvas/GuiCamera");
        if (cam != null)
        {
            _uiCamera = cam.GetComponent<Camera>();
        }
    }

    protected override void OnStart()
    {
        if (_mainGo == null)
        {
            // Handing the stored function and table back in keeps those set by AddListener:
            // AddClick sees the same references and does not release them.
            AddClick(mainGo != null ? mainGo : SceneObject, _isScaleEnable, _luaFunction, _luaTable);
        }
        if (groupGo != null)
        {
            foreach (var go in groupGo)
            {
                Add(go);
            }
        }
    }

    // A button hidden in mid-press is at rest when it shows again.
    protected override void OnEnable() => RestoreScales();

    protected override void OnDisable() => RestoreScales();

    /// <summary>Binds the click on <paramref name="go"/>; false for a missing object.</summary>
    [LuaMember]
    public bool AddClick(SceneObject? go, bool isScaleEnable, LuaFunction? luafunc, LuaTable? table)
    {
        if (go == null)
        {
            return false;
        }
        // Binding the same object again only swaps the script side; another Bind would add a
        // second "Raycast" child and could save a scale from mid-animation as the rest scale.
        if (_mainGo == null || _mainGo.SceneObject.InstanceId != go!.InstanceId)
        {
            Bind(go!);
        }
        // The component owns the function and table it holds, so a replaced one is released. The
        // same one passed in again must not be, as it stays in use.
        if (!ReferenceEquals(_luaFunction, luafunc))
        {
            _luaFunction?.Release();
        }
        if (!ReferenceEquals(_luaTable, table))
        {
            _luaTable?.Release();
        }
        _luaFunction = luafunc;
        _luaTable = table;
        _isScaleEnable = isScaleEnable;
        // The sound goes on this component's own object, which need not be the bound one, and is
        // added only if missing.
        if (SceneObject.GetComponent<ButtonSoundPlay>() == null)
        {
            SceneObject.AddComponent<ButtonSoundPlay>().SetType(SoundName.ButtonIcon);
        }
        return true;
    }

    private void Bind(SceneObject go)
    {
        mainGo = go;
        _mainGo = go.Transform;
        _mainData = new BackupData(_mainGo.LocalScale, _mainGo.Position);

        // Drawn behind the other children; takes the hits at the unscaled size.
        var hit = new SceneObject("Raycast", _mainGo);
        hit.Transform.LocalPosition = Vector3.Zero;
        hit.Transform.LocalScale = Vector3.One;
        hit.Transform.MoveToFirstSibling();
        var rt = hit.AddComponent<RectTransform>();
        // Anchors at opposite corners with zero offsets stretch the hit area over the whole main
        // object.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        _uiRaycast = rt;
        hit.AddComponent<Raycast4Response>();
    }

    /// <summary>Sets the click function and table without binding an object.</summary>
    public void AddListener(LuaFunction? luafunc, LuaTable? table)
    {
        _luaFunction = luafunc;
        _luaTable = table;
    }

    /// <summary>Adds a companion that scales with the main object, or saves its scale again.</summary>
    [LuaMember]
    public void Add(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        var t = go!.Transform;
        _goGroup[go.InstanceId] = t;
        _goGroupScale[go.InstanceId] = new BackupData(t.LocalScale, t.Position);
    }

    [LuaMember]
    public void Remove(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        _goGroup.Remove(go!.InstanceId);
        _goGroupScale.Remove(go.InstanceId);
    }

    [LuaMember]
    public void SetTime(float toMin, float toMax, float toRevert)
    {
        _minScaleTime = toMin;
        _maxScaleTime = toMax;
        _revertTime = toRevert;
    }

    [LuaMember]
    public void SetScale(float min, float max)
    {
        _minScale = min;
        _maxScale = max;
    }

    [LuaMember]
    public void OnPointerDown(PointerEvent eventData)
    {
        if (!_isScaleEnable)
        {
            return;
        }
        StopBoth();
        _minCoroutine = StartTask(Shrink());
    }

    [LuaMember]
    public void OnPointerUp(PointerEvent eventData)
    {
        if (!_isScaleEnable)
        {
            return;
        }
        StopBoth();
        _maxCoroutine = StartTask(Overshoot());
    }

    [LuaMember]
    public void OnPointerClick(PointerEvent eventData)
    {
        if (eventData == null || eventData.Dragging)
        {
            return;
        }
        // The pointer must still be over the hit area, which does not shrink with the button;
        // without a hit area this test is skipped.
        if (_uiRaycast != null && !RectUtil.RectangleContainsScreenPoint(_uiRaycast!, eventData.Position, _uiCamera == null ? null : _uiCamera))
        {
            return;
        }
        float now = Engine.Time.UnscaledTime;
        // The gap must be longer than the interval: with 0.5 and a click accepted at 10.0, one at
        // 10.5 is dropped and one at 10.6 passes.
        if (now - _luaLstClickTime <= _luaInterval)
        {
            return;
        }
        // Stamped before the function is checked, so a click with nothing bound also starts the
        // interval.
        _luaLstClickTime = now;
        if (_luaFunction == null)
        {
            return;
        }
        if (_luaTable == null)
        {
            _luaFunction.Call(mainGo);
        }
        else
        {
            _luaFunction.Call(mainGo, _luaTable);
        }
    }

    private void StopBoth()
    {
        // Both tasks write the same scales, so the old one has to stop before a new one starts. On
        // the first press both handles are still null.
        StopTask(_minCoroutine);
        StopTask(_maxCoroutine);
        _minCoroutine = null;
        _maxCoroutine = null;
    }

    private IEnumerator Shrink()
    {
        yield return ScaleTo(_minScale, _minScaleTime);
        // The task drops its own handle once the scale has landed, which turns IsShrinking false.
        _minCoroutine = null;
        yield return null;
    }

    private IEnumerator Overshoot()
    {
        // Starts from whatever scale the press had reached. With a saved scale of 2 and the
        // default factors it goes to 2.2, then back to 2.
        yield return ScaleTo(_maxScale, _maxScaleTime);
        yield return ScaleTo(1f, _revertTime);
        _maxCoroutine = null;
        yield return null;
    }

    private IEnumerator ScaleTo(float target, float maxTime)
    {
        float t = 0f;
        while (t < maxTime)
        {
            // The lerp starts from the current scale, not from a fixed start, so the steps
            // compound. From 1 to 0.9 in 0.1 s with frames of 0.02 s, f runs 0, 0.2, 0.4 and the
            // scale 1, 0.98, 0.948.
            float f = t / maxTime;
            if (_mainGo != null)
            {
                _mainGo.LocalScale = Vector3.LerpUnclamped(_mainGo.LocalScale, _mainData.LocalScale * target, f);
            }
            CounterScaleHitArea();
            // The loop holds no yield: the group may change between frames, and a companion added
            // in mid-enumeration would make it throw.
            foreach (var (id, tr) in _goGroup)
            {
                if (tr == null || IsChildOfMain(tr))
                {
                    continue;
                }
                tr.LocalScale = Vector3.LerpUnclamped(tr.LocalScale, _goGroupScale[id].LocalScale * target, f);
            }
            t += Engine.Time.DeltaTime;
            // Waiting the frame's delta of scaled time resumes on the next frame.
            yield return null;
        }
        if (_mainGo != null)
        {
            // Inside the loop f stays below 1, so the exact target is set here.
            _mainGo.LocalScale = _mainData.LocalScale * target;
        }
        CounterScaleHitArea();
        foreach (var (id, tr) in _goGroup)
        {
            if (tr != null && !IsChildOfMain(tr))
            {
                tr.LocalScale = _goGroupScale[id].LocalScale * target;
            }
        }
    }

    // A companion that is a child of the main object already follows its parent.
    private bool IsChildOfMain(Transform tr) => _mainGo != null && tr.Parent == _mainGo;

    private void CounterScaleHitArea()
    {
        if (_uiRaycast == null || _mainGo == null)
        {
            return;
        }
        // Parent and child scales multiply, so the hit area takes the inverse of the change: saved
        // 2 and now 1.8 give about 1.11, and 1.8 times that is 2 again.
        var saved = _mainData.LocalScale;
        var now = _mainGo.LocalScale;
        var s = _uiRaycast.LocalScale;
        // A zero component of the main scale has no counter-scale; that component stays as it was.
        if (now.X != 0f) s.X = saved.X / now.X;
        if (now.Y != 0f) s.Y = saved.Y / now.Y;
        if (now.Z != 0f) s.Z = saved.Z / now.Z;
        _uiRaycast.LocalScale = s;
    }

    private void RestoreScales()
    {
        if (_mainGo != null)
        {
            _mainGo.LocalScale = _mainData.LocalScale;
        }
        CounterScaleHitArea();
        // Direct children of the main object are included here, though ScaleTo skips them; they
        // get back the scale Add saved.
        foreach (var (id, tr) in _goGroup)
        {
            if (tr != null)
            {
                tr.LocalScale = _goGroupScale[id].LocalScale;
            }
        }
    }

    protected override void OnDestroy()
    {
        _luaFunction?.Release();
        _luaTable?.Release();
        _luaFunction = null;
        _luaTable = null;
    }
}
