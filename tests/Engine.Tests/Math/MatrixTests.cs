/*
 * Checks how Matrix4x4 is composed, applied to points and vectors, and inverted. Expected values
 * assume left-to-right use of scale, rotation and translation, and rotated results are compared
 * with a tolerance.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class MatrixTests
{
    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Forward (0, 0, 1) scales to (0, 0, 2), turns to (2, 0, 0) and moves to (12, 0, 0).
        // MultiplyVector skips the translation and stops at (2, 0, 0).
        MathAssert.Near(new Vector3(12, 0, 0), m.MultiplyPoint(Vector3.forward));
        MathAssert.Near(new Vector3(12, 0, 0), m.MultiplyPoint3x4(Vector3.forward));
        MathAssert.Near(new Vector3(2, 0, 0), m.MultiplyVector(Vector3.forward));
        Assert.Equal(m, Matrix4x4Ext.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2)));
    }

    [Fact]
    public void Inverse_undoes_and_is_identity_when_singular()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(1, 2, 3));
        Vector3 p = new(4, -5, 6);
        MathAssert.Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        // A zero scale flattens space and cannot be undone, so the inverse falls back to identity.
        Assert.Equal(Matrix4x4.Identity, Matrix4x4.TRS(Vector3.One, Quaternion.Identity, Vector3.Zero).inverse);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_for_projections()
    {
        // This projection looks down negative z, so a point at z = -0.1 lies on the near plane,
        // whose depth is 0.
        Matrix4x4 proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, 0.1f, 100f);
        Vector3 ndc = proj.MultiplyPoint(new Vector3(0, 0, -0.1f));
        Assert.Equal(0f, ndc.Z, 4);
    }
}
