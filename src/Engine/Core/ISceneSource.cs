namespace Engine;

/// <summary>Builds the objects of a scene into the scene being loaded (code, template data or a bundle entry).</summary>
public interface ISceneSource
{
    void Build(Scene scene);
}
