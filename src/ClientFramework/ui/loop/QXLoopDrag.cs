using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A long list shown with a small fixed pool of cells. A cell that leaves the window on one side moves
/// to the other and is handed the next item (1-based) to fill; the content grows by one pitch per
/// forward wrap and shrinks by one per backward wrap, so it always ends at the last filled cell. After
/// any movement, the next fixed step re-reports every active cell with the item its place shows. A
/// vertical list can open one selected row: the rows below it move their sub-object down.
/// </summary>
[LuaExposed]
public partial class QXLoopDrag : Component
{
    public enum ArrangeType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private const string TagStart = "Start";
    private const string TagWarp = "Warp";
    private const string TagStop = "Stop";
    private const string RaycastChild = "Raycast";

    [LuaMember] public ArrangeType arrangeType = ArrangeType.Horizontal;
    [LuaMember] public bool ListHasToggle;
    public string TogglePath = "";
    public string ChildName = "";
    [NonCloned] public Vector2 maskSize;
    [NonCloned] public float maskHeight;
    [NonCloned] public float maskWidth;
    [LuaMember] public SceneObject? mask;
    public SceneObject? prefab;
    [NonCloned] public LuaFunction? mUpdItem;
    [NonCloned] public float cell_x;
    [NonCloned] public float cell_y;
    [NonCloned] public float extents;
    [LuaMember] public SceneObject? container;
    [NonCloned] public QXScrollRect? mScroll;
    [LuaMember] public float spacing;
    [NonCloned] public Vector3[] conners = new Vector3[4];
    [NonCloned] public List<Transform> mChild = new();
    [LuaMember] public float deltaMove = 120f;
    [NonCloned] public RectTransform? containerRT;
    [NonCloned] public int minIndex = 1;
    [NonCloned] public int maxIndex;
    [NonCloned] public bool isLstToggleClick;
    [NonCloned] public int ToggleIndex = -1;
    [NonCloned] public int ChildCount;
    [NonCloned] public bool HasGravity;
    [NonCloned] public float CountTime;
    [NonCloned] public Action<SceneObject, int>? mCallBackFun;

    // The scroll view the wrap and end-of-drag handlers are attached to, so a repeated set-up never
    // attaches them twice (a second wrap handler would move every cell twice per movement).
    [NonCloned] private QXScrollRect? _hooked;
    [NonCloned] private Action<Vector2>? _onMove;
    [NonCloned] private Action<Vector2>? _onEndDrag;
    [NonCloned] private bool _ready;
    // Where the content stood at the last wrap step: the scroll view also reports a change of the
    // content's length (which the wrap itself makes), and that is no movement to wrap or settle on.
    [NonCloned] private Vector2? _lastMoved;

    private bool IsVertical => arrangeType == ArrangeType.Vertical;

    /// <summary>Cell length plus gap along the axis.</summary>
    private float Pitch => IsVertical ? cell_y + spacing : cell_x + spacing;

    private float ViewLength => IsVertical ? maskHeight : maskWidth;

    /// <summary>The content's length along the axis.</summary>
    private float Length
    {
        get => containerRT == null ? 0f : IsVertical ? containerRT.SizeDelta.Y : containerRT.SizeDelta.X;
        set
        {
            if (containerRT == null)
            {
                return;
            }
            var s = containerRT.SizeDelta;
            if (IsVertical)
            {
                s.Y = value;
            }
            else
            {
                s.X = value;
            }
            containerRT.SizeDelta = s;
        }
    }

    // ---- script interface --------------------------------------------------------------------------

    [LuaMember] public void AddUpdItemInfo(LuaFunction? luaF) => mUpdItem = luaF;

    public void AddUpdItemInfo(Action<SceneObject, int>? callBack) => mCallBackFun = callBack;

    [LuaMember] public void LoadPrefab(SceneObject? go) => prefab = go;

    [LuaMember] public void SetTogglePath(string? path) => TogglePath = path ?? "";

    [LuaMember] public void SetChildName(string? childName) => ChildName = childName ?? "";

    [LuaMember]
    public void SetmaxIndex(int index)
    {
        maxIndex = index;
        SetStartPosition();
    }

