namespace ClientFramework;

/// <summary>Insets of the safe area from each screen edge and its size, in screen pixels.</summary>
public class KyScreenAdaptationData
{
    public float left;
    public float right;
    public float top;
    public float bottom;
    public float height;
    public float width;
}
