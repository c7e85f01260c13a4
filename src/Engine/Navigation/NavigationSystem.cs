/*
 * Keeps a walkable mesh per scene and a list of agents, and steps the agents once per Run call.
 * Reaching Current creates the system on first use, and its constructor registers it with the
 * runtime for the Agents phase. Mesh lookups first drop entries for unloaded scenes, so a caller
 * gets null rather than a stale mesh.
 */
namespace Engine;

/// <summary>
/// Navigation's place in the frame (F10, after tasks, before animation): every enabled 3D and 2D agent
/// steps in creation order. Holds the scenes' walkable meshes. One per runtime.
/// </summary>
internal sealed class NavigationSystem : IFrameSystem
{
    /// <summary>
    /// Per-thread shortcut past GetSystem; Current compares its runtime with Runtime.Current, so a
    /// switch of runtime replaces it.
    /// </summary>
    [ThreadStatic] private static NavigationSystem? s_cached;

    private readonly Runtime _runtime;
    private readonly Dictionary<Scene, NavMeshData> _meshes = new();
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private readonly List<Component> _agents = new();
    private readonly List<Component> _stepping = new();

    private NavigationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Agents, this);
    }

    public static NavigationSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            if (s_cached != null && ReferenceEquals(s_cached._runtime, rt))
            {
                return s_cached;
            }
            s_cached = rt.GetSystem<NavigationSystem>() ?? new NavigationSystem(rt);
            return s_cached;
        }
    }

    public void SetData(Scene scene, NavMeshData? data)
    {
        Prune();
        if (data == null) _meshes.Remove(scene);
        else _meshes[scene] = data;
        // Re-arms the warning, so losing the mesh later is logged again. The set is keyed by name,
        // so scenes sharing a name share one warning.
        _missingLogged.Remove(scene.Name);
    }

    public NavMeshData? GetData(Scene scene)
    {
        Prune();
        return _meshes.TryGetValue(scene, out var d) ? d : null;
    }

    /// <summary>The mesh an object walks on: its scene's, else the active scene's; null (logged once a scene) when neither has one.</summary>
    public NavMeshData? For(SceneObject so)
    {
        Prune();
        var own = so.Scene;
        if (own != null && _meshes.TryGetValue(own, out var d)) return d;
        var active = SceneManager.ActiveScene;
        if (_meshes.TryGetValue(active, out d)) return d;
        if (_missingLogged.Add(active.Name))
        {
            Log.Warning($"Navigation: scene \"{active.Name}\" has no walkable mesh; agents stay off it");
        }
        return null;
    }

    private void Prune()
    {
        if (_meshes.Count == 0) return;
        // Removing while enumerating relies on modern .NET, where Dictionary.Remove leaves the
        // enumerator valid; adding here would throw.
        foreach (var s in _meshes.Keys)
        {
            if (!s.IsLoaded)
            {
                _meshes.Remove(s);
            }
        }
    }

    public void Add(Component agent)
    {
        // Scans back from the end to keep ascending InstanceId order: adding 5 to 3, 7, 9 moves i
        // from 3 to 1, giving 3, 5, 7, 9.
        if (_agents.Contains(agent)) return;
        int i = _agents.Count;
        while (i > 0 && _agents[i - 1].InstanceId > agent.InstanceId) i--;
        _agents.Insert(i, agent);
    }

    public void Remove(Component agent) => _agents.Remove(agent);

    public void Run()
    {
        float dt = Time.DeltaTime;
        _stepping.Clear();
        // Iterates a copy because a step may add or remove agents; one added meanwhile first steps
        // in the next run.
        _stepping.AddRange(_agents);
        foreach (var a in _stepping)
        {
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                switch (a)
                {
                    case NavMeshAgent agent: agent.Step(dt); break;
                    case PathAgent2D agent2D: agent2D.Step(dt); break;
                }
            }
            catch (Exception e)
            {
                // Caught per agent, so one failure does not stop the rest.
                Log.Exception(e, $"{a.GetType().Name} on '{a.Name}'");
            }
        }
    }
}
