namespace Engine;

/// <summary>
/// The walkable meshes of the loaded scenes, one per scene. Scene entries carry theirs in their settings and
/// set it as the scene is built; code-built scenes set one with <see cref="SetData"/>. An agent walks on
/// the mesh of its object's scene, else on the active scene's.
/// </summary>
public static class NavMesh
{
    public static void SetData(Scene scene, NavMeshData? data) => NavigationSystem.Current.SetData(scene, data);

    public static NavMeshData? GetData(Scene scene) => NavigationSystem.Current.GetData(scene);

    /// <summary>The mesh of the active scene, or null.</summary>
    public static NavMeshData? Active => NavigationSystem.Current.GetData(SceneManager.ActiveScene);
}
