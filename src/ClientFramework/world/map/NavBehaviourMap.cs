/*
 * Turns the first touch into path-agent goals, facings and animations for the main role, and keeps
 * one pending command for the game's scripts. OnUpdate sorts the touch into drag, tap or neither:
 * a drag works the ScrollCircleMap joystick and a tap goes to Tap. SendRemoteCommand and
 * SetRemoteDraging move or halt the role for a joystick and fill the command fields through
 * SetCommand; OnFixedStep empties them through SendCommand. Model, camera and agent are looked up
 * on demand, cached, and looked up again when the cached object is gone.
 */
using Engine;
using Engine.Animation;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The player's role on the 2D map. Each frame it reads the first touch: a short tap on a role reports
/// it to "MapPanel.OnClickRole", a short tap elsewhere walks the role there, a drag shows the map joystick
/// under the finger. The latest movement command goes to "MainSceneManager.ReceiveClientCommand" at most
/// once per upload interval of fixed-step time. Configured by its object template; no script reaches it.
/// </summary>
public partial class NavBehaviourMap : Component
{
    /// <summary>
    /// Euler angles per direction, one set for running and one for standing; GetAngle picks from
    /// them, so a change here alters how the model faces.
    /// </summary>
    public Vector3 runRotation = new(15f, 180f, 0f);
    public Vector3 runRightRotation = new(0f, 90f, -20f);
    public Vector3 runRightDownRotation = new(15f, 135f, -10f);
    public Vector3 runDownRotation = new(15f, 180f, 0f);
    public Vector3 runLeftDownRotation = new(15f, 225f, 10f);
    public Vector3 runLeftRotation = new(0f, 270f, 30f);
    public Vector3 runLeftUpRotation = new(-40f, -45f, 30f);
    public Vector3 runUpRotation = new(-40f, 0f, 0f);
    public Vector3 runRightUpRotation = new(-40f, 45f, -30f);
    public Vector3 idleRotation = new(15f, 180f, 0f);
    public Vector3 idleRightRotation = new(0f, 90f, -20f);
    public Vector3 idleRightDownRotation = new(15f, 135f, -10f);
    public Vector3 idleDownRotation = new(15f, 180f, 0f);
    public Vector3 idleLeftDownRotation = new(15f, 225f, 10f);
    public Vector3 idleLeftRotation = new(0f, 270f, 30f);
    public Vector3 idleLeftUpRotation = new(-40f, -45f, 30f);
    public Vector3 idleUpRotation = new(-40f, 0f, 0f);
    public Vector3 idleRightUpRotation = new(-40f, 45f, -30f);

    public static float UPLOAD_INTERVAL = 0.1f;

    public Camera? sceneCamera;
    public bool isMove;
    public int surfaceLayer;
    public int buildingLayer;
    public int roleLayer;
    public int uiLayer;
    /// <summary>
    /// The touch-down point is kept twice: in canvas units for measuring the drag, and in screen
    /// pixels for the interface test.
    /// </summary>
    public Vector3 mTouchDownPos;
    public Vector3 mTouchDownMousePos;
    public bool isMainRole;
    public bool isRemoteDraging;
    public float fixedCounting;
    public int commandType;
    public Vector3 startPos;
    public Vector3 endPos;
    public Vector3 eulurAngle;
    public bool needSendCommand;
    public SceneObject? mainRole;
    public float mLastPlayRandomAnimTime;
    public float mOnPlayRandomAnimTimeAtLeast = 3f;
    public int mOnPlayRandomAnimRate = 200;
    public List<string> m_RandomAnimNameArray = new();
    public bool mIsAutoPlayRandomAni = true;
    public float mDistanceToDestionationMovePointStopFlag = 2f;
    public float mDistanceToDestionationMoveBuildingStopFlag = 10f;
    public float mShowCircleDistance = 6.5f;
    public string mObjID = "";
    public bool mTouchMoveFlag = true;
    public bool mCirCleMoveFlag = true;
    public bool mTouchUIUseCollider;
    public float m_RayCastDepth = 500f;
    public bool mTouchUIIsCanDrag;
    public float mTouchPointMoveDistanceValid = 5f;
    public float mCirCleMoveSpeed = 1.3f;

