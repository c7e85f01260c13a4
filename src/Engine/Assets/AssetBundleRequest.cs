namespace Engine.Assets;

/// <summary>An asynchronous entry load; <see cref="asset"/> is null for a missing entry, another type or an unloaded bundle.</summary>
public sealed class AssetBundleRequest : AsyncOp
{
    private EngineObject? _pending;

    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? obj)
    {
        _pending = obj;
        Complete();
    }

    protected override void OnBeforeDone() => asset = _pending;
}
