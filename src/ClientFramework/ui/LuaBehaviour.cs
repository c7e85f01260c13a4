using Engine;
using Engine.Skeletal;
using Engine.Lua;
using Engine.Lua.Binding;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Binds one panel to the Lua table named like the panel's object (read at each call, so a clone
/// keeps its "(Clone)" suffix until the script renames it): "Awake" at first activation,
/// "OnDestroy" at destruction, and the bindings the script makes through it for its controls.
/// </summary>
[LuaExposed]
public partial class LuaBehaviour : View
{
    /// <summary>Free slot for scripts; never read here.</summary>
    [LuaMember]
    public string abName = "";

    /// <summary>Free slot for scripts; never read here.</summary>
    [LuaMember]
    public string? textureABName;

    /// <summary>An object the script hands over; it dies with the panel.</summary>
    [LuaMember]
    public EngineObject? assetObj;

    /// <summary>
    /// Functions of <see cref="OnBtnDown"/> and <see cref="OnBtnUp"/>, by control object; the first one for a control
    /// stays. Keyed by the object itself, so two controls of one name keep their own functions.
    /// </summary>
    [NonCloned]
    public Dictionary<SceneObject, LuaFunction> buttons = new(ReferenceEqualityComparer.Instance);

    [NonCloned]
    public LuaFunction? mOnEnableFuncHandle;

    [NonCloned]
    public LuaFunction? mOnDisableFuncHandle;

    /// <summary>Game time of the last accepted tutorial click report of this panel's buttons.</summary>
    public float mLastNewBieClickTime = -1f;

    // Every relay this panel put on a control, so the functions of dead controls are let go with the panel.
    [NonCloned]
    private List<(SceneObject Go, PanelPointerRelay Relay)> _pointerRelays = new();

    [NonCloned]
    private Dictionary<ScrollRect, (SceneObject Go, PanelScrollRelay Relay)> _scrollRelays = new();


    private string PanelName => OwnerName();

