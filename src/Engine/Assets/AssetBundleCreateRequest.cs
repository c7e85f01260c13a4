namespace Engine.Assets;

/// <summary>An asynchronous bundle open; <see cref="assetBundle"/> is null when the open failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOp
{
    private AssetBundle? _pending;

    // Lower-case to match the names scripts already use for this result.
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        _pending = bundle;
        Complete(bundle == null ? "bundle could not be opened" : null);
    }

    protected override void OnBeforeDone() => assetBundle = _pending;
}
