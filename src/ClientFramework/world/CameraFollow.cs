/*
 * Moves a camera towards its target plus offset in the late step, with the goal's x and y held
 * inside four limits. SetFollowRole stores map and target, jumps to the target and has
 * UpdateMapInfo work out the limits. This class computes them only there, so a new map size,
 * camera size or screen shape needs another call.
 */
using Engine;

namespace ClientFramework;

/// <summary>An orthographic camera over a flat map: trails its target and keeps the view inside the map's picture.</summary>
public class CameraFollow : Component
{
    static CameraFollow? s_instance;

    public Transform? target;
    public MeshRenderer? map;
    public float speed = 1f;
    public Vector3 offset = new(0f, 0f, -20f);
    public float topBoundary;
    public float bottomBoundary;
    public float leftBoundary;
    public float rightBoundary;

    public static CameraFollow? mInstance => s_instance;

    public static CameraFollow? GetInstance() => s_instance ? s_instance : null;

    protected override void OnCreate() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    public void SetFollowRole(SceneObject? roleObj, SceneObject? mapObj, int row, int column,
        float topSpacing, float bottomSpacing, float leftSpacing, float rightSpacing)
    {
        map = mapObj ? mapObj!.GetComponent<MeshRenderer>() : null;
        target = roleObj ? roleObj!.Transform : null;
        if (target)
            Transform.Position = target!.Position + offset;
        UpdateMapInfo();
    }

    /// <summary>The limits of the camera's x and y for the map's picture, taken as centred on the origin.</summary>
    public void UpdateMapInfo()
    {
        if (!map)
            return;
        var size = map!.Bounds.Size;
        var cam = GetComponent<Camera>();
        float h = cam ? cam!.OrthographicSize : 0f;
        // OrthographicSize is half the visible height: a map 20 high and a size of 5 leave 10, so
        // y runs from -5 to 5.
        float b = size.Y - 2f * h;
        topBoundary = b / 2f;
        bottomBoundary = -b / 2f;
        // The visible width is the height times the screen's aspect: 10 on a 200 by 100 screen
        // gives 20.
        float a = size.X - 2f * h / Screen.Height * Screen.Width;
        leftBoundary = -a / 2f;
        rightBoundary = a / 2f;
        // A view larger than the map would make the limits cross, so both become 0 and the camera
        // is centred on that axis.
        if (b / 2f < 0f)
            topBoundary = bottomBoundary = 0f;
        if (a / 2f < 0f)
            leftBoundary = rightBoundary = 0f;
    }

    public void SetSpeed(float sp) => speed = sp;

    protected override void OnLateUpdate()
    {
        if (!target)
            return;
        var goal = target!.Position + offset;
        goal.X = Math.Max(Math.Min(goal.X, rightBoundary), leftBoundary);
        goal.Y = Math.Max(Math.Min(goal.Y, topBoundary), bottomBoundary);
        Transform.Position = Vector3.Slerp(Transform.Position, goal, Mathf.Clamp01(speed * Time.DeltaTime));
    }
}
