using Engine;

namespace ClientFramework;

/// <summary>
/// Grows an object from a start to an end scale on the unscaled clock, so it runs in stop-time; a fight pause
/// holds it and pushes its end back by the paused time.
/// </summary>
public class ScaleTool : Component
{
    public Vector3 mStartScale;
    public Vector3 mEndScale;
    public float mTime;
    public float mStartTime;
    public bool mIsScaling;
    public SceneObject? mObj;
    public bool mImmediately;
    public float mDelay;
    public float baseScale = 1f;
    public float pauseDeltaTime;

    public void Show(SceneObject? obj, float startX, float startY, float startZ, float endX, float endY, float endZ, float time, bool immediately) =>
        Show(obj, new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), time, immediately);

    public void Show(SceneObject? obj, Vector3 start, Vector3 end, float time, bool immediately)
    {
        if (!obj) return;
        mObj = obj;
        mImmediately = immediately;
        mStartScale = start * baseScale;
        obj!.Transform.LocalScale = mStartScale;
        mEndScale = end * baseScale;
        // A negative time would never reach the end scale.
        mTime = time > 0f ? time : 0f;
        if (mTime == 0f && !immediately) mTime = 1f;
        mStartTime = Time.UnscaledTime;
        mIsScaling = true;
    }

    protected override void OnUpdate()
    {
        if (!mIsScaling) return;
        if (!mObj)
        {
            Finish();
            return;
        }
        if (FightGameObjectManager.FightPaused)
        {
            pauseDeltaTime += Time.UnscaledDeltaTime;
            return;
        }
        mStartTime += pauseDeltaTime;
        float now = Time.UnscaledTime;
        var trans = mObj!.Transform;
        if (mImmediately)
        {
            if (now > mStartTime + mTime)
            {
                trans.LocalScale = mEndScale;
                Finish();
            }
            else pauseDeltaTime = 0f;
            return;
        }
        trans.LocalScale = Vector3.Lerp(mStartScale, mEndScale, (now - mStartTime) / mTime);
        if (trans.LocalScale == mEndScale) Finish();
        else pauseDeltaTime = 0f;
    }

    private void Finish()
    {
        mIsScaling = false;
        pauseDeltaTime = 0f;
    }
}
