/*
 * Supplies PanRig with the axis-specific parts of panning: the next position for a drag, and the
 * position to take at a limit. Three flags choose the axis, and Step and WithBound both test them
 * in the order x, y, z, so the first one set wins. ClampTarget follows the same order, and a
 * change to it in one method has to be made in the others.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A pan rig moving its world position along x, y (optionally slanted into depth) or z.</summary>
public class SceneMove : PanRig
{
    /// <summary>Depth per unit of height in the slanted mode is 1 over this.</summary>
    public const double SlantRatio = 0.6610060414837631;

    public bool isChangeXMove;
    public bool isChangeYMove = true;
    public bool isChangeZMove;
    public float mangle;

    protected override Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    protected override (Vector3 Candidate, float Moved) Step(float dx, float dy, float k)
    {
        var p = Transform.Position;
        if (isChangeXMove)
        {
            // The factor -1 moves the rig against the drag: a positive dx lowers x. The moved
            // coordinate is returned beside the candidate.
            var c = p + new Vector3(-1f, 0f, 0f) * dx * k;
            return (c, c.X);
        }
        if (isChangeYMove)
        {
            var step = new Vector3(0f, -1f, 0f) * dy * k;
            // The angle only switches the slant on; its size does not enter the result. With dy 2
            // and k 0.5, y changes by -1 and z by -1 / 0.661, about -1.513.
            if (mangle == 0f)
                return (p + step, (p + step).Y);
            float s = step.Y;
            var c = p + new Vector3(0f, s, (float)(s / SlantRatio));
            return (c, c.Y);
        }
        if (isChangeZMove)
        {
            var c = p + new Vector3(0f, 0f, -1f) * dy * k;
            return (c, c.Z);
        }
        return (Vector3.Zero, 0f);
    }

    /// <summary>In the x and z modes only the moved coordinate is clamped; y stays.</summary>
    protected override Vector3 ClampTarget(bool upper, Vector3 candidate)
    {
        // The second half repeats the rule that y wins over z; a plain test of isChangeZMove would
        // also catch rigs that are moving in y.
        if (isChangeXMove || (!isChangeYMove && isChangeZMove))
            return WithBound(Transform.Position, upper ? max : min);
        return base.ClampTarget(upper, candidate);
    }

    protected override Vector3 WithBound(Vector3 p, float bound)
    {
        if (isChangeXMove) return new Vector3(bound, p.Y, p.Z);
        if (isChangeYMove) return new Vector3(p.X, bound, p.Z);
        if (isChangeZMove) return new Vector3(p.X, p.Y, bound);
        return new Vector3(p.X, bound, p.Z);
    }

    protected override Vector3 BoundTarget(float bound)
    {
        var p = Transform.Position;
        return new Vector3(p.X, bound, p.Z);
    }

    public void ChangeToXMove(bool state) => isChangeXMove = state;
    public void ChangeToYMove(bool state) => isChangeYMove = state;
    /// <summary>
    /// Has no effect while the x or y flag is set, and y is set by default, so z mode also needs
    /// ChangeToYMove(false).
    /// </summary>
    public void ChangeToZMove(bool state) => isChangeZMove = state;
    public void SetMoveAngle(float angle) => mangle = angle;
}
