using Engine.Lua;

namespace ClientFramework;

/// <summary>What a sprite-word number shows; it picks the curve set the number moves on.</summary>
[LuaExposed]
public enum emHUDValueType
{
    emHUDValueType_None = -1,
    emHUDValueType_Restore = 0,
    emHUDValueType_NormalDamage = 1,
    emHUDValueType_BuffValue = 2,
    emHUDValueType_Crit = 3,
    emHUDValueType_Others = 4,
    emHUDValueType_Stay = 5,
    emHUDValueType_Max = 6,
}
