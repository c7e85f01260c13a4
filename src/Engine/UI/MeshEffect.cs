namespace Engine.UI;

/// <summary>A component that edits its graphic's vertex stream; enabling, disabling and changes mark the graphic dirty.</summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UiMeshBuilder mesh);

    /// <summary>Asks the graphic to rebuild, after a field of the effect changed.</summary>
    protected void SetDirty()
    {
        var g = Graphic;
        if (g != null)
        {
            g!.SetVerticesDirty();
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();
}
