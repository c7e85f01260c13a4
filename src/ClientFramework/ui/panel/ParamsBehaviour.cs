using Engine;

namespace ClientFramework;

/// <summary>Ten ints, floats and strings for whoever looks them up.</summary>
public class ParamsBehaviour : Component
{
    public int[] iniParams = new int[10];
    public float[] floatParams = new float[10];
    public string?[] strParams = new string?[10];
}
