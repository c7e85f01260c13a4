using Engine;

namespace ClientFramework;

/// <summary>The shared route of the flying demo camera: this object and its active descendants, itself first.</summary>
public class WaypointCam : Component
{
    public static Transform[] waypoints = Array.Empty<Transform>();

    public Color WaypointsColor = new(1f, 0f, 0f, 1f);
    public bool draw = true;

    protected override void OnCreate() => waypoints = Collect();

    Transform[] Collect()
    {
        var list = new List<Transform>();
        Add(Transform, list);
        return list.ToArray();
    }

    static void Add(Transform t, List<Transform> list)
    {
        list.Add(t);
        foreach (var child in t.Children)
        {
            if (child.SceneObject.ActiveSelf)
                Add(child, list);
        }
    }
}
