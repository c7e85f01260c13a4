using Engine.UI;

namespace ClientFramework;

/// <summary>An invisible graphic: it draws nothing but still takes pointer hits over its rect.</summary>
public class Raycast4Response : Graphic
{
    protected override void BuildMesh(UiMeshBuilder mesh) => mesh.Clear();
}
