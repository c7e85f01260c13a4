/*
 * Runs a role from frame to frame. OnCreate gathers its parts, OnUpdate first tests arrival for
 * any role with an agent and then, for the main role with a camera, reads the first touch or lets
 * idle clips play. A new touch goes to HandleTap, which asks buildings, roles and ground in that
 * order and reports to the script callbacks. The flag isMove ties it together: the move methods
 * and a ground tap raise it, ArrivalTest and Stand lower it. Moves and arrivals also fill a single
 * command record, whose pending mark OnFixedStep clears at intervals for the main role.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A walking role of the city: its agent, clips and collider, the arrival test, and for the main role
/// the first touch turned into building, role and ground callbacks, plus the movement command record.
/// </summary>
[LuaExposed]
public partial class NavBehaviour : Component
{
    [LuaMember] public static float UPLOAD_INTERVAL = 0.1f;

    [LuaMember] public NavMeshAgent? agent;
    [LuaMember] public Camera? sceneCamera;
    [LuaMember] public ClipPlayer? ani;
    public bool isMove;
    [LuaMember] public float clickCounting;
    /// <summary>
    /// This and the three fields below hold ray masks with one bit set, not layer numbers;
    /// ComputeMasks fills them.
    /// </summary>
    public int surfaceLayer;
    public int buildingLayer;
    public int roleLayer;
    public int uiLayer;
    [LuaMember] public int mRoleType;
    [LuaMember] public float fixedCounting;
    [LuaMember] public int commandType;
    [LuaMember] public Vector3 startPos;
    [LuaMember] public Vector3 endPos;
    [LuaMember] public Vector3 eulurAngle;
    [LuaMember] public bool needSendCommand;
    [LuaMember] public SceneObject? mClickBuilding;
    [LuaMember] public NavClick? mClickNav;
    public Canvas? mCanvas;
    [LuaMember] public RectTransform? mCanvasRT;
    [LuaMember] public bool mIsMovingToAndNeedCallback;
    [LuaMember] public LuaFunction? mMovingCallbackFunc;
    [LuaMember] public LuaTable? mMovingCallbackParam;
    /// <summary>
    /// Distance from the destination at which a move counts as finished; MoveToAndCall overwrites
    /// it, and later plain moves keep that value.
    /// </summary>
    [LuaMember] public float mMovingCheckDistance = 2f;
    [LuaMember] public float mLastPlayRandomAnimTime;
    [LuaMember] public float mOnPlayRandomAnimTimeAtLeast = 3f;
    [LuaMember] public int mOnPlayRandomAnimRate = 200;
    [LuaMember] public List<string> m_RandomAnimNameArray = new();
    [LuaMember] public bool mIsAutoPlayRandomAni = true;
    [LuaMember] public float mShowCircleDistance = 6.5f;
    [LuaMember] public string mObjID = "";
    [LuaMember] public bool mTouchMoveFlag = true;
    [LuaMember] public bool mTouchUIUseCollider;
    [LuaMember] public float m_RayCastDepth = 500f;
    [LuaMember] public bool mTouchUIIsCanDrag;
    [LuaMember] public LuaFunction? mClickBuildingFunc;
    [LuaMember] public LuaFunction? mClickRoleFunc;
    [LuaMember] public LuaFunction? mClickGroundFunc;
    public Vector2 mIsTouchedUIPos = new(1f, 1f);
    /// <summary>
    /// Reused for each interface test to avoid a new list per touch; it holds the hits of the
    /// latest test only.
    /// </summary>
    public readonly List<RaycastResult> mIsTouchedUIPosResults = new();

    /// <summary>Random idle clips draw here; tests seed it.</summary>
    public static EngineRandom Random { get; set; } = EngineRandom.Shared;

    bool _masksReady;
    readonly List<string> _idleNames = new();

    protected override void OnCreate()
    {
        agent = GetComponent<NavMeshAgent>() ?? SceneObject.AddComponent<NavMeshAgent>();
        ani = GetComponent<ClipPlayer>();
        var box = SceneObject.AddComponent<BoxCollider>();
        var c = box.Center;
        var s = box.Size;
        // A height of 4 centred at y = 2 spans local y from 0 to 4, so the box rises from the
        // role's origin instead of reaching below it.
        box.Center = new Vector3(c.X, 2f, c.Z);
        box.Size = new Vector3(s.X, 4f, s.Z);
        var canvas = SceneObject.Find("Canvas");
        if (canvas)
        {
            mCanvas = canvas!.GetComponent<Canvas>();
            mCanvasRT = canvas.GetComponent<RectTransform>();
        }
    }

    void ComputeMasks()
    {
        surfaceLayer = Mask("Surface");
        buildingLayer = Mask("GuildBuilding");
        roleLayer = Mask("Role");
        uiLayer = Mask("UI");
        _masksReady = true;
    }

    /// <summary>
    /// Turns a layer number into its bit: layer 9 gives 1 &lt;&lt; 9 = 512. The &amp; 31 keeps the
    /// shift within an int, so -1 would select bit 31.
    /// </summary>
    internal static int Mask(string layer) => 1 << (Layers.NameToLayer(layer) & 31);

    protected override void OnStart()
    {
        if (!_masksReady)
            ComputeMasks();
    }

    protected override void OnUpdate()
    {
        // Checked here as well as in OnStart, since a tap tested with empty masks would hit
        // nothing.
        if (!_masksReady)
            ComputeMasks();
        if (!agent)
            return;
        // Comes before the main role check because other roles walk and arrive too.
        ArrivalTest();
        if (mRoleType != 1 || !sceneCamera)
            return;

        bool hasTouch = Input.TouchCount > 0;
        var touch = hasTouch ? Input.GetTouch(0) : default;
        var p = hasTouch ? touch.Position : Vector2.Zero;
        bool began = hasTouch && touch.Phase == TouchPhase.Began;
        var canvasPoint = CanvasPoint(p);

        // Without a touch there is nothing to test against the interface.
        if (hasTouch && IsTouchedUI(p))
            return;
        if (began)
        {
            // A tap uses up the frame, so no idle clip is drawn over the "run" it may have
            // started.
            HandleTap(p, canvasPoint);
            return;
        }
        if (mIsAutoPlayRandomAni)
            CheckAnimRandomPerUpd();
    }

    protected override void OnFixedStep()
    {
        if (mRoleType != 1)
            return;
        fixedCounting += Time.DeltaTime;
        // With steps of 0.05 seconds and the default interval of 0.1, the pending mark is cleared
        // on every second step.
        if (fixedCounting >= UPLOAD_INTERVAL)
        {
            fixedCounting = 0f;
            needSendCommand = false;
        }
    }

    /// <summary>
    /// Needs a living agent, which OnUpdate checks first. The distance is taken in all three
    /// dimensions, so a difference in height counts as well.
    /// </summary>
    void ArrivalTest()
    {
        if (!isMove || (Transform.Position - agent!.Destination).Magnitude > mMovingCheckDistance)
            return;
        isMove = false;
        agent.AutoBraking = true;
        PlayAnim("stand");
        WriteRecord(1, Transform.Position, Vector3.Zero);
        // The role stops short of its goal by up to the check distance; making its own position
        // the destination keeps the agent from walking the rest.
        agent.SetDestination(Transform.Position);
        if (mIsMovingToAndNeedCallback)
        {
            var fn = mMovingCallbackFunc;
            var param = mMovingCallbackParam;
            DropArrivalCallback();
            // Dropped before the call, so a callback that starts the next move keeps its own.
            fn?.Call(param);
            SendCommand();
        }
    }

    /// <summary>The touch in canvas units from the canvas centre; in pixels from the screen centre without a canvas.</summary>
    public Vector3 CanvasPoint(Vector2 p) => CanvasPointOf(p, mCanvasRT);

    /// <summary>
    /// Moves the origin to the screen centre, then scales pixels to canvas units. On a 1920 x 1080
    /// screen with a 1280 x 720 canvas, the touch (1440, 810) is (480, 270) from the centre and
    /// becomes (320, 180, 0).
    /// </summary>
    internal static Vector3 CanvasPointOf(Vector2 p, RectTransform? canvas)
    {
        int w = Screen.Width, h = Screen.Height;
        float cx = p.X - w / 2, cy = p.Y - h / 2;
        if (canvas)
        {
            var r = canvas!.Rect;
            cx *= r.Width / w;
            cy *= r.Height / h;
        }
        return new Vector3(cx, cy, 0f);
    }

    /// <summary>
    /// The first kind of target hit ends the search, even when no callback is set for it, so a tap
    /// on a role in front of the ground does not also start a walk.
    /// </summary>
    void HandleTap(Vector2 p, Vector3 canvasPoint)
    {
        var ray = sceneCamera!.ScreenPointToRay(p);
        if (Physics.Raycast(ray, m_RayCastDepth, buildingLayer, out var hit))
        {
            mClickBuilding = hit.SceneObject;
            mClickNav = mClickBuilding.GetComponent<NavClick>();
            if (!mClickNav)
            {
                // The tap is still used up: a building never lets it through to the ground.
                Log.Error(mClickBuilding.Name + "的预设的" + mClickBuilding.Name + "对象并没有NavClick组件");
                return;
            }
            mClickBuildingFunc?.Call(mClickNav!.clickID, mClickBuilding, hit.Point, canvasPoint);
            return;
        }
        if (Physics.Raycast(ray, m_RayCastDepth, roleLayer, out hit))
        {
            var role = hit.SceneObject.GetComponent<NavBehaviour>();
            if (role && mClickRoleFunc != null)
                mClickRoleFunc.Call(role!.mObjID, hit.SceneObject, role.mRoleType, hit.Point, canvasPoint);
            return;
        }
        // The touch move flag blocks ground taps alone; buildings and roles have been handled by
        // now.
        if (!mTouchMoveFlag || !Physics.Raycast(ray, m_RayCastDepth, surfaceLayer, out hit))
            return;
        mClickGroundFunc?.Call(hit.SceneObject, hit.Point, canvasPoint);
        if (!agent)
            return;
        // HandleTap sets no destination itself. The agent's is read after the ground callback, so
        // a MoveTo made in that callback shows up in the record.
        WriteRecord(2, Transform.Position, agent!.Destination);
        isMove = true;
        PlayAnim("run");
    }

    /// <summary>Whether the screen point is over the interface: by UI colliders or by the event system's raycasters.</summary>
    public bool IsTouchedUI(Vector2 clickPos)
    {
        if (mTouchUIUseCollider)
        {
            // Looked up on each call, first under the canvas and then by plain name; without a
            // camera the point counts as not over the interface.
            var gui = SceneObject.Find("Canvas/GuiCamera") ?? SceneObject.Find("GuiCamera");
            var cam = gui ? gui!.GetComponent<Camera>() : null;
            return cam && Physics.Raycast(cam!.ScreenPointToRay(clickPos), 12100f, uiLayer, out _);
        }
        mIsTouchedUIPos = clickPos;
        // Cleared before the event system check, so hits from an earlier touch do not linger when
        // there is none.
        mIsTouchedUIPosResults.Clear();
        var events = EventSystem.Current;
        if (events == null)
            return false;
        events.RaycastAll(clickPos, mIsTouchedUIPosResults);
        return mIsTouchedUIPosResults.Count > 0;
    }

    /// <summary>
    /// Callers pass type 2 when a move starts and 1 on arrival; the angles are those of the role at
    /// this moment.
    /// </summary>
    void WriteRecord(int type, Vector3 start, Vector3 end)
    {
        commandType = type;
        startPos = start;
        endPos = end;
        eulurAngle = Transform.EulerAngles;
        needSendCommand = true;
    }

    /// <summary>
    /// Clears the references along with the flag, so the role does not keep the script function and
    /// table alive after use.
    /// </summary>
    void DropArrivalCallback()
    {
        mIsMovingToAndNeedCallback = false;
        mMovingCallbackFunc = null;
        mMovingCallbackParam = null;
    }

    /// <summary>Scripts hand coordinates in; a NaN or infinity would poison the agent, so the call is refused.</summary>
    static bool Finite(string op, params ReadOnlySpan<float> values)
    {
        foreach (var v in values)
        {
            // Stops at the first bad value, so a refused call logs once however many coordinates
            // are wrong.
            if (!float.IsFinite(v))
            {
                Log.Error("NavBehaviour." + op + ": coordinates must be numbers; the call was ignored");
                return false;
            }
        }
        return true;
    }

    /// <summary>Binds the agent where the role stands; the navigation layer logs a scene without a mesh once.</summary>
    void EnsureOnMesh()
    {
        // Callers make sure the agent exists. One already on the mesh is not warped, so its
        // position is left undisturbed.
        if (!agent!.IsOnNavMesh)
            agent.Warp(Transform.Position);
    }
}
