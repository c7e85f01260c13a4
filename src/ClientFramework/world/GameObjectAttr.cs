using Engine;

namespace ClientFramework;

/// <summary>The tap key of its object for the pan rigs' listeners.</summary>
public class GameObjectAttr : Component
{
    public string Attr { get; set; } = "";
}
