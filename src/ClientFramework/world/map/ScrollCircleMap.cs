/*
 * Turns a dragged knob into movement commands for the map's main role. OnBeginDrag looks the role
 * up and primes the upload timer, ReSetContentPos stores the clamped knob value, OnUpdate runs
 * FrameStep to send steps while the drag lasts, and OnEndDrag sends the role's current position as
 * the closing command. They share isDraging, mCirCleValue, uploadFixedCounting and the cached
 * mainRole. The radius is worked out from the width Content has when SetMoveDis runs, so call it
 * again after that width changes.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The map's joystick: the knob's deflection steps the main role along the map, one command 6 at most
/// per upload interval, the first half an interval after the drag starts. Knob x and y are map x and y.
/// </summary>
[LuaExposed]
public class ScrollCircleMap : ScrollRect
{
    [LuaMember] public static float UPLOAD_INTERVAL = 0.1f;
    static ScrollCircleMap? s_instance;

    [LuaMember] public float _mRadius;
    [LuaMember] public float Dis = 0.5f;
    [LuaMember] public float mSensitive = 8f;
    [LuaMember] public float mMoveSensitive = 6f;
    [LuaMember] public bool isDraging;
    [LuaMember] public Vector2 mCirCleValue;
    [LuaMember] public float uploadFixedCounting;
    [LuaMember] public float fixAdditonDis = 1.3f;
    [LuaMember] public NavBehaviourMap? mainRole;

    public static ScrollCircleMap? _instance => s_instance ? s_instance : null;

    [LuaMember]
    public static ScrollCircleMap? GetInstance() => s_instance ? s_instance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetMoveDis(Dis);
        // The instance is published before the object hides itself, so GetInstance can hand out a
        // joystick that is not showing.
        s_instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A newer joystick may have taken the slot, and its reference must survive this one's
        // destruction.
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        FrameStep();
    }

    [LuaMember]
    public void SetMoveDis(float times)
    {
        Dis = times;
        _mRadius = (Content ? Content!.Rect.Width : 0f) * times;
    }

    [LuaMember]
    public void SetRemoteFixAddDis(float additionDis) => fixAdditonDis = additionDis;

    [LuaMember]
    public void OnBeginDrag()
    {
        var role = FindMainRole();
        // Set before the role test, so FrameStep can still look for a role that appears during the
        // drag.
        isDraging = true;
        if (role == null)
            return;
        role.SetRemoteDraging(true);
        uploadFixedCounting = UPLOAD_INTERVAL * 0.5f;
    }

    [LuaMember]
    public void OnEndDrag()
    {
        var role = FindMainRole();
        mCirCleValue = Vector2.Zero;
        isDraging = false;
        if (role == null)
            return;
        role.SendRemoteCommand(role.Transform.Position, true);
        Log.Info("====设置位置002");
        role.SetRemoteDraging(false);
    }

    [LuaMember]
    public void ReSetContentPos(RectTransform? Content)
    {
        if (Content)
            mCirCleValue = ScrollCircle.ClampKnob(Content!, _mRadius);
    }

    /// <summary>The joystick's frame: a step of <see cref="fixAdditonDis"/> the way the knob points.</summary>
    [LuaMember("Update")]
    public void FrameStep()
    {
        if (!isDraging)
            return;
        uploadFixedCounting += Time.DeltaTime;
        if (!mainRole)
            FindMainRole();
        if (!mainRole)
            return;
        // With the defaults 8 and 6, a knob value shorter than 0.75 is a dead zone: 8 * 0.75 = 6
        // passes, 8 * 0.7 = 5.6 does not.
        float m = mSensitive * mCirCleValue.Magnitude;
        if (m < mMoveSensitive)
            return;
        var p = mainRole!.Transform.Position;
        var target = p + new Vector3(KnobDirection().X * fixAdditonDis, KnobDirection().Y * fixAdditonDis, 0f);
        Log.Info("====设置位置001");
        // Goes out on each frame past the dead zone; the timer below holds back just SetCommand.
        mainRole.SendRemoteCommand(target, false);
        if (uploadFixedCounting >= UPLOAD_INTERVAL)
        {
            uploadFixedCounting = 0f;
            mainRole.SetCommand(6, p, target, mainRole.Transform.EulerAngles);
        }
    }

    /// <summary>The knob's own direction: <see cref="mCirCleValue"/> holds it turned 45 degrees clockwise.</summary>
    Vector2 KnobDirection()
    {
        const float s = 0.70710677f;
        var c = mCirCleValue;
        // Rotates 45 degrees counter-clockwise, s being both sine and cosine: a stored (0.707,
        // -0.707) gives (1, 0).
        var dir = new Vector2(s * c.X - s * c.Y, s * c.X + s * c.Y);
        float len = dir.Magnitude;
        return len > 0f ? dir / len : Vector2.Zero;
    }

    NavBehaviourMap? FindMainRole()
    {
        foreach (var role in FindAll<NavBehaviourMap>())
        {
            if (role.isMainRole)
            {
                mainRole = role;
                return role;
            }
        }
        // On a miss mainRole keeps its earlier value; callers that use the return value see null.
        return null;
    }
}
