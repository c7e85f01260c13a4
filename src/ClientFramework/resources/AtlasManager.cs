using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Listens to the engine's sprite-atlas notifications and only logs them; supplies no late-bound atlas.</summary>
[LuaExposed]
public class AtlasManager : Manager
{
    public Dictionary<string, SpriteAtlasData> mAllSpriteAtlas = new(StringComparer.Ordinal);

    private bool _listening;

    protected override void OnStart()
    {
        base.OnStart();
        Listen();
    }

    internal void Listen()
    {
        if (_listening) return;
        _listening = true;
        SpriteAtlasHooks.AtlasRegistered += OnRegistered;
        SpriteAtlasHooks.AtlasRequested += OnRequested;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            SpriteAtlasHooks.AtlasRegistered -= OnRegistered;
            SpriteAtlasHooks.AtlasRequested -= OnRequested;
            _listening = false;
        }
        base.OnDestroy();
    }

    private static void OnRegistered(SpriteAtlas atlas) => Log.Error("Registered " + atlas.Name);

    // The callback is never called: atlases are bound at load, so none is handed out here.
    private static void OnRequested(string tag, Action<SpriteAtlas> callback) => Log.Error("tag:" + tag);

    [LuaMember]
    public bool CanRelease(string name) => name != null && mAllSpriteAtlas.ContainsKey(name);

    [LuaMember]
    public bool GetReference(string name) =>
        name != null && mAllSpriteAtlas.TryGetValue(name, out var data) && data.IsReferenced();
}
