using System.Numerics;
using Content.Arena;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Pattern;

namespace Game.Tests.Arena;

/// <summary>
/// The real stages hold every body: fighters of the game's own templates stand by each wall, in each corner and
/// beside each solid prop, and are knocked down, killed, rolled and pushed toward it; severed pieces fall there; the
/// ninja dashes and vanishes toward it. Afterwards no vertex of any part of them (limbs, head, weapons) lies outside
/// the walled floor or inside a solid of the scenery.
/// </summary>
public class ArenaBodyTests : ArenaTest
{
    private const float Dt = 1f / 30f;
    /// <summary>Half the side of the walled floor: the inner faces of the walls.</summary>
    private const float Half = 15f;
    /// <summary>How far a vertex may touch into a surface (the low-poly parts are not exact).</summary>
    private const float Touch = 0.04f;

    public enum Blow { KnockDown, Death, Roll, Push }

    private readonly record struct Spot(string what, Vector3 at, Vector3 toward);

    private static RoundMgr Load(int stage)
    {
        RoundMgr mgr = StageRunTests.LoadQuiet(stage);
        Agent1 player = Singleton<RoundMgr>.Instance!.Player!;
        if (player.Decision is not null) player.Decision.enabled = false;
        return mgr;
    }

    /// <summary>Solid colliders of the scenery: neither triggers, nor fighters' controllers, nor bodies that move.</summary>
    internal static bool IsScenery(Collider c) =>
        !c.isTrigger && c is not CharacterController && c.attachedRigidbody is null && c.GetComponentInParent<Agent1>() is null
        && c.bounds.max.Y > 0.15f;

    internal static List<Collider> Scenery() =>
        EngineObject.FindObjectsOfType<Collider>().Where(c => c.enabled && c.gameObject.activeInHierarchy && IsScenery(c)).ToList();

    /// <summary>Places by each wall (three along it), in each corner, and beside each solid prop, with the way toward it.</summary>
    private static List<Spot> Spots(List<Collider> scenery)
    {
        var spots = new List<Spot>();
        foreach (float along in new[] { -9f, 0.5f, 9f })
        {
            spots.Add(new("north wall", new Vector3(along, 0f, Half - 1.2f), Vector3.UnitZ));
            spots.Add(new("south wall", new Vector3(along, 0f, -Half + 1.2f), -Vector3.UnitZ));
            spots.Add(new("east wall", new Vector3(Half - 1.2f, 0f, along), Vector3.UnitX));
            spots.Add(new("west wall", new Vector3(-Half + 1.2f, 0f, along), -Vector3.UnitX));
        }
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                spots.Add(new($"corner {sx:+0;-0} {sz:+0;-0}", new Vector3(sx * (Half - 1.3f), 0f, sz * (Half - 1.3f)), Vector3.Normalize(new Vector3(sx, 0f, sz))));
        foreach (Collider c in scenery)
        {
            Bounds b = c.bounds;
            Vector3 centre = b.center;
            if (MathF.Abs(centre.X) > Half - 0.3f || MathF.Abs(centre.Z) > Half - 0.3f) continue; // a wall
            // From the side that faces the middle of the floor (or the east side of a prop in the middle).
            Vector3 away = new(-centre.X, 0f, -centre.Z);
            if (away.LengthSquared() < 0.01f) away = Vector3.UnitX;
            away = Vector3.Normalize(away);
            float reach = MathF.Abs(away.X) * b.extents.X + MathF.Abs(away.Z) * b.extents.Z;
            Vector3 at = new Vector3(centre.X, 0f, centre.Z) + away * (reach + 0.9f);
            spots.Add(new(c.gameObject.name, at, -away));
        }
        // Keep the places a fighter can stand on, at least a body's length apart.
        var kept = new List<Spot>();
        foreach (Spot s in spots)
        {
            if (MathF.Abs(s.at.X) > Half - 0.5f || MathF.Abs(s.at.Z) > Half - 0.5f) continue;
            if (Physics.CheckCapsule(s.at + new Vector3(0f, 0.5f, 0f), s.at + new Vector3(0f, 1.4f, 0f), 0.45f, ~0, QueryTriggerInteraction.Ignore)) continue;
            if (kept.Any(k => Vector3.Distance(k.at, s.at) < 2.6f)) continue;
            kept.Add(s);
        }
        return kept;
    }

