using Engine.Lua;

namespace ClientFramework;

/// <summary>The interface sounds; <see cref="ButtonSoundPlay"/> knows a default sound name for each value below <see cref="Max"/>.</summary>
[LuaExposed]
public enum SoundName
{
    None = 0,
    VIPLevelUp = 1,
    VirusInvasion = 2,
    Return = 3,
    Decompose = 4,
    DungeonChose = 5,
    CombineCard = 6,
    Reward = 7,
    LevelUp = 8,
    PropertyChange = 9,
    Death = 10,
    AddExp = 11,
    IconPress = 12,
    Evolution = 13,
    Recombine = 14,
    EquipEnhance = 15,
    Wear = 16,
    Sell = 17,
    ButtonNormal = 18,
    ButtonIcon = 19,
    ButtonClose = 20,
    ButtonToggle = 21,
    ButtonObject = 22,
    StartGame = 23,
    Max = 24,
}
