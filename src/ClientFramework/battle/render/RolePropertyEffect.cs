using Engine;

namespace ClientFramework;

/// <summary>
/// A render effect that drives one role-shader property on every renderer under the model through property
/// blocks, so the shared materials stay as they are. The renderers are those present when it is set up.
/// </summary>
public abstract class RolePropertyEffect : Component, IRenderEffect
{
    public PropertyBlock? block;
    public Renderer[] mRenderers = Array.Empty<Renderer>();
    public int colorId;

    protected abstract string PropertyName { get; }

    protected override void OnCreate() => SetUp();

    // On an inactive model creation waits for activation; a switch before that sets up first.
    protected void SetUp()
    {
        if (block != null) return;
        block = new PropertyBlock();
        mRenderers = SceneObject.GetComponentsInChildren<Renderer>(true);
        colorId = Shader.PropertyToId(PropertyName);
    }

    protected void SetFloat(float value) => Set(new Vector4(value, 0f, 0f, 0f));

    protected void SetColor(Color value) => Set(value);

    private void Set(Vector4 value)
    {
        SetUp();
        foreach (var r in mRenderers)
        {
            // Effects hung under the model may have gone since.
            if (!r) continue;
            r.GetPropertyBlock(block!);
            block!.SetVector(PropertyName, value);
            r.SetPropertyBlock(block);
        }
    }

    public abstract void Modify();

    public abstract void Resume();
}
