using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A wound effect object that goes away at a game-clock time the scripts set.</summary>
[LuaExposed]
public class WoundEffect : Component
{
    [LuaMember] public float mDelTime;

    protected override void OnFixedStep() => FixedUpdate();

    [LuaMember]
    public void FixedUpdate()
    {
        if (Time.GameTime >= mDelTime) DestroyImmediate();
    }

    [LuaMember] public void DestroyImmediate() => EngineObject.DestroyImmediate(SceneObject);
}
