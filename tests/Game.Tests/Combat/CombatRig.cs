using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Ombrel.Anim;

namespace Game.Tests.Combat;

/// <summary>Base of the combat tests: the game's test base with a seeded random source and a few helpers.</summary>
public abstract class CombatTest : GameTest
{
    public const float Dt = 1f / 60f;

    protected CombatTest()
    {
        Engine.Random.InitState(1234);
    }

    protected static float Now => Time.timeSinceLevelLoad;

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    protected static void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Round(seconds / dt), dt);

    protected static void Finite(Agent1 a)
    {
        Vector3 p = a.Position;
        Quaternion q = a.Transform.rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"rotation {q}");
    }
}

/// <summary>
/// The clips of a combat test fighter, one name per situation: "block0" … "block4" by block phase, "kd0" … "kd3"
/// by knock-down phase, "injuryF"/"injuryB" and "deathF"/"deathB" by side, "injuryPhase0" … "injuryPhase2",
/// "roll", "rotateL"/"rotateR", "idle" and the move clips of <see cref="CombatRig.MoveClips"/>.
/// </summary>
public sealed class CombatAnimSet : AnimSet
{
    // The test fighters carry no attack table.
    public override void Awake() { }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => "idle";
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => "idle";

    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
        => (motion switch { MotionType.SPRINT => "sprint", MotionType.RUN => "run", _ => "walk" }) + "F";

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => rotationType == RotationType.RIGHT ? "rotateR" : "rotateL";
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => "roll";
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => "block" + (int)block;
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => "kd" + (int)block;
    public override string? GetShowWeaponAnim(WeaponType weapon) => null;
    public override string? GetHideWeaponAnim(WeaponType weapon) => null;
    public override string? GetInjuryPhaseAnim(int phase) => phase is >= 0 and <= 2 ? "injuryPhase" + phase : null;
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "injuryB" : "injuryF";
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "deathB" : "deathF";
}

/// <summary>A motion effect that writes down each hook it is called with, as "Hook" or "Hook:other".</summary>
public sealed class RecordingEffect : MotionEffectBase
{
    public readonly List<string> Calls = new();

    private void Add(string hook, Agent1? other = null) => Calls.Add(other is null ? hook : hook + ":" + other.name);

    public override void OnAttack(Agent1 agent, AnimAttackData? animAttackData) => Add("OnAttack");
    public override void OnAttackMiss(Agent1 agent) => Add("OnAttackMiss");
    public override void OnBlockSuccess(Agent1 agent, Agent1? attacker) => Add("OnBlockSuccess", attacker);
    public override void OnBlockFailAndNoHit(Agent1 agent, Agent1? attacker) => Add("OnBlockFailAndNoHit", attacker);
    public override void OnInjury(Agent1 agent, Agent1? attacker, float damage) => Add("OnInjury", attacker);
    public override void OnDead(Agent1 agent, Agent1? attacker, float damage, bool bigBlood) => Add(bigBlood ? "OnDeadBig" : "OnDead", attacker);
    public override void OnKillOther(Agent1 agent, Agent1? victim) => Add("OnKillOther", victim);
    public override void OnKnockDown(Agent1 agent, Agent1? attacker) => Add("OnKnockDown", attacker);
    public override void OnSufferCritical(Agent1 agent, Agent1? attacker) => Add("OnSufferCritical", attacker);
    public override void OnInjuryMoved(Agent1 agent, Agent1? attacker) => Add("OnInjuryMoved", attacker);
    public override void OnRoll(Agent1 agent) => Add("OnRoll");
    public override void OnAttackRollBegin(Agent1 agent, Agent1? target) => Add("OnAttackRollBegin");
    public override void OnAttackRollEnd(Agent1 agent) => Add("OnAttackRollEnd");
    public override void OnFlashBegin(Agent1 agent) => Add("OnFlashBegin");
    public override void OnFlashEnd(Agent1 agent) => Add("OnFlashEnd");

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>The scene's severed bodies and orbs, with piece and orb templates that carry only their components.</summary>
public static class CombatFeedback
{
    /// <summary>A severed-body manager whose <paramref name="kind"/> has the pieces given (none: an entry without pieces).</summary>
    public static ChoppedBodyMgr1 ChoppedBodies(AgentType kind, params ChoppedBodyType1[] pieces)
    {
        ChoppedBodyMgr1 mgr = new GameObject("choppedBodies").AddComponent<ChoppedBodyMgr1>();
        var info = new ChoppedBodyInfo1 { agentType = kind };
        foreach (ChoppedBodyType1 piece in pieces)
        {
            GameObject template;
            using (Runtime.AssetScope())
            {
                template = new GameObject("piece " + piece);
                ChoppedBody body = template.AddComponent<ChoppedBody>();
                body.agentType = kind;
                body.choppedBodyType = piece;
            }
            info.data.Add(new ChoppedBodyData1 { choppedBodyType = piece, prefab = template });
        }
        mgr.choppedBodies.Add(info);
        return mgr;
    }

