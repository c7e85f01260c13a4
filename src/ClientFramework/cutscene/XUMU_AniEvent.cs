/*
 * Runs a scripted scene from text commands and animation messages. Init builds the command table
 * and must run before Commond can execute a line; a command either finishes at once or joins the
 * running list, which OnUpdate advances until each entry reports its end. StopAnim looks up the
 * logic and camera players that StartAnim later plays, so it has to come first. The _ended flag,
 * set by a skip or by EndScene, shuts out further lines but does not empty the running list.
 */
using System.Globalization;
using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>
/// The cut-scene driver: clip events call its operations by name, <see cref="Commond"/> runs one command line,
/// and lasting commands advance once per frame. Reports to the scene Lua modules by name.
/// </summary>
public class XUMU_AniEvent : Component
{
    /// <summary>
    /// Order matters: the position in this array plus one is the number used to build object and
    /// clip names.
    /// </summary>
    static readonly string[] PrologueScenes = { "XuMu01", "XuMu02", "XuMu03" };

    /// <summary>Dialogue line ids; filled at <see cref="Init"/> from the scene's <see cref="Dialogue"/>.</summary>
    public static string[] StaticDialogue = Array.Empty<string>();

    /// <summary>Centre texts; filled at <see cref="Init"/> from the scene's <see cref="m_CenterContent"/>.</summary>
    public static string[] StaticCenterContent = Array.Empty<string>();

    /// <summary>
    /// Commands address these actors by index, and entries may be null or already destroyed. The
    /// driver owns them: OnDestroy destroys the ones still alive.
    /// </summary>
    public SceneObject?[]? AllObject;
    public string[]? ModeName;
    public Vector3[]? Pos;
    public Vector3[]? Rotation;
    public string[]? Ani;
    public Vector3[]? Scale;
    public bool[]? ShowFalg;
    public string[]? Dialogue;
    public string[]? m_CenterContent;

    ClipPlayer? m_animation;
    /// <summary>
    /// One prototype per command name; GetCmd hands out these shared objects, not copies.
    /// </summary>
    Dictionary<string, XUMU_CommondLineBase>? m_cmdDirctionary;
    List<XUMU_CommondLineBase>? m_cmdList;
    public readonly List<XUMU_Data> datas = new();
    ClipPlayer? logicAnim;
    ClipPlayer? cameraAnim;
    Camera? cameraComp;
    bool mClickSkip;
    float mCkickSkipCounting;
    const float mClickSkipTime = 2f;
    bool _ended;
    // The ambient light is engine-wide: what the scene found comes back when the scene goes.
    Color? _ambientBefore;

    /// <summary>Every line run, for the scene's command log.</summary>
    public static event Action<string>? LineRun;

    public ClipPlayer? SelfAnimation => m_animation;

    public bool SkipTimerArmed => mClickSkip;

    public int RunListCount => m_cmdList?.Count ?? 0;

    protected override void OnCreate() => XuMuUI.Skipped += OnSkipped;

    void OnSkipped() => _ended = true;

    /// <summary>Marks the scene over: later lines, "Exit" among them, are ignored.</summary>
    internal void EndScene() => _ended = true;

    [Message]
    public void Init()
    {
        // Only the first Init records the light, so running it again cannot save a colour the
        // scene has since changed.
        _ambientBefore ??= Lighting.Ambient;
        m_animation = GetComponent<ClipPlayer>();
        m_cmdList = new List<XUMU_CommondLineBase>();
        m_cmdDirctionary = new Dictionary<string, XUMU_CommondLineBase>(StringComparer.Ordinal)
        {
            ["Delay"] = new XUMU_Cmd_Delay(),
            ["playAni"] = new XUMU_Cmd_PlayAni(),
            ["stopAni"] = new XUMU_Cmd_StopAni(),
            ["Active"] = new XUMU_Cmd_Active(),
            ["Light"] = new XUMU_Cmd_Light(),
            ["Slow"] = new XUMU_Cmd_Slow(),
            ["Time"] = new XUMU_Cmd_Time(),
            ["TimeClose"] = new XUMU_Cmd_TimeClose(),
            ["UI"] = new XUMU_Cmd_UI(),
            ["Detail"] = new XUMU_Cmd_Detail(),
            ["Music"] = new XUMU_Cmd_Music(),
            ["Sound"] = new XUMU_Cmd_Sound(),
            ["Stop"] = new XUMU_Cmd_Stop(),
            ["Move"] = new XUMU_Cmd_Move(),
            ["Scene"] = new XUMU_Cmd_LoadScene(),
            ["Exit"] = new XUMU_Cmd_Exit(),
        };
        _ended = false;
        // Assigned even when the scene has none, so that lines from an earlier scene do not linger
        // in the static arrays.
        StaticDialogue = Dialogue ?? Array.Empty<string>();
        StaticCenterContent = m_CenterContent ?? Array.Empty<string>();
        // Exit goes through Commond, so the table must be filled and _ended cleared before this
        // point.
        if (ModeName == null || Pos == null || Rotation == null || AllObject == null || Ani == null)
        {
            Commond("Exit");
            Log.Error("XUMU_AniEvent:Awake 数组长度不一致");
        }
    }

