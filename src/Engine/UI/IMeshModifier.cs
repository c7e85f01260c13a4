namespace Engine.UI;

/// <summary>Edits a graphic's vertex stream after it is built; modifiers run in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMeshBuilder mesh);
}
