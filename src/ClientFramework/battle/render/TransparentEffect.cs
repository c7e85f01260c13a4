using Engine.Lua;

namespace ClientFramework;

/// <summary>Draws the role see-through at <see cref="alphaValue"/>.</summary>
[LuaExposed]
public class TransparentEffect : RolePropertyEffect
{
    public float alphaValue = 0.2f;
    public string transparentProperty = "_Transparent";

    protected override string PropertyName => transparentProperty;

    /// <summary>Taken at the next switch on.</summary>
    [LuaMember] public void SetAlpha(float value) => alphaValue = value;

    [LuaMember] public override void Modify() => SetFloat(alphaValue);

    [LuaMember] public override void Resume() => SetFloat(1f);
}
