namespace Engine.Lua;

/// <summary>
/// The per-frame driver component: while enabled it passes every frame's, every fixed step's and
/// every frame end's tick to the script host it is bound to.
/// </summary>
public sealed class LuaLooper : Component
{
    private IScriptFrameDriver? _driver;
    private LuaFrameSystems? _systems;

    public void Bind(IScriptFrameDriver driver)
    {
        _driver = driver;
        if (Enabled && SceneObject.ActiveInHierarchy)
        {
            Attach();
        }
    }

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => Detach();

    private void Attach()
    {
        if (_systems != null || _driver == null)
        {
            return;
        }
        _systems = LuaFrameSystems.Attach(Runtime.Current, _driver);
    }

    private void Detach()
    {
        _systems?.Dispose();
        _systems = null;
    }
}