    bool _masksReady;
    PathAgent2D? _agent;
    readonly List<string> _idleNames = new();
    readonly List<RaycastResult> _uiHits = new();

    static readonly Plane MapPlane = new(Vector3.Forward, 0f);

    /// <summary>
    /// Looks the agent up again whenever the cached one is missing or destroyed; the result can
    /// still be null, so callers must test it.
    /// </summary>
    PathAgent2D? Agent => _agent ? _agent : (_agent = GetComponent<PathAgent2D>());

    protected override void OnUpdate()
    {
        // Resolved once on the first update, which overwrites any layer values set earlier.
        if (!_masksReady)
        {
            surfaceLayer = NavBehaviour.Mask("Surface");
            buildingLayer = NavBehaviour.Mask("GuildBuilding");
            roleLayer = NavBehaviour.Mask("Role");
            uiLayer = NavBehaviour.Mask("UI");
            _masksReady = true;
        }
        // A role that is not the main one stops here, yet its component still matters: Tap reads
        // mObjID and isMainRole from the role it hits.
        if (!Agent || !SceneCamera() || !isMainRole)
            return;

        bool hasTouch = Input.TouchCount > 0;
        var touch = hasTouch ? Input.GetTouch(0) : default;
        var p = hasTouch ? touch.Position : Vector2.Zero;
        bool began = hasTouch && touch.Phase == TouchPhase.Began;
        bool moved = hasTouch && touch.Phase == TouchPhase.Moved;
        // A cancelled touch ends like a lifted one, or the joystick would keep stepping the role.
        bool ended = hasTouch && touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

        var canvas = SceneObject.Find("Canvas");
        if (!canvas)
            return;
        var canvasPoint = NavBehaviour.CanvasPointOf(p, canvas!.GetComponent<RectTransform>());
        if (began)
        {
            mTouchDownPos = canvasPoint;
            mTouchDownMousePos = new Vector3(p.X, p.Y, 0f);
        }
        float d = (canvasPoint - mTouchDownPos).Magnitude;

        var stick = ScrollCircleMap.GetInstance();
        if (!stick)
            return;
        bool shown = stick!.SceneObject.ActiveInHierarchy;
        var knob = stick.Transform.Find("Image") is { } k ? k.SceneObject.GetComponent<RectTransform>() : null;

        // With the joystick enabled, movement is handled first and returns, so such a frame never
        // counts as a tap or starts an idle animation.
        if (moved && mCirCleMoveFlag)
        {
            if (shown)
            {
                if (knob)
                {
                    // Subtracting the stick's position makes the knob relative to it: a finger at
                    // (120, 80) on a stick at (100, 50) puts the knob at (20, 30).
                    var at = stick.Transform.LocalPosition;
                    knob!.AnchoredPosition = new Vector2(canvasPoint.X - at.X, canvasPoint.Y - at.Y);
                    stick.ReSetContentPos(knob);
                }
            }
            else if (d > mShowCircleDistance
                && (mTouchUIIsCanDrag || (!IsTouchedUI(new Vector2(mTouchDownMousePos.X, mTouchDownMousePos.Y)) && !IsTouchedUI(p))))
            {
                stick.SceneObject.SetActive(true);
                stick.Transform.LocalPosition = canvasPoint;
                if (knob)
                    knob!.AnchoredPosition = Vector2.Zero;
                // The finger drives the knob; the scroll view must not drag it as well.
                stick.Content = null;
                stick.OnBeginDrag();
                stick.ReSetContentPos(knob);
            }
            return;
        }
        if (!shown)
        {
            if (IsTouchedUI(p) || isRemoteDraging)
                return;
            // With the default values a lift within 5 canvas units is a tap and a drag beyond 6.5
            // opens the joystick; a lift at 6 does neither. Tap returns false after a walk order,
            // so the idle check below still runs.
            if (ended && d <= mTouchPointMoveDistanceValid && Tap(p, canvasPoint))
                return;
            if (mIsAutoPlayRandomAni && Anim() is { } ani)
                NavBehaviour.RandomIdleCheck(ani, ref mLastPlayRandomAnimTime, mOnPlayRandomAnimTimeAtLeast, mOnPlayRandomAnimRate, m_RandomAnimNameArray, _idleNames);
            return;
        }
        // Gives the knob back as Content, which was emptied when the drag began, before OnEndDrag
        // is called.
        if (ended && isRemoteDraging)
        {
            stick.Content = knob;
            stick.OnEndDrag();
            stick.SceneObject.SetActive(false);
        }
    }

