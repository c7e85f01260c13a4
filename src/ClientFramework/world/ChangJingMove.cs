using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A pan rig moving its local position along y (by horizontal swipes) or z; it ignores taps over the
/// interface and tells the tutorial about taps on its steps.
/// </summary>
public class ChangJingMove : PanRig
{
    public bool isChangeYMove;

    protected override Vector3 Position
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    protected override (Vector3 Candidate, float Moved) Step(float dx, float dy, float k)
    {
        var p = Transform.LocalPosition;
        if (isChangeYMove)
        {
            var c = p + new Vector3(0f, -1f, 0f) * dx * k;
            return (c, c.Y);
        }
        var z = p + new Vector3(0f, 0f, 1f) * dy * k;
        return (z, z.Z);
    }

    protected override Vector3 WithBound(Vector3 p, float bound) =>
        isChangeYMove ? new Vector3(p.X, bound, p.Z) : new Vector3(p.X, p.Y, bound);

    protected override Vector3 BoundTarget(float bound) => WithBound(Transform.LocalPosition, bound);

    protected override bool TapBlocked(Touch touch) => EventSystem.Current?.IsPointerOverUI(touch.FingerId) == true;

    protected override void BeforeListener(SceneObject hit)
    {
        var step = hit.GetComponent<QXGuideStep>();
        if (step)
            Util.CallMethod("GuideManager", "OnClick", step!.stepID);
    }

    public void SetChangeYMove(bool ischange) => isChangeYMove = ischange;
}
