using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Ombrel.Anim;

namespace Game.Tests.Fighters;

/// <summary>
/// The clip names of a test fighter: idles "idle" and "idleSword", move clips named by gait and step
/// ("walkF", "runF", "sprintF", "walkB", "walkL", "walkR", "runB" …), turning clips "rotateL" and "rotateR",
/// "showSword" and "hideSword"; the rest of the table is empty, as for kinds without such clips.
/// </summary>
public sealed class TestAnimSet : AnimSet
{
    // The test fighters carry no attack table.
    public override void Awake() { }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => weaponState == WeaponState.IN_HAND ? "idleSword" : "idle";
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => "taunt";

    private static readonly string[,] MoveNames =
    {
        { "walkF", "walkB", "walkL", "walkR" },
        { "runF", "runB", "runL", "runR" },
        { "sprintF", "sprintB", "sprintL", "sprintR" },
    };

    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
    {
        int gait = motion switch { MotionType.SPRINT => 2, MotionType.RUN => 1, _ => 0 };
        int step = move switch { MoveType.BACKWARD => 1, MoveType.LEFTWARD => 2, MoveType.RIGHTWARD => 3, _ => 0 };
        return MoveNames[gait, step];
    }

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => rotationType == RotationType.RIGHT ? "rotateR" : "rotateL";
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => null;
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => "";
    public override string? GetShowWeaponAnim(WeaponType weapon) => "showSword";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "hideSword";
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => null;
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => null;
}

/// <summary>The clip proxy of the test fighters, which also keeps the clips it was asked to play, in order.</summary>
public sealed class RecordingProxy : AnimationProxy
{
    public readonly List<(string clip, float fade)> Played = new();

    public string? LastPlayed => Played.Count > 0 ? Played[^1].clip : null;

    public override void Play(string clipName, float fadeTime)
    {
        Played.Add((clipName, fadeTime));
        base.Play(clipName, fadeTime);
    }
}

/// <summary>Builds small arenas and fighters with real controllers and clip components.</summary>
public static class Rig
{
    public static readonly string[] MoveClips =
        ["walkF", "walkB", "walkL", "walkR", "runF", "runB", "runL", "runR", "sprintF"];

    /// <summary>All the kinds of state this fighters have, idle first (the default).</summary>
    public static readonly AnimFSMStateType[] States =
    [
        AnimFSMStateType.IDLE, AnimFSMStateType.MOVE, AnimFSMStateType.ROTATE, AnimFSMStateType.MOVE_ROTATE,
        AnimFSMStateType.GOTO, AnimFSMStateType.COMBAT_MOVE, AnimFSMStateType.PLAY_ANIM,
    ];

    /// <summary>A square floor with its top at y = 0, centred on the origin.</summary>
    public static BoxCollider Floor(float size = 40f)
    {
        var g = new GameObject("floor");
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static BoxCollider Box(Vector3 center, Vector3 size, string name = "box", int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = center;
        var box = g.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// A fighter standing at <paramref name="feet"/> facing <paramref name="forward"/> (world forward by default):
    /// controller, clip component with every test clip (length 1 s unless <paramref name="clipLengths"/> says
    /// otherwise), animation proxy, animation set, fighter component (tuned by <paramref name="tune"/> before it
    /// wakes), action state machine with the states of <see cref="States"/> (already built), buffs and a planner decision.
    /// </summary>
    public static Agent1 Fighter(Vector3 feet, AgentType kind = AgentType.SWORD_MAN, int group = 1,
        Action<BlackBoard1>? tune = null, Vector3? forward = null, IEnumerable<(string clip, float length)>? clipLengths = null,
        string name = "fighter", IEnumerable<AnimFSMStateType>? states = null, AnimFSMStateType def = AnimFSMStateType.IDLE)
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
        foreach (string c in new[] { "idle", "idleSword", "rotateL", "rotateR", "showSword", "hideSword", "taunt" }.Concat(MoveClips)) lengths[c] = 1f;
        if (clipLengths is not null) foreach ((string c, float l) in clipLengths) lengths[c] = l;
        foreach ((string c, float l) in lengths) anim.AddClip(new AnimationClip(c) { length = l, wrapMode = WrapMode.Loop });
        go.AddComponent<RecordingProxy>().animation = anim;
        go.AddComponent<TestAnimSet>();

        Agent1 agent = go.AddComponent<Agent1>();
        agent.agentType = kind;
        agent.group = group;
        tune?.Invoke(agent.BlackBoard);

        FSMComponent fsm = go.AddComponent<FSMComponent>();
        fsm.FSMStates.AddRange(states ?? States);
        fsm.defFSMState = def;
        go.AddComponent<BuffMgr>();
        go.AddComponent<DecisionGOAP>();
        go.SetActive(true);
        fsm.Start(); // the machine stands at once, as it would after the next frame's start step
        return agent;
    }

    public static AnimationState Clip(this Agent1 a, string clip) => a.AnimEngine![clip]!;

    public static RecordingProxy Proxy(this Agent1 a) => (RecordingProxy)a.AnimProxy!;

    /// <summary>The clip the fighter was last asked to play.</summary>
    public static string? LastClip(this Agent1 a) => a.Proxy().LastPlayed;

    public static AnimFSMStateType State(this Agent1 a) => a.FSMComponent!.CurrentStateType;

    public static void Send(this Agent1 a, AnimFSMEvent ev) => a.FSMComponent!.SendEvent(ev);
}