    [Message]
    public void Commond(string? cmd)
    {
        if (cmd == null || _ended)
            return;
        LineRun?.Invoke(cmd);
        // The first field is the command name, matched with its exact case, and arguments start at
        // index 1: "Slow,yes,0" has "yes" at 1 and "0" at 2.
        var values = cmd.Split(',');
        if (m_cmdDirctionary != null && m_cmdDirctionary.TryGetValue(values[0], out var proto))
        {
            emXUMU_Cmd_InitResule result;
            try
            {
                result = proto.Init(this, values);
            }
            catch (Exception e)
            {
                // A command that throws is logged and treated as an Error result, so a bad line
                // does not break the animation event that sent it.
                Log.Exception(e, cmd);
                result = emXUMU_Cmd_InitResule.Error;
            }
            if (result == emXUMU_Cmd_InitResule.Add)
            {
                // The shared "Time" prototype goes into the list once, or a second line doubles its rate.
                if (proto.GetClone() is { } entry && !m_cmdList!.Contains(entry))
                    m_cmdList.Add(entry);
                return;
            }
            if (result == emXUMU_Cmd_InitResule.NoAdd)
                return;
        }
        // Reached by an unknown name, an Error result, or a line sent before Init has built the
        // table.
        Log.Error(cmd + "命令无效");
    }

    public XUMU_CommondLineBase? GetCmd(string cmd) =>
        m_cmdDirctionary != null && m_cmdDirctionary.TryGetValue(cmd, out var c) ? c : null;

    public WrapMode WrapModeConvert(string? str) => str switch
    {
        "Once" or "Clamp" => WrapMode.Once,
        "Loop" => WrapMode.Loop,
        "PingPong" => WrapMode.PingPong,
        "ClampForever" => WrapMode.ClampForever,
        _ => WrapMode.Default,
    };

    static bool IsPrologue(out int number)
    {
        // The second prologue scene gives index 1 and number 2; any other scene gives -1, hence
        // number 0 and false.
        int i = Array.IndexOf(PrologueScenes, SceneManager.ActiveSceneName);
        number = i + 1;
        return i >= 0;
    }

    [Message]
    public void StopAnim()
    {
        // Prologue scenes find their objects by global name, such as "XuMu02_Camera". Other scenes
        // use the player on this object and a "JuQingCamera" under the same parent.
        if (IsPrologue(out int n))
        {
            logicAnim = SceneObject.Find("logic")?.GetComponent<ClipPlayer>();
            var cam = SceneObject.Find("XuMu0" + n + "_Camera");
            cameraAnim = cam?.GetComponent<ClipPlayer>();
            cameraComp = cam?.GetComponent<Camera>();
        }
        else
        {
            logicAnim = m_animation ?? GetComponent<ClipPlayer>();
            var cam = Transform.Parent?.Find("JuQingCamera")?.SceneObject;
            cameraAnim = cam?.GetComponent<ClipPlayer>();
            cameraComp = cam?.GetComponent<Camera>();
        }
        if (cameraComp)
            cameraComp!.Enabled = false;
        if (logicAnim)
            logicAnim!.Stop();
        if (cameraAnim)
            cameraAnim!.Stop();
    }

    [Message]
    public void ShowLoading() => CutsceneLua.Call("SceneGuideManager", "ShowLoading");

    [Message]
    public void CloseLoading()
    {
        // Only scenes outside the prologue start the skip timer here; both kinds go on to
        // StartAnim.
        if (IsPrologue(out _))
        {
            CutsceneLua.Call("SceneGuideManager", "CloseLoading");
        }
        else
        {
            CutsceneLua.Call("AnimJuQingManager", "CloseLoading");
            ShowSkip();
        }
        XuMuUI.Instance?.SetTopBpttomActive(true);
        StartAnim();
    }

