namespace Engine;

/// <summary>
/// The two sprite-atlas notifications a game can listen to: an atlas became known, and a late-bound atlas is
/// asked for by its tag (the listener may hand one to the callback). The engine itself binds every atlas at
/// load, so it raises neither; content tools and tests may.
/// </summary>
public static class SpriteAtlasHooks
{
    public static event Action<SpriteAtlas>? AtlasRegistered;
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    public static void RaiseRegistered(SpriteAtlas atlas)
    {
        foreach (var h in Handlers(AtlasRegistered))
        {
            try { ((Action<SpriteAtlas>)h)(atlas); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void RaiseRequested(string tag, Action<SpriteAtlas> callback)
    {
        foreach (var h in Handlers(AtlasRequested))
        {
            try { ((Action<string, Action<SpriteAtlas>>)h)(tag, callback); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static Delegate[] Handlers(Delegate? d) => d?.GetInvocationList() ?? Array.Empty<Delegate>();
}
