using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>
/// Placing, moving and testing scene objects: ground-following movement of a character controller, facing
/// tests between two transforms, headings in the horizontal plane, closest points on colliders, ground and
/// range tests, random points, and step routines that shake, pulse or spin a transform. The routines run on
/// this service's own hidden object, so they outlive scene loads; each ends by itself in the first step that
/// finds its transform missing or inactive.
/// </summary>
public partial class TransformTools : StandAloneSingleton<TransformTools>
{
    /// <summary>Downward speed added to every ground move, per second.</summary>
    public const float GroundPull = 9f;
    /// <summary>How far below a moved fighter ground must be for the move to stand.</summary>
    public const float GroundProbe = 3f;

    private readonly HashSet<string> _unknownLayers = new();

    // ---- ground-following movement -----------------------------------------------------------

    /// <summary>The controller's simple move at <paramref name="velocity"/> (per second, with gravity); whether it stands on ground afterwards.</summary>
    public bool MoveOnGround(CharacterController cc, Vector3 velocity) => cc.SimpleMove(velocity);

    /// <summary>
    /// Moves by <paramref name="velocity"/> as this frame's displacement: the transform is raised by one unit a
    /// second, the controller moved with an extra pull of <see cref="GroundPull"/> a second downward. A side
    /// hit is refused unless <paramref name="allowSideCollision"/>; otherwise the move stands when the
    /// controller landed or ground lies within <see cref="GroundProbe"/> below. A refused move is undone.
    /// </summary>
    public bool MoveOnGround(Transform transform, CharacterController cc, Vector3 velocity, bool allowSideCollision)
    {
        float dt = Time.deltaTime;
        Vector3 oldPos = transform.position;
        transform.position = oldPos + Vector3.up * dt;
        CollisionFlags flags = cc.Move(new Vector3(velocity.X, velocity.Y - GroundPull * dt, velocity.Z));
        bool refused = (flags & CollisionFlags.Sides) != 0 && !allowSideCollision;
        if (!refused)
        {
            if ((flags & CollisionFlags.Below) != 0) return true;
            if (Physics.Raycast(transform.position, Vector3.down, GroundProbe, Physics.DefaultRaycastLayers)) return true;
        }
        transform.position = oldPos;
        return false;
    }

    // ---- headings ----------------------------------------------------------------------------

    /// <summary>0 facing world forward, 270 facing +x, 90 facing −x.</summary>
    public float ForwardAngle360InXZ(Transform self) => MathTools.Angle360(self.forward, Vector3.forward, Vector3.up);

    /// <summary>0 facing world forward, −90 facing +x, 90 facing −x.</summary>
    public float ForwardSignedAngleInXZ(Transform self) => MathTools.SignedAngle(self.forward, Vector3.forward, Vector3.up);

    /// <summary>The angle between the two forward vectors; +infinity when either transform is missing.</summary>
    public float ForwardAngleToForward(Transform? self, Transform? target)
    {
        if (!self.IsAlive() || !target.IsAlive()) return float.PositiveInfinity;
        return AngleBetween(self!.forward, target!.forward);
    }

    /// <summary>Degrees between two vectors; a vector too short to normalise is at 90 to anything.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
        => MathF.Acos(Math.Clamp(Vector3.Dot(a.normalized, b.normalized), -1f, 1f)) * 57.29578f;

    // ---- facing tests ------------------------------------------------------------------------
    // The thresholds are compared as cosines (cos 60° = 0.5, cos 120° = −0.5): an angle of exactly 60 or 120
    // then counts as the tests say, where arccos in single precision lands a hair beyond.

    private const float AheadCos = 0.5f;
    private const float BehindCos = -0.5f;

    private static float Cos(Vector3 a, Vector3 b) => Math.Clamp(Vector3.Dot(a.normalized, b.normalized), -1f, 1f);

    /// <summary>Cosine of the angle between the way from <paramref name="target"/> to <paramref name="self"/> and the target's forward
    /// (0, an angle of 90, when both stand at one place).</summary>
    private static float RelativeCos(Transform self, Transform target) => Cos(self.position - target.position, target.forward);

    private static float ForwardDifferenceCos(Transform self, Transform target) => Cos(self.forward, target.forward);

    /// <summary><paramref name="self"/> stands within 60 degrees of the target's forward.</summary>
    public bool IsAheadOfTarget(Transform self, Transform target) => RelativeCos(self, target) >= AheadCos;

