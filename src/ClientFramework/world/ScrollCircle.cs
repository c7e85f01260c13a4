/*
 * Turns the offset of a joystick knob into a direction that other code reads from mCirCleValue.
 * SetMoveDis fixes the allowed radius, ReSetContentPos clamps the knob to it and stores the
 * direction, and OnEndDrag clears the direction. The latest created instance is shared through a
 * static field.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>The city's on-screen joystick: hidden when created; scripts tune and show it through the role.</summary>
public class ScrollCircle : ScrollRect
{
    public static float UPLOAD_INTERVAL = 0.1f;
    static ScrollCircle? s_instance;

    public float _mRadius;
    public float Dis = 0.5f;
    public float mSensitive = 8f;
    public float mMoveSensitive = 6f;
    public bool isDraging;
    public Vector2 mCirCleValue;
    public float uploadFixedCounting;
    public float fixAdditonDis = 1.3f;

    public static ScrollCircle? _instance => s_instance;

    /// <summary>
    /// Gives a plain null when the stored instance fails the engine's own truth test, which
    /// _instance does not check.
    /// </summary>
    public static ScrollCircle? GetInstance() => s_instance ? s_instance : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetMoveDis(Dis);
        s_instance = this;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A newer joystick may already have taken the field, so only the current holder clears it.
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
        base.OnDestroy();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Counts seconds only while dragging; the end of a drag leaves the total as it is.
        if (isDraging)
            uploadFixedCounting += Time.DeltaTime;
    }

    public void SetMoveDis(float times)
    {
        Dis = times;
        // A content width of 200 with times 0.5 gives a radius of 100. The radius is not
        // recomputed when the width changes, so call this again then; without content it is 0.
        _mRadius = (Content ? Content!.Rect.Width : 0f) * times;
    }

    public void SetRemoteFixAddDis(float additionDis) => fixAdditonDis = additionDis;

    public void OnBeginDrag()
    {
        FindMainRole();
        isDraging = true;
    }

    public void OnEndDrag()
    {
        FindMainRole();
        mCirCleValue = Vector2.Zero;
        isDraging = false;
    }

    public void ReSetContentPos(RectTransform? content)
    {
        if (!content)
            return;
        mCirCleValue = ClampKnob(content!, _mRadius);
    }

    /// <summary>Keeps the knob within the radius and gives its direction turned 45 degrees clockwise.</summary>
    internal static Vector2 ClampKnob(RectTransform content, float radius)
    {
        var pos = content.AnchoredPosition;
        float len = pos.Magnitude;
        if (len > radius)
            content.AnchoredPosition = pos * (radius / len);
        // The direction uses the offset from before the clamp and has length 1 however far the
        // knob is pulled, or is zero at the centre. Offset (3, 4) with radius 2.5 puts the knob at
        // (1.5, 2) and returns about (0.99, 0.14).
        var n = len > 0f ? pos / len : Vector2.Zero;
        const float s = 0.70710677f;
        return new Vector2(s * n.X + s * n.Y, s * n.Y - s * n.X);
    }

    static NavBehaviour? FindMainRole()
    {
        foreach (var role in EngineObject.FindAll<NavBehaviour>())
        {
            if (role.IsMainRole())
                return role;
        }
        return null;
    }
}
