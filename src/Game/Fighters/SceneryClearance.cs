using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Where a fighter's upright capsule stands clear of the solid scenery (walls, pillars, props: what
/// <see cref="BodyInBounds.IsScenery"/> counts), for the moves that set a fighter's place themselves instead of
/// walking it through its controller: the dash and the ninja's substitution. Other fighters never block.
/// A solid whose top the feet stand on (a porch) is a floor for them, not a wall.
/// </summary>
public static class SceneryClearance
{
    /// <summary>Length of the steps a way is tried in; well under a capsule's width, so no wall is stepped over.</summary>
    public const float Step = 0.1f;
    /// <summary>The tried capsule is this much thinner than the controller, which stands that close to a wall.</summary>
    public const float Skin = 0.05f;
    /// <summary>Height above the feet where the tried capsule begins (curbs and steps lower than this do not block).</summary>
    public const float Lift = 0.2f;

    private const int MaxFound = 32;
    private static readonly Collider[] Found = new Collider[MaxFound];

    /// <summary>Whether a capsule of <paramref name="radius"/> and <paramref name="height"/> with its feet at <paramref name="feet"/> overlaps a solid of the scenery.</summary>
    public static bool Blocked(Vector3 feet, float radius, float height)
    {
        if (!float.IsFinite(feet.X) || !float.IsFinite(feet.Y) || !float.IsFinite(feet.Z)) return true;
        float r = MathF.Max(0.05f, radius - Skin);
        Vector3 low = feet + new Vector3(0f, Lift + r, 0f);
        Vector3 high = feet + new Vector3(0f, MathF.Max(Lift + r, height - r), 0f);
        int n = Physics.OverlapCapsuleNonAlloc(low, high, r, Found, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            Collider c = Found[i];
            Found[i] = null!;
            if (!blocked && BodyInBounds.IsScenery(c) && feet.Y < c.bounds.max.Y - BodyInBounds.RestDepth) blocked = true;
        }
        return blocked;
    }

    /// <summary>Whether <paramref name="fighter"/>'s controller would overlap a solid of the scenery with its feet at <paramref name="feet"/> (a fighter without a controller: one of a man's size).</summary>
    public static bool Blocked(Agent1 fighter, Vector3 feet)
    {
        (float radius, float height) = Size(fighter);
        return Blocked(feet, radius, height);
    }

    /// <summary>
    /// The farthest point on the straight way from <paramref name="from"/> to <paramref name="to"/> that the capsule
    /// reaches without overlapping a solid on the way: <paramref name="to"/> when the way is clear, the last clear step
    /// before the first solid otherwise, <paramref name="from"/> when no step is clear. A capsule that overlaps a solid
    /// at the start (one wider than the fighter whose place it starts from, pressed to a wall) may leave it within its
    /// own radius, a distance in which it cannot pass through any solid.
    /// </summary>
    public static Vector3 FarthestClear(Vector3 from, Vector3 to, float radius, float height)
    {
        Vector3 way = to - from;
        float len = way.Length();
        if (!float.IsFinite(len)) return from;
        int steps = (int)MathF.Ceiling(len / Step);
        Vector3 clear = from;
        bool free = !Blocked(from, radius, height);
        for (int i = 1; i <= steps; i++)
        {
            Vector3 p = i == steps ? to : from + way * (i / (float)steps);
            if (Blocked(p, radius, height))
            {
                if (free || len * i / steps > radius) return clear;
                continue;
            }
            free = true;
            clear = p;
        }
        return clear;
    }

    /// <summary><see cref="FarthestClear(Vector3, Vector3, float, float)"/> with <paramref name="fighter"/>'s controller.</summary>
    public static Vector3 FarthestClear(Agent1 fighter, Vector3 from, Vector3 to)
    {
        (float radius, float height) = Size(fighter);
        return FarthestClear(from, to, radius, height);
    }

    private static (float radius, float height) Size(Agent1 fighter)
    {
        CharacterController? cc = fighter.CharacterController;
        if (!cc.IsAlive()) return (0.38f, 1.8f);
        Vector3 s = fighter.Transform.lossyScale;
        float wide = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        return (cc!.radius * wide, cc.height * MathF.Abs(s.Y));
    }
}