    /// <summary>An orb manager with a bare orb template.</summary>
    public static SoulAttachMgr Souls()
    {
        GameObject template;
        using (Runtime.AssetScope())
        {
            template = new GameObject("soul");
            template.AddComponent<Soul>();
        }
        SoulAttachMgr mgr = new GameObject("souls").AddComponent<SoulAttachMgr>();
        mgr.SoulPrefab = template;
        return mgr;
    }
}

/// <summary>Builds the small arena, its stage list and fighters with real controllers and clip components.</summary>
public static class CombatRig
{
    public static readonly string[] MoveClips = ["walkF", "runF", "sprintF"];

    public static readonly AnimFSMStateType[] States =
    [
        AnimFSMStateType.IDLE, AnimFSMStateType.MOVE, AnimFSMStateType.ROTATE, AnimFSMStateType.ATTACK_MELEE,
        AnimFSMStateType.ATTACK_WHIRL, AnimFSMStateType.ATTACK_ROLL, AnimFSMStateType.ATTACK_BOW, AnimFSMStateType.FLASH,
        AnimFSMStateType.BLOCK, AnimFSMStateType.ROLL, AnimFSMStateType.INJURY, AnimFSMStateType.INJURY_BOSS,
        AnimFSMStateType.KNOCK_DOWN, AnimFSMStateType.DEATH,
    ];

    /// <summary>Every clip a combat test fighter holds, 1 s long unless a test says otherwise.</summary>
    public static IEnumerable<string> AllClips()
    {
        yield return "idle";
        yield return "roll";
        yield return "rotateL";
        yield return "rotateR";
        foreach (string c in MoveClips) yield return c;
        for (int i = 0; i <= 4; i++) yield return "block" + i;
        for (int i = 0; i <= 3; i++) yield return "kd" + i;
        for (int i = 0; i <= 2; i++) yield return "injuryPhase" + i;
        foreach (string c in new[] { "injuryF", "injuryB", "deathF", "deathB", "attack", "attack2", "whirl", "bow" }) yield return c;
        foreach (string c in new[] { AnimFSMStateAttackRoll.StartClip, AnimFSMStateAttackRoll.LoopClip, AnimFSMStateAttackRoll.EndClip }) yield return c;
    }

    /// <summary>The stage's list of living fighters: a stage manager holding the fighters given, in order. It is
    /// switched off, so it runs no rounds and spawns no player of its own.</summary>
    public static RoundMgr Stage(params Agent1[] agents)
    {
        var go = new GameObject("stage");
        RoundMgr mgr = go.AddComponent<RoundMgr>();
        mgr.enabled = false;
        mgr.Agents.AddRange(agents);
        return mgr;
    }

