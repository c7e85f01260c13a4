/*
 * Lets the math tests compare results that carry rounding error: floats and vectors pass when
 * their distance is at or below a tolerance, while rotations pass when Quaternion's own ==
 * operator accepts them.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(expected == actual, $"expected {expected}, got {actual}");
}