    /// <summary>A role under the tap is reported and uses the tap up; else the role walks to the tapped map point.</summary>
    bool Tap(Vector2 p, Vector3 canvasPoint)
    {
        // OnUpdate has already passed SceneCamera(), which fills sceneCamera, so it is not null
        // here.
        var ray = sceneCamera!.ScreenPointToRay(p);
        if (Physics.Raycast(ray, m_RayCastDepth, roleLayer, out var hit))
        {
            var obj = hit.SceneObject;
            var role = obj ? obj.GetComponent<NavBehaviourMap>() : null;
            if (role)
            {
                Util.CallMethod("MapPanel", "OnClickRole", role!.mObjID, hit.Point.X, hit.Point.Y, hit.Point.Z,
                    canvasPoint.X, canvasPoint.Y, 0f, obj, role.isMainRole);
            }
            // Anything hit on the role layer uses the tap up, even without a NavBehaviourMap to
            // report.
            return true;
        }
        if (!mTouchMoveFlag)
            return false;
        var main = Camera.Main;
        // The goal is where the main camera's ray meets the plane z = 0; a ray that misses it
        // gives no goal.
        if (!main || !main!.ScreenPointToPlane(p, MapPlane, out var world))
            return false;
        Agent!.SetDestination(new Vector2(world.X, world.Y));
        if (MainRole())
            isMove = true;
        return false;
    }

    protected override void OnFixedStep()
    {
        if (!isMainRole)
            return;
        fixedCounting += Time.DeltaTime;
        if (fixedCounting >= UPLOAD_INTERVAL)
        {
            // Starts from zero without carrying the excess. With a 0.1 interval and 0.04 steps the
            // sum passes at 0.12 on the third step, so sends are 0.12 apart.
            fixedCounting = 0f;
            SendCommand();
        }
    }

    public void SetRemoteDraging(bool draging)
    {
        isRemoteDraging = draging;
        if (draging)
            return;
        // On release, sending the agent to its own position ends the walk, and a command with
        // equal start and end replaces any unsent step.
        var p = Transform.Position;
        if (Agent)
            Agent!.SetDestination(new Vector2(p.X, p.Y));
        SetCommand(6, p, p, Transform.EulerAngles);
        PlayAnim("stand");
    }

    /// <summary>One joystick step toward the target; a zero direction (the release) keeps the facing.</summary>
    public Vector3 SendRemoteCommand(Vector3 desPos, bool forceSend)
    {
        var p = Transform.Position;
        var model = MainRole();
        // Equal points are skipped because GetAngle would read them as angle 0 and turn the model
        // right.
        if (model && (desPos.X != p.X || desPos.Y != p.Y))
            model!.Transform.EulerAngles = GetAngle(new Vector2(p.X, p.Y), new Vector2(desPos.X, desPos.Y), true);
        // The step grows with the distance to the target: 10 units away, at 0.02 seconds and speed
        // 1.3, the goal lies 0.26 ahead. The command below carries the full target, not this step.
        var offset = (desPos - p) * (Time.DeltaTime * mCirCleMoveSpeed);
        MoveOffSetTo(offset.X, offset.Y, offset.Z);
        if (forceSend)
            SetCommand(6, p, desPos, Transform.EulerAngles);
        return desPos;
    }

    public void SetCommand(int typ, Vector3 start, Vector3 end, Vector3 eulur)
    {
        // A single slot, not a queue: a second call before the next send replaces the first.
        commandType = typ;
        startPos = start;
        endPos = end;
        eulurAngle = eulur;
        needSendCommand = true;
    }

