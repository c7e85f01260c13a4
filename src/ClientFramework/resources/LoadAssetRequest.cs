using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>One queued typed request for assets of a bundle.</summary>
public class LoadAssetRequest
{
    public Type assetType = typeof(EngineObject);
    /// <summary>The names asked for; none means every asset of the bundle.</summary>
    public string[]? assetNames;
    public LuaFunction? luaFunc;
    public Action<EngineObject?[]>? sharpFunc;
}
