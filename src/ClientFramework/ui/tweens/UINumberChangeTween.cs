using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Counts a text's number from an old value to a new one over 0.8 s of fixed steps with a scale pop,
/// then calls a script function. Enabled only while it counts.
/// </summary>
[LuaExposed]
public class UINumberChangeTween : View
{
    private const float CountTime = 0.8f;

    private static Curve s_scaleCurve = Curve.Flat((0f, 0.8f), (0.3f, 1.3f), (0.6f, 1f));

    public float m_addCountPerTimes = 1f;
    [NonCloned] public float m_startTime;
    [NonCloned] public Text? m_label;
    [NonCloned] public float m_oldNum;
    [NonCloned] public int m_targetNumber;
    [NonCloned] public LuaFunction? m_callbackFunc;
    [NonCloned] public LuaTable? m_callbackData;

    /// <summary>The scale pop over real seconds since the start, shared by every counter.</summary>
    [LuaMember]
    public static Curve m_scaleCurve
    {
        get => s_scaleCurve;
        set
        {
            if (value != null)
            {
                s_scaleCurve = value;
            }
        }
    }

    protected override void OnCreate() => Enabled = false;

    /// <summary>Starts counting; <paramref name="fSpaceTime"/> is accepted and ignored, the count always lasts 0.8 s.</summary>
    [LuaMember]
    public void StartNumberTween(int num, int nOldNum, float fSpaceTime, LuaFunction? callbackFunc, LuaTable? callbackData)
    {
        if (num < 0 || num == nOldNum)
        {
            return;
        }
        m_label = GetComponent<Text>();
        if (m_label == null)
        {
            Enabled = false;
            callbackFunc?.Call(callbackData);
            // Nothing keeps them for later.
            callbackFunc?.Release();
            callbackData?.Release();
            return;
        }
        m_targetNumber = num;
        m_oldNum = nOldNum;
        LuaSlot.Replace(ref m_callbackFunc, callbackFunc);
        LuaSlot.Replace(ref m_callbackData, callbackData);
        m_startTime = Time.RealTime;
        float step = (num - nOldNum) / (CountTime / Time.FixedDeltaTime);
        if (Math.Abs(step) < 1f)
        {
            step = step > 0f ? 1f : -1f;
        }
        m_addCountPerTimes = step;
        Enabled = true;
    }

    protected override void OnFixedStep()
    {
        if (m_label == null)
        {
            Enabled = false;
            return;
        }
        float s = s_scaleCurve.Evaluate(Time.RealTime - m_startTime);
        Transform.LocalScale = new Vector3(s, s, s);
        m_oldNum += m_addCountPerTimes;
        int shown = (int)m_oldNum;
        m_label.Value = shown.ToString(CultureInfo.InvariantCulture);
        bool done = m_addCountPerTimes > 0f ? shown >= m_targetNumber : shown <= m_targetNumber;
        if (!done)
        {
            return;
        }
        Transform.LocalScale = Vector3.One;
        m_label.Value = m_targetNumber.ToString(CultureInfo.InvariantCulture);
        Enabled = false;
        m_callbackFunc?.Call(m_callbackData);
    }

    [LuaMember]
    public void SetClose()
    {
        if (m_label != null)
        {
            m_label.Value = m_targetNumber.ToString(CultureInfo.InvariantCulture);
        }
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        LuaSlot.Replace(ref m_callbackFunc, null);
        LuaSlot.Replace(ref m_callbackData, null);
    }
}
