/*
 * Gives Lua panels calls that act on a scene object by finding, or in some cases adding, the
 * component that does the work. A click, press or toggle binding takes over the Lua function and
 * table it is given: they are released at once when the binding cannot be made, otherwise passed
 * on to the component or relay that uses them. Objects carrying a QXGuideStep also get a tutorial
 * hook, and these hooks end in ReportStep. Toggle relays are remembered per panel in
 * _toggleRelays, while the grey material is static and shared by the panels.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The bindings that go through other components: clicks with press feedback, press-and-hold, toggles, text styles,
/// image loads, greying out, timed moves and the tutorial reports.
/// </summary>
public partial class LuaBehaviour
{
    private const float NewbieClickGap = 0.1f;
    private const string GuideModule = "GuideManager";

    /// <summary>The grey material every panel shares, made on first use.</summary>
    [LuaMember("m_grayMat")]
    public static Material? m_grayMat;

    // Toggle listeners this panel added, so their functions are let go when replaced or with dead toggles.
    [NonCloned]
    private Dictionary<Toggle, (SceneObject Go, PanelToggleRelay Relay)> _toggleRelays = new();

    // ---- clicks -------------------------------------------------------------------------------

    /// <summary>Binds a click with press feedback; <paramref name="flag"/> switches the shrink on press, the click works either way.</summary>
    [LuaMember]
    public void AddClick(SceneObject? go, LuaFunction? luafunc, LuaTable? table = null, bool flag = true) => AddClick_Old(go, luafunc, table, flag);

    /// <summary>The form with a boolean third argument: no table, the flag.</summary>
    [LuaMember]
    public void AddClick(SceneObject? go, LuaFunction? luafunc, bool flag) => AddClick_Old(go, luafunc, null, flag);

    /// <summary>
    /// Clicks need a Button already on the object; a missing one is logged, not added. The early
    /// returns release both Lua handles because nothing else will hold them, so a caller must not
    /// use them after this call.
    /// </summary>
    [LuaMember]
    public void AddClick_Old(SceneObject? go, LuaFunction? luafunc, LuaTable? table = null, bool flag = true)
    {
        if (go == null || luafunc == null)
        {
            luafunc?.Release();
            table?.Release();
            return;
        }
        var button = go!.GetComponent<Button>();
        if (button == null)
        {
            LogMissing(go, nameof(Button));
            luafunc.Release();
            table?.Release();
            return;
        }
        // Template listeners stay; run-time ones (an earlier binding's tutorial hook) go, so one hook remains.
        button.OnClick.RemoveAllListeners();
        AddButtonNewbieGuide(go);
        GetScaleTool(go).AddClick(go, flag, luafunc, table);
    }

    /// <summary>
    /// Passing null for the table selects the four-argument overload, so this does not call itself.
    /// </summary>
    [LuaMember("AddClick_Old")]
    public void AddClick_Old(SceneObject? go, LuaFunction? luafunc, bool flag) => AddClick_Old(go, luafunc, null, flag);

    /// <summary>
    /// All three functions are required: if one is missing, the others and the table are released
    /// and nothing is bound.
    /// </summary>
    [LuaMember]
    public void AddPressClick(SceneObject? go, LuaFunction? luafunc1, LuaFunction? luafunc2, LuaFunction? luafunc3, LuaTable? table)
    {
        if (go == null || luafunc1 == null || luafunc2 == null || luafunc3 == null)
        {
            luafunc1?.Release();
            luafunc2?.Release();
            luafunc3?.Release();
            table?.Release();
            return;
        }
        // The tool must be on the object before the tutorial hook is added, since the hook looks
        // it up with GetComponent and silently does nothing without it.
        var tool = go!.GetComponent<ButtonPressTool>() ?? go.AddComponent<ButtonPressTool>();
        AddButtonPressToolNewbieGuide(go);
        tool.AddPressClick(go, luafunc1, luafunc2, luafunc3, table);
    }

    /// <summary>The press-feedback component of <paramref name="go"/>, added when missing, enabled.</summary>
    public static GroupScaleAnim GetScaleTool(SceneObject go)
    {
        var anim = go.GetComponent<GroupScaleAnim>() ?? go.AddComponent<GroupScaleAnim>();
        anim.Enabled = true;
        return anim;
    }

    // ---- toggles ------------------------------------------------------------------------------

    [LuaMember]
    public void AddToggle(SceneObject? go, LuaFunction? luafunc, LuaTable? table)
    {
        if (go == null || luafunc == null)
        {
            luafunc?.Release();
            table?.Release();
            return;
        }
        var toggle = go!.GetComponent<Toggle>();
        if (toggle == null)
        {
            LogMissing(go, nameof(Toggle));
            luafunc.Release();
            table?.Release();
            return;
        }
        // Clearing comes first: it releases the function of the previous binding, and done any
        // later it would remove the tutorial hook added on the next line.
        ClearToggleListeners(toggle);
        AddToggleNewbieGuide(go);
        var relay = new PanelToggleRelay(go, luafunc, table);
        toggle.OnValueChanged.AddListener(relay.OnChanged);
        _toggleRelays[toggle] = (go, relay);
    }

    /// <summary>
    /// Removes the tutorial hook along with the Lua binding; the hook returns with the next
    /// AddToggle.
    /// </summary>
    [LuaMember]
    public void ClearToggleClick(SceneObject? go)
    {
        if (go == null)
        {
            return;
        }
        var toggle = go!.GetComponent<Toggle>();
        if (toggle == null)
        {
            LogMissing(go, nameof(Toggle));
            return;
        }
        ClearToggleListeners(toggle);
    }

    /// <summary>
    /// Removing the listeners alone would leave the Lua function held, so the relay this panel
    /// recorded for the toggle is released as well.
    /// </summary>
    private void ClearToggleListeners(Toggle toggle)
    {
        toggle.OnValueChanged.RemoveAllListeners();
        if (_toggleRelays.Remove(toggle, out var previous))
        {
            previous.Relay.Release();
        }
    }

    /// <summary>
    /// A destroyed object compares equal to null, which is how dead toggles are told apart here.
    /// The relay of a living toggle stays reachable through its listener, but once the dictionary
    /// is cleared this panel can no longer release it, so this belongs at the end of the panel's
    /// life.
    /// </summary>
    private void ReleaseDeadToggleRelays()
    {
        // Toggles that outlive the panel keep their bindings working.
        foreach (var (go, relay) in _toggleRelays.Values)
        {
            if (go == null)
            {
                relay.Release();
            }
        }
        _toggleRelays.Clear();
    }

    // ---- tutorial -----------------------------------------------------------------------------

    /// <summary>
    /// Reports clicks of a marked button to the tutorial, at most once per 0.1 s for the whole panel. The gap runs
    /// on unscaled time, so a paused game still takes tutorial clicks.
    /// </summary>
    public void AddButtonNewbieGuide(SceneObject? go)
    {
        if (go == null || go!.GetComponent<QXGuideStep>() == null)
        {
            return;
        }
        var button = go.GetComponent<Button>();
        if (button == null)
        {
            return;
        }
        button.OnClick.AddListener(() =>
        {
            float now = Time.UnscaledTime;
            // A negative stored time means there is no earlier report to wait for. After a report
            // at 10.00 s a click at 10.05 is dropped and one at 10.12 goes through; dropped clicks
            // do not extend the gap.
            if (mLastNewBieClickTime >= 0f && now - mLastNewBieClickTime < NewbieClickGap)
            {
                return;
            }
            // False means the object or its marker is gone, and then the gap is not started. A
            // missing Lua host or tutorial function still returns true and starts it.
            if (ReportStep(go))
            {
                mLastNewBieClickTime = now;
            }
        });
    }

    /// <summary>Reports every change of a marked toggle to the tutorial.</summary>
    public void AddToggleNewbieGuide(SceneObject? go)
    {
        if (go == null || go!.GetComponent<QXGuideStep>() == null)
        {
            return;
        }
        var toggle = go.GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(_ => ReportStep(go));
    }

    /// <summary>Reports each release of a marked press tool that does not end a drag.</summary>
    public void AddButtonPressToolNewbieGuide(SceneObject? go)
    {
        if (go == null || go!.GetComponent<QXGuideStep>() == null)
        {
            return;
        }
        var tool = go.GetComponent<ButtonPressTool>();
        tool?.AddNewbieGuideClick(() => ReportStep(go));
    }

    /// <summary>Calls GuideManager.OnClick with the step id read now; false when the marker has gone.</summary>
    private static bool ReportStep(SceneObject go)
    {
        if (go == null)
        {
            return false;
        }
        var step = go.GetComponent<QXGuideStep>();
        if (step == null)
        {
            return false;
        }
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        var host = lua == null ? null : lua.Lua;
        if (host == null)
        {
            return true;
        }
        // Looks the function up first, so a tutorial that is not loaded is skipped instead of
        // called; the using block frees the handle.
        using (var probe = host.GetFunction(GuideModule + ".OnClick"))
        {
            if (probe == null)
            {
                return true;
            }
        }
        Util.CallMethod(GuideModule, "OnClick", step.stepID);
        return true;
    }

    // ---- text style ---------------------------------------------------------------------------

    [LuaMember]
    public void SetTextColor(SceneObject? go, int s)
    {
        if (go == null)
        {
            return;
        }
        var style = go!.GetComponent<ZuFontColor>();
        if (style == null)
        {
            Log.Error(PanelName + "的预设的" + go.Name + "对象并没有ZuFontColor组件");
            return;
        }
        style.SetTypeOnLua(s);
    }

    // ---- images -------------------------------------------------------------------------------

    [LuaMember]
    public void SetImage(SceneObject? go, string abName, string sTextureName) => GameObjectTool.SetImage(go, abName, sTextureName);

    /// <summary>One load per object; name arrays shorter than the objects stop the loads at the shortest.</summary>
    [LuaMember]
    public void SetImageArray(SceneObject?[]? gos, string?[]? abNames, string?[]? sTextureName)
    {
        if (gos == null || abNames == null || sTextureName == null)
        {
            return;
        }
        int n = Math.Min(gos.Length, Math.Min(abNames.Length, sTextureName.Length));
        for (int i = 0; i < n; i++)
        {
            GameObjectTool.SetImage(gos[i], abNames[i], sTextureName[i]);
        }
    }

    [LuaMember]
    public void SetImageNativeSize(SceneObject? go, string abName, string sTextureName) => GameObjectTool.SetImageNativeSize(go, abName, sTextureName);

    [LuaMember]
    public void SetRawImage(SceneObject? go, string abName, string sTextureName) => GameObjectTool.SetRawImage(go, abName, sTextureName);

    [LuaMember]
    public void SetWWWImage(SceneObject? go, string imageURL) => GameObjectTool.SetWWWImage(go, imageURL);

    [LuaMember]
    public void SetImageColor(SceneObject? go, Color c) => GameObjectTool.SetImageColor(go, c);

    [LuaMember]
    public void SetImageColor(SceneObject? go, float r, float g, float b, float a) => GameObjectTool.SetImageColor(go, r, g, b, a);

    // ---- greying out --------------------------------------------------------------------------

    private static readonly Color OutlineGray = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// By default the object and its children turn grey and keep their hit testing. With canClick
    /// false, greying also stops them taking hits. With passToChild false only the object's own
    /// graphic changes, though outlines below it are still set. The child pass runs last, so its
    /// values win on a graphic that both passes touch.
    /// </summary>
    [LuaMember]
    public void SetGray(SceneObject? image, bool gray, bool canClick = true, bool passToChild = true)
    {
        if (image == null)
        {
            return;
        }
        if (m_grayMat == null)
        {
            var shader = Shader.Find("Custom/Gray");
            if (shader == null)
            {
                return;
            }
            m_grayMat = new Material(shader, "Gray");
        }
        var own = image!.GetComponent<Graphic>();
        if (own != null)
        {
            ApplyGray(own, gray, canClick, restoreHit: canClick);
        }
        foreach (var outline in image.GetComponentsInChildren<Outline>())
        {
            if (outline.SceneObject.GetComponent<ZuFontColor>() != null)
            {
                continue;
            }
            // With passToChild this value is replaced just below, so outlines then follow gray
            // alone: off while grey, on otherwise. Without it they follow canClick alone. Objects
            // with a ZuFontColor are left out, so their outlines keep their state.
            outline.Enabled = !canClick;
            outline.EffectColor = OutlineGray;
            if (passToChild)
            {
                outline.Enabled = !gray;
            }
        }
        if (passToChild)
        {
            foreach (var graphic in image.GetComponentsInChildren<Graphic>())
            {
                ApplyGray(graphic, gray, canClick, restoreHit: true);
            }
        }
    }

    /// <summary>
    /// Only graphics on the default material are greyed, and only those holding the grey material
    /// are reset, so custom materials survive both directions. Greying with canClick true leaves
    /// RaycastTarget as it was; un-greying sets it to restoreHit without regard to its earlier
    /// value.
    /// </summary>
    private static void ApplyGray(Graphic graphic, bool gray, bool canClick, bool restoreHit)
    {
        if (gray)
        {
            if (graphic.UsesDefaultMaterial)
            {
                graphic.Material = m_grayMat;
            }
            if (!canClick)
            {
                graphic.RaycastTarget = false;
            }
            return;
        }
        // Compares with the current m_grayMat, so replacing that field while graphics are grey
        // would leave them grey.
        if (ReferenceEquals(graphic.Material, m_grayMat))
        {
            graphic.Material = null;
        }
        graphic.RaycastTarget = restoreHit;
    }

    // ---- moves --------------------------------------------------------------------------------

    [LuaMember]
    public void MoveGameObject(SceneObject? obj, Vector3 start, Vector3 end, float time)
    {
        if (obj == null)
        {
            return;
        }
        // In the type arguments MoveGameObject is the component, not this method. An existing
        // mover is reused, so a new move on the same object goes to the same component.
        var mover = obj!.GetComponent<MoveGameObject>() ?? obj.AddComponent<MoveGameObject>();
        mover.StartMove(start, end, time);
    }

    [LuaMember]
    public void StopMoveGameObject(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        obj!.GetComponent<MoveGameObject>()?.Stop();
    }
}
