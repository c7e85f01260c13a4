using Engine;

namespace ClientFramework;

/// <summary>Ints and strings filled in the object template.</summary>
public class ParamBehaviour : Component
{
    public int[] intParams = Array.Empty<int>();
    public string[] strParams = Array.Empty<string>();
}
