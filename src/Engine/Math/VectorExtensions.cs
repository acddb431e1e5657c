using System.Numerics;

namespace Engine;

/// <summary>Engine-style members on <see cref="Vector3"/>: named directions, angles in degrees, move/rotate towards, projections.</summary>
public static class Vector3Extensions
{
    /// <summary>Below this length a vector counts as zero (normalising gives zero, angles give 0).</summary>
    public const float ZeroLength = 1e-5f;

    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);
        public static Vector3 positiveInfinity => new(float.PositiveInfinity);
        public static Vector3 negativeInfinity => new(float.NegativeInfinity);

        /// <summary>Unsigned angle in degrees in [0, 180]; 0 when either vector is (near) zero.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < ZeroLength * ZeroLength) return 0f;
            float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        /// <summary>
        /// Exactly <c>Vector3.Angle(from, to) &gt; degrees</c>, without the arc cosine unless the cosine of the angle
        /// lies within 0.001 of the cosine of <paramref name="degrees"/>: outside that band the angle is at least
        /// 0.05° away from the bound, far beyond the rounding of the arc cosine, so the cosine alone decides.
        /// </summary>
        public static bool AngleExceeds(Vector3 from, Vector3 to, float degrees)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < ZeroLength * ZeroLength) return 0f > degrees;
            float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            double bound = degrees == 90f ? 0.0 : Math.Cos(degrees * (Math.PI / 180.0));
            if (dot > bound + 1e-3) return false;
            if (dot < bound - 1e-3) return true;
            return MathF.Acos(dot) * Mathf.Rad2Deg > degrees;
        }

        /// <summary>Angle in degrees from → to, positive when turning about <paramref name="axis"/> the way rotations about it turn.</summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
        {
            float angle = Vector3.Angle(from, to);
            float side = Vector3.Dot(axis, Vector3.Cross(from, to));
            return side < 0f ? -angle : angle;
        }

        /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta.</summary>
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            Vector3 delta = target - current;
            float sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>
        /// Turns current towards target by at most maxRadiansDelta (radians) and moves its length towards
        /// the target's by at most maxMagnitudeDelta.
        /// </summary>
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
        {
            float curLen = current.Length(), tgtLen = target.Length();
            if (curLen < ZeroLength || tgtLen < ZeroLength) return Vector3.MoveTowards(current, target, maxMagnitudeDelta);
            Vector3 dir = TurnDirection(current / curLen, target / tgtLen, maxRadiansDelta, clampToTarget: true);
            return dir * Mathf.MoveTowards(curLen, tgtLen, maxMagnitudeDelta);
        }

        /// <summary>Projection of vector onto the line along onNormal; zero when onNormal is (near) zero.</summary>
        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float sqr = onNormal.LengthSquared();
            if (sqr < ZeroLength * ZeroLength) return Vector3.Zero;
            return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
        }

        /// <summary>The part of vector lying in the plane with the given normal.</summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Vector3.Project(vector, planeNormal);

        /// <summary>The vector shortened to at most maxLength.</summary>
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        /// <summary>Component-wise product.</summary>
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

        /// <summary>Spherical interpolation of direction and linear of length; t clamped.</summary>
        public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => Vector3.SlerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>Spherical interpolation of direction and linear of length.</summary>
        public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
        {
            float aLen = a.Length(), bLen = b.Length();
            if (aLen < ZeroLength || bLen < ZeroLength) return Vector3.Lerp(a, b, t);
            Vector3 da = a / aLen, db = b / bLen;
            float angle = MathF.Acos(Mathf.Clamp(Vector3.Dot(da, db), -1f, 1f));
            Vector3 dir = TurnDirection(da, db, angle * t, clampToTarget: false);
            return dir * Mathf.LerpUnclamped(aLen, bLen, t);
        }

        /// <summary>Vector form of <see cref="Mathf.SmoothDamp(float,float,ref float,float,float,float)"/>; speed capped at maxSpeed.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            if (!(deltaTime > 0f)) return current;
            smoothTime = Mathf.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            Vector3 goal = target;
            Vector3 change = Vector3.ClampMagnitude(current - target, maxSpeed * smoothTime);
            target = current - change;
            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * decay;
            Vector3 output = target + (change + temp) * decay;
            if (Vector3.Dot(goal - current, output - goal) > 0f)
            {
                output = goal;
                currentVelocity = Vector3.Zero;
            }
            return output;
        }

        /// <summary>SmoothDamp using <see cref="Mathf.DeltaTimeSource"/> for the frame time.</summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed = Mathf.Infinity)
            => Vector3.SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Mathf.DeltaTimeSource());

        /// <summary>Normalises normal and makes tangent a unit vector perpendicular to it.</summary>
        public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
        {
            normal = normal.normalized;
            if (normal == Vector3.Zero) normal = new Vector3(1f, 0f, 0f);
            tangent = Vector3.ProjectOnPlane(tangent, normal).normalized;
            if (tangent == Vector3.Zero) tangent = AnyPerpendicular(normal);
        }

        /// <summary>Normalises normal, then makes tangent and binormal unit vectors perpendicular to it and each other.</summary>
        public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
        {
            Vector3.OrthoNormalize(ref normal, ref tangent);
            Vector3 b = binormal - Vector3.Project(binormal, normal) - Vector3.Project(binormal, tangent);
            binormal = b.normalized;
            if (binormal == Vector3.Zero) binormal = Vector3.Cross(normal, tangent);
        }
    }

    extension(Vector3 v)
    {
        /// <summary>Unit vector in the same direction; zero when the length is below <see cref="ZeroLength"/>.</summary>
        public Vector3 normalized
        {
            get
            {
                float len = v.Length();
                return len < ZeroLength ? Vector3.Zero : v / len;
            }
        }

        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        public Vector3 WithX(float x) => new(x, v.Y, v.Z);
        public Vector3 WithY(float y) => new(v.X, y, v.Z);
        public Vector3 WithZ(float z) => new(v.X, v.Y, z);

        /// <summary>The x and y components.</summary>
        public Vector2 ToVector2() => new(v.X, v.Y);
        /// <summary>The x and z components (ground plane).</summary>
        public Vector2 ToVector2XZ() => new(v.X, v.Z);
    }

    /// <summary>A unit vector perpendicular to the unit vector n.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 n)
    {
        Vector3 c = Vector3.Cross(n, new Vector3(1f, 0f, 0f));
        if (c.LengthSquared() < 1e-6f) c = Vector3.Cross(n, new Vector3(0f, 1f, 0f));
        return Vector3.Normalize(c);
    }

    /// <summary>
    /// Turns unit direction from towards unit direction to by the given angle in radians about their common
    /// perpendicular (any perpendicular when they are opposite). With clampToTarget the turn stops at to.
    /// </summary>
    private static Vector3 TurnDirection(Vector3 from, Vector3 to, float radians, bool clampToTarget)
    {
        float dot = Mathf.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (clampToTarget && radians >= angle) return to;
        Vector3 axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return clampToTarget ? to : from;
            axis = AnyPerpendicular(from);
        }
        else axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, radians)));
    }
}

