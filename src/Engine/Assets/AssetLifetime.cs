namespace Engine.Assets;

internal static class AssetLifetime
{
    /// <summary>Destroys an asset now; outside a runtime (tools) it is only marked destroyed.</summary>
    public static void Destroy(EngineObject obj)
    {
        // Shaders belong to the engine's registry; a bundle entry naming one does not own it.
        if (!obj.IsAlive || obj is Shader) return;
        if (Runtime.CurrentOrNull is { IsDisposed: false }) EngineObject.DestroyImmediate(obj);
        else
        {
            obj.Destroyed = true;
            obj.CallAssetDestroyed();
        }
    }
}
