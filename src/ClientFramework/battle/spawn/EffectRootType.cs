using Engine.Lua;

namespace ClientFramework;

/// <summary>Where an effect or skill camera goes on a role: attached under a part, or at its world position.</summary>
[LuaExposed]
public enum EffectRootType
{
    Head = 1,
    Hit = 2,
    Root = 3,
    HeadWorld = 4,
    HitWorld = 5,
    RootWorld = 6,
    RootWorldYZero = 7,
    RootArea = 8,
    RootAreaWorld = 9,
    HeadWorldFollow = 10,
    HitQua01 = 11,
    HitQua01World = 12,
}