/// <summary>Engine-style members on <see cref="Vector2"/> (x right, y up).</summary>
public static class Vector2Extensions
{
    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => new(0f, 1f);
        public static Vector2 down => new(0f, -1f);
        public static Vector2 left => new(-1f, 0f);
        public static Vector2 right => new(1f, 0f);

        /// <summary>Unsigned angle in degrees in [0, 180]; 0 when either vector is (near) zero.</summary>
        public static float Angle(Vector2 from, Vector2 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < Vector3Extensions.ZeroLength * Vector3Extensions.ZeroLength) return 0f;
            float dot = Mathf.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        /// <summary>Angle in degrees from → to, positive counter-clockwise.</summary>
        public static float SignedAngle(Vector2 from, Vector2 to)
        {
            float angle = Vector2.Angle(from, to);
            return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
        }

        /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta.</summary>
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            Vector2 delta = target - current;
            float sqr = delta.LengthSquared();
            if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
            return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
        }

        /// <summary>The vector shortened to at most maxLength.</summary>
        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            float sqr = vector.LengthSquared();
            if (sqr <= maxLength * maxLength) return vector;
            return vector / MathF.Sqrt(sqr) * maxLength;
        }

        /// <summary>Component-wise product.</summary>
        public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

        /// <summary>The vector turned 90° counter-clockwise.</summary>
        public static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);
    }

    extension(Vector2 v)
    {
        /// <summary>Unit vector in the same direction; zero when the length is below 1e-5.</summary>
        public Vector2 normalized
        {
            get
            {
                float len = v.Length();
                return len < Vector3Extensions.ZeroLength ? Vector2.Zero : v / len;
            }
        }

        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();

        public Vector2 WithX(float x) => new(x, v.Y);
        public Vector2 WithY(float y) => new(v.X, y);

        /// <summary>(x, y, 0).</summary>
        public Vector3 ToVector3() => new(v.X, v.Y, 0f);
        /// <summary>(x, y, z) with the given z.</summary>
        public Vector3 ToVector3(float z) => new(v.X, v.Y, z);
    }
}
