using Engine;

namespace ClientFramework;

/// <summary>
/// "Time,from,to,step": ramps the global time scale up from one value to another. The prototype itself sits in
/// the run list so "TimeClose" ends the same ramp; at scale 0 it advances on unscaled time, or it would never move.
/// </summary>
public sealed class XUMU_Cmd_Time : XUMU_CommondLineBase
{
    public float m_timeScaleSpeedCount;
    public float m_timeScale_1;
    public float m_timeScale_2;
    public float m_timeScaleStep;

    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (!CommandFields.TryFloat(values, 1, out float from) || !CommandFields.TryFloat(values, 2, out float to)
            || !CommandFields.TryFloat(values, 3, out float step) || from < 0f || to < 0f)
            return emXUMU_Cmd_InitResule.Error;
        m_timeScale_1 = from;
        m_timeScale_2 = to;
        m_timeScaleStep = step;
        m_timeScaleSpeedCount = from;
        m_isEnd = false;
        Time.TimeScale = from;
        return emXUMU_Cmd_InitResule.Add;
    }

    public override void Excute(XUMU_AniEvent eventObject)
    {
        if (m_isEnd)
            return;
        float dt = m_timeScaleSpeedCount <= 0f ? Time.UnscaledDeltaTime : Time.DeltaTime;
        m_timeScaleSpeedCount += m_timeScaleStep * dt;
        if (m_timeScale_2 <= m_timeScaleSpeedCount)
        {
            m_timeScaleSpeedCount = m_timeScale_2;
            m_isEnd = true;
        }
        Time.TimeScale = m_timeScaleSpeedCount;
    }

    public override XUMU_CommondLineBase GetClone() => this;
}
