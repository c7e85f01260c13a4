/*
 * Turns a model found by name to one of eight facings and plays its run or idle clip, both through
 * references that are looked up when needed and then kept. SetRoleRunRotation turns a movement
 * into an angle and stores a run and an idle rotation for it. SetRoleIdleRotation later applies
 * that stored idle rotation and tests the map area, so a run call has to come first for the stop
 * to keep a facing.
 */
using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>
/// The older map script: turns the model "Ostrevan" into eight facings and asks the map panel to change
/// its background inside a four-cornered area. Only its first-frame step runs on its own.
/// </summary>
public class RoleDirectionScript : Component
{
    public const string ModelName = "Ostrevan";

    public SceneObject? roleGo;
    public ClipPlayer? animation;
    public Vector3 curRunAngle;
    /// <summary>
    /// Written together with curRunAngle by SetRoleRunRotation; a zero vector until then.
    /// </summary>
    public Vector3 curIdleAngle;
    public Vector3 runRotation = new(15f, 180f, 0f);
    public Vector3 runUpRotation = new(-40f, 0f, 0f);
    public Vector3 runRightUpRotation = new(-40f, 45f, -30f);
    public Vector3 runRightRotation = new(0f, 90f, -20f);
    public Vector3 runRightDownRotation = new(15f, 135f, -10f);
    public Vector3 runDownRotation = new(15f, 180f, 0f);
    public Vector3 runLeftDownRotation = new(15f, 225f, 10f);
    public Vector3 runLeftRotation = new(0f, 270f, 30f);
    public Vector3 runLeftUpRotation = new(-40f, -45f, 30f);
    public Vector3 idleRotation = new(15f, 180f, 0f);
    /// <summary>
    /// The idle angles default to the same values as the run angles of the same direction, so
    /// stopping does not turn the model unless one set is changed.
    /// </summary>
    public Vector3 idleRightRotation = new(0f, 90f, -20f);
    public Vector3 idleRightDownRotation = new(15f, 135f, -10f);
    public Vector3 idleDownRotation = new(15f, 180f, 0f);
    public Vector3 idleLeftDownRotation = new(15f, 225f, 10f);
    public Vector3 idleLeftRotation = new(0f, 270f, 30f);
    public Vector3 idleLeftUpRotation = new(-40f, -45f, 30f);
    public Vector3 idleUpRotation = new(-40f, 0f, 0f);
    public Vector3 idleRightUpRotation = new(-40f, 45f, -30f);
    public Vector2 changeMapPos0 = new(1125f, -926f);
    public Vector2 changeMapPos1 = new(1347f, -753f);
    public Vector2 changeMapPos2 = new(1331f, -1043f);
    public Vector2 changeMapPos3 = new(1383f, -893f);

    protected override void OnStart()
    {
        roleGo = SceneObject.Find(ModelName);
        SetRoleAnimation("idle");
    }

    public void SetRoleAnimation(string animationNameStr)
    {
        if (!animation && roleGo)
            animation = roleGo!.GetComponent<ClipPlayer>();
        if (animation)
            animation!.Play(animationNameStr);
    }

    /// <summary>Degrees of the direction from one point to another, in [0, 360).</summary>
    public static float GetAngle(Vector3 from, Vector3 to)
    {
        // Atan2 gives -180 to 180 degrees and negatives are moved up by 360: from (0, 0) to (1,
        // -1) is -45, returned as 315. Equal points give 0, and z is ignored.
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);
        return a < 0f ? a + 360f : a;
    }

    public void SetRoleRunRotation(Vector3 start, Vector3 end)
    {
        float a = GetAngle(start, end);
        // Sectors are 45 degrees wide and centred on multiples of 45. The first arm takes the wrap
        // around 0, and later arms test only an upper limit, so their order matters: 270 fails <
        // 247.5, passes < 292.5 and faces down. NaN would fail each test and land in the last arm,
        // so it is kept out and the previous facing stays.
        if (!float.IsNaN(a))
        {
            (curRunAngle, curIdleAngle) = a switch
            {
                >= 337.5f or < 22.5f => (runRightRotation, idleRightRotation),
                < 67.5f => (runRightUpRotation, idleRightUpRotation),
                < 112.5f => (runUpRotation, idleUpRotation),
                < 157.5f => (runLeftUpRotation, idleLeftUpRotation),
                < 202.5f => (runLeftRotation, idleLeftRotation),
                < 247.5f => (runLeftDownRotation, idleLeftDownRotation),
                < 292.5f => (runDownRotation, idleDownRotation),
                _ => (runRightDownRotation, idleRightDownRotation),
            };
        }
        SetRoleRotation(curRunAngle);
        SetRoleAnimation("run");
    }

    public void SetRoleRotation(Vector3 angle)
    {
        // Looks again when the model was not there at the first frame.
        if (!roleGo)
            roleGo = SceneObject.Find(ModelName);
        if (roleGo)
            roleGo!.Transform.EulerAngles = angle;
    }

    public void SetRoleIdleRotation()
    {
        SetRoleRotation(curIdleAngle);
        IsChangMap();
        SetRoleAnimation("idle");
    }

    public void IsChangMap()
    {
        // The position tested is that of the object carrying this script, not of the model.
        var p = Transform.LocalPosition;
        // Ten arguments select the double overload, in the corner order 0, 3, 1, 2.
        if (isInside(changeMapPos0.X, changeMapPos0.Y, changeMapPos3.X, changeMapPos3.Y, changeMapPos1.X, changeMapPos1.Y,
                changeMapPos2.X, changeMapPos2.Y, p.X, p.Y))
            Util.CallMethod("MapPanel", "ChangeMapBg", 1);
    }

    /// <summary>Inside the upright rectangle from top-left (x1, y1) to bottom-right (x4, y4), borders excluded.</summary>
    public static bool isInside(float x1, float y1, float x4, float y4, float x, float y) =>
        x1 < x && x < x4 && y4 < y && y < y1;

    /// <summary>Inside the rectangle turned by the angle of its edge (x3, y3)–(x4, y4); x2 plays no part.</summary>
    public static bool isInside(double x1, double y1, double x4, double y4, double x2, double y2, double x3, double y3, double x, double y)
    {
        if (y1 == y2)
            return x1 < x && x < x4 && y4 < y && y < y1;
        // The edge gives the cosine and sine of the turn, and u and w are the point's coordinates
        // along the turned axes, limited by corners 1 and 4. With the default corners c is about
        // 0.328 and s about 0.945; point (1250, -900) gives u about -1476, between -1599 and
        // -1366, and w about -441, between -506 and -391, so it is inside. If points 3 and 4
        // coincide, l is 0, c and s are NaN and the result is false.
        double l = Math.Sqrt((x4 - x3) * (x4 - x3) + (y4 - y3) * (y4 - y3));
        double c = Math.Abs(x4 - x3) / l;
        double s = Math.Abs(y4 - y3) / l;
        double u = c * y - s * x;
        double w = c * x + s * y;
        return u < c * y1 - s * x1 && w > c * x1 + s * y1 && w < c * x4 + s * y4 && u > c * y4 - s * x4;
    }
}
