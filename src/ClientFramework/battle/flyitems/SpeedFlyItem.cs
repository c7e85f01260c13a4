using Engine;

namespace ClientFramework;

/// <summary>A projectile the scripts steer point by point under their own id; it waits until given its next point.</summary>
public class SpeedFlyItem : BaseFlyItem
{
    public Vector3 mTargetPos;
    public float mFlyTime;
    public float mCounting;
    public float mStartTime;
    public float mSpeed;
    public bool mDisapper;
    public int mUUID;

    public void Create(int id, int uuid, Vector3 target)
    {
        mID = id;
        mUUID = uuid;
        mTargetPos = target;
        mStartTime = Time.GameTime;
        mSpeed = 0f;
        mDisapper = false;
        mFlyTime = 0f;
        mCounting = 0f;
        Face();
        Begin();
    }

    /// <summary>A flight time of 0 or less puts the item on the point at once.</summary>
    public void NextPos(Vector3 target, float flyTime, bool disapper)
    {
        mTargetPos = target;
        mFlyTime = flyTime;
        mDisapper = disapper;
        mCounting = 0f;
        if (flyTime <= 0f)
        {
            Transform.Position = target;
            mSpeed = 0f;
            return;
        }
        mSpeed = Vector3.Distance(Transform.Position, target) / flyTime;
    }

    protected override void FlyStep(float dt)
    {
        Face();
        var pos = Transform.Position;
        var to = mTargetPos - pos;
        float dist = to.Magnitude;
        if (dist > 0f) Transform.Position = pos + to / dist * MathF.Min(mSpeed * dt, dist);
        mCounting += dt;
        if (mDisapper && mCounting >= mFlyTime) BehaviorFlyItemManager.GetInstance()?.DisapperSpeedFlyItem(mUUID);
    }

    private void Face()
    {
        if (mTargetPos != Transform.Position) Transform.LookAt(mTargetPos);
    }
}
