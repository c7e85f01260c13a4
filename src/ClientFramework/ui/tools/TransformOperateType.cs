using Engine.Lua;

namespace ClientFramework;

/// <summary>Which transform value a set or get by selector addresses; scripts and the battle side pass it as a number.</summary>
[LuaExposed]
public enum TransformOperateType
{
    Position = 0,
    Rotation = 1,
    EulerAngles = 2,
    LocalPosition = 3,
    LocalRotation = 4,
    LocalEulerAngles = 5,
    LocalScale = 6,
    RTPosition = 7,
    RTSizeDelta = 8,
    RTPivot = 9,
}
