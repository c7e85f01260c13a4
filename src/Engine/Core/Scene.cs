namespace Engine;

/// <summary>A loaded scene: its name and root objects in creation order.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects kept across loads.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<SceneObject> Roots { get; } = new();

    public SceneObject[] GetRootObjects() => Roots.Where(r => !r.Destroyed).ToArray();

    public override string ToString() => Name;
}
