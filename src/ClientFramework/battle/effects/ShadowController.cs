using Engine;

namespace ClientFramework;

/// <summary>Keeps a shadow at a fixed world height after the frame's other work has moved its role.</summary>
public class ShadowController : Component
{
    public float height;

    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, height, p.Z);
    }
}