    /// <summary>Every vertex of the fighter's parts that lies outside the walled floor or inside a solid of the scenery.</summary>
    internal static string? Escape(Agent1 fighter, List<Collider> scenery) => Escape(fighter.transform.Find(BodyInBounds.Skeleton)!, scenery);

    /// <summary>The first vertex of a part under <paramref name="root"/> that lies outside the walled floor or inside a solid of the scenery.</summary>
    internal static string? Escape(Transform root, List<Collider> scenery)
    {
        // A body reaches less than three units from its root.
        Vector3 at = root.position;
        scenery = scenery.Where(c => (c.ClosestPointOnBounds(at) - at).Length() < 3f).ToList();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            Matrix4x4 m = r.transform.localToWorldMatrix;
            foreach (Vector3 v in mesh.vertices)
            {
                Vector3 p = Vector3.Transform(v, m);
                if (MathF.Abs(p.X) > Half + Touch || MathF.Abs(p.Z) > Half + Touch)
                    return $"{r.name} at {p} is outside the walls";
                foreach (Collider c in scenery)
                {
                    if (!c.bounds.Contains(p)) continue;
                    // Inside: the point is its own closest point. Allow a touch at the surface.
                    if (c.ClosestPoint(p) != p) continue;
                    Bounds inner = c.bounds;
                    inner.Expand(-2f * Touch);
                    if (inner.Contains(p)) return $"{r.name} at {p} is inside {c.gameObject.name}";
                }
            }
        }
        return null;
    }

    private static void Strike(Agent1 victim, Spot s, Blow blow, Agent1 attacker)
    {
        // The attacker stands on the floor side, so the blow drives the victim toward the wall or prop.
        attacker.transform.position = s.at - s.toward * 1.5f;
        victim.transform.rotation = Quaternion.LookRotation(-s.toward, Vector3.up);
        switch (blow)
        {
            case Blow.KnockDown:
            {
                AnimFSMEventKnockDown ev = AnimFSMEventKnockDown.pool.Get();
                ev.attacker = attacker;
                ev.impuls = s.toward * 2.5f;
                ev.lyingTime = 2f;
                victim.FSMComponent!.SendEvent(ev);
                break;
            }
            case Blow.Death:
            {
                AnimFSMEventDeath ev = AnimFSMEventDeath.pool.Get();
                ev.attacker = attacker;
                ev.damageType = DamageType.FRONT;
                ev.fromWeapon = WeaponType.KATANA;
                ev.impuls = s.toward * 2.5f;
                victim.FSMComponent!.SendEvent(ev);
                break;
            }
            case Blow.Roll:
            {
                AnimFSMEventRoll ev = AnimFSMEventRoll.pool.Get();
                ev.direction = s.toward;
                victim.FSMComponent!.SendEvent(ev);
                break;
            }
            case Blow.Push:
            {
                AnimFSMEventInjury ev = AnimFSMEventInjury.pool.Get();
                ev.attacker = attacker;
                ev.damageType = DamageType.FRONT;
                ev.fromWeapon = WeaponType.KATANA;
                ev.impuls = s.toward * 3f;
                victim.FSMComponent!.SendEvent(ev);
                break;
            }
        }
    }

    public static TheoryData<int, Blow, AgentType> Cases()
    {
        var data = new TheoryData<int, Blow, AgentType>();
        for (int stage = 1; stage <= ArenaStages.Count; stage++)
            foreach (Blow blow in Enum.GetValues<Blow>())
                data.Add(stage, blow, blow == Blow.Roll ? AgentType.PLAYER : AgentType.SWORD_MAN);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_part_of_a_struck_fighter_ends_outside_the_walls_or_inside_the_scenery(int stage, Blow blow, AgentType kind)
    {
        RoundMgr mgr = Load(stage);
        List<Collider> scenery = Scenery();
        List<Spot> spots = Spots(scenery);
        Assert.True(spots.Count >= 16, $"only {spots.Count} places to test");

        GameObject template = Resources.Load<GameObject>(kind == AgentType.PLAYER ? RoundMgr.PlayerTemplate : RoundMgr.TemplateOf(kind)!)!;
        var attackerGo = new GameObject("Attacker");
        Agent1 attacker = attackerGo.AddComponent<Agent1>();
        attacker.agentType = AgentType.SWORD_MAN;
        var victims = new List<(Agent1 agent, Spot spot)>();
        foreach (Spot s in spots)
        {
            GameObject go = EngineObject.Instantiate(template, s.at, Quaternion.LookRotation(-s.toward, Vector3.up), mgr.ground);
            go.tag = "Untagged";
            Agent1 a = go.GetComponent<Agent1>()!;
            victims.Add((a, s));
        }
        Runtime.Tick(Dt);
        foreach ((Agent1 a, Spot s) in victims)
        {
            if (a.Decision is not null) a.Decision.enabled = false;
            Strike(a, s, blow, attacker);
        }

        var failures = new List<string>();
        for (int frame = 1; frame <= 120; frame++)
        {
            Runtime.Tick(Dt);
            if (frame < 45 || frame % 15 != 0) continue;   // where the bodies end up, once the falls and slides are over
            foreach ((Agent1 a, Spot s) in victims)
                if (a.IsAlive() && Escape(a, scenery) is { } why)
                    failures.Add($"frame {frame}, {blow} at the {s.what} ({s.at}): {why} (feet at {a.Position})");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} escapes in stage {stage}:\n" + string.Join("\n", failures.Take(12)));
    }

    /// <summary>The kinds whose pieces are dropped, one spot each in turn: a man's height, a taller and a smaller one.</summary>
    private static readonly AgentType[] SeveredKinds = [AgentType.SWORD_MAN, AgentType.RAVOK, AgentType.NINJA];

    [Theory]
    [MemberData(nameof(Stages))]
    public void No_severed_piece_falls_outside_the_walls_or_into_the_scenery(int stage)
    {
        Load(stage);
        List<Collider> scenery = Scenery();
        List<Spot> spots = Spots(scenery);
        ChoppedBodyMgr1 mgr = ChoppedBodyMgr1.Instance!;
        var place = new GameObject("Cut here").transform;
        var shown = new List<(Transform piece, string what)>();
        var seen = new HashSet<ChoppedBody>();
        for (int i = 0; i < spots.Count; i++)
        {
            Spot s = spots[i];
            AgentType kind = SeveredKinds[i % SeveredKinds.Length];
            // Facing away from the wall or prop: the pieces that fall backwards fall into it.
            place.SetPositionAndRotation(s.at, Quaternion.LookRotation(-s.toward, Vector3.up));
            foreach (ChoppedBodyType1 type in Content.Effects.ChoppedBodyTemplates.PieceKinds)
            {
                Assert.True(mgr.ShowChoppedBody(kind, place, type), $"no {type} piece of {kind}");
                foreach (ChoppedBody piece in EngineObject.FindObjectsOfType<ChoppedBody>())
                    if (seen.Add(piece)) shown.Add((piece.transform, $"{kind} {type} at the {s.what} ({s.at})"));
            }
        }

        var failures = new List<string>();
        for (int frame = 1; frame <= 54; frame++)
        {
            Runtime.Tick(Dt);
            if (frame % 9 != 0) continue;   // through the fall (about 1.6 s) and lying
            foreach ((Transform piece, string what) in shown)
                if (Escape(piece, scenery) is { } why) failures.Add($"frame {frame}, {what}: {why}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} escapes in stage {stage}:\n" + string.Join("\n", failures.Distinct().Take(12)));
    }

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (int s = 1; s <= ArenaStages.Count; s++) data.Add(s);
        return data;
    }

    /// <summary>Where a fighter's feet are not on the walled floor, or its controller's capsule overlaps a solid of the scenery.</summary>
    private static string? Misplaced(Agent1 fighter, List<Collider> scenery)
    {
        Vector3 p = fighter.Position;
        CharacterController cc = fighter.CharacterController!;
        float r = cc.radius - 0.06f;
        if (MathF.Abs(p.X) > Half - r || MathF.Abs(p.Z) > Half - r) return $"its feet at {p} are outside the walls";
        foreach (Collider c in Physics.OverlapCapsule(p + new Vector3(0f, 0.25f + r, 0f), p + new Vector3(0f, cc.height - r, 0f), r, Physics.AllLayers, QueryTriggerInteraction.Ignore))
            if (scenery.Contains(c) && p.Y < c.bounds.max.Y - 0.15f) return $"it stands at {p} inside {c.gameObject.name}";
        return null;
    }

    public enum NinjaMove { Dash, Vanish }

    public static TheoryData<int, NinjaMove> NinjaCases()
    {
        var data = new TheoryData<int, NinjaMove>();
        for (int stage = 1; stage <= ArenaStages.Count; stage++)
            foreach (NinjaMove move in Enum.GetValues<NinjaMove>())
                data.Add(stage, move);
        return data;
    }

    /// <summary>
    /// The ninja's dash aims through each wall, corner and prop (at a point beyond it), and its substitution puts it
    /// behind an attacker whose back is to each of them. Neither ever carries the ninja into a solid or past a wall:
    /// through the dash, frame by frame, and after each of a run of substitutions.
    /// </summary>
    [Theory]
    [MemberData(nameof(NinjaCases))]
    public void The_ninjas_dash_and_substitution_stop_at_walls_and_props(int stage, NinjaMove move)
    {
        RoundMgr mgr = Load(stage);
        List<Collider> scenery = Scenery();
        List<Spot> spots = Spots(scenery);
        GameObject ninjaTemplate = Resources.Load<GameObject>(RoundMgr.TemplateOf(AgentType.NINJA)!)!;
        GameObject swordTemplate = Resources.Load<GameObject>(RoundMgr.TemplateOf(AgentType.SWORD_MAN)!)!;
        var failures = new List<string>();
        int tried = 0;
        foreach (Spot s in spots)
        {
            // The ninja starts in front, on the floor side, where it fits.
            Vector3 front = new[] { 2.5f, 2f, 1.6f }.Select(d => s.at - s.toward * d)
                .FirstOrDefault(p => !Physics.OverlapCapsule(p + new Vector3(0f, 0.5f, 0f), p + new Vector3(0f, 1.4f, 0f), 0.45f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Any(scenery.Contains), s.at);
            if (front == s.at) continue;
            tried++;
            Agent1 ninja = EngineObject.Instantiate(ninjaTemplate, front, Quaternion.LookRotation(s.toward, Vector3.up), mgr.ground).GetComponent<Agent1>()!;
            Agent1 other = EngineObject.Instantiate(swordTemplate, s.at, Quaternion.LookRotation(-s.toward, Vector3.up), mgr.ground).GetComponent<Agent1>()!;
            ninja.gameObject.tag = other.gameObject.tag = "Untagged";
            Runtime.Tick(Dt);
            ninja.Decision!.enabled = false;
            if (other.Decision is not null) other.Decision.enabled = false;
            ninja.transform.position = front;
            other.transform.position = s.at;

            if (move == NinjaMove.Dash)
            {
                // The target stands by the wall or prop; the dash is sent to a point beyond it, through the solid.
                AnimFSMEventFlash ev = AnimFSMEventFlash.pool.Get();
                ev.target = other;
                ev.finalPosition = s.at + s.toward * 2.5f;
                ev.moveType = MoveType.FORWARD;
                ev.motionType = MotionType.SPRINT;
                ninja.FSMComponent!.SendEvent(ev);
                for (int frame = 0; frame < 20; frame++)
                {
                    Runtime.Tick(Dt);
                    if ((Misplaced(ninja, scenery) ?? Escape(ninja, scenery)) is { } why) failures.Add($"dash at the {s.what} ({s.at}), frame {frame}: {why}");
                }
            }
            else
            {
                // The attacker's back is to the wall or prop: "behind" it lies in the solid or past it.
                for (int i = 0; i < 12; i++)
                {
                    ninja.transform.position = front;
                    ninja.MotionEffect.OnInjuryMoved(ninja, other);
                    if (Misplaced(ninja, scenery) is { } why) failures.Add($"substitution at the {s.what} ({s.at}): {why}");
                }
                Runtime.Tick(Dt);
                if (Escape(ninja, scenery) is { } body) failures.Add($"substitution at the {s.what} ({s.at}): {body}");
            }
            EngineObject.Destroy(ninja.gameObject);
            EngineObject.Destroy(other.gameObject);
        }
        Assert.True(tried >= 12, $"only {tried} places tried");
        Assert.True(failures.Count == 0, $"{failures.Count} escapes in stage {stage}:\n" + string.Join("\n", failures.Distinct().Take(12)));
    }
}
