namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonCloned] private MeshFilter? _filter;

    public override Bounds LocalBounds => DrawMesh is { } m ? m.Bounds : default;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (!_filter) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter ? _filter!.SharedMesh : null;
        }
    }

    internal override string Kind => "MeshRenderer";
}
