using System.Numerics;
using Content.Clips.Fighters;
using Content.Figures;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Anim;
using Ombrel.Effect;

namespace Content.Fighters;

/// <summary>
/// Builds the character templates of the fighter kinds and registers them under "Prefabs/Characters/" (paths
/// compare without case, so "Prefabs/Characters/buddy" loads the ally too). A template carries the body on
/// the shared skeleton, the kind's clips on its clip animation component with the animation proxy over it, a
/// character controller and an audio source, the kind's animation set with its combos, the fighter component
/// with its tuned state record, the action state machine, the planner decision and the buffs, and the child
/// particle systems "rollTust", "flashTust" and "whirlWind"; the player's also carries its order queue, input
/// and combo manager, and the tag "Player"; the kinds that leave after-images carry a motion trace.
/// </summary>
public static class FighterTemplates
{
    public const string PlayerTag = "Player";

    /// <summary>Registers every kind's template builder (idempotent).</summary>
    public static void Register()
    {
        foreach (FighterKind kind in FighterKinds.All)
        {
            FighterKind k = kind;
            Resources.Register(k.Path, () => Build(k));
        }
    }

    /// <summary>Builds a fighter of the kind. Inside an asset scope this is a template; outside, a live fighter.</summary>
    public static GameObject Build(FighterKind kind)
    {
        var go = new GameObject(kind.Name);
        if (kind.IsPlayer) go.tag = PlayerTag;
        float scale = kind.Body.HeightScale;

        // The body; its weapons start where the state record says they are.
        BlackBoard1 tuning = new();
        kind.Tune(tuning);
        bool armed = tuning.weaponStateOnAwake == WeaponState.IN_HAND;
        HumanoidBuilder.Build(go, kind.Body with { WeaponsInHand = armed });

        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.38f * scale * MathF.Max(1f, kind.Body.Build * 0.9f);
        cc.height = 1.8f * scale;
        cc.center = new Vector3(0f, 0.9f * scale, 0f);
        cc.skinWidth = 0.02f;
        cc.stepOffset = 0.3f;

        ClipSet clips = kind.Clips();
        var anim = go.AddComponent<Animation>();
        clips.AddTo(anim);
        anim.clip = clips[armed ? ArmedIdle(kind) : UnarmedIdle(kind)];
        go.AddComponent<AnimationProxy>().animation = anim;
        go.AddComponent<AudioSource>().spatialBlend = 1f;
        Arena.BubbleTemplate.AddSpeaker(go, 1.8f * scale);

        var set = (AnimSet)go.AddComponent(kind.AnimSet);
        foreach ((ComboType type, bool normal, int[] steps) in kind.Combos)
            set.AddComboAttack(new AnimSet.Combo
            {
                comboType = type,
                isNormal = normal,
                comboSteps = steps.Select(id => new AnimSet.ComboStep { animAttackID = id }).ToArray(),
            });

        Agent1 agent = go.AddComponent<Agent1>();
        agent.agentType = kind.Type;
        agent.group = kind.Group;
        kind.Tune(agent.BlackBoard);
        agent.BlackBoard.head = UI.Portraits.Get(kind.Body);

        FSMComponent fsm = go.AddComponent<FSMComponent>();
        fsm.FSMStates.AddRange(FighterKinds.CommonStates.Concat(kind.ExtraStates).Distinct());
        fsm.defFSMState = AnimFSMStateType.IDLE;
        FighterDecisions.Apply(kind.Type, go.AddComponent<DecisionGOAP>(), agent.BlackBoard);
        go.AddComponent<BuffMgr>();
        go.AddComponent<BodyInBounds>();
        if (kind.AfterImages) go.AddComponent<MotionTrace>().target = go;
        Effects.FeedbackContent.Dress(go, kind.Type);
        if (kind.IsPlayer)
        {
            go.AddComponent<PlayerOrder>();
            go.AddComponent<PlayerInput1>();
            go.AddComponent<PlayerComboMgr>();
            PlayerMark(go.transform);
        }

        Dust(go.transform, "rollTust", scale, burst: 18, speed: 1.6f);
        Dust(go.transform, "flashTust", scale, burst: 26, speed: 3f);
        WhirlWind(go.transform, scale);
        return go;
    }

    /// <summary>A thin gold ring on the ground round the player's feet, so he is found at a glance in a crowd.</summary>
    private static void PlayerMark(Transform player)
    {
        var go = new GameObject("PlayerMark");
        go.transform.SetParent(player, false);
        var b = new MeshBuilder();
        b.AddRing(new Vector3(0f, 0.03f, 0f), 0.52f, 0.6f, new Color(1f, 0.8f, 0.3f), 40);
        b.AddRing(new Vector3(0f, 0.028f, 0f), 0.6f, 0.66f, new Color(0.55f, 0.08f, 0.1f), 40);
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Player mark");
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "Player mark", color = Color.white };
        r.shadowCasting = false;
    }

    /// <summary>The idle a kind stands in with its weapon drawn.</summary>
    public static string ArmedIdle(FighterKind kind) => kind.Type switch
    {
        AgentType.ARCHER => "idleBow",
        AgentType.BOSS_OROCHI => "idle",
        AgentType.NINJA => "IdleSword",
        _ => "idleSword",
    };

    /// <summary>The idle a kind stands in with its weapon sheathed.</summary>
    public static string UnarmedIdle(FighterKind kind) => kind.Type switch
    {
        AgentType.MINI_BOSS => "idleSword",
        AgentType.NINJA => "Idle",
        _ => "idle",
    };

    // ---- the particle children ----------------------------------------------------------------------

    private static ParticleSystem Particles(Transform parent, string name, float scale)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, worldPositionStays: false);
        g.transform.localPosition = new Vector3(0f, 0.05f * scale, 0f);
        var ps = g.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.sharedMaterial = Effects.EffectLooks.Blended(name);
        return ps;
    }

    /// <summary>Grey-brown dust kicked up at the feet (rolls and dashes).</summary>
    private static void Dust(Transform parent, string name, float scale, int burst, float speed)
    {
        ParticleSystem ps = Particles(parent, name, scale);
        ps.duration = 0.4f;
        ps.rateOverTime = 30f;
        ps.bursts.Add(new ParticleBurst(0f, burst));
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 0.35f * scale;
        ps.startLifetime = new MinMax(0.5f, 0.9f);
        ps.startSpeed = new MinMax(speed * 0.4f, speed);
        ps.startSize = new MinMax(0.25f * scale, 0.55f * scale);
        ps.startColor = new Color(0.55f, 0.5f, 0.44f, 0.55f);
        ps.startColorAlt = new Color(0.42f, 0.38f, 0.33f, 0.45f);
        ps.gravityModifier = -0.05f;
        ps.drag = 2.5f;
        ps.maxParticles = 80;
    }

    /// <summary>A pale ring of wind spinning round the body (the whirl).</summary>
    private static void WhirlWind(Transform parent, float scale)
    {
        ParticleSystem ps = Particles(parent, "whirlWind", scale);
        ps.transform.localPosition = new Vector3(0f, 0.6f * scale, 0f);
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = 60f;
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 1.1f * scale;
        ps.shapeFromVolume = false;
        ps.startLifetime = new MinMax(0.35f, 0.6f);
        ps.startSpeed = new MinMax(0.5f, 1.5f);
        ps.startSize = new MinMax(0.3f * scale, 0.6f * scale);
        ps.startColor = new Color(0.85f, 0.88f, 0.92f, 0.35f);
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.velocityOverLifetime = new Vector3(0f, 1.2f, 0f);
        ps.maxParticles = 120;
    }
}
