/*
 * Writes 1 to the stone property of the role's renderers when switched on and 0 when switched off,
 * through the inherited property blocks.
 */
using Engine.Lua;

namespace ClientFramework;

/// <summary>Turns the role to stone.</summary>
[LuaExposed]
public class PetrifactionEffect : RolePropertyEffect
{
    public string petrifactionProperty = "_ShiHua";

    protected override string PropertyName => petrifactionProperty;

    [LuaMember] public override void Modify() => SetFloat(1f);

    [LuaMember] public override void Resume() => SetFloat(0f);
}
