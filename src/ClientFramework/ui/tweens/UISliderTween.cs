/*
 * Drives an Image's fill amount from fixed steps, with Enabled serving as the running flag. Init
 * supplies the speed and the two script functions, then SetSlider starts a run or AddPercent
 * extends one, and OnFixedStep advances m_currentPercent until the loops are used up and the
 * target is reached. Show is the one place that writes the fill, capping the value at 1 on the
 * way. Disabling also moves the bar, because OnDisable puts it on m_targetPercent, so fields must
 * be set with that in mind before Enabled is cleared.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Fills a progress image up to a target on fixed steps, optionally running full bars a number of times
/// first (at double speed), with script functions for each full bar and for the end of the run.
/// Enabled only while it fills.
/// </summary>
[LuaExposed]
public class UISliderTween : View
{
    /// <summary>
    /// The fixed step on which movement starts after SetSlider: step 1 only counts, step 2 moves.
    /// </summary>
    public const int DelayFrame = 2;

    [NonCloned] public Image? m_imageSlider;
    /// <summary>
    /// Share of the bar filled per second; it must be above 0 for a run to reach a higher target.
    /// </summary>
    [NonCloned] public float m_speed;
    /// <summary>
    /// True while the current loop has yet to show its full bar; it makes the bar stay at 1 for one
    /// step before dropping to 0.
    /// </summary>
    [NonCloned] public bool m_nextRefresh;
    [NonCloned] public int m_delayFrame;
    [NonCloned] public float m_currentPercent;
    [NonCloned] public float m_targetPercent;
    [NonCloned] public int m_loopNum;
    [NonCloned, LuaMember] public LuaFunction? m_onFinishTween;
    [NonCloned, LuaMember] public LuaFunction? m_onFinishOwnSlider;

    protected override void OnCreate()
    {
        m_imageSlider = GetComponent<Image>();
        // An image already set to Filled keeps its own method and origin; another type would not
        // show a fill amount.
        if (m_imageSlider != null && m_imageSlider.Type != ImageType.Filled)
        {
            m_imageSlider.Type = ImageType.Filled;
            m_imageSlider.FillMethod = FillMethod.Horizontal;
            m_imageSlider.FillOrigin = (int)OriginHorizontal.Left;
        }
        Enabled = false;
    }

    [LuaMember]
    public void Init(float speed, LuaFunction? onSliderTween, LuaFunction? onSliderTweenEnd)
    {
        // The arguments cross over here: the last one is called at the end of the run, the middle
        // one after each full bar.
        LuaSlot.Replace(ref m_onFinishTween, onSliderTweenEnd);
        LuaSlot.Replace(ref m_onFinishOwnSlider, onSliderTween);
        m_speed = speed;
        Enabled = false;
    }

    [LuaMember]
    public void SetSlider(float currentPercent, float targetPercent, int loopNum)
    {
        m_currentPercent = currentPercent;
        m_targetPercent = ClampTarget(targetPercent);
        m_loopNum = loopNum;
        if (m_loopNum > 0)
        {
            m_nextRefresh = true;
        }
        // Restarts the start delay; AddPercent leaves the counter alone, so a bar already moving
        // goes on without a pause.
        m_delayFrame = 0;
        Show();
        Enabled = true;
    }

    [LuaMember]
    public void AddPercent(float targetPercent, int loopNum)
    {
        m_targetPercent = ClampTarget(targetPercent);
        // Loops add to those still to run, and m_currentPercent is kept, so the bar continues from
        // where it stands.
        m_loopNum += loopNum;
        if (m_loopNum > 0)
        {
            m_nextRefresh = true;
        }
        Enabled = true;
    }

    [LuaMember]
    public void SetPercent(float percent)
    {
        m_currentPercent = percent;
        Show();
    }

    [LuaMember]
    public void Clear()
    {
        m_currentPercent = m_targetPercent;
        Show();
        m_loopNum = 0;
        m_currentPercent = 0f;
        m_targetPercent = 0f;
        Enabled = false;
    }

    /// <summary>
    /// A target above 1 could not be reached: Show caps the value at 1 and the next step restarts
    /// it from 0, so the run would not end. NaN and negatives become 0.
    /// </summary>
    private static float ClampTarget(float p) => p > 1f ? 1f : p <= 0f || float.IsNaN(p) ? 0f : p;

    private void Show()
    {
        if (m_currentPercent > 1f)
        {
            m_currentPercent = 1f;
        }
        if (m_imageSlider != null)
        {
            m_imageSlider.FillAmount = m_currentPercent;
        }
    }

    protected override void OnFixedStep()
    {
        m_delayFrame++;
        if (m_delayFrame < DelayFrame)
        {
            return;
        }
        float step = Time.FixedDeltaTime * m_speed;
        if (m_loopNum > 0)
        {
            // With speed 1 and a 0.02 s step, a looping bar gains 0.04 per step and the final
            // stretch 0.02.
            m_currentPercent += step * 2f;
            if (m_currentPercent >= 1f)
            {
                if (m_nextRefresh)
                {
                    m_currentPercent = 1f;
                    m_nextRefresh = false;
                }
                else
                {
                    m_loopNum--;
                    m_currentPercent = 0f;
                    m_onFinishOwnSlider?.Call();
                    m_nextRefresh = true;
                }
            }
        }
        else
        {
            // A bar standing full starts again from empty, so going from 1 to 0.3 is shown as a
            // fresh fill up to 0.3.
            if (m_currentPercent == 1f)
            {
                m_currentPercent = 0f;
            }
            m_currentPercent += step;
        }
        Show();
        // The enabled test matters after the full-bar function, which may have stopped this
        // component; the end function is then not called. A target below the current value ends
        // the run on its first moving step, and OnDisable sets the bar back to it.
        if (m_loopNum > 0 || m_currentPercent < m_targetPercent || !IsActiveAndEnabled)
        {
            return;
        }
        // The run is over: the end function is called once, here, and never from the disable step.
        Enabled = false;
        m_onFinishTween?.Call();
    }

    /// <summary>However it stops, the bar lands on the target.</summary>
    protected override void OnDisable()
    {
        m_currentPercent = m_targetPercent;
        Show();
    }

    protected override void OnDestroy()
    {
        LuaSlot.Replace(ref m_onFinishTween, null);
        LuaSlot.Replace(ref m_onFinishOwnSlider, null);
    }
}
