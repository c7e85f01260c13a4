using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Cross-fades two groups of graphics forever: the first fades in as the second fades out, holds, and
/// the other way round. The phase is shared by every instance, so all of them on screen fade in step.
/// </summary>
[LuaExposed]
public class GroupFadeInOutTool : Component
{
    public enum EnFadeInOut
    {
        None = 0,
        In = 1,
        StayIn = 2,
        Out = 3,
        StayOut = 4,
    }

    public const float TIME_INOUT = 0.5f;
    public const float TIME_STAY = 1.5f;

    public static EnFadeInOut eCurState = EnFadeInOut.In;
    public static float fLastTime;
    public static float fCurTime;

    // The shared clock starts with the first animated frame of this runtime, so the first fade is whole.
    private static Runtime? s_clockRuntime;

    public Graphic[]? Group1;
    public Graphic[]? Group2;

    [LuaMember] public bool playAutomatically = true;

    [NonCloned] public List<Graphic> mTotalGroup = new();
    [NonCloned] public bool isAniStart;

    protected override void OnStart()
    {
        mTotalGroup.Clear();
        AddAll(Group1);
        AddAll(Group2);
        if (playAutomatically)
        {
            isAniStart = true;
        }
    }

    private void AddAll(Graphic[]? group)
    {
        if (group == null)
        {
            return;
        }
        foreach (var g in group)
        {
            mTotalGroup.Add(g);
        }
    }

    protected override void OnUpdate()
    {
        if (!isAniStart)
        {
            return;
        }
        StartClock();
        float t = fCurTime;
        switch (eCurState)
        {
            case EnFadeInOut.In:
                SetAlpha(Group1, 2f * t);
                SetAlpha(Group2, 1f - 2f * t);
                break;
            case EnFadeInOut.StayIn:
                SetAlpha(Group1, 1f);
                SetAlpha(Group2, 0f);
                break;
            case EnFadeInOut.Out:
                SetAlpha(Group2, 2f * t);
                SetAlpha(Group1, 1f - 2f * t);
                break;
            case EnFadeInOut.StayOut:
                SetAlpha(Group2, 1f);
                SetAlpha(Group1, 0f);
                break;
        }
        UpdateTime();
    }

    /// <summary>Advances the shared phase; measured from a time stamp, so several calls in a frame move it once.</summary>
    [LuaMember]
    public static void UpdateTime()
    {
        if (eCurState == EnFadeInOut.None)
        {
            return;
        }
        StartClock();
        float now = Time.GameTime;
        float length = eCurState is EnFadeInOut.In or EnFadeInOut.Out ? TIME_INOUT : TIME_STAY;
        if (fCurTime > length)
        {
            eCurState = eCurState switch
            {
                EnFadeInOut.In => EnFadeInOut.StayIn,
                EnFadeInOut.StayIn => EnFadeInOut.Out,
                EnFadeInOut.Out => EnFadeInOut.StayOut,
                _ => EnFadeInOut.In,
            };
            fCurTime = 0f;
            fLastTime = now;
        }
        fCurTime = now - fLastTime;
    }

    private static void StartClock()
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null || ReferenceEquals(s_clockRuntime, rt))
        {
            return;
        }
        s_clockRuntime = rt;
        eCurState = EnFadeInOut.In;
        fLastTime = Time.GameTime;
        fCurTime = 0f;
    }

    [LuaMember]
    public void AddGroup(SceneObject? go, string? groupName)
    {
    }

    [LuaMember]
    public void FadeInOut(bool isStart)
    {
        isAniStart = isStart;
        if (isStart)
        {
            return;
        }
        foreach (var g in mTotalGroup)
        {
            SetAlpha(g, 1f);
        }
    }

    private static void SetAlpha(Graphic[]? group, float alpha)
    {
        if (group == null)
        {
            return;
        }
        foreach (var g in group)
        {
            SetAlpha(g, alpha);
        }
    }

    /// <summary>Alpha of one graphic whose object is active, colour kept; held in 0..1 at the phase edges.</summary>
    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g == null || !g.SceneObject.ActiveSelf)
        {
            return;
        }
        var c = g.Color;
        c.A = Math.Clamp(alpha, 0f, 1f);
        g.Color = c;
    }
}
