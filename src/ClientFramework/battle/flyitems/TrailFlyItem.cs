using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>A homing projectile drawing trails; it reaches its target in hit seconds and waits there until its time is up.</summary>
[LuaExposed]
public class TrailFlyItem : HomingFlyItem
{
    protected override bool WaitsAtTarget => true;

    [LuaMember]
    public void Create(int id, SceneObject? targetObj, float duration, float hit, float time, string effectName, int orientation, int isDirection)
    {
        foreach (var trail in GetComponentsInChildren<TrailRenderer>())
        {
            if (trail.Enabled) trail.Time = time;
        }
        Setup(id, targetObj, duration, effectName, orientation, isDirection, hit, Time.GameTime);
    }
}
