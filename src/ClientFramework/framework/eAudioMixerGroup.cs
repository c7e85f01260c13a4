using Engine.Lua;

namespace ClientFramework;

/// <summary>Indices into the sound manager's mixer groups (the master group, then its two children).</summary>
[LuaExposed]
public enum eAudioMixerGroup
{
    Master = 0,
    BG = 1,
    Effect = 2,
    Max = 3,
}