    public void SendCommand()
    {
        if (!needSendCommand || !isMainRole)
            return;
        Util.CallMethod("MainSceneManager", "ReceiveClientCommand", commandType, startPos, endPos, eulurAngle);
        needSendCommand = false;
    }

    public SceneObject? MainRole()
    {
        if (!mainRole && Transform.Find("mainRole") is { } t)
            mainRole = t.SceneObject;
        // Turns a destroyed object into a real null, because callers test the result with a null
        // pattern, which would still match the dead reference.
        return mainRole ? mainRole : null;
    }

    public Camera? SceneCamera()
    {
        if (!sceneCamera && Transform.Find("Camera") is { } t)
            sceneCamera = t.SceneObject.GetComponent<Camera>();
        return sceneCamera ? sceneCamera : null;
    }

    /// <summary>The facing for the direction from one map point to another, by 45-degree sectors from +x.</summary>
    public Vector3 GetAngle(Vector2 from, Vector2 to, bool isRun)
    {
        // Degrees counter-clockwise from +x, shifted below into 0 to 360. Straight down, (0, -1),
        // gives -90, then 270, which falls below 292.5 and picks the down facing.
        double a = Math.Atan2(to.Y - from.Y, to.X - from.X) * (180.0 / Math.PI);
        if (double.IsNaN(a))
            return Vector3.Zero;
        if (a < 0)
            a += 360.0;
        // The first case that holds wins, so the limits must stay ascending. The right-hand sector
        // straddles zero and needs two entries: below 22.5, and from 337.5 up in the default.
        return a switch
        {
            < 22.5 => isRun ? runRightRotation : idleRightRotation,
            < 67.5 => isRun ? runRightUpRotation : idleRightUpRotation,
            < 112.5 => isRun ? runUpRotation : idleUpRotation,
            < 157.5 => isRun ? runLeftUpRotation : idleLeftUpRotation,
            < 202.5 => isRun ? runLeftRotation : idleLeftRotation,
            < 247.5 => isRun ? runLeftDownRotation : idleLeftDownRotation,
            < 292.5 => isRun ? runDownRotation : idleDownRotation,
            < 337.5 => isRun ? runRightDownRotation : idleRightDownRotation,
            _ => isRun ? runRightRotation : idleRightRotation,
        };
    }

    public void MoveOffSetTo(float x, float y, float z)
    {
        if (!Agent)
            return;
        var p = Transform.Position;
        Agent!.SetDestination(new Vector2(p.X + x, p.Y + y));
        isMove = true;
        PlayAnim("run");
    }

    /// <summary>Over the interface: by UI colliders under "GuiCamera", else by the event system at the finger.</summary>
    public bool IsTouchedUI(Vector2 clickPos)
    {
        if (mTouchUIUseCollider)
        {
            var gui = SceneObject.Find("GuiCamera");
            var cam = gui ? gui!.GetComponent<Camera>() : null;
            return cam && Physics.Raycast(cam!.ScreenPointToRay(clickPos), 500f, uiLayer, out _);
        }
        var events = EventSystem.Current;
        if (events == null)
            return false;
        if (Input.TouchCount == 0)
            return false;
        _uiHits.Clear();
        events.RaycastAll(Input.GetTouch(0).Position, _uiHits);
        bool over = _uiHits.Count > 0;
        _uiHits.Clear();
        return over;
    }

    ClipPlayer? Anim()
    {
        var model = MainRole();
        var ani = model ? model!.GetComponent<ClipPlayer>() : null;
        return ani ? ani : null;
    }

    public void PlayAnim(string? anim)
    {
        var ani = Anim();
        // Joystick steps call this repeatedly; skipping a clip that already plays keeps it from
        // restarting each time.
        if (ani == null || anim == null || GetAnimPlayingName() == anim)
            return;
        ani.Play(anim);
    }

    public string GetAnimPlayingName()
    {
        var ani = Anim();
        if (ani == null)
            return "";
        // The first enabled state counts, so when several are enabled the order of States decides.
        foreach (var s in ani.States)
        {
            if (s.Enabled)
                return s.Name;
        }
        return "";
    }
}
