using System.Numerics;

namespace Engine;

/// <summary>
/// Helpers on <see cref="Matrix4x4"/> in System.Numerics' row-vector convention: a point p maps to p * M,
/// and in M = A * B the transform A applies first.
/// </summary>
public static class Matrix4x4Ext
{
    extension(Matrix4x4)
    {
        /// <summary>Scale, then rotate, then translate (callable as Matrix4x4.TRS or Matrix4x4Ext.TRS).</summary>
        public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
            => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    extension(Matrix4x4 m)
    {
        /// <summary>The point transformed, with the projective divide (for perspective matrices).</summary>
        public Vector3 MultiplyPoint(Vector3 point)
        {
            Vector4 r = Vector4.Transform(new Vector4(point, 1f), m);
            return r.W != 0f && r.W != 1f ? new Vector3(r.X, r.Y, r.Z) / r.W : new Vector3(r.X, r.Y, r.Z);
        }

        /// <summary>The point transformed by an affine matrix (no projective divide).</summary>
        public Vector3 MultiplyPoint3x4(Vector3 point) => Vector3.Transform(point, m);

        /// <summary>The direction transformed, ignoring translation.</summary>
        public Vector3 MultiplyVector(Vector3 vector) => Vector3.TransformNormal(vector, m);

        /// <summary>The inverse matrix; identity when the matrix cannot be inverted (e.g. a zero scale).</summary>
        public Matrix4x4 inverse => Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

        /// <summary>The translation part.</summary>
        public Vector3 GetPosition() => m.Translation;
    }
}
