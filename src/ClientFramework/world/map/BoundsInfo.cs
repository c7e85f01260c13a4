using Engine;

namespace ClientFramework;

/// <summary>One trigger area as recorded when listening started: the box does not follow later moves.</summary>
public sealed class BoundsInfo
{
    public SceneObject? gameObject;
    public Bounds bounds;
    public EventData? eventData;
}
