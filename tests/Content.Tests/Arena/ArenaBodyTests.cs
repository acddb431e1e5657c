using System.Numerics;
using Content.Arena;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Pattern;

namespace Game.Tests.Arena;

/// <summary>
/// The real stages hold every body: fighters of the game's own templates stand by each wall, in each corner and
/// beside each solid prop, and are knocked down, killed, rolled and pushed toward it. Afterwards no vertex of any
/// part of them (limbs, head, weapons) lies outside the walled floor or inside a solid of the scenery.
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
        StageRunTests.RegisterGameContent();
        SceneManager.LoadScene(ArenaStages.SceneName(stage));
        RoundMgr mgr = EngineObject.FindObjectOfType<RoundMgr>()!;
        mgr._rounds.Clear();
        mgr.drama = null;
        Runtime.Tick(0f);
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
    internal static string? Escape(Agent1 fighter, List<Collider> scenery)
    {
        foreach (MeshRenderer r in fighter.transform.Find(BodyInBounds.Skeleton)!.GetComponentsInChildren<MeshRenderer>())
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
                    Vector3 q = c.ClosestPoint(p);
                    if (q != p) continue;
                    // Inside: the point is its own closest point. Allow a touch at the surface.
                    if (!c.bounds.Contains(p)) continue;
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
}
