/*
 * Moves a camera towards its target and swaps the materials of renderers in the line of sight for
 * fading copies. Each late step moves the camera first, so that the ray starts from its new place.
 * Then three calls work on the marks in transparentDic and need their order: UpdTransparentObject
 * clears the marks and advances the fades, UpdRayCastHit marks the renderers still hit, and
 * RemoveUnuseTransparent restores those left unmarked. transparentDic also holds the materials to
 * put back, which OnDestroy does for whatever is still faded.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The city camera: trails its target at a fixed offset in the late step and fades the scenery on
/// "OcclusionTran" that stands between it and the object to keep visible.
/// </summary>
[LuaExposed]
public partial class CameraFlow : Component
{
    public const string TransparentLayerName = "OcclusionTran";
    public const string FadeShaderName = "YvocShader/OcclusionTransparent";

    static CameraFlow? s_instance;

    [LuaMember] public Transform? target;
    [LuaMember] public float speed = 4.2f;
    /// <summary>
    /// Subtracted from the target's position: with the target at the origin, the camera stands at
    /// (41.6, 44.93823, 42.1).
    /// </summary>
    [LuaMember] public Vector3 offset = new(-41.6f, -44.93823f, -42.1f);
    [LuaMember] public Vector3 rotation = new(36f, -132f, 1.9f);
    public float fixedHeight;
    [LuaMember] public Transform? targetObject;
    [LuaMember] public float height = 3f;
    [LuaMember] public float destTransparent = 0.2f;
    [LuaMember] public float fadeInTime = 3f;
    public int transparentLayer;
    public readonly Dictionary<Renderer, TransparentParam> transparentDic = new();
    public readonly List<Renderer> clearList = new();

    readonly List<RaycastHit> _hits = new();
    readonly List<Renderer> _hitRenderers = new();

    /// <summary>The rig created last; none once that one is destroyed.</summary>
    public static CameraFlow? mInstance => s_instance;

    [LuaMember]
    public static CameraFlow? GetInstance() => s_instance ? s_instance : null;

    protected override void OnCreate()
    {
        Transform.LocalEulerAngles = rotation;
        s_instance = this;
    }

    /// <summary>
    /// Holds a bit mask for the ray test, not a layer number: layer 8 gives 256.
    /// </summary>
    protected override void OnStart() => transparentLayer = 1 << (Layers.NameToLayer(TransparentLayerName) & 31);

    protected override void OnDestroy()
    {
        // Another rig created since keeps its claim.
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
        foreach (var kv in transparentDic)
            Restore(kv.Key, kv.Value);
        transparentDic.Clear();
    }

    protected override void OnLateUpdate()
    {
        if (target)
        {
            var goal = target!.Position - offset;
            // The product is the share of the way covered in this step: 4.2 at 0.02 seconds gives
            // 0.084. Clamping to 1 stops a long frame from overshooting.
            Transform.Position = Vector3.Slerp(Transform.Position, goal, Mathf.Clamp01(speed * Time.DeltaTime));
        }
        if (targetObject)
        {
            UpdTransparentObject();
            UpdRayCastHit();
            RemoveUnuseTransparent();
        }
    }

    [LuaMember]
    public void SetFollowTarget(SceneObject? obj)
    {
        // An absent object keeps the present target, whereas SetTransparentTarget takes it as
        // switching off.
        if (!obj)
            return;
        target = obj!.Transform;
        // The camera jumps here instead of gliding over from its old place.
        Transform.Position = target.Position - offset;
    }

    [LuaMember]
    public void UpdateTargetPosition()
    {
        if (target)
            Transform.Position = target!.Position - offset;
    }

    [LuaMember]
    public void SetTransparentTarget(SceneObject? obj) => targetObject = obj ? obj!.Transform : null;

    [LuaMember]
    public void UpdTransparentObject()
    {
        float dt = Time.DeltaTime;
        foreach (var kv in transparentDic)
        {
            var p = kv.Value;
            p.isTransparent = false;
            p.currentFadeTime += dt;
            float k = fadeInTime > 0f ? Math.Min(1f, p.currentFadeTime / fadeInTime) : 1f;
            // With 0.2 and 3 seconds, alpha is 0.6 after 1.5 seconds and stays at 0.2 from 3
            // seconds on; a fadeInTime of 0 goes there at once.
            float a = 1f + (destTransparent - 1f) * k;
            foreach (var m in p.materials)
            {
                if (!m)
                    continue;
                var c = m!.GetColor("_Color");
                c.A = a;
                m.SetColor("_Color", c);
            }
        }
    }

    [LuaMember]
    public void UpdRayCastHit()
    {
        if (!targetObject)
            return;
        var from = Transform.Position;
        var to = targetObject!.Position;
        var dir = to - from;
        float dist = dir.Magnitude;
        // The negated test turns away NaN as well as 0, by which the direction could not be
        // divided.
        if (!(dist > 0f))
            return;
        Physics.RaycastAll(new Ray(from, dir / dist), dist, transparentLayer, _hits);
        foreach (var hit in _hits)
        {
            hit.SceneObject.GetComponentsInChildren(false, _hitRenderers);
            foreach (var r in _hitRenderers)
                AddTransparent(r);
        }
        _hitRenderers.Clear();
    }

    internal void AddTransparent(Renderer renderer)
    {
        // Only the first hit swaps materials; later hits just renew the mark, so the fade goes on
        // instead of starting over and sharedMats keeps the real originals.
        if (!transparentDic.TryGetValue(renderer, out var p))
        {
            var shared = renderer.SharedMaterials;
            var copies = new Material?[shared.Length];
            var shader = Shader.Find(FadeShaderName);
            for (int i = 0; i < shared.Length; i++)
            {
                if (!shared[i])
                    continue;
                // Alpha is written to this copy, since other renderers may use the shared
                // material.
                var copy = Material.CreateInstance(shared[i]!);
                if (shader != null)
                    copy.Shader = shader;
                copies[i] = copy;
            }
            renderer.SharedMaterials = copies;
            p = new TransparentParam { materials = copies, sharedMats = shared };
            transparentDic.Add(renderer, p);
        }
        p.isTransparent = true;
    }

    [LuaMember]
    public void RemoveUnuseTransparent()
    {
        clearList.Clear();
        foreach (var kv in transparentDic)
        {
            // A renderer destroyed while faded has nothing to restore; its record just goes.
            if (!kv.Key || !kv.Value.isTransparent)
                clearList.Add(kv.Key);
        }
        // Removal waits until the dictionary is no longer being walked.
        foreach (var r in clearList)
        {
            Restore(r, transparentDic[r]);
            transparentDic.Remove(r);
        }
        clearList.Clear();
    }

    static void Restore(Renderer renderer, TransparentParam p)
    {
        // The originals go back before the copies are destroyed, so a live renderer is not left
        // with destroyed materials.
        if (renderer)
            renderer.SharedMaterials = p.sharedMats;
        // The fade copies belong to this rig alone.
        foreach (var m in p.materials)
        {
            if (m)
                DestroyImmediate(m);
        }
    }
}
