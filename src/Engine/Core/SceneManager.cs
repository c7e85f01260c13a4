/*
 * Gives callers a static way into the current runtime's scene registry. Loads and unloads are only
 * queued here and answered with an AsyncOp; the registry carries them out when it is pumped, so
 * the active scene is unchanged right after a Load call. KeepAcrossLoads instead works at once, by
 * moving a root from one scene's Roots list to another's.
 */
namespace Engine;

/// <summary>Scene loading by name; loads happen in the pump phase of the next frame.</summary>
public static class SceneManager
{
    public static void Register(string name, ISceneSource source) => Runtime.Current.Scenes.Register(name, source);

    public static void Register(string name, Action<Scene> build) => Register(name, new DelegateSceneSource(build));

    public static bool IsRegistered(string name) => Runtime.Current.Scenes.IsRegistered(name);

    public static AsyncOp Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Runtime.Current.Scenes.QueueLoad(name, mode);

    public static AsyncOp LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Load(name, mode);

    public static AsyncOp UnloadAsync(string name) => Runtime.Current.Scenes.QueueUnload(name);

    public static string ActiveSceneName => Runtime.Current.Scenes.ActiveScene.Name;

    public static Scene ActiveScene => Runtime.Current.Scenes.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => Runtime.Current.Scenes.Loaded;

    /// <summary>Moves a root object (and its subtree) into the persistent scene, which single loads spare.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (!obj)
        {
            return;
        }
        var root = obj.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, obj))
        {
            Log.Warning($"KeepAcrossLoads: {obj.Name} is not a root; its root {root.Name} is kept");
        }
        var rt = Runtime.Current;
        // Unloading destroys whatever a scene's Roots list holds, so the list and OwnScene must
        // change together. A root that is already kept is removed first and so is not listed
        // twice.
        root.OwnScene?.Roots.Remove(root);
        root.OwnScene = rt.Scenes.Persistent;
        rt.Scenes.Persistent.Roots.Add(root);
    }
}