    private string OwnerName()
    {
        try
        {
            return SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnCreate() => CallPanel("Awake", SceneObject);

    protected override void OnEnable()
    {
        if (mOnEnableFuncHandle != null)
        {
            mOnEnableFuncHandle.Call();
        }
    }

    protected override void OnDisable()
    {
        if (mOnDisableFuncHandle != null)
        {
            mOnDisableFuncHandle.Call();
        }
    }

    protected override void OnDestroy()
    {
        mOnEnableFuncHandle?.Release();
        mOnEnableFuncHandle = null;
        mOnDisableFuncHandle?.Release();
        mOnDisableFuncHandle = null;
        ClearClick();
        try
        {
            CallPanel("OnDestroy", SceneObject);
        }
        catch (LuaScriptException)
        {
            // Already reported with its traceback; the handed-over object must still go.
        }
        DestroyAssetObj();
        ReleaseDeadRelays();
        ReleaseDeadToggleRelays();
    }

    private void DestroyAssetObj()
    {
        var obj = assetObj;
        assetObj = null;
        if (obj == null)
        {
            return;
        }
        // A bundle's cached asset is shared by everything that loaded it: its counts free it, not this panel.
        if (IsCachedAsset(obj!))
        {
            return;
        }
        DestroyImmediate(obj);
    }

    private bool IsCachedAsset(EngineObject obj)
    {
        if (obj is SceneObject so)
        {
            return so.IsTemplate && so.GetComponent<GameObjectRefInfo>() != null;
        }
        if (obj is Component)
        {
            return false;
        }
        var assets = AssetManager;
        return assets != null && assets.mInstanceIDBundleName.ContainsKey(obj.InstanceId);
    }

    private void ReleaseDeadRelays()
    {
        // Controls that outlive the panel keep their bindings working.
        foreach (var (go, relay) in _pointerRelays)
        {
            if (go == null)
            {
                relay.Release();
            }
        }
        _pointerRelays.Clear();
        foreach (var (go, relay) in _scrollRelays.Values)
        {
            if (go == null)
            {
                relay.Release();
            }
        }
        _scrollRelays.Clear();
    }

    /// <summary>
    /// Calls the panel module's function by name; a module or function that does not exist is
    /// skipped without a word. A script error raises <see cref="LuaScriptException"/> (already logged).
    /// </summary>
    private object?[]? CallPanel(string func, params object?[] args)
    {
        string module = PanelName;
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        var host = lua == null ? null : lua.Lua;
        if (host == null || string.IsNullOrEmpty(module))
        {
            return null;
        }
        using (var probe = host.GetFunction(module + "." + func))
        {
            if (probe == null)
            {
                return null;
            }
        }
        return Util.CallMethod(module, func, args);
    }

    /// <summary>Target for a click event configured in a template.</summary>
    public void OnClick() => CallPanel("OnClick");

    /// <summary>Target for a click event configured in a template, passing the clicked object.</summary>
    public void OnClickEvent(SceneObject go) => CallPanel("OnClick", go);

    [LuaMember]
    public void AddOnEnableHandle(LuaFunction? luafunc) => SetHandle(ref mOnEnableFuncHandle, luafunc);

    [LuaMember]
    public void AddOnDisableHandle(LuaFunction? luafunc) => SetHandle(ref mOnDisableFuncHandle, luafunc);

    private static void SetHandle(ref LuaFunction? handle, LuaFunction? luafunc)
    {
        if (luafunc == null)
        {
            return;
        }
        var old = handle;
        handle = luafunc;
        if (old != null && !ReferenceEquals(old, luafunc))
        {
            old.Release();
        }
    }

    // ---- pointer relays -----------------------------------------------------------------------

    [LuaMember]
    public void OnBtnDown(SceneObject? go, LuaFunction? luafunc, LuaTable? table = null) => BindPointer(go, luafunc, table, down: true);

    [LuaMember]
    public void OnBtnUp(SceneObject? go, LuaFunction? luafunc, LuaTable? table = null) => BindPointer(go, luafunc, table, down: false);

    private void BindPointer(SceneObject? go, LuaFunction? luafunc, LuaTable? table, bool down)
    {
        if (go == null || luafunc == null)
        {
            luafunc?.Release();
            table?.Release();
            return;
        }
        buttons.TryAdd(go!, luafunc);
        if (go.GetComponent<Button>() == null)
        {
            LogMissing(go, nameof(Button));
            if (!HeldByButtons(luafunc))
            {
                luafunc.Release();
            }
            table?.Release();
            return;
        }
        var listener = EventTriggerListener.Get(go)!;
        var relay = new PanelPointerRelay(luafunc, table);
        var old = down ? listener.onDown : listener.onUp;
        if (down)
        {
            listener.onDown = relay.Relay;
        }
        else
        {
            listener.onUp = relay.Relay;
        }
        _pointerRelays.Add((go, relay));
        ReleaseReplaced(old);
    }

    /// <summary>The slot's previous function is let go unless <see cref="buttons"/> still holds it for a later removal.</summary>
    private void ReleaseReplaced(Delegate? old)
    {
        if (old == null)
        {
            return;
        }
        foreach (var part in old.GetInvocationList())
        {
            switch (part.Target)
            {
                case PanelPointerRelay r:
                    _pointerRelays.RemoveAll(e => ReferenceEquals(e.Relay, r));
                    if (!HeldByButtons(r.Function))
                    {
                        r.Release();
                    }
                    break;
                case LuaCallback c:
                    if (!HeldByButtons(c.Function))
                    {
                        c.Function.Release();
                    }
                    break;
            }
        }
    }

    private bool HeldByButtons(LuaFunction fn)
    {
        foreach (var held in buttons.Values)
        {
            if (ReferenceEquals(held, fn))
            {
                return true;
            }
        }
        return false;
    }

    [LuaMember]
    public void RemoveBtnDown(SceneObject? go) => RemoveButton(go);

    [LuaMember]
    public void RemoveBtnUp(SceneObject? go) => RemoveButton(go);

    [LuaMember]
    public void RemoveClick(SceneObject? go) => RemoveButton(go);

    private void RemoveButton(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        if (buttons.Remove(go!, out var fn))
        {
            // A relay still pointing at it skips the call from now on.
            fn.Release();
        }
    }

    [LuaMember]
    public void ClearClick()
    {
        foreach (var fn in buttons.Values)
        {
            fn.Release();
        }
        buttons.Clear();
    }

    // ---- scroll views -------------------------------------------------------------------------

    [LuaMember]
    public void AddDragOnValueChangeEvent(SceneObject? go, LuaFunction? luafunc, LuaTable? table)
    {
        if (go == null || luafunc == null)
        {
            luafunc?.Release();
            table?.Release();
            return;
        }
        var scroll = go!.GetComponent<ScrollRect>();
        if (scroll == null)
        {
            LogMissing(go, nameof(ScrollRect));
            luafunc.Release();
            table?.Release();
            return;
        }
        scroll.OnValueChanged.RemoveAllListeners();
        if (_scrollRelays.Remove(scroll, out var previous))
        {
            previous.Relay.Release();
        }
        var relay = new PanelScrollRelay(go, luafunc, table);
        scroll.OnValueChanged.AddListener(relay.OnChanged);
        _scrollRelays[scroll] = (go, relay);
    }

    // ---- texts --------------------------------------------------------------------------------

    [LuaMember]
    public void SetText(SceneObject? go, string s)
    {
        var text = TextOf(go);
        if (text != null)
        {
            text.Value = s ?? "";
        }
    }

    /// <summary>Multiplies the current font size by <paramref name="size"/> (a factor, not a size); below 1 does nothing.</summary>
    [LuaMember]
    public void SetTextFontSize(SceneObject? go, int size)
    {
        var text = TextOf(go);
        if (text == null || size < 1)
        {
            return;
        }
        long scaled = (long)text.FontSize * size;
        int next = (int)Math.Min(scaled, int.MaxValue);
        if (next != text.FontSize)
        {
            text.FontSize = next;
        }
    }

    [LuaMember]
    public void SetTextAutoSize(SceneObject? go, bool vertical, bool horizontal)
    {
        if (go == null)
        {
            return;
        }
        var text = go!.GetComponent<Text>();
        if (text == null || text.RectTransform is not { } rt)
        {
            return;
        }
        // Width first: the preferred height wraps at the rectangle's width.
        if (horizontal)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, text.PreferredWidth);
        }
        if (vertical)
        {
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, text.PreferredHeight);
        }
    }

    private Text? TextOf(SceneObject? go)
    {
        if (go == null)
        {
            return null;
        }
        var text = go!.GetComponent<Text>();
        if (text == null)
        {
            LogMissing(go, nameof(Text));
        }
        return text;
    }

    // ---- sprites and materials ----------------------------------------------------------------

    [LuaMember]
    public void SetSprite(SceneObject? go, Sprite? s) => ApplySprite(go, s, nativeSize: false);

    [LuaMember]
    public void SetSpriteNativeSize(SceneObject? go, Sprite? s) => ApplySprite(go, s, nativeSize: true);

    private static void ApplySprite(SceneObject? go, Sprite? s, bool nativeSize)
    {
        if (go == null || s == null)
        {
            return;
        }
        var image = go!.GetComponent<Image>();
        if (image == null)
        {
            return;
        }
        image.Sprite = s;
        if (nativeSize)
        {
            image.SetNativeSize();
        }
    }

    /// <summary>
    /// Sets "_Outline" on the shared material of every renderer on the object and its active descendants, so every
    /// object sharing those materials changes too.
    /// </summary>
    [LuaMember]
    public void SetOutlineWidth(SceneObject? go, float width) => GameObjcectTool.SetOutlineWidth(go, width);

    [LuaMember]
    public void SetMaterialGary(Material? objMaterial, bool gary)
    {
        if (objMaterial == null)
        {
            return;
        }
        objMaterial!.SetFloat("_GrayScale", gary ? 1f : 0f);
    }

    // ---- skeletal animations ------------------------------------------------------------------

    /// <summary>Starts the named animation on the object's world skeleton; nothing without one.</summary>
    [LuaMember]
    public void SetSkeletonAnimationName(SceneObject? go, string animationName)
    {
        if (!go) return;
        var skeleton = go!.GetComponent<SkeletonAnimation>();
        if (skeleton == null) return;
        skeleton.AnimationName = animationName;
    }

    /// <summary>Sets the UI skeleton's starting animation, loop flag and time scale, which apply when it next initialises.</summary>
    [LuaMember]
    public void SetSkeletonGraphicAnimationName(SceneObject? go, string animationName, bool isLoop, int timeScale)
    {
        if (!go) return;
        var graphic = go!.GetComponent<SkeletonGraphic>();
        if (graphic == null) return;
        graphic.StartingAnimation = animationName ?? "";
        graphic.StartingLoop = isLoop;
        graphic.TimeScale = timeScale;
    }

    [LuaMember]
    public void SetSkeletonGraphicColor(SceneObject? go, float r, float g, float b, float a)
    {
        if (!go) return;
        var graphic = go!.GetComponent<SkeletonGraphic>();
        if (graphic == null)
        {
            Log.Error(PanelName + "预设的" + go.Name + "对象并没有" + nameof(SkeletonGraphic) + "组件");
            return;
        }
        graphic.Color = new Color(r, g, b, a);
    }

    // ---- other --------------------------------------------------------------------------------

    [LuaMember]
    public void Save(string key, string value) => Util.SaveStrInLocal(key, value);

    [LuaMember]
    public string Load(string key, string defaultValue) => Util.LoadStrInLocal(key, defaultValue);

    /// <summary>Adds a 3D box collider, with the engine's defaults, for the name "BoxCollider" exactly; any other name adds nothing.</summary>
    [LuaMember]
    public Component? AddComp(SceneObject? go, string compName)
    {
        if (go == null || !string.Equals(compName, "BoxCollider", StringComparison.Ordinal))
        {
            return null;
        }
        return go!.AddComponent<BoxCollider>();
    }

    [LuaMember]
    public bool IsDestroy(EngineObject? o) => o == null;

    private void LogMissing(SceneObject go, string typeName) =>
        Log.Error(PanelName + "的预设的" + go.Name + "对象并没有" + typeName + "组件");
}
