using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Turns its object every frame so its forward axis points at the target, world up kept up.</summary>
[LuaExposed]
public class FaceTo : Component
{
    [LuaMember] public Transform? target;

    /// <summary>None stops the turning.</summary>
    [LuaMember]
    public void SetTarget(Transform? tar) => target = tar;

    protected override void OnUpdate()
    {
        if (target != null)
        {
            Transform.LookAt(target.Position, Vector3.Up);
        }
    }
}
