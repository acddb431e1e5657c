using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Mesh;
using Ombrel.Utilities;

namespace Ombrel.Movement;

// The motor's spatial queries: the ground under the character by vertical rays, and the push-out of the colliders
// its spheres overlap.
public partial class MovementController
{
    private const float RayStartHeight = 2048f;
    private const float RayLength = 4096f;
    private const float RecastStep = 0.1f;
    private const float KeepDistance = 0.5f;
    private const float HeadHitMargin = 0.25f;

    private readonly RaycastHit[] _downHits = new RaycastHit[64];
    private readonly List<RaycastHit> _candidates = new();
    private readonly List<RaycastHit> _above = new();
    private readonly List<RaycastHit> _below = new();
    private readonly Collider[] _overlaps = new Collider[32];
    // Two ground records in turn, so the query allocates nothing; a record stays valid until the next query.
    private readonly Ground _groundA = new(), _groundB = new();

    /// <summary>The candidates of the last ground query above and below its point, nearest first.</summary>
    public IReadOnlyList<RaycastHit> GroundAbove => _above;
    public IReadOnlyList<RaycastHit> GroundBelow => _below;

    /// <summary>Fills the surfaces above and below <paramref name="point"/> along the vertical through it.</summary>
    private bool FindGroundPoints(Vector3 point, out List<RaycastHit> above, out List<RaycastHit> below)
    {
        above = _above;
        below = _below;
        _above.Clear();
        _below.Clear();
        _candidates.Clear();
        var top = new Vector3(point.X, RayStartHeight, point.Z);
        int n = Physics.RaycastNonAlloc(top, -Vector3.UnitY, _downHits, RayLength, _collidable);
        if (n == 0) return false;
        for (int i = 0; i < n; i++)
        {
            _candidates.Add(_downHits[i]);
            RaycastHit h = _downHits[i];
            bool last = i == n - 1;
            // Further surfaces of the same colliders below this hit: each re-cast starts 0.1 lower than the last.
            while (true)
            {
                Vector3 origin = h.point - new Vector3(0f, RecastStep, 0f);
                if (!last && _downHits[i + 1].point.Y > origin.Y) break;
                if (!Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit next, RayLength, _collidable)) break;
                if (!last && _downHits[i + 1].point.Y >= next.point.Y && next.collider.transform == _downHits[i + 1].collider.transform) break;
                _candidates.Add(next);
                h = next;
            }
        }
        foreach (RaycastHit c in _candidates)
            (c.point.Y > point.Y ? _above : _below).Add(c);
        SortByDistance(_above, point);
        SortByDistance(_below, point);
        if (displayDebugInfo)
        {
            var half = new Vector3(0f, 0f, 0.25f);
            foreach (RaycastHit c in _above) DebugDraw.Line(c.point - half, c.point + half, Color.yellow);
            foreach (RaycastHit c in _below) DebugDraw.Line(c.point - half, c.point + half, Color.green);
        }
        return true;
    }

    private static void SortByDistance(List<RaycastHit> hits, Vector3 p)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            RaycastHit h = hits[i];
            float d = (h.point - p).LengthSquared();
            int j = i - 1;
            while (j >= 0 && (hits[j].point - p).LengthSquared() > d)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Refreshes <see cref="CurrentGround"/> from the surfaces along the vertical through the target. A surface above
    /// the target is taken when it lies within <paramref name="clampEpsilon"/> (also while there is no current ground,
    /// so a character that starts or is reset a little inside its floor stands on it rather than falling through),
    /// or when it belongs to the current ground's object and lies nearer than 0.5. Otherwise the nearest surface
    /// below is taken, touching when within <paramref name="clampEpsilon"/>; with no ground known and none below, a
    /// surface above nearer than 0.5 is taken. Touching ground lands the character.
    /// </summary>
    private void FindGround(float clampEpsilon)
    {
        bool wasFalling = IsFalling();
        Transform target = Target;
        Vector3 p = target.position;
        FindGroundPoints(p, out List<RaycastHit> above, out List<RaycastHit> below);
        Ground? current = CurrentGround;
        Transform? currentObj = current?.Transform;

        int chosen = -1;
        bool fromAbove = false, touching = false;
        if (above.Count > 0)
        {
            int start = current is not null && above[0].transform == currentObj ? 1 : 0;
            for (int k = start; k < above.Count; k++)
            {
                if (Vector3.Distance(above[k].point, p) > clampEpsilon) continue;
                chosen = k;
                break;
            }
            if (chosen < 0 && current is not null)
            {
                for (int k = 0; k < above.Count; k++)
                {
                    if (above[k].transform != currentObj || !(Vector3.Distance(above[k].point, p) < KeepDistance)) continue;
                    chosen = k;
                    break;
                }
            }
            if (chosen >= 0)
            {
                fromAbove = true;
                touching = true;
            }
        }
        if (chosen < 0 && current is null && below.Count == 0 && above.Count > 0 && Vector3.Distance(above[0].point, p) < KeepDistance)
        {
            // No ground known and nothing below: the figure fell into the surface just above it (as one placed on
            // its floor does in its first slice) and stands on it rather than dropping through.
            chosen = 0;
            fromAbove = true;
            touching = true;
        }
        if (chosen < 0)
        {
            if (below.Count == 0)
            {
                CurrentGround = null;
                return;
            }
            chosen = 0;
            touching = Vector3.Distance(below[0].point, p) <= clampEpsilon;
        }

        Ground g = ReferenceEquals(current, _groundA) ? _groundB : _groundA;
        g.hit = fromAbove ? above[chosen] : below[chosen];
        g.isTouching = touching;
        g.offset = Vector3.Zero;
        CurrentGround = g;
        if (!touching) return;
        if (wasFalling) InvokeCallback(OnLand);
        if (IsJumping) JumpDone(null!);
        ClampToGround();
        RemoveForce("FallMomentum");
        _lastGroundTouchTimer = Time.time;
    }

    private void ClampToGround()
    {
        Transform target = Target;
        Vector3 pos = target.position;
        float groundY = CurrentGround!.Point.Y;
        if (displayDebugInfo && displayExtendedDebugInfo && pos.Y > groundY)
            Debug.Log(Tag + "Clamping to ground, distance: " + (pos.Y - groundY).ToString(CultureInfo.InvariantCulture));
        target.position = new Vector3(pos.X, groundY, pos.Z);
    }

    /// <summary>Pushes the target out of the colliders its spheres overlap, sphere by sphere.</summary>
    private void FeedBack()
    {
        if (boundSpheres is null) return;
        Transform target = Target;
        foreach (BoundSphere? sphere in boundSpheres)
        {
            if (sphere is null) continue;
            float radius = sphere.radius;
            int n = Physics.OverlapSphereNonAlloc(OffsetPosition(sphere.offset), radius, _overlaps, _collidable);
            for (int i = 0; i < n; i++)
            {
                Collider col = _overlaps[i];
                _overlaps[i] = null!;
                if (!col.IsAlive() || col.gameObject == target.gameObject || col.isTrigger) continue;
                Vector3 c = OffsetPosition(sphere.offset);
                if (!ContactPoint(col, c, radius, out Vector3 q, out bool inside)) continue;

                if (sphere.isFeet && IsTouchingGround && q.Y < c.Y) continue;
                if (sphere.isHead && IsJumping && q.Y > c.Y + HeadHitMargin * radius) JumpDone(null!);

                Vector3 move;
                if (inside)
                {
                    // The centre lies inside the collider: out through its nearest face, by up to a radius a slice.
                    Vector3 outward = q - c;
                    float len = outward.Length();
                    move = len > 1e-6f ? outward / len * MathF.Min(len + radius, radius) : Vector3.Zero;
                }
                else
                {
                    Vector3 delta = c - q;
                    float depth = Math.Clamp(radius - delta.Length(), 0f, radius);
                    move = delta.Length() > depth ? delta.normalized * depth : delta;
                }
                target.position += move;

                if (displayDebugInfo) DebugDraw.Line(c, q, Color.red);
                if (displayExtendedDebugInfo)
                    Debug.Log(Tag + "Contact point " + string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", q.X, q.Y, q.Z));
            }
        }
    }

    /// <summary>
    /// The contact point of a collider for a sphere centred at <paramref name="c"/>: false when the collider has none.
    /// <paramref name="inside"/> tells that <paramref name="c"/> itself lies inside a box, sphere or capsule; the
    /// point is then where the centre leaves it by the shortest way.
    /// </summary>
    private bool ContactPoint(Collider col, Vector3 c, float radius, out Vector3 q, out bool inside)
    {
        inside = false;
        q = Vector3.Zero;
        TransformTools tools = TransformTools.Instance;
        switch (col)
        {
            case BoxCollider box:
                q = tools.ClosestPoint(box, c);
                if ((q - c).LengthSquared() < 1e-12f)
                {
                    inside = true;
                    q = BoxExit(box, c);
                }
                return true;
            case SphereCollider ball:
            {
                Vector3 centre = ball.transform.position;
                float r = ball.radius * MathF.Abs(ball.transform.localScale.X);
                q = tools.ClosestPoint(ball, c);
                if ((c - centre).Length() < r)
                {
                    inside = true;
                    if ((c - centre).LengthSquared() < 1e-12f) q = centre + Vector3.UnitY * r;
                }
                return true;
            }
            case CapsuleCollider capsule:
                q = tools.ClosestPoint(capsule, c);
                if ((q - c).LengthSquared() < 1e-12f)
                {
                    inside = true;
                    q = BoundsExit(capsule.bounds, c);
                }
                return true;
            case MeshCollider mesh:
            {
                TriangleTreeMgr? mgr = mesh.GetComponent<TriangleTreeMgr>() ?? mesh.gameObject.AddComponent<TriangleTreeMgr>();
                if (mgr.IsAlive() && mgr.enabled)
                    return mgr.TryClosestPointOn(c, radius, displayDebugInfo, out q);
                if (!mesh.convex) return false;
                q = mesh.ClosestPointOnBounds(c);
                return true;
            }
            case TerrainCollider:
                return false;
            case WheelCollider:
                Debug.LogWarning(Tag + "WheelColliders not supported");
                return false;
            default:
                return false;
        }
    }

    private static Vector3 BoxExit(BoxCollider box, Vector3 c)
    {
        Transform t = box.transform;
        Vector3 half = box.size * 0.5f;
        Vector3 local = t.InverseTransformPoint(c) - box.center;
        Vector3 scale = Vector3.Abs(t.lossyScale);
        // Distance to each face in world units; leave through the nearest.
        float dx = (half.X - MathF.Abs(local.X)) * scale.X, dy = (half.Y - MathF.Abs(local.Y)) * scale.Y, dz = (half.Z - MathF.Abs(local.Z)) * scale.Z;
        Vector3 exit = local;
        if (dx <= dy && dx <= dz) exit.X = local.X >= 0f ? half.X : -half.X;
        else if (dy <= dz) exit.Y = local.Y >= 0f ? half.Y : -half.Y;
        else exit.Z = local.Z >= 0f ? half.Z : -half.Z;
        return t.TransformPoint(exit + box.center);
    }

    private static Vector3 BoundsExit(Bounds b, Vector3 c)
    {
        Vector3 min = b.min, max = b.max;
        float[] d = [c.X - min.X, max.X - c.X, c.Y - min.Y, max.Y - c.Y, c.Z - min.Z, max.Z - c.Z];
        int best = 0;
        for (int i = 1; i < 6; i++) if (d[i] < d[best]) best = i;
        return best switch
        {
            0 => c with { X = min.X },
            1 => c with { X = max.X },
            2 => c with { Y = min.Y },
            3 => c with { Y = max.Y },
            4 => c with { Z = min.Z },
            _ => c with { Z = max.Z },
        };
    }
}
