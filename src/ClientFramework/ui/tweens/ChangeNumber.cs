using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Counts a text's number between two values over a duration of fixed steps after a delay, then calls
/// a script function. Keeps a playing flag and stays enabled.
/// </summary>
[LuaExposed]
public class ChangeNumber : Component
{
    [NonCloned] public Text? mText;
    [NonCloned] public bool mIsPlaying;
    [NonCloned] public long mStartNum;
    [NonCloned] public long mUnitNum;
    [NonCloned] public long mEndNum;
    [NonCloned] public long mShowNum;
    [NonCloned] public float mDuration;
    [NonCloned] public float mStartTime;
    [NonCloned] public float mDelayTime;
    [NonCloned] public LuaFunction? mCallback;
    [NonCloned] public LuaTable? mParam;

    protected override void OnCreate() => mText = GetComponent<Text>();

    [LuaMember]
    public void PlayAni(long startNum, long endNum, float duration, float delay, LuaFunction? func, LuaTable? param)
    {
        if (mText == null)
        {
            return;
        }
        mDuration = duration;
        mDelayTime = delay;
        mStartNum = startNum;
        mEndNum = endNum;
        // A run without length lands on the end at its first step.
        mUnitNum = duration > 0f ? Step(startNum, endNum, duration, Time.FixedDeltaTime) : endNum - startNum;
        mStartTime = Time.FixedTime;
        LuaSlot.Replace(ref mCallback, func);
        LuaSlot.Replace(ref mParam, param);
        mShowNum = startNum;
        Show();
        mIsPlaying = true;
    }

    // In decimal: single precision is off by hundreds over 64-bit ranges, and the float step and
    // duration are taken at their shortest decimal form (0.02, not 0.0199999995...).
    private static long Step(long startNum, long endNum, float duration, float fixedStep)
    {
        decimal step = Math.Floor(((decimal)endNum - startNum) / (decimal)Math.Min(duration, 1e9f) * (decimal)fixedStep);
        return (long)Math.Clamp(step, long.MinValue, long.MaxValue);
    }

    [LuaMember]
    public void Stop() => mIsPlaying = false;

    protected override void OnFixedStep()
    {
        if (!mIsPlaying)
        {
            return;
        }
        float elapsed = Time.FixedTime - mStartTime;
        if (elapsed < mDelayTime)
        {
            return;
        }
        mShowNum += mUnitNum;
        if ((mUnitNum > 0 && mShowNum > mEndNum) || (mUnitNum < 0 && mShowNum < mEndNum))
        {
            mShowNum = mEndNum;
        }
        bool timeUp = elapsed >= mDuration + mDelayTime;
        if (timeUp)
        {
            // A step too small to move still ends on the end number.
            mShowNum = mEndNum;
        }
        Show();
        if (mShowNum != mEndNum && !timeUp)
        {
            return;
        }
        mIsPlaying = false;
        mCallback?.Call(mParam);
    }

    private void Show()
    {
        if (mText != null)
        {
            mText.Value = mShowNum.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDestroy()
    {
        LuaSlot.Replace(ref mCallback, null);
        LuaSlot.Replace(ref mParam, null);
    }
}
