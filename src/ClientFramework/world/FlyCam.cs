/*
 * Steers its object round WaypointCam.waypoints in a loop: each update turns it part of the way
 * toward the current point, moves it along its own forward axis and picks the next point once it
 * is near enough.
 */
using Engine;

namespace ClientFramework;

/// <summary>A demo camera flying along the waypoint route, turning toward the next point as it goes.</summary>
public class FlyCam : Component
{
    public int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 10f;
    public float magnitudeMax = 10f;

    protected override void OnUpdate()
    {
        var route = WaypointCam.waypoints;
        if (route.Length == 0)
            return;
        if (currentWaypoint < 0 || currentWaypoint >= route.Length)
            currentWaypoint = 0;
        var target = route[currentWaypoint];
        if (!target)
            return;
        var w = target.Position;
        var local = Transform.InverseTransformPoint(w);
        var look = w - Transform.Position;
        // Standing exactly on the point leaves no direction to look along, so the turn is skipped.
        if (look.SqrMagnitude > 0f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Quaternion.LookRotation(look), Time.DeltaTime * rotateSpeed);
        Transform.Position += Transform.Forward * (moveSpeed * Time.DeltaTime);
        // Wraps after the last point: at 3 in a route of 4, (3 + 1) % 4 gives 0.
        if (local.Magnitude < magnitudeMax)
            currentWaypoint = (currentWaypoint + 1) % route.Length;
    }
}
