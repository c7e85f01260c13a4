using Engine;

namespace ClientFramework;

/// <summary>Keeps its object on the target's world position and rotation every frame.</summary>
public class FollowGameObject : Component
{
    public Transform? mTarget;

    public void SetTarget(Transform? target) => mTarget = target;

    protected override void OnUpdate()
    {
        if (!mTarget) return;
        Transform.Position = mTarget!.Position;
        Transform.Rotation = mTarget.Rotation;
    }
}
