/*
 * Tolerance-based assertions for floats, vectors and rotations, used where rounding rules out
 * exact equality. A NaN result makes the comparison false, so the assertion fails instead of
 * slipping through.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance bounds the length of the whole error vector, not each component separately.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are equal rotations).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)}°)");
}
