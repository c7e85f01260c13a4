using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Turns its object every frame toward the target transform.</summary>
[LuaExposed]
public class LookAt : Component
{
    [LuaMember] public Transform? target;

    /// <summary>None keeps the previous target.</summary>
    [LuaMember]
    public void SetTarget(SceneObject? tar)
    {
        if (tar != null)
        {
            target = tar.Transform;
        }
    }

    protected override void OnUpdate()
    {
        if (target != null)
        {
            Transform.LookAt(target);
        }
    }
}
