/*
 * Init checks every field before it touches the actor, then turns it and records both ends of the
 * path; Excute interpolates between them frame by frame.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Move,i,pos,speed,rot": turns actor i at once and moves it linearly to a local position.</summary>
public sealed class XUMU_Cmd_Move : XUMU_CommondLineBase
{
    /// <summary>
    /// Share of the path covered, from 0 to 1.
    /// </summary>
    public float m_Xishu;
    /// <summary>
    /// Share of the path per second of scaled time, not a distance: 0.5 takes about two seconds
    /// however long the path is.
    /// </summary>
    public float m_speed;
    public Vector3 m_endPos;
    public Vector3 m_startPos;
    public Transform? m_obj;

    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 5)
            return emXUMU_Cmd_InitResule.Error;
        // An index past the actors gets its own log line; a null AllObject counts as length 0.
        if (CommandFields.TryIndex(values, 1, out int i) && i >= (eventObject.AllObject?.Length ?? 0))
        {
            Log.Error("XUMU_Cmd_Move 下标错误>>>>>>>>" + values[1]);
            return emXUMU_Cmd_InitResule.Error;
        }
        if (!eventObject.TryActor(values, 1, out var actor)
            || !CommandFields.TryVector(values[2], out var end)
            || !CommandFields.TryFloat(values, 3, out float speed)
            || !CommandFields.TryVector(values[4], out var rot))
            return emXUMU_Cmd_InitResule.Error;
        m_obj = actor.Transform;
        m_obj.LocalEulerAngles = rot;
        m_startPos = m_obj.LocalPosition;
        m_endPos = end;
        m_speed = speed;
        m_Xishu = 0f;
        return emXUMU_Cmd_InitResule.Add;
    }

    public override void Excute(XUMU_AniEvent eventObject)
    {
        m_Xishu += Time.DeltaTime * m_speed;
        // Clamped so a long frame cannot overshoot: 0.95 plus 0.1 is cut to 1, which puts the
        // actor at m_endPos.
        if (m_Xishu > 1f)
        {
            m_Xishu = 1f;
            m_isEnd = true;
        }
        if (m_obj)
            m_obj!.LocalPosition = m_startPos + (m_endPos - m_startPos) * m_Xishu;
    }

    public override XUMU_CommondLineBase GetClone() => new XUMU_Cmd_Move
    {
        m_speed = m_speed,
        m_endPos = m_endPos,
        m_startPos = m_startPos,
        m_obj = m_obj,
    };
}
