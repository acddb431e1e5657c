using System.Numerics;

namespace Engine.Physics;

/// <summary>Whether a query finds trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.queriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>The surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    public float distance;
    /// <summary>The mesh triangle hit, or -1.</summary>
    public int triangleIndex;
    private Collider? _collider;

    /// <summary>The collider hit (null only in a hit record that holds no hit).</summary>
    public Collider collider { readonly get => _collider!; set => _collider = value; }
    /// <summary>The hit collider's body, or null.</summary>
    public readonly Rigidbody? rigidbody => _collider?.attachedRigidbody;
    /// <summary>The transform of the hit collider's body, or of the collider when it has none.</summary>
    public readonly Transform transform => (rigidbody?.transform ?? _collider?.transform)!;
}

/// <summary>
/// Scene queries (ray, line, sphere and capsule casts, overlaps) and global settings of the physics world.
/// Queries see only enabled colliders on active objects, in the layers of the mask, with triggers as asked.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static Vector3 _gravity = DefaultGravity;
    // The shape of an overlap query, one for each query running: a filter may run a query of its own.
    private static readonly List<WorldShape> QueryShapes = [new()];
    private static int _overlapDepth;
    private static readonly List<RaycastHit> HitScratch = new();
    private static readonly List<Collider> ColliderScratch = new();

    /// <summary>Acceleration of bodies that use gravity (and of controllers' simple moves).</summary>
    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _gravity = value;
            else Debug.LogError($"Physics.gravity: non-finite value {value} refused.");
        }
    }

    /// <summary>Whether queries find triggers when they do not say (default true).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit mesh triangles from behind (default false).</summary>
    public static bool queriesHitBackfaces { get; set; }

    internal static void ResetSettings()
    {
        _gravity = DefaultGravity;
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
    }

    /// <summary>Runs one physics step of <paramref name="step"/> seconds now (bodies, contacts and trigger reports).</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    // ---- ignore rules ---------------------------------------------------------------------------

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (!collider1.IsAlive() || !collider2.IsAlive()) return;
        PhysicsWorld.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
        => collider1.IsAlive() && collider2.IsAlive() && PhysicsWorld.IsIgnored(collider1, collider2);

    /// <summary>Makes all colliders of two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            Debug.LogError($"Physics.IgnoreLayerCollision: layers must be 0..31, not {layer1} and {layer2}.");
            return;
        }
        PhysicsWorld.IgnoreLayerCollision(layer1, layer2, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && PhysicsWorld.LayersIgnored(layer1, layer2);

    // ---- filters ----------------------------------------------------------------------------------

    private static bool Accept(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!PhysicsWorld.Usable(c) || (layerMask & (1 << c._gameObject!.layer)) == 0) return false;
        if (!c.isTrigger) return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || !(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // ---- rays ---------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        bool any = false;
        float best = maxDistance;
        foreach (Collider c in PhysicsWorld.Colliders)
        {
            if (!Accept(c, layerMask, queryTriggerInteraction)) continue;
            if (!PhysicsWorld.RayAgainst(c, origin, direction, best, out RaycastHit h) || (any && h.distance >= best)) continue;
            hitInfo = h;
            best = h.distance;
            any = true;
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits (its nearest hit on each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return HitScratch.ToArray();
    }

    /// <summary>As <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into the caller's array: the nearest hits that fit; returns their count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null)
        {
            Debug.LogError("Physics.RaycastNonAlloc: the results array is missing.");
            return 0;
        }
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, HitScratch.Count);
        HitScratch.CopyTo(0, results, 0, n);
        return n;
    }

    private static void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        HitScratch.Clear();
        if (!ValidRay(origin, ref direction, maxDistance)) return;
        foreach (Collider c in PhysicsWorld.Colliders)
            if (Accept(c, layerMask, triggers) && PhysicsWorld.RayAgainst(c, origin, direction, maxDistance, out RaycastHit h)) HitScratch.Add(h);
        // nearest first; few hits, so an insertion sort (and no comparer delegate)
        for (int i = 1; i < HitScratch.Count; i++)
        {
            RaycastHit h = HitScratch[i];
            int j = i - 1;
            while (j >= 0 && HitScratch[j].distance > h.distance) { HitScratch[j + 1] = HitScratch[j]; j--; }
            HitScratch[j + 1] = h;
        }
    }

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first thing on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (len <= 1e-9f)
        {
            hitInfo = default;
            return false;
        }
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ---- round casts ----------------------------------------------------------------------------------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(origin, origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(ray.origin, ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(ray.origin, ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a capsule (segment <paramref name="point1"/>-<paramref name="point2"/>, <paramref name="radius"/>) along
    /// the direction; the first collider it touches. Colliders it overlaps at the start are not hit.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidRay(point1, ref direction, maxDistance) || !(radius >= 0f)) return false;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        Geometry.SweptBox(point1, point2, direction * reach, radius, out Vector3 min, out Vector3 max);
        var area = new Bounds();
        area.SetMinMax(min, max);
        bool any = false;
        float best = reach;
        foreach (Collider c in PhysicsWorld.Colliders)
        {
            if (!Accept(c, layerMask, queryTriggerInteraction)) continue;
            WorldShape s = c.Shape;
            if (s.Kind == ShapeKind.None || !s.Bounds.Intersects(area)) continue;
            if (s.Segment(point1, point2, radius, out SegHit start) && start.Dist <= radius) continue; // overlapping at the start
            if (!PhysicsWorld.Sweep(s, point1, point2, radius, direction, best, 0f, out float t, out SegHit h) || t > best) continue;
            best = t;
            any = true;
            hitInfo = new RaycastHit { point = h.OnShape, normal = h.Normal, distance = t, triangleIndex = h.Triangle, collider = c };
        }
        return any;
    }

    // ---- overlaps ---------------------------------------------------------------------------------------

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CheckCapsule(position, position, radius, layerMask, queryTriggerInteraction);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!SetRoundQuery(start, end, radius)) return false;
        return Overlap(null, layerMask, queryTriggerInteraction, firstOnly: true) > 0;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!SetBoxQuery(center, halfExtents, orientation)) return false;
        return Overlap(null, layerMask, queryTriggerInteraction, firstOnly: true) > 0;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Every collider that touches or overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsule(position, position, radius, layerMask, queryTriggerInteraction);

    /// <summary>The colliders that touch or overlap the sphere, into the caller's array: as many as fit; returns their count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsuleNonAlloc(position, position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The colliders that touch or overlap the sphere and that <paramref name="keep"/> accepts, into the caller's array:
    /// as many as fit; returns their count. <paramref name="keep"/> is asked before the exact test, so colliders it
    /// refuses cost no more than a look at their bounds, and they take no room in the array.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, Func<Collider, bool> keep, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereNonAlloc(position, radius, results, keep, controllers: true, layerMask, queryTriggerInteraction);

    /// <summary>
    /// As the form above; with <paramref name="controllers"/> false, character controllers are left out before anything
    /// else is looked at (for queries of the scenery, which the characters' many capsules would only slow down).
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, Func<Collider, bool> keep, bool controllers,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckResults(results)) return 0;
        return SetRoundQuery(position, position, radius)
            ? Overlap(results, layerMask, queryTriggerInteraction, firstOnly: false, keep, controllers)
            : 0;
    }

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ColliderScratch.Clear();
        if (SetRoundQuery(point0, point1, radius)) Overlap(null, layerMask, queryTriggerInteraction, firstOnly: false);
        return ColliderScratch.ToArray();
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckResults(results)) return 0;
        return SetRoundQuery(point0, point1, radius) ? Overlap(results, layerMask, queryTriggerInteraction, firstOnly: false) : 0;
    }

    /// <summary>Every collider that touches or overlaps the box (half extents, rotated by <paramref name="orientation"/>).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ColliderScratch.Clear();
        if (SetBoxQuery(center, halfExtents, orientation)) Overlap(null, layerMask, queryTriggerInteraction, firstOnly: false);
        return ColliderScratch.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>The colliders that touch or overlap the box, into the caller's array: as many as fit; returns their count.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckResults(results)) return 0;
        return SetBoxQuery(center, halfExtents, orientation) ? Overlap(results, layerMask, queryTriggerInteraction, firstOnly: false) : 0;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    private static bool CheckResults(Collider[]? results)
    {
        if (results is not null) return true;
        Debug.LogError("Physics: the results array of an overlap query is missing.");
        return false;
    }

    private static bool SetRoundQuery(Vector3 a, Vector3 b, float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Finite(a) || !Finite(b)) return false;
        QueryShape.SetCapsule(a, b, radius);
        return true;
    }

    private static bool SetBoxQuery(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        if (!Finite(center) || !Finite(halfExtents)) return false;
        Quaternion q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        QueryShape.SetBox(center, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q), Vector3.Abs(halfExtents));
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The shape the next overlap query tests against (the one of its depth).</summary>
    private static WorldShape QueryShape
    {
        get
        {
            while (QueryShapes.Count <= _overlapDepth) QueryShapes.Add(new WorldShape());
            return QueryShapes[_overlapDepth];
        }
    }

    /// <summary>Colliders touching <see cref="QueryShape"/>: into results (up to its length), or into the scratch list when results is null.</summary>
    private static int Overlap(Collider[]? results, int layerMask, QueryTriggerInteraction triggers, bool firstOnly, Func<Collider, bool>? keep = null,
        bool controllers = true)
    {
        int n = 0;
        WorldShape query = QueryShape;
        Bounds area = query.Bounds;
        PhysicsWorld.LayOut();
        List<Collider> all = PhysicsWorld.Colliders;
        Vector3 min = area.min, max = area.max;
        _overlapDepth++; // a query its filter runs gets a shape of its own
        try
        {
            for (int i = 0; i < all.Count; i++)
            {
                if (results is not null && n >= results.Length) break;
                // Colliders whose kept bounds miss the area, and (when asked) the controllers, are passed over unread.
                if (!PhysicsWorld.MayMeet(i, min, max)) continue;
                Collider c = all[i];
                if (!controllers && PhysicsWorld.IsController(i, c)) continue;
                if (!Accept(c, layerMask, triggers)) continue;
                WorldShape s = c.Shape;
                PhysicsWorld.Keep(i, s.Bounds);
                if (s.Kind == ShapeKind.None || !s.Bounds.Intersects(area)) continue;
                if (keep is not null && !keep(c)) continue;
                if (!WorldShape.Contact(query, s, out _, out _, out _)) continue;
                if (results is not null) results[n] = c;
                else if (!firstOnly) ColliderScratch.Add(c);
                n++;
                if (firstOnly) break;
            }
        }
        finally { _overlapDepth--; }
        return n;
    }
}
