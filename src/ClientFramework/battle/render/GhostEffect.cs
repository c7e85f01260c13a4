/*
 * Leaves a fading trail of mesh copies behind a moving model. Initialize finds the "skin" child
 * and its renderers and fills a pool of inactive ghost objects. While ghosting is enabled,
 * OnUpdate takes the next pool slot at each interval, hands it the current pose with ghost
 * versions of the materials, and leaves it in the world where the model stood. Each ghost then
 * fades and hides itself, and its slot is reused when the ring comes round.
 */
using Engine;
using Engine.Skeletal;

namespace ClientFramework;

/// <summary>
/// Afterimages of a model: while on, every <see cref="spawnInterval"/> of game time a ghost takes a snapshot of
/// the model's "skin" mesh at its place and fades out there. Ghosts come from a ring of <see cref="maximumGhosts"/>.
/// </summary>
public class GhostEffect : Component, IRenderEffect
{
    public const string GhostingShaderName = "Fight/Special/Ghost";
    public const string SkinPath = "skin";
    public const string MissingSkin = "角色不存在节点:skin";
    public bool ghostingEnabled = true;
    public float spawnInterval = 1f / 30f;
    public int maximumGhosts = 10;
    public float fadeSpeed = 5f;
    public Shader? ghostShader;
    public Color color = Color.White;
    public bool sortWithDistanceOnly;
    public float zOffset;
    public float nextSpawnTime;
    public SkeletonGhostRenderer[]? pool;
    public int poolIndex;
    public Transform? skin;
    public SkeletonAnimation? skeletonRenderer;
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    /// <summary>
    /// Maps each source material to its ghost version, by identity, so that it is made once and
    /// shared by the ghosts. This component owns the ghost versions and destroys them in OnDestroy.
    /// </summary>
    public readonly Dictionary<Material, Material> materialTable = new(ReferenceEqualityComparer.Instance);
    private SkinnedRenderer? _skinned;
    private Mesh? _snapshot;

    protected override void OnStart() => Initialize(false);

    public void Initialize(bool overwrite)
    {
        skin = Transform.Find(SkinPath);
        if (!skin)
        {
            Log.Warning(MissingSkin);
            return;
        }
        // The skin is looked up again on every call, but an existing pool is kept unless the
        // caller asks for a rebuild.
        if (pool != null && !overwrite) return;
        if (!ghostShader) ghostShader = Shader.Find(GhostingShaderName);
        skeletonRenderer = skin!.SceneObject.GetComponent<SkeletonAnimation>();
        meshFilter = skin.SceneObject.GetComponent<MeshFilter>();
        meshRenderer = skin.SceneObject.GetComponent<MeshRenderer>();
        _skinned = skin.SceneObject.GetComponent<SkinnedRenderer>();
        nextSpawnTime = Time.GameTime + spawnInterval;
        if (pool != null) foreach (var g in pool) if (g) g.Cleanup();
        // A negative maximum gives an empty pool, which OnUpdate takes as nothing to do.
        pool = new SkeletonGhostRenderer[Math.Max(0, maximumGhosts)];
        for (int i = 0; i < pool.Length; i++)
        {
            var obj = new SceneObject(SceneObject.Name + " Ghost");
            // Kept inactive until a ghost is first shown; its own Initialize switches it on.
            obj.SetActive(false);
            pool[i] = obj.AddComponent<SkeletonGhostRenderer>();
        }
    }

    public void Modify() => ghostingEnabled = true;

    /// <summary>Stops new ghosts; those out already fade by themselves.</summary>
    public void Resume() => ghostingEnabled = false;

    protected override void OnUpdate()
    {
        if (!ghostingEnabled || !skin || pool == null || pool.Length == 0) return;
        if (Time.GameTime < nextSpawnTime) return;
        var source = SourceRenderer();
        if (source == null) return;
        var ghost = pool[poolIndex];
        // A ghost destroyed from outside is skipped, yet the ring and the timer still move on.
        if (ghost)
        {
            var shared = source.SharedMaterials;
            var mats = new Material?[shared.Length];
            for (int i = 0; i < shared.Length; i++) mats[i] = GhostMaterial(shared[i]);
            var gt = ghost.Transform;
            // The ghost is hung under the skin only to take its place, turn and size through
            // neutral local values. Detaching it with its world placement kept is what makes it
            // stay behind as the model moves.
            gt.SetParent(skin, false);
            // One below the model's order sorts the ghost behind it within the same layer.
            int order = sortWithDistanceOnly ? source.SortingOrder : source.SortingOrder - 1;
            ghost.Initialize(CurrentMesh(), mats, color, false, fadeSpeed, source.SortingLayerName, order);
            gt.LocalPosition = new Vector3(0f, 0f, zOffset);
            gt.LocalRotation = Quaternion.Identity;
            gt.LocalScale = Vector3.One;
            gt.SetParent(null, true);
        }
        // With 10 slots, index 9 is followed by 0. At 30 ghosts a second a slot comes round after
        // about a third of a second, and a ghost still fading there is cut short.
        poolIndex = (poolIndex + 1) % pool.Length;
        // Counted from now, not from the missed time, so a long frame yields one ghost and no
        // burst to catch up.
        nextSpawnTime = Time.GameTime + spawnInterval;
    }

    private Renderer? SourceRenderer()
    {
        if (skeletonRenderer) return skeletonRenderer;
        if (meshRenderer) return meshRenderer;
        return _skinned ? _skinned : null;
    }

    private Material? GhostMaterial(Material? source)
    {
        if (!source) return null;
        // An entry whose material has since been destroyed is made anew and replaced.
        if (materialTable.TryGetValue(source!, out var ghost) && ghost) return ghost;
        ghost = new Material(source!) { Name = source!.Name + " Ghost" };
        if (ghostShader) ghost.Shader = ghostShader!;
        if (ghost.HasProperty("_Color")) ghost.SetColor("_Color", Color.White);
        materialTable[source!] = ghost;
        return ghost;
    }

    /// <summary>The pose now: the skeleton's last quads, the skinned pose, or the plain mesh.</summary>
    private Mesh? CurrentMesh()
    {
        if (skeletonRenderer)
        {
            // One snapshot mesh is refilled for every ghost. That works because the ghost copies
            // what it is given, so those already out keep their older pose.
            _snapshot ??= new Mesh("ghost snapshot");
            QuadMesh.Fill(_snapshot, skeletonRenderer!.Quads);
            return _snapshot;
        }
        if (_skinned)
        {
            _snapshot ??= new Mesh("ghost snapshot");
            _skinned!.BakeMesh(_snapshot);
            return _snapshot;
        }
        return meshFilter ? meshFilter!.SharedMesh : null;
    }

    protected override void OnDestroy()
    {
        // Ghosts hang at no parent, so destroying the model would not take them along. They go
        // before the materials they draw with.
        if (pool != null) foreach (var g in pool) if (g) g.Cleanup();
        foreach (var m in materialTable.Values) if (m) DestroyImmediate(m);
        materialTable.Clear();
        if (_snapshot) DestroyImmediate(_snapshot!);
    }
}
