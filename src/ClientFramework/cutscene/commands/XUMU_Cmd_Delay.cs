/*
 * Stops the clips in Init, then adds up scaled frame time in Excute until the wait is reached and
 * the clips are released.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Delay,t": freezes every clip of the driver and its actors for t seconds of scaled time.</summary>
public sealed class XUMU_Cmd_Delay : XUMU_CommondLineBase
{
    public float m_count;
    public float m_spaceTime;

    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (!CommandFields.TryFloat(values, 1, out m_spaceTime))
            return emXUMU_Cmd_InitResule.Error;
        eventObject.SetAllSpeeds(0f);
        m_count = 0f;
        return emXUMU_Cmd_InitResule.Add;
    }

    public override void Excute(XUMU_AniEvent eventObject)
    {
        m_count += Time.DeltaTime;
        if (m_count >= m_spaceTime)
        {
            // Speed returns to 1 whatever it was before the delay.
            eventObject.SetAllSpeeds(1f);
            m_isEnd = true;
        }
    }

    /// <summary>
    /// The copy takes only the wait; its count starts at 0 and m_isEnd at false.
    /// </summary>
    public override XUMU_CommondLineBase GetClone() => new XUMU_Cmd_Delay { m_spaceTime = m_spaceTime };
}
