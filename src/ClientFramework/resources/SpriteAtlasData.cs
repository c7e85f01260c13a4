namespace ClientFramework;

/// <summary>An atlas and the panels that use it.</summary>
public class SpriteAtlasData
{
    public string name = "";
    public List<string> refPanels = new();

    public bool IsReferenced() => false;
}
