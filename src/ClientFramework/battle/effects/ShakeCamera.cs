using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Shakes a camera by flipping its local position around its rest point for a number of steps, on real time, so
/// the fight's speed, pause and stop-time do not touch it. A shake asked for during a shake is dropped.
/// </summary>
[LuaExposed]
public class ShakeCamera : Component
{
    public float shakeTime;
    public float fps = 30f;
    public float frameTime = 0.01f;
    public float shakeDelta = 0.1f;
    [LuaMember] public Camera? mCamera;
    [LuaMember] public bool isshakeCamera;
    public float dir = 1f;
    public int nCount = 3;
    public float mShakeStrong = 1f;
    public Vector3 mSourcePos;
    public float mDeltaTime;

    protected override void OnCreate()
    {
        if (mCamera) mSourcePos = mCamera!.Transform.LocalPosition;
    }

    [LuaMember]
    public void SetCamera(SceneObject? camera)
    {
        mCamera = camera ? camera!.GetComponent<Camera>() : null;
        if (mCamera) mSourcePos = mCamera!.Transform.LocalPosition;
    }

    /// <summary>The rest point is taken here, so a camera moved since it was set does not snap back to an old spot.</summary>
    [LuaMember]
    public void Shake(int count, float strong)
    {
        if (isshakeCamera || !mCamera) return;
        mSourcePos = mCamera!.Transform.LocalPosition;
        nCount = count;
        mShakeStrong = strong;
        shakeTime = 100f;
        frameTime = 0.01f;
        isshakeCamera = true;
        mDeltaTime = Time.RealTime;
    }

    protected override void OnUpdate()
    {
        if (!isshakeCamera) return;
        if (!mCamera)
        {
            isshakeCamera = false;
            return;
        }
        float now = Time.RealTime;
        float d = now - mDeltaTime;
        if (shakeTime > 0f && nCount >= 1)
        {
            shakeTime -= d;
            frameTime += d;
            // A rate of 0 or below would hold one offset for the whole 100 s.
            float rate = fps > 0f && float.IsFinite(fps) ? fps : 30f;
            if (frameTime > 1f / rate)
            {
                dir = -dir;
                nCount--;
                frameTime = 0f;
                float e = shakeDelta * mShakeStrong * dir;
                mCamera!.Transform.LocalPosition = mSourcePos + new Vector3(e, e, e);
            }
        }
        else
        {
            mCamera!.Transform.LocalPosition = mSourcePos;
            isshakeCamera = false;
        }
        mDeltaTime = now;
    }
}
