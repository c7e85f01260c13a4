/*
 * Shows one mesh copy with a colour that fades, then switches its object off until the next
 * Initialize. The component owns the copy and destroys it when the fade ends, when a new one
 * replaces it, or on Cleanup.
 */
using System.Collections;
using Engine;

namespace ClientFramework;

/// <summary>One afterimage: a snapshot of the model's mesh that fades to nothing, then waits to be reused.</summary>
public class SkeletonGhostRenderer : Component
{
    public static readonly Color32 TransparentBlack = new(0, 0, 0, 0);
    public const string colorPropertyName = "_Color";
    public float fadeSpeed = 10f;
    public Color32 startColor;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public PropertyBlock? mpb;
    public int colorId;
    private TaskHandle? _fade;

    protected override void OnCreate()
    {
        meshFilter = SceneObject.AddComponent<MeshFilter>();
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        colorId = Shader.PropertyToId(colorPropertyName);
        mpb = new PropertyBlock();
    }

    /// <summary>Shows a copy of the mesh as it is now and starts fading it; the copy it shows replaces the last one.</summary>
    public void Initialize(Mesh? mesh, Material?[] materials, Color color, bool additive, float speed, string sortingLayerName, int sortingOrder)
    {
        // A ghost may be reused in mid-fade; the old task would otherwise go on and hide the new
        // image.
        if (_fade != null) StopTask(_fade);
        _fade = null;
        // Activation comes first, since creation waits for it and OnCreate makes the renderer,
        // filter and block used below.
        SceneObject.SetActive(true);
        meshRenderer!.SharedMaterials = materials;
        meshRenderer.SortingLayerName = sortingLayerName;
        meshRenderer.SortingOrder = sortingOrder;
        DropCopy();
        meshFilter!.SharedMesh = mesh ? mesh!.Copy() : null;
        startColor = (Color32)color;
        mpb!.SetColor(colorPropertyName, color);
        meshRenderer.SetPropertyBlock(mpb);
        fadeSpeed = speed;
        _fade = StartTask(Fade());
    }

    private IEnumerator Fade()
    {
        float t = 1f;
        float left = 5f;
        while (true)
        {
            var c = Color32.Lerp(TransparentBlack, startColor, t);
            mpb!.SetColor(colorPropertyName, (Color)c);
            meshRenderer!.SetPropertyBlock(mpb);
            float dt = Time.DeltaTime;
            // The fade is proportional: at speed 5 and frames of 0.02 s, t goes 1, 0.9, 0.81. It
            // reaches zero only when a frame's dt times the speed is at least 1, so the 5 s limit
            // ends the other cases.
            t *= 1f - MathF.Min(1f, dt * fadeSpeed);
            left -= dt;
            if (t <= 0f || left <= 0f) break;
            yield return null;
        }
        // Cleared before switching off, so the next Initialize has no finished task to stop.
        _fade = null;
        DropCopy();
        SceneObject.SetActive(false);
    }

    private void DropCopy()
    {
        // A ghost that was never shown has no filter yet and nothing to drop.
        if (!meshFilter) return;
        var copy = meshFilter!.SharedMesh;
        meshFilter.SharedMesh = null;
        if (copy) DestroyImmediate(copy!);
    }

    public void Cleanup()
    {
        DropCopy();
        Destroy(SceneObject);
    }
}
