namespace Engine;

/// <summary>A scene built by a function.</summary>
public sealed class DelegateSceneSource : ISceneSource
{
    private readonly Action<Scene> _build;

    public DelegateSceneSource(Action<Scene> build) => _build = build;

    public void Build(Scene scene) => _build(scene);
}