    /// <summary><paramref name="self"/> stands 120 degrees or more from the target's forward.</summary>
    public bool IsBehindTarget(Transform self, Transform target) => RelativeCos(self, target) <= BehindCos;

    public bool IsBesideTarget(Transform self, Transform target)
    {
        float c = RelativeCos(self, target);
        return c < AheadCos && c > BehindCos;
    }

    /// <summary>Ahead of the target and facing it (forwards 120 degrees or more apart).</summary>
    public bool FaceToFace(Transform self, Transform target) => IsAheadOfTarget(self, target) && ForwardDifferenceCos(self, target) <= BehindCos;

    /// <summary>Behind the target and facing the way it faces (forwards 60 degrees or less apart).</summary>
    public bool FaceToBack(Transform self, Transform target) => IsBehindTarget(self, target) && ForwardDifferenceCos(self, target) >= AheadCos;

    public bool FaceToSide(Transform self, Transform target)
    {
        if (!IsBesideTarget(self, target)) return false;
        float c = ForwardDifferenceCos(self, target);
        return c < AheadCos && c > BehindCos;
    }

    // ---- range and ground tests --------------------------------------------------------------

    public bool InRange(Transform trans, Vector3 center, float radius) => (trans.position - center).LengthSquared() < radius * radius;

    /// <summary>
    /// A ray from one unit above <paramref name="pos"/> straight down for 5 units against the named layer: ground
    /// is found from 1 unit above to 4 below. A name that names no layer finds nothing (and is reported once).
    /// </summary>
    public bool IsGroundThere(Vector3 pos, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            if (_unknownLayers.Add(layerName ?? "")) Debug.LogWarning($"TransformTools.IsGroundThere: no layer is named \"{layerName}\".");
            return false;
        }
        return Physics.Raycast(pos + Vector3.up, Vector3.down, 5f, 1 << layer);
    }

    /// <summary>The point lies within <paramref name="maxDist"/> of the segment (inclusive).</summary>
    public bool IsNearToLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, float maxDist)
        => maxDist >= MathTools.DistanceFromPointToVector(lineStart, lineEnd, point);

    // ---- closest points ----------------------------------------------------------------------

    /// <summary>The nearest point of the collider's world bounding box (the target itself inside it).</summary>
    public Vector3 ClosestPoint(CapsuleCollider collider, Vector3 target) => collider.ClosestPointOnBounds(target);

    /// <summary>The nearest point of the collider's world bounding box (the target itself inside it).</summary>
    public Vector3 ClosestPoint(MeshCollider collider, Vector3 target) => collider.ClosestPointOnBounds(target);

    /// <summary>The nearest point of the box: of its world bounds when unrotated, else of the oriented box.</summary>
    public Vector3 ClosestPoint(BoxCollider collider, Vector3 target)
    {
        Quaternion r = collider.transform.rotation;
        if (Quaternion.Dot(r, Quaternion.Identity) > 0.999999f) return collider.ClosestPointOnBounds(target);
        return ClosestPointOBB(collider, target);
    }

    /// <summary>A point on the sphere's surface towards the target (the centre offset is not used); the centre for a target at the centre.</summary>
    public Vector3 ClosestPoint(SphereCollider collider, Vector3 target)
    {
        Transform t = collider.transform;
        Vector3 c = t.position;
        return c + (target - c).normalized * (collider.radius * t.localScale.X);
    }

    private static Vector3 ClosestPointOBB(BoxCollider collider, Vector3 target)
    {
        Transform t = collider.transform;
        Vector3 half = collider.size * 0.5f;
        Vector3 local = t.InverseTransformPoint(target) - collider.center;
        local = Vector3.Clamp(local, -half, half);
        return t.TransformPoint(local + collider.center);
    }

    // ---- random points -----------------------------------------------------------------------

    /// <summary>A uniformly random point inside the ball (not only on its surface).</summary>
    public Vector3 GetRandomPointOnSphere(Vector3 center, float radius) => center + radius * Random.insideUnitSphere;

    /// <summary>A uniformly random point inside the disc.</summary>
    public Vector2 GetRandomPointOnCircle(Vector2 center, float radius) => center + radius * Random.insideUnitCircle;

    // ---- step routines -----------------------------------------------------------------------

    private static bool Usable(Transform? trans) => trans.IsAlive() && trans!.gameObject.activeInHierarchy;

    /// <summary>
    /// Shakes the local position along <paramref name="shakeDir"/> by up to <paramref name="smooth"/> units per axis,
    /// with noise varying at <paramref name="freq"/>, after <paramref name="delay"/> real seconds, for
    /// <paramref name="time"/> real seconds (0: until stopped). Runs on real time, so also while the game is
    /// slowed or paused. None when the transform is missing or inactive, or <paramref name="smooth"/> or
    /// <paramref name="freq"/> is 0.
    /// </summary>
    public StepRoutine? Shake(Transform? trans, Vector3 shakeDir, float delay, float time, float freq, float smooth)
    {
        if (!Usable(trans) || smooth == 0f || freq == 0f) return null;
        return StartRoutine(ShakeImpl(delay, trans!, shakeDir, time, freq, smooth));
    }

    /// <summary>Stops a shake and puts the transform at a world position.</summary>
    public void StopShake(Transform? trans, StepRoutine? shakeRoutine, Vector3 retorePos)
    {
        StopRoutine(shakeRoutine);
        if (trans.IsAlive()) trans!.position = retorePos;
    }

    /// <summary>
    /// Pulses the local scale between base − and base + <paramref name="deltaScalePercent"/> with a period of
    /// 2/<paramref name="speed"/> seconds, after <paramref name="delay"/> scaled seconds, until stopped. None when
    /// the transform is missing or inactive, <paramref name="speed"/> is 0, or a component of the swing is
    /// negative or larger than the scale (which would turn the scale negative).
    /// </summary>
    public StepRoutine? Blink(Transform? trans, Vector3 deltaScalePercent, float speed, float delay)
    {
        if (!Usable(trans) || speed == 0f) return null;
        Vector3 s = trans!.localScale;
        if (deltaScalePercent.X < 0f || deltaScalePercent.X > s.X) return null;
        if (deltaScalePercent.Y < 0f || deltaScalePercent.Y > s.Y) return null;
        if (deltaScalePercent.Z < 0f || deltaScalePercent.Z > s.Z) return null;
        return StartRoutine(BlinkImpl(delay, trans, speed, deltaScalePercent));
    }

    /// <summary>Spins about <paramref name="axis"/> in local space at 10 × <paramref name="speed"/> degrees a second until stopped.</summary>
    public StepRoutine? Spin(Transform? trans, Vector3 axis, float speed)
    {
        if (!Usable(trans)) return null;
        return StartRoutine(SpinImpl(trans!, axis, speed));
    }

    private static IEnumerator ShakeImpl(float delay, Transform trans, Vector3 shakeDir, float time, float freq, float smooth)
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        if (!Usable(trans)) yield break;
        Vector3 origin = trans.localPosition;
        Vector3 dir = shakeDir.normalized;
        float expiry = time != 0f ? Time.realtimeSinceStartup + time : 0f;
        while (true)
        {
            if (expiry != 0f && Time.realtimeSinceStartup >= expiry)
            {
                if (trans.IsAlive()) trans.localPosition = origin;
                yield break;
            }
            if (!Usable(trans)) yield break;
            float now = Time.realtimeSinceStartup, y = Time.smoothDeltaTime;
            float p = Mathf.PerlinNoise(freq * now * 10f, y);
            float q = Mathf.PerlinNoise(freq * (now + 50f) * 10f, y);
            float r = Mathf.PerlinNoise(freq * (now + 100f) * 10f, y);
            trans.localPosition = origin + new Vector3(dir.X * smooth * (2f * p - 1f), dir.Y * smooth * (2f * q - 1f), dir.Z * smooth * (2f * r - 1f));
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static IEnumerator BlinkImpl(float delay, Transform trans, float speed, Vector3 deltaScalePercent)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (!Usable(trans)) yield break;
        float step = 0f;
        Vector3 baseScale = trans.localScale;
        while (Usable(trans))
        {
            step += speed * Time.deltaTime;
            trans.localScale = baseScale + deltaScalePercent * MathF.Sin(step * MathF.PI);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static IEnumerator SpinImpl(Transform trans, Vector3 axis, float speed)
    {
        while (Usable(trans))
        {
            trans.Rotate(axis, speed * Time.deltaTime * 10f, Space.Self);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