    [LuaMember]
    public bool SetInitParameters()
    {
        _ready = false;
        if (mask == null || prefab == null || container == null)
        {
            return false;
        }
        if (mask.Transform is not RectTransform maskRt || prefab.Transform is not RectTransform cellRt)
        {
            return false;
        }
        maskSize = maskRt.Rect.Size;
        maskWidth = maskSize.X;
        maskHeight = maskSize.Y;

        mScroll = GetComponent<QXScrollRect>();
        if (mScroll == null)
        {
            Log.Error(Name + "的预设的" + Name + "对象并没有" + nameof(QXScrollRect) + "组件");
            return false;
        }
        Subscribe(mScroll);

        cell_x = cellRt.SizeDelta.X;
        cell_y = cellRt.SizeDelta.Y;

        float w = maskWidth, h = maskHeight;
        var parent = mask.Transform.Parent;
        var local = new[]
        {
            new Vector3(-w / 2f, h / 2f, 0f), new Vector3(w / 2f, h / 2f, 0f),
            new Vector3(-w / 2f, -h / 2f, 0f), new Vector3(w / 2f, -h / 2f, 0f),
        };
        for (int i = 0; i < 4; i++)
        {
            var p = parent != null ? parent.TransformPoint(local[i]) : local[i];
            conners[i] = new Vector3(p.X, p.Y, 0f);
        }
        _ready = true;
        return true;
    }

    [LuaMember]
    public void SetStartPosition()
    {
        if (!SetInitParameters() || container!.Transform is not RectTransform crt)
        {
            return;
        }
        containerRT = crt;
        var ap = crt.AnchoredPosition;
        crt.AnchoredPosition = new Vector2(ap.X, 0f);
        _lastMoved = null;

        float c = Pitch;
        if (!(c > 0f) || !float.IsFinite(c))
        {
            // A zero-sized template would make the pool endless.
            _ready = false;
            return;
        }
        ChildCount = (int)MathF.Floor(ViewLength / c) + 3;
        Length = c * ChildCount;
        extents = spacing + c + ViewLength / 2f;

        int create = Math.Max(ChildCount - crt.ChildCount, 0);
        for (int i = 0; i < create; i++)
        {
            var cell = Instantiate(prefab!);
            cell.Transform.SetParent(crt, false);
            var rt = (RectTransform)cell.Transform;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Slot(i + 1);
            rt.LocalScale = Vector3.One;
            mChild.Add(rt);
        }
        // Cells that were there before this component made any join the pool once.
        for (int i = 0; i < crt.ChildCount; i++)
        {
            var t = crt.GetChild(i);
            if (!mChild.Contains(t))
            {
                mChild.Add(t);
            }
        }
        mChild.RemoveAll(t => t == null || t.SceneObject == null || t.Parent != crt);
        if (crt.ChildCount == 0)
        {
            return;
        }
        for (int i = 0; i < mChild.Count; i++)
        {
            SetAlong(mChild[i], SlotAlong(i + 1));
        }
        if (maxIndex >= ChildCount)
        {
            for (int i = 0; i < ChildCount && i < mChild.Count; i++)
            {
                mChild[i].SceneObject.SetActive(true);
                Report(mChild[i].SceneObject, i + 1, TagStart);
            }
            for (int i = ChildCount; i < mChild.Count; i++)
            {
                mChild[i].SceneObject.SetActive(false);
            }
        }
        else
        {
            for (int i = 0; i < mChild.Count; i++)
            {
                bool on = i < maxIndex;
                mChild[i].SceneObject.SetActive(on);
                if (on)
                {
                    Report(mChild[i].SceneObject, i + 1, TagStart);
                }
            }
            Length = c * Math.Max(maxIndex, 0);
        }
    }

    /// <summary>Re-reports every active cell with the item its place shows; <paramref name="index"/> is the item count.</summary>
    [LuaMember]
    public void UpdCurrentPanel(int index)
    {
        if (!_ready || containerRT == null)
        {
            return;
        }
        float c = Pitch;
        maxIndex = index;
        float l0 = Length;
        if (ChildCount >= index)
        {
            Length = c * Math.Max(index, 0);
        }
        int k0 = (int)MathF.Truncate(l0 / c);
        int low;
        if (index < k0 && index <= ChildCount)
        {
            low = 1;
        }
        else if (index < k0 && ChildCount < index && index <= k0 - ChildCount)
        {
            low = int.MaxValue;
        }
        else
        {
            low = k0 - ChildCount + 1;
        }
        low = Math.Max(low, 1);
        foreach (var t in mChild.ToArray())
        {
            if (t == null || t.SceneObject == null)
            {
                continue;
            }
            float along = Along(t);
            for (int k = index; k >= low; k--)
            {
                if (MathF.Abs(along - SlotAlong(k)) < 0.001f)
                {
                    if (!t.SceneObject.ActiveSelf)
                    {
                        t.SceneObject.SetActive(true);
                    }
                    Report(t.SceneObject, k, TagStop);
                    break;
                }
            }
        }
        if (ListHasToggle)
        {
            ApplySelectedOffsets();
        }
    }

