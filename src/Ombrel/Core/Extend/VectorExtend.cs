using System.Numerics;
using Engine;
using Ombrel.Utilities;

namespace Ombrel.Extend;

public static class Vector2Extend
{
    /// <summary>Turns the vector counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(this Vector2 vec2, float degrees)
    {
        float r = degrees * 0.017453292f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(vec2.X * c - vec2.Y * s, vec2.Y * c + vec2.X * s);
    }
}

public static class Vector3Extend
{
    /// <summary>The vector turned by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public static Vector3 Rotate(this Vector3 vec3, Vector3 axis, float angle) => Quaternion.AngleAxis(angle, axis) * vec3;

    /// <summary>π − atan2(z, x) of the normalised horizontal part, in radians.</summary>
    public static float RadianInXZ(this Vector3 vec3)
    {
        Vector3 n = new Vector3(vec3.X, 0f, vec3.Z).normalized;
        return MathF.PI - MathF.Atan2(n.Z, n.X);
    }

    public static float SignedAngle(this Vector3 vec, Vector3 tarVec, Vector3 axis) => MathTools.SignedAngle(vec, tarVec, axis);

    public static float Angle360(this Vector3 vec, Vector3 tarVec, Vector3 axis) => MathTools.Angle360(vec, tarVec, axis);
}
