using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>The payload of a trigger area or a tappable object: an id with a list of numbers and of texts.</summary>
[LuaExposed]
public class EventData : Component
{
    [LuaMember] public int id;
    [LuaMember] public int[] intParams = Array.Empty<int>();
    [LuaMember] public string[] strParams = Array.Empty<string>();

    [LuaMember] public int GetID() => id;

    /// <summary>Never nil to a script: a payload cleared to nil reads as an empty list.</summary>
    [LuaMember] public int[] GetIntParams() => intParams ?? Array.Empty<int>();

    [LuaMember] public string[] GetStrParams() => strParams ?? Array.Empty<string>();

    [LuaMember] public void SetID(int id) => this.id = id;

    [LuaMember] public void SetIntParams(int[]? param) => intParams = param ?? Array.Empty<int>();

    [LuaMember] public void SetStringParams(string[]? param) => strParams = param ?? Array.Empty<string>();
}
