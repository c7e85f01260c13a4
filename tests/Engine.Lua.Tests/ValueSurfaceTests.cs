/*
 * Evaluates Lua expressions on the vector, quaternion and colour types to check their
 * constructors, constants, operators and static functions. Each case is one boolean expression
 * that joins several checks with and, so a single Eval call decides it. The rows need no scene and
 * share no data; new members can be covered by adding a row.
 */
namespace Engine.Lua.Tests;

/// <summary>
/// The rows also fix the axis conventions: X is right, Y is up, Z is forward, and right cross up
/// gives forward. A positive turn about Y takes forward to right, so the signed angle from right to
/// forward about up is -90.
/// </summary>
public class ValueSurfaceTests : LuaTestBase
{
    /// <summary>
    /// Lerp clamps its factor, so 2 from zero to one gives one, while LerpUnclamped carries on to
    /// (2, 2). MoveTowards goes at most the given distance: 1 from zero towards (10, 0) gives (1,
    /// 0). Reflect flips the part along the normal, so (1, -1) against up becomes (1, 1). Arguments
    /// left out get defaults: vector components are 0, a colour's alpha is 1, and a quaternion's w
    /// is 1. Angles and rotated vectors are mostly compared within a small tolerance, because
    /// trigonometry rounds.
    /// </summary>
    [Theory]
    [InlineData("Vector2(1, 2).x == 1 and Vector2.zero == Vector2(0, 0) and Vector2.one == Vector2(1, 1)")]
    [InlineData("Vector2.up == Vector2(0, 1) and Vector2.down == -Vector2.up and Vector2.left == Vector2(-1, 0) and Vector2.right == Vector2(1, 0)")]
    [InlineData("Vector2.Dot(Vector2(1, 2), Vector2(3, 4)) == 11 and Vector2.Distance(Vector2.zero, Vector2(3, 4)) == 5")]
    [InlineData("Vector2.Lerp(Vector2.zero, Vector2.one, 2) == Vector2.one and Vector2.LerpUnclamped(Vector2.zero, Vector2.one, 2) == Vector2(2, 2)")]
    [InlineData("Vector2.MoveTowards(Vector2.zero, Vector2(10, 0), 1) == Vector2(1, 0) and math.abs(Vector2.Angle(Vector2.right, Vector2.up) - 90) < 1e-3")]
    [InlineData("math.abs(Vector2.SignedAngle(Vector2.right, Vector2.up) - 90) < 1e-3 and Vector2.Reflect(Vector2(1, -1), Vector2.up) == Vector2(1, 1)")]
    [InlineData("Vector2.Scale(Vector2(1, 2), Vector2(3, 4)) == Vector2(3, 8) and Vector2.Min(Vector2(1, 5), Vector2(3, 2)) == Vector2(1, 2) and Vector2.Max(Vector2(1, 5), Vector2(3, 2)) == Vector2(3, 5)")]
    [InlineData("Vector2.ClampMagnitude(Vector2(3, 4), 1).magnitude < 1.0001 and Vector2(3, 4).sqrMagnitude == 25")]
    [InlineData("Vector3.down == -Vector3.up and Vector3.left == -Vector3.right and Vector3.back == -Vector3.forward")]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward and Vector3.Lerp(Vector3.zero, Vector3.one, 0.5) == Vector3(0.5, 0.5, 0.5)")]
    [InlineData("Vector3.LerpUnclamped(Vector3.zero, Vector3.one, 2) == Vector3(2, 2, 2) and Vector3.MoveTowards(Vector3.zero, Vector3(0, 0, 5), 2) == Vector3(0, 0, 2)")]
    [InlineData("math.abs(Vector3.Angle(Vector3.right, Vector3.up) - 90) < 1e-3 and math.abs(Vector3.SignedAngle(Vector3.right, Vector3.forward, Vector3.up) + 90) < 1e-3")]
    [InlineData("Vector3.Project(Vector3(1, 1, 0), Vector3.right) == Vector3.right and Vector3.ProjectOnPlane(Vector3(1, 1, 0), Vector3.up) == Vector3.right")]
    [InlineData("Vector3.Reflect(Vector3(1, -1, 0), Vector3.up) == Vector3(1, 1, 0) and Vector3.Scale(Vector3.one, Vector3(1, 2, 3)) == Vector3(1, 2, 3)")]
    [InlineData("Vector3.Min(Vector3(1, 5, 0), Vector3(3, 2, 0)) == Vector3(1, 2, 0) and Vector3.Max(Vector3(1, 5, 0), Vector3(3, 2, 0)) == Vector3(3, 5, 0)")]
    [InlineData("Vector3.ClampMagnitude(Vector3(0, 3, 4), 1).magnitude < 1.0001 and (Vector3.Slerp(Vector3.right, Vector3.forward, 0.5) - Vector3(0.7071, 0, 0.7071)).magnitude < 1e-3")]
    [InlineData("Vector3(0, 3, 4).normalized == Vector3(0, 0.6, 0.8) and Vector3(1, 2, 3) / 2 == Vector3(0.5, 1, 1.5) and 2 * Vector3.one == Vector3(2, 2, 2)")]
    [InlineData("Vector4(1, 2, 3, 4).w == 4 and Vector4.zero == Vector4(0, 0, 0, 0) and Vector4.one == Vector4(1, 1, 1, 1) and Vector4.Dot(Vector4.one, Vector4.one) == 4")]
    [InlineData("Vector4.Distance(Vector4.zero, Vector4(0, 0, 3, 4)) == 5 and Vector4.Lerp(Vector4.zero, Vector4.one, 0.5) == Vector4(0.5, 0.5, 0.5, 0.5)")]
    [InlineData("Vector4.LerpUnclamped(Vector4.zero, Vector4.one, 2) == Vector4(2, 2, 2, 2) and Vector4.MoveTowards(Vector4.zero, Vector4(4, 0, 0, 0), 1) == Vector4(1, 0, 0, 0)")]
    [InlineData("Vector4.Scale(Vector4.one, Vector4(1, 2, 3, 4)) == Vector4(1, 2, 3, 4) and Vector4.Min(Vector4.one, Vector4.zero) == Vector4.zero and Vector4.Max(Vector4.one, Vector4.zero) == Vector4.one")]
    [InlineData("Quaternion(0, 0, 0, 1) == Quaternion.identity and Quaternion.Euler(Vector3(0, 90, 0)) == Quaternion.Euler(0, 90, 0)")]
    [InlineData("(Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward - Vector3.right).magnitude < 1e-4")]
    [InlineData("(Quaternion.LookRotation(Vector3.right) * Vector3.forward - Vector3.right).magnitude < 1e-4 and Quaternion.LookRotation(Vector3.forward, Vector3.up) == Quaternion.identity")]
    [InlineData("(Quaternion.FromToRotation(Vector3.forward, Vector3.up) * Vector3.forward - Vector3.up).magnitude < 1e-4")]
    [InlineData("Quaternion.Inverse(Quaternion.Euler(0, 90, 0)) == Quaternion.Euler(0, -90, 0) and math.abs(Quaternion.Dot(Quaternion.identity, Quaternion.identity) - 1) < 1e-6")]
    [InlineData("math.abs(Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0)) - 90) < 1e-2")]
    [InlineData("Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5) == Quaternion.Euler(0, 45, 0) and Quaternion.Lerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5) == Quaternion.Euler(0, 45, 0)")]
    [InlineData("Quaternion.RotateTowards(Quaternion.identity, Quaternion.Euler(0, 90, 0), 30) == Quaternion.Euler(0, 30, 0) and Quaternion.Euler(0, 90, 0).normalized == Quaternion.Euler(0, 90, 0)")]
    [InlineData("Color(1, 0, 0).a == 1 and Color(1, 0, 0, 0.5).a == 0.5 and Color.white == Color(1, 1, 1, 1) and Color.black == Color(0, 0, 0, 1)")]
    [InlineData("Color.green.g == 1 and Color.blue.b == 1 and Color.yellow == Color(1, 1, 0) and Color.cyan == Color(0, 1, 1) and Color.magenta == Color(1, 0, 1)")]
    [InlineData("Color.gray.r == 0.5 and Color.clear.a == 0 and Color.LerpUnclamped(Color.black, Color.white, 2).r == 2 and tostring(Color.red) == 'RGBA(1.000, 0.000, 0.000, 1.000)'")]
    [InlineData("Vector3.new(1).y == 0 and Quaternion.new().w == 1 and Color.new(1, 1, 1).a == 1 and Vector2.new() == Vector2.zero")]
    public void ValueTypeMembersWork(string expr)
    {
        // In Lua, and returns its first false or nil operand, otherwise the last one, so a row
        // must end in a comparison to give a real boolean true. A failed comparison shows up here
        // as false, whereas calling a member that doesn't exist raises a Lua error, so the two
        // kinds of failure look different in the test output.
        Assert.Equal(true, Eval(expr));
    }
}
