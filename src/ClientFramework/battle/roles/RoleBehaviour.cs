using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The behaviour on a battle role's model: its id in the role pool, its play speed and the phases the pool
/// stops when the role goes back.
/// </summary>
[LuaExposed]
public partial class RoleBehaviour : Component
{
    public int mObjID;
    public float mSpeed = 1f;

    public void SetObjID(int id) => mObjID = id;

    public virtual void SetSpeed(float speed) => mSpeed = speed;

    public virtual void StopDie() { }

    public virtual void StopMove() { }

    public virtual void StopRepel() { }

    public virtual void StopTeleport() { }
}
