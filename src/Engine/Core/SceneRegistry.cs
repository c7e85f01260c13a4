/*
 * Holds the scene builders by name, the loaded scenes and two queues of requests. QueueLoad and
 * QueueUnload only record work; RunPendingLoads and RunPendingUnloads carry it out later and
 * complete the AsyncOps. Both remove scenes through UnloadNow, which picks or makes another active
 * scene when the active one goes.
 */
namespace Engine;

/// <summary>The runtime's scenes: the persistent one first, then the loaded ones in load order.</summary>
internal sealed class SceneRegistry
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOp Op)> _pendingLoads = new();
    private readonly List<(Scene Scene, AsyncOp Op)> _pendingUnloads = new();

    public SceneRegistry()
    {
        Persistent = new Scene(PersistentSceneName, true);
        ActiveScene = new Scene("Untitled", false);
        Loaded.Add(Persistent);
        Loaded.Add(ActiveScene);
    }

    public Scene Persistent { get; }

    public Scene ActiveScene { get; set; }

    public List<Scene> Loaded { get; } = new();

    public void Register(string name, ISceneSource source) => _sources[name] = source;

    public bool IsRegistered(string name) => _sources.ContainsKey(name);

    /// <summary>
    /// The name is looked up when the queue runs, so a source registered after this call is still
    /// found.
    /// </summary>
    public AsyncOp QueueLoad(string name, LoadSceneMode mode)
    {
        var op = new AsyncOp();
        _pendingLoads.Add((name, mode, op));
        return op;
    }

    public AsyncOp QueueUnload(string name)
    {
        var op = new AsyncOp();
        // Searches scenes already loaded, not queued ones; with equal names the one loaded first
        // is taken.
        var scene = Loaded.FirstOrDefault(s => s.Name == name && !s.IsPersistent);
        if (scene == null)
        {
            Log.Warning($"UnloadScene: no loaded scene named {name}");
            op.Complete("no such scene");
            return op;
        }
        _pendingUnloads.Add((scene, op));
        return op;
    }

    /// <summary>Carries out the loads asked for since the last pump.</summary>
    public void RunPendingLoads(Runtime rt)
    {
        if (_pendingLoads.Count == 0)
        {
            return;
        }
        var loads = _pendingLoads.ToArray();
        // Cleared before the loop, so a load requested from within Build waits for the next run.
        _pendingLoads.Clear();
        foreach (var (name, mode, op) in loads)
        {
            // Looked up before any unloading, so an unknown name leaves the present scenes as they
            // are.
            if (!_sources.TryGetValue(name, out var source))
            {
                Log.Error($"LoadScene: scene '{name}' is not registered");
                op.CompleteInPump("scene not found: " + name);
                continue;
            }
            if (mode == LoadSceneMode.Single)
            {
                foreach (var s in Loaded.ToArray())
                {
                    if (!s.IsPersistent)
                    {
                        UnloadNow(rt, s);
                    }
                }
            }
            var scene = new Scene(name, false);
            Loaded.Add(scene);
            // Set before Build, because new root objects join the active scene.
            ActiveScene = scene;
            try
            {
                source.Build(scene);
            }
            catch (Exception e)
            {
                // After a failed build the scene stays loaded with whatever was built, and the op
                // still completes.
                Log.Exception(e, "building scene " + name);
            }
            op.CompleteInPump(null);
        }
    }

    public void RunPendingUnloads(Runtime rt)
    {
        if (_pendingUnloads.Count == 0)
        {
            return;
        }
        var unloads = _pendingUnloads.ToArray();
        _pendingUnloads.Clear();
        foreach (var (scene, op) in unloads)
        {
            UnloadNow(rt, scene);
            op.Complete(null);
        }
    }

    private void UnloadNow(Runtime rt, Scene s)
    {
        // Walks a copy, since destroying a root may change the list.
        foreach (var root in s.Roots.ToArray())
        {
            rt.DestroyNow(root);
        }
        s.Roots.Clear();
        s.IsLoaded = false;
        // Removed first, so the search below cannot pick the scene being unloaded.
        Loaded.Remove(s);
        if (ReferenceEquals(ActiveScene, s))
        {
            ActiveScene = Loaded.LastOrDefault(x => !x.IsPersistent) ?? AddEmpty();
        }
    }

    private Scene AddEmpty()
    {
        var s = new Scene("Untitled", false);
        Loaded.Add(s);
        return s;
    }
}
