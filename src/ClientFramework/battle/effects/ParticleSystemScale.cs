using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>A test tool: scales the objects of the particle systems under it; a primary click arms a 1.5 reset.</summary>
[LuaExposed]
public class ParticleSystemScale : Component
{
    public float scaleValue;
    public bool isResetScale;

    [LuaMember] public void SetScale(float scale) => scaleValue = scale;

    [LuaMember] public void SetResetScale(bool isReset) => isResetScale = isReset;

    [LuaMember]
    public void Scale()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.ScalingMode = ParticleScalingMode.Local;
            ps.Transform.LocalScale *= scaleValue;
        }
    }

    public void Reset() => Scale();

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        scaleValue = 1.5f;
        isResetScale = true;
    }
}