    /// <summary>
    /// A fighter at <paramref name="feet"/> facing <paramref name="forward"/> (world forward by default): controller,
    /// clip component with every combat clip (1 s unless <paramref name="clipLengths"/> says otherwise), proxy,
    /// animation set, fighter component tuned by <paramref name="tune"/> before it wakes, action state machine with
    /// all the states (idle the default), buffs, a planner decision and a recording motion effect; <paramref name="beforeWake"/>
    /// may add components before the fighter wakes.
    /// </summary>
    public static Agent1 Fighter(string name, Vector3 feet, int group = 1, AgentType kind = AgentType.SWORD_MAN,
        Action<BlackBoard1>? tune = null, Vector3? forward = null, IEnumerable<(string clip, float length)>? clipLengths = null,
        Action<GameObject>? beforeWake = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = feet;
        if (forward is { } f) go.transform.rotation = Quaternion.LookRotation(f, Vector3.up);
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0f, 1f, 0f);
        cc.radius = 0.4f;
        cc.height = 2f;
        cc.skinWidth = 0.01f;

        var anim = go.AddComponent<Animation>();
        var lengths = new Dictionary<string, float>();
        foreach (string c in AllClips()) lengths[c] = 1f;
        if (clipLengths is not null) foreach ((string c, float l) in clipLengths) lengths[c] = l;
        foreach ((string c, float l) in lengths)
            if (l >= 0f) anim.AddClip(new AnimationClip(c) { length = l, wrapMode = WrapMode.Loop });
        go.AddComponent<AnimationProxy>().animation = anim;
        go.AddComponent<CombatAnimSet>();

        Agent1 agent = go.AddComponent<Agent1>();
        agent.agentType = kind;
        agent.group = group;
        tune?.Invoke(agent.BlackBoard);

        FSMComponent fsm = go.AddComponent<FSMComponent>();
        fsm.FSMStates.AddRange(States);
        fsm.defFSMState = AnimFSMStateType.IDLE;
        go.AddComponent<BuffMgr>();
        go.AddComponent<DecisionGOAP>();
        if (kind == AgentType.PLAYER) go.AddComponent<PlayerComboMgr>();
        beforeWake?.Invoke(go);
        go.SetActive(true);
        agent.SetEffect(new RecordingEffect());
        return agent;
    }

    private static readonly PropertyInfo MotionEffectProperty = typeof(Agent1).GetProperty(nameof(Agent1.MotionEffect))!;

    /// <summary>Puts a motion effect of the test's choice on the fighter.</summary>
    public static void SetEffect(this Agent1 a, MotionEffectBase effect) => MotionEffectProperty.SetValue(a, effect);

    public static RecordingEffect Effect(this Agent1 a) => (RecordingEffect)a.MotionEffect;

    public static AnimationState Clip(this Agent1 a, string clip) => a.AnimEngine![clip]!;

    public static AnimFSMStateType State(this Agent1 a) => a.FSMComponent!.CurrentStateType;

    public static T StateOf<T>(this Agent1 a) where T : AnimFSMState => (T)a.FSMComponent!.CurrentState!;

    public static void Send(this Agent1 a, AnimFSMEvent ev) => a.FSMComponent!.SendEvent(ev);

    /// <summary>An attack row: clip "attack", no slide, the hit times given (none by default), reach angle 90.</summary>
    public static AnimAttackData Attack(string clip = "attack", float damage = 10f, float hitAngle = 90f, float momentum = 0f,
        float attackEndTime = 0.5f, CriticalHitType critical = CriticalHitType.NONE, bool fatal = false,
        float moveDist = 0f, float moveStart = 0f, float moveEnd = 0f, params float[] hitTimes)
        => new()
        {
            id = 1, animName = clip, hitDamage = damage, hitAngle = hitAngle, hitMomentum = momentum, attackEndTime = attackEndTime,
            hitCriticalType = critical, hitFatal = fatal, moveDist = moveDist, moveStartTime = moveStart, moveEndTime = moveEnd,
            hitTimes = hitTimes.ToList(),
        };

    /// <summary>Takes a melee event from its pool, fills it and sends it; the sender keeps it.</summary>
    public static AnimFSMEventAttackMelee Melee(this Agent1 a, AnimAttackData data, Agent1? target = null, Vector3? dir = null)
    {
        AnimFSMEventAttackMelee ev = AnimFSMEventAttackMelee.pool.Get();
        ev.target = target;
        ev.animAttackData = data;
        ev.attackDir = dir ?? a.Forward;
        a.Send(ev);
        return ev;
    }
}
