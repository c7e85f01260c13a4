/*
 * Gives Lua scripts access to an object's transform through plain floats, so that no vector or
 * quaternion has to cross the boundary. SetVector and GetVector mirror each other: a
 * TransformOperateType picks the property, and four floats carry its value in or out. The other
 * methods move, turn, re-parent or measure in one call, and two of them work on bare coordinates
 * without an object. No state is kept here between calls; a missing object makes a setter do
 * nothing and a getter answer zero.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public static partial class GameObjectTool
{
    [LuaMember]
    public static void SetVector(SceneObject? obj, TransformOperateType type, float x, float y, float z, float w)
    {
        if (!obj) return;
        var t = obj!.Transform;
        // Null for a plain transform: the three RT cases then change nothing, while the other
        // cases work on either kind.
        var rt = t as RectTransform;
        switch (type)
        {
            case TransformOperateType.Position: t.Position = new Vector3(x, y, z); break;
            // Quaternions go in as given: the caller owns their length.
            case TransformOperateType.Rotation: t.Rotation = new Quaternion(x, y, z, w); break;
            case TransformOperateType.EulerAngles: t.EulerAngles = new Vector3(x, y, z); break;
            case TransformOperateType.LocalPosition: t.LocalPosition = new Vector3(x, y, z); break;
            case TransformOperateType.LocalRotation: t.LocalRotation = new Quaternion(x, y, z, w); break;
            case TransformOperateType.LocalEulerAngles: t.LocalEulerAngles = new Vector3(x, y, z); break;
            case TransformOperateType.LocalScale: t.LocalScale = new Vector3(x, y, z); break;
            case TransformOperateType.RTPosition: if (rt != null) rt.AnchoredPosition3D = new Vector3(x, y, z); break;
            // Size and pivot are two-dimensional, so z and w are ignored here.
            case TransformOperateType.RTSizeDelta: if (rt != null) rt.SizeDelta = new Vector2(x, y); break;
            case TransformOperateType.RTPivot: if (rt != null) rt.Pivot = new Vector2(x, y); break;
        }
    }

    [LuaMember]
    public static void GetVector(SceneObject? obj, TransformOperateType type, out float x, out float y, out float z, out float w)
    {
        // Zeros are set first because two exits below return early: a missing object, and the
        // default case.
        x = y = z = w = 0f;
        if (!obj) return;
        var t = obj!.Transform;
        var rt = t as RectTransform;
        Vector4 v;
        switch (type)
        {
            case TransformOperateType.Position: v = V(t.Position); break;
            case TransformOperateType.Rotation: v = Q(t.Rotation); break;
            case TransformOperateType.EulerAngles: v = V(t.EulerAngles); break;
            case TransformOperateType.LocalPosition: v = V(t.LocalPosition); break;
            case TransformOperateType.LocalRotation: v = Q(t.LocalRotation); break;
            case TransformOperateType.LocalEulerAngles: v = V(t.LocalEulerAngles); break;
            case TransformOperateType.LocalScale: v = V(t.LocalScale); break;
            // The guard sends a plain transform on to the default case, so asking it for a
            // RectTransform property gives four zeros rather than an error.
            case TransformOperateType.RTPosition when rt != null: v = V(rt.AnchoredPosition3D); break;
            case TransformOperateType.RTSizeDelta when rt != null: v = new Vector4(rt.SizeDelta.X, rt.SizeDelta.Y, 0f, 0f); break;
            case TransformOperateType.RTPivot when rt != null: v = new Vector4(rt.Pivot.X, rt.Pivot.Y, 0f, 0f); break;
            default: return;
        }
        x = v.X;
        y = v.Y;
        z = v.Z;
        w = v.W;
    }

    /// <summary>
    /// Pads w with 0, so callers can read four results whatever the type.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0f);

    private static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Re-parents keeping the world position.</summary>
    [LuaMember]
    public static void SetParent(SceneObject? obj, SceneObject? parent)
    {
        // A missing parent leaves the object where it is; this call cannot detach it to the root.
        if (!obj || !parent) return;
        obj!.Transform.SetParent(parent!.Transform, true);
    }

    [LuaMember]
    public static void Rotate(SceneObject? obj, float x, float y, float z)
    {
        if (!obj) return;
        obj!.Transform.Rotate(new Vector3(x, y, z));
    }

    /// <summary>Moves in the object's own space and keeps it on or above the ground plane.</summary>
    [LuaMember]
    public static void Translate(SceneObject? obj, float x, float y, float z)
    {
        if (!obj) return;
        var t = obj!.Transform;
        t.Translate(new Vector3(x, y, z));
        // The move is local but the floor is world height, so the position is read back after
        // moving. An unrotated object at height 1 moved by y = -3 reaches -2 and is put back to 0,
        // keeping its new x and z.
        var p = t.Position;
        if (p.Y < 0f) t.Position = new Vector3(p.X, 0f, p.Z);
    }

    [LuaMember]
    public static void TransformPoint(SceneObject? obj, float x, float y, float z, out float resultX, out float resultY, out float resultZ)
    {
        resultX = resultY = resultZ = 0f;
        if (!obj) return;
        var p = obj!.Transform.TransformPoint(new Vector3(x, y, z));
        (resultX, resultY, resultZ) = (p.X, p.Y, p.Z);
    }

    [LuaMember]
    public static void FromToRotation(float fromX, float fromY, float fromZ, float toX, float toY, float toZ,
        out float resultX, out float resultY, out float resultZ)
    {
        // The turn from the first direction to the second, handed back as Euler angles instead of
        // a quaternion.
        var e = Quaternion.FromToRotation(new Vector3(fromX, fromY, fromZ), new Vector3(toX, toY, toZ)).EulerAngles;
        (resultX, resultY, resultZ) = (e.X, e.Y, e.Z);
    }

    [LuaMember]
    public static float Distance(float aX, float aY, float aZ, float bX, float bY, float bZ) =>
        (new Vector3(aX, aY, aZ) - new Vector3(bX, bY, bZ)).Magnitude;

    /// <summary>One step on the ground plane; elapse in milliseconds, speed in units per second.</summary>
    [LuaMember]
    public static void CalMovePos(float speed, float elapse, float mX, float mZ, float tX, float tZ, out float rX, out float rZ)
    {
        // Height is left out, so the direction has unit length on the ground plane. From (0, 0)
        // toward (3, 4) it is (0.6, 0.8); speed 2 for 500 ms gives a step of 1, so the result is
        // (0.6, 0.8).
        var dir = new Vector3(tX - mX, 0f, tZ - mZ).Normalized;
        float step = speed * elapse / 1000f;
        rX = mX + dir.X * step;
        rZ = mZ + dir.Z * step;
    }

    [LuaMember]
    public static void SetRectTransformLength(SceneObject? obj, float length)
    {
        if (!obj || obj!.Transform is not RectTransform rt) return;
        // Replaces the x size and writes the current y back, as both travel in one value.
        rt.SizeDelta = new Vector2(length, rt.SizeDelta.Y);
    }

    /// <summary>
    /// Reads what SetRectTransformLength writes; 0 can also mean a missing object or a plain
    /// transform.
    /// </summary>
    [LuaMember]
    public static float GetRectTransformLength(SceneObject? obj) =>
        obj && obj!.Transform is RectTransform rt ? rt.SizeDelta.X : 0f;
}