    [Message]
    public void StartAnim()
    {
        // Before StopAnim has found them there is nothing to start.
        if (!logicAnim || !cameraAnim)
            return;
        string logicState, cameraState;
        if (IsPrologue(out int n))
        {
            logicState = "event_xumu0" + n;
            cameraState = "camera_xumu0" + n;
        }
        else
        {
            string parent = Transform.Parent?.SceneObject.Name ?? "";
            // Under a parent named "JQ105", an object with a "2" after its first character plays
            // "event_105_2", and any other plays "event_105_1". If that state is missing the other
            // suffix is used. The camera state is "JQ105_camera".
            string id = parent.Replace("JQ", "", StringComparison.Ordinal);
            string own = SceneObject.Name;
            bool second = own.Length > 1 && own.IndexOf('2', 1) >= 0;
            logicState = "event_" + id + (second ? "_2" : "_1");
            if (logicAnim![logicState] == null)
                logicState = "event_" + id + (second ? "_1" : "_2");
            cameraState = parent + "_camera";
        }
        // Both states are rewound before Play, so a repeated start begins at the first frame.
        if (logicAnim![logicState] is { } ls)
            ls.Time = 0f;
        if (cameraAnim![cameraState] is { } cs)
            cs.Time = 0f;
        logicAnim.Play(logicState);
        cameraAnim.Play(cameraState);
        if (cameraComp)
            cameraComp!.Enabled = true;
    }

    [Message]
    public void ShowSkip()
    {
        // Only starts the countdown; OnUpdate shows the button once mClickSkipTime has passed.
        // Calling this again restarts the wait.
        mClickSkip = true;
        mCkickSkipCounting = 0f;
    }

    [Message]
    public void CloseSkip() => XuMuUI.Instance?.ShowSkip(false);

    [Message]
    public int GetIndex(string? name)
    {
        // Instances carry the "(Clone)" suffix that the entries in datas do not have, so it is
        // removed before comparing.
        string key = (name ?? "").Replace("(Clone)", "", StringComparison.Ordinal);
        for (int i = 0; i < datas.Count; i++)
        {
            // Each entry is handed out once. With two entries of the same name, the first call
            // returns the lower index, the second the higher, and a third logs an error and
            // returns -1.
            if (datas[i].name == key && !datas[i].isUse)
            {
                datas[i].isUse = true;
                return i;
            }
        }
        Log.Error("name" + key + ";错误");
        return -1;
    }

    /// <summary>
    /// True when every listed actor still exists, and also when the array is null or empty; one
    /// missing or destroyed entry makes it false.
    /// </summary>
    [Message]
    public bool CheckEnd()
    {
        if (AllObject == null)
            return true;
        foreach (var o in AllObject)
        {
            if (!o)
                return false;
        }
        return true;
    }

    [Message]
    public void LoadThings() { }

    protected override void OnUpdate()
    {
        if (mClickSkip)
        {
            // Unscaled: a "Slow,yes,0" must not keep the skip button away for ever.
            mCkickSkipCounting += Time.UnscaledDeltaTime;
            if (mCkickSkipCounting >= mClickSkipTime)
            {
                mClickSkip = false;
                XuMuUI.Instance?.ShowSkip(true);
            }
        }
        var list = m_cmdList;
        if (list == null)
            return;
        int k = 0;
        // Walks by index against the live count because a running command may append others, which
        // would break a foreach; those run in the same frame. After a removal k stays put, since
        // the next entry has moved into its place.
        while (k < list.Count)
        {
            var entry = list[k];
            entry.Excute(this);
            if (entry.IsEnd())
                list.RemoveAt(k);
            else
                k++;
        }
    }

    protected override void OnDestroy()
    {
        // The skip event is static and would otherwise keep this component reachable and go on
        // calling it.
        XuMuUI.Skipped -= OnSkipped;
        // Comes before the AllObject check, whose early return would leave the changed light in
        // place. Without an Init there is nothing to restore.
        if (_ambientBefore is { } ambient)
            Lighting.Ambient = ambient;
        if (AllObject == null)
            return;
        foreach (var o in AllObject)
        {
            if (o)
                DestroyImmediate(o);
        }
    }

    /// <summary>The actor at the index in that field, when the field parses and the actor still exists.</summary>
    internal bool TryActor(string[] values, int field, out SceneObject actor)
    {
        actor = null!;
        // With three actors, "2" succeeds while "3", "-1" and a missing field fail. On false the
        // actor is null despite its non-null type, so callers must check the result.
        if (!CommandFields.TryIndex(values, field, out int i) || AllObject == null || i >= AllObject.Length || !AllObject[i])
            return false;
        actor = AllObject[i]!;
        return true;
    }

    /// <summary>
    /// Covers the driver's own player and those directly on living actors; an actor without one is
    /// passed over.
    /// </summary>
    internal void SetAllSpeeds(float speed)
    {
        SetSpeeds(m_animation, speed);
        if (AllObject == null)
            return;
        foreach (var o in AllObject)
        {
            if (o)
                SetSpeeds(o!.GetComponent<ClipPlayer>(), speed);
        }
    }

    static void SetSpeeds(ClipPlayer? anim, float speed)
    {
        if (!anim)
            return;
        // Speed belongs to each state, so all are set, including clips that are not playing now
        // but may be started later.
        foreach (var s in anim!.States)
            s.Speed = speed;
    }
}