    /// <summary>Returns to a list of <paramref name="MaxIndex"/> items with item <paramref name="Index"/> at the start of the view.</summary>
    [LuaMember]
    public void OnPanelBack(int Index, int MaxIndex)
    {
        if (ListHasToggle)
        {
            var on = mChild.FirstOrDefault(t => t != null && GetToggleFlag(t.SceneObject));
            if (on != null)
            {
                SetToggleFlag(on.SceneObject, false);
            }
        }
        // An index outside the list would place the pool past either end.
        Index = Math.Clamp(Index, 1, Math.Max(MaxIndex, 1));
        ToggleIndex = Index;
        if (Index == 1)
        {
            maxIndex = MaxIndex;
            SetStartPosition();
            return;
        }
        if (!_ready || containerRT == null)
        {
            return;
        }
        float c = Pitch;
        int n = ChildCount;
        if (n < MaxIndex)
        {
            if (Index <= MaxIndex - n + 3)
            {
                int f = Index == MaxIndex - n + 3 ? Index - 2 : Index - 1;
                Length = c * (f + n - 1);
                OffsetContent(c * (Index - 1));
                for (int i = 0; i < mChild.Count; i++)
                {
                    SetAlong(mChild[i], SlotAlong(f + i));
                }
                UpdCurrentPanel(MaxIndex);
                if (ListHasToggle)
                {
                    var at = mChild.FirstOrDefault(t => MathF.Abs(Along(t) - SlotAlong(Index)) < 0.001f);
                    if (at != null)
                    {
                        SetToggleFlag(at.SceneObject, true);
                    }
                }
            }
            else
            {
                Length = c * MaxIndex;
                OffsetContent(c * MaxIndex - ViewLength);
                for (int i = 0; i < mChild.Count; i++)
                {
                    SetAlong(mChild[i], SlotAlong(MaxIndex - i));
                }
                UpdCurrentPanel(MaxIndex);
            }
        }
        else if (MaxIndex > n - 3)
        {
            Length = c * MaxIndex;
            OffsetContent(c * (Index - 1));
            UpdCurrentPanel(MaxIndex);
        }
        else
        {
            UpdCurrentPanel(MaxIndex);
        }
    }

    [LuaMember]
    public void SetToggleIndex(int index, SceneObject? go)
    {
        ToggleIndex = index;
        isLstToggleClick = index == maxIndex && index >= ChildCount - 3;
        if (string.IsNullOrEmpty(ChildName))
        {
            return;
        }
        ResetRows();
        if (go != null && go.Transform is RectTransform s)
        {
            ApplyOffsets(s);
        }
    }

    [LuaMember]
    public void ReSetAll(int index)
    {
        if (!string.IsNullOrEmpty(ChildName) && index == ToggleIndex)
        {
            ResetRows();
            ToggleIndex = -1;
        }
    }

    [LuaMember]
    public void ForceResetAll()
    {
        if (!string.IsNullOrEmpty(ChildName))
        {
            ResetRows();
            ToggleIndex = -1;
        }
    }

    [LuaMember] public bool Dequals(double a, double b) => Math.Abs(a - b) < 0.001;

    // ---- native interface ----------------------------------------------------------------------------

    /// <summary>Marks a settle as due.</summary>
    public void StartCheck(Vector2 _ = default) => HasGravity = true;

    public void UpdRectsize(Vector2 _) => Length += Pitch;

    public void UpdRectsizeCut(Vector2 _) => Length -= Pitch;

    public void SetToggleFlag(SceneObject? cell, bool on)
    {
        var toggle = ToggleOf(cell);
        if (toggle != null)
        {
            toggle.IsOn = on;
        }
    }

    public bool GetToggleFlag(SceneObject? cell) => ToggleOf(cell)?.IsOn ?? false;
}
