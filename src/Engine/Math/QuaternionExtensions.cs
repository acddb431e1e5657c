using System.Numerics;

namespace Engine;

/// <summary>
/// Engine-style members on <see cref="Quaternion"/>. Angles are in degrees; Euler angles apply z, then x,
/// then y (q = qy * qx * qz). In the left-handed world (y up, z forward, x right) a positive turn about up
/// takes forward to right.
/// </summary>
public static class QuaternionExtensions
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation by z degrees about forward, then x about right, then y about up.</summary>
        public static Quaternion Euler(float x, float y, float z) => TurnY(y) * TurnX(x) * TurnZ(z);

        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);

        /// <summary>Rotation by angle degrees about axis; identity for a (near) zero axis.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            Vector3 n = axis.normalized;
            if (n == Vector3.Zero) return Quaternion.Identity;
            return Quaternion.CreateFromAxisAngle(n, angle * Mathf.Deg2Rad);
        }

        /// <summary>
        /// Rotation whose forward (the image of (0, 0, 1)) is the normalised forward and whose up lies in the
        /// plane of forward and <paramref name="upwards"/>. A (near) zero forward returns identity: callers that
        /// should keep their current rotation check for a zero direction themselves. When forward is parallel
        /// to upwards the shortest rotation from (0, 0, 1) to forward is used.
        /// </summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            Vector3 f = forward.normalized;
            if (f == Vector3.Zero) return Quaternion.Identity;
            Vector3 r = Vector3.Cross(upwards, f);
            float rLen = r.Length();
            if (rLen < 1e-6f) return Quaternion.FromToRotation(new Vector3(0f, 0f, 1f), f);
            r /= rLen;
            Vector3 u = Vector3.Cross(f, r);
            var m = new Matrix4x4(
                r.X, r.Y, r.Z, 0f,
                u.X, u.Y, u.Z, 0f,
                f.X, f.Y, f.Z, 0f,
                0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        /// <summary>Look rotation with world up.</summary>
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, new Vector3(0f, 1f, 0f));

        /// <summary>Shortest rotation taking the direction of from to that of to; identity if either is (near) zero.</summary>
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 a = from.normalized, b = to.normalized;
            if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
            float dot = Vector3.Dot(a, b);
            if (dot >= 1f - 1e-7f) return Quaternion.Identity;
            if (dot <= -1f + 1e-6f)
                return Quaternion.CreateFromAxisAngle(Vector3Extensions.AnyPerpendicular(a), MathF.PI);
            Vector3 c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
        }

        /// <summary>Angle in degrees between two rotations, in [0, 180].</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            float la = a.Length(), lb = b.Length();
            if (la < 1e-12f || lb < 1e-12f) return 0f;
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b) / (la * lb)), 1f);
            return dot > 1f - 1e-7f ? 0f : 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        /// <summary>Turns from towards to by at most maxDegreesDelta degrees.</summary>
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f) return to;
            return Mathf.SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
        }

        /// <summary>Rotates the vector.</summary>
        public static Vector3 operator *(Quaternion rotation, Vector3 point) => Vector3.Transform(point, rotation);
    }

    extension(Quaternion q)
    {
        /// <summary>Unit quaternion; identity when q is (near) zero.</summary>
        public Quaternion normalized
        {
            get
            {
                float len = q.Length();
                return len < 1e-12f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
            }
        }

        /// <summary>
        /// Euler angles in degrees, each in [0, 360), such that Euler(result) gives the same rotation.
        /// At gimbal lock (x at ±90°) the whole turn about up is reported in y and z is 0.
        /// </summary>
        public Vector3 eulerAngles
        {
            get
            {
                Quaternion n = q.normalized;
                float x = n.X, y = n.Y, z = n.Z, w = n.W;
                // Rotation matrix entries (column-vector convention) of R = Ry * Rx * Rz.
                float r02 = 2f * (x * z + w * y);
                float r10 = 2f * (x * y + w * z);
                float r11 = 1f - 2f * (x * x + z * z);
                float r12 = 2f * (y * z - w * x);
                float r22 = 1f - 2f * (x * x + y * y);
                float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);
                float ex = MathF.Atan2(-r12, cosX);
                float ey, ez;
                if (cosX > 1e-4f)
                {
                    ey = MathF.Atan2(r02, r22);
                    ez = MathF.Atan2(r10, r11);
                }
                else
                {
                    float r00 = 1f - 2f * (y * y + z * z);
                    float r20 = 2f * (x * z - w * y);
                    ey = MathF.Atan2(-r20, r00);
                    ez = 0f;
                }
                return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
            }
        }

        /// <summary>Angle in degrees in [0, 360) and unit axis of the rotation; axis (1, 0, 0) for no rotation.</summary>
        public void ToAngleAxis(out float angle, out Vector3 axis)
        {
            Quaternion n = q.normalized;
            float w = Mathf.Clamp(n.W, -1f, 1f);
            float s = MathF.Sqrt(1f - w * w);
            if (s < 1e-6f)
            {
                angle = 0f;
                axis = new Vector3(1f, 0f, 0f);
                return;
            }
            angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
            axis = new Vector3(n.X, n.Y, n.Z) / s;
        }
    }

    private static float WrapDegrees(float degrees)
    {
        float d = Mathf.Repeat(degrees, 360f);
        return d >= 360f ? 0f : d;
    }

    // The three turns an Euler rotation is made of (qy * qx * qz), for callers that keep the turns of angles that hold.

    /// <summary>Rotation by <paramref name="degrees"/> about right.</summary>
    internal static Quaternion TurnX(float degrees) => Quaternion.CreateFromAxisAngle(new Vector3(1f, 0f, 0f), degrees * Mathf.Deg2Rad);

    /// <summary>Rotation by <paramref name="degrees"/> about up.</summary>
    internal static Quaternion TurnY(float degrees) => Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), degrees * Mathf.Deg2Rad);

    /// <summary>Rotation by <paramref name="degrees"/> about forward.</summary>
    internal static Quaternion TurnZ(float degrees) => Quaternion.CreateFromAxisAngle(new Vector3(0f, 0f, 1f), degrees * Mathf.Deg2Rad);
}
