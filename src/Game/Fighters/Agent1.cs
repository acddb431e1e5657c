using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.AI.FSM;
using Ombrel.Anim;
using Ombrel.Effect;
using Ombrel.Pattern;

/// <summary>
/// The fighter component, on every fighter's scene object (the player, each enemy and the ally). It owns the
/// fighter's state record, finds the fighter's sibling components when it wakes, picks the motion effect of its
/// kind, lets rage, berserk, fear and block drift each frame and change when an action event finishes, switches
/// the fighter's collisions off and on, and removes a dead enemy's body 10 seconds after its death is seen.
/// </summary>
[UpdateOrder(GameUpdateOrder.Agent)]
public class Agent1 : Behaviour
{
    /// <summary>Seconds of game time a dead enemy's body stays.</summary>
    public const float DeadBodyTime = 10f;

    public AgentType agentType;
    /// <summary>The fighter's side: hits and target choice only involve fighters of another group.</summary>
    public int group;

    private Vector3 _collisionCenter;
    private BlackBoard1 _blackBoard = new();
    private bool _deathSeen;

    public AudioSource? AudioSource { get; private set; }
    /// <summary>The decision component, found as the planner's and held as its base.</summary>
    public Decision? Decision { get; private set; }
    public PlayerOrder? PlayerOrder { get; private set; }
    public FSMComponent? FSMComponent { get; private set; }
    public Animation? AnimEngine { get; private set; }
    public AnimProxy? AnimProxy { get; private set; }
    public Transform Transform { get; private set; } = null!;
    public CharacterController? CharacterController { get; private set; }
    public AnimSet? AnimSet { get; private set; }
    public MotionTrace? MotionTrace { get; private set; }
    public PlayerInput1? PlayerInput { get; private set; }
    public PlayerComboMgr? PlayerComboMgr { get; private set; }
    public BuffMgr? BuffMgr { get; private set; }
    /// <summary>The fighter's speech bubble.</summary>
    public SpeakSource? SpeakSource { get; private set; }

    public ParticleSystem? particleSystemRollTust;
    public ParticleSystem? particleSystemFlashTust;
    public ParticleSystem? particleSystemWhirlWind;

    public MotionEffectBase MotionEffect { get; private set; } = new();

    public BlackBoard1 BlackBoard => _blackBoard;

    public Vector3 Position => Transform.position;
    public Vector3 Forward => Transform.forward;
    public Vector3 Right => Transform.right;
    public Vector3 ChestPosition => Position + 1.5f * Transform.up;
    public bool IsPlayer => agentType == AgentType.PLAYER;
    public bool IsBuddy => agentType == AgentType.BUDDY;

    /// <summary>
    /// A destroyed fighter lets go of the fighters its state record names. Other fighters may still name it (their
    /// last attacker, say) until they turn to someone else; without this, each of those would keep alive, through it,
    /// the fighter it named in turn, and so on: chains of long-dead fighters that grow over a long fight.
    /// </summary>
    public override void OnDestroy()
    {
        if (_blackBoard is null) return;
        _blackBoard.desiredTarget = null;
        _blackBoard.ForgetAttacker();
    }

    public override void Awake()
    {
        Transform = transform;
        _blackBoard ??= new BlackBoard1();
        _blackBoard.Agent = this;
        _blackBoard.Reset();

        Decision = GetComponent<DecisionGOAP>() ?? GetComponent<Decision>();
        PlayerOrder = GetComponent<PlayerOrder>();
        FSMComponent = GetComponent<FSMComponent>();
        AnimEngine = GetComponent<Animation>();
        AnimProxy = GetComponent<AnimProxy>();
        CharacterController = GetComponent<CharacterController>();
        AnimSet = GetComponent<AnimSet>();
        MotionTrace = GetComponent<MotionTrace>();
        AudioSource = GetComponent<AudioSource>();
        PlayerInput = GetComponent<PlayerInput1>();
        PlayerComboMgr = GetComponent<PlayerComboMgr>();
        SpeakSource = GetComponent<SpeakSource>();
        BuffMgr = GetComponent<BuffMgr>();

        _collisionCenter = CharacterController.IsAlive() ? CharacterController!.center : Vector3.Zero;

        particleSystemRollTust = ChildParticles("rollTust");
        particleSystemFlashTust = ChildParticles("flashTust");
        particleSystemWhirlWind = ChildParticles("whirlWind");

        MotionEffect = CreateMotionEffect(agentType);
        if (IsPlayer) ApplyEquips();
    }

    private ParticleSystem? ChildParticles(string childName)
    {
        for (int i = 0; i < Transform.childCount; i++)
        {
            Transform c = Transform.GetChild(i);
            if (c.name == childName) return c.GetComponent<ParticleSystem>();
        }
        return null;
    }

    /// <summary>The motion effect of a fighter kind; kinds without one of their own get the base.</summary>
    public static MotionEffectBase CreateMotionEffect(AgentType kind) => kind switch
    {
        AgentType.SWORD_MAN or AgentType.SWORD_MAN_BLUE => new MotionEffectSwordMan(),
        AgentType.PEASANT or AgentType.PEASANT_ORANGE => new MotionEffectPeasant(),
        AgentType.DOUBLE_SWORDS_MAN => new MotionEffectDoubleSwordsMan(),
        AgentType.ARCHER => new MotionEffectArcher(),
        AgentType.MINI_BOSS => new MotionEffectMiniBoss(),
        AgentType.BOSS_OROCHI => new MotionEffectBossOrochi(),
        AgentType.PLAYER => new MotionEffectPlayer(),
        AgentType.RAVOK => new MotionEffectRavok(),
        AgentType.BUDDY => new MotionEffectBuddy(),
        AgentType.NINJA => new MotionEffectNinja(),
        _ => new MotionEffectBase(),
    };

    private static void ApplyEquips()
    {
        ItemMgr? items = Singleton<ItemMgr>.Instance;
        if (items is null)
        {
            Debug.LogWarning("Agent1: no item manager in the scene; the player's equipment is not put on.");
            return;
        }
        items.ApplyAllEquips();
    }

    public override void Update()
    {
        UpdateCombatProps();
        if (!IsPlayer && !_deathSeen && !_blackBoard.IsAlive)
        {
            _deathSeen = true;
            Invoke(nameof(DestroyDeadBody), DeadBodyTime);
        }
    }

    private static float Dt => Time.deltaTime;

    /// <summary>The drift of the four combat values, each clamped to its bounds.</summary>
    private void UpdateCombatProps()
    {
        BlackBoard1 bb = _blackBoard;
        float dt = Dt;
        bb.Rage += bb.rageModificator * 1.2f * dt;
        bb.Berserk += bb.berserkModificator * 1.2f * dt;
        if (bb.AheadOfDesiredTarget) bb.Fear += bb.fearModificator * dt;
        else bb.Fear -= bb.fearModificator * dt;
        if (bb.motionType == MotionType.BLOCK) bb.Block += bb.blockModificator * dt;
    }

    /// <summary>The finish handler of every action event sent to this fighter: adjusts the combat values by the event's code.</summary>
    public void UpdateCombatProps(FSMEvent ev)
    {
        if (ev is null) return;
        BlackBoard1 bb = _blackBoard;
        switch ((AnimFSMEventCode)ev.EventCode)
        {
            case AnimFSMEventCode.ATTACK_MELEE:
                bb.Rage = bb.minRage;
                bb.Block += bb.blockAttackModificator;
                bb.Fear += bb.fearAttackModificator;
                bb.Berserk += bb.berserkAttackModificator;
                break;
            case AnimFSMEventCode.ATTACK_WHIRL:
            case AnimFSMEventCode.ATTACK_ROLL:
                bb.Berserk = bb.minBerserk;
                break;
            case AnimFSMEventCode.COMBAT_MOVE:
                if (ev is AnimFSMEventCombatMove { moveType: MoveType.BACKWARD }) bb.Fear = bb.minFear;
                break;
            case AnimFSMEventCode.INJURY:
                bb.Fear += bb.fearInjuryModificator;
                bb.Rage += bb.rageInjuryModificator;
                bb.Block += bb.blockInjuryModificator;
                bb.Berserk += bb.berserkInjuryModificator;
                break;
            case AnimFSMEventCode.BLOCK:
                bb.Block = bb.minBlock;
                break;
            case AnimFSMEventCode.BREAK_BLOCK:
                if (ev is not AnimFSMEventBreakBlock bbEv) break;
                if (bbEv.success)
                {
                    bb.Fear += 0.5f * bb.fearInjuryModificator;
                    bb.Rage += 0.5f * bb.rageInjuryModificator;
                }
                else
                {
                    bb.Fear += bb.fearBlockModificator;
                    bb.Rage += bb.rageBlockModificator;
                    bb.Berserk += bb.berserkBlockModificator;
                }
                break;
        }
    }

    /// <summary>Turns the controller's collisions off and sinks its centre 20 units, so a lying or dead body blocks nobody.</summary>
    public void DisableCollisions()
    {
        if (!CharacterController.IsAlive()) return;
        CharacterController!.detectCollisions = false;
        CharacterController.center = new Vector3(0f, -20f, 0f);
    }

    /// <summary>Turns collisions on again and restores the centre remembered on wake.</summary>
    public void EnableCollisions()
    {
        if (!CharacterController.IsAlive()) return;
        CharacterController!.detectCollisions = true;
        CharacterController.center = _collisionCenter;
    }

    /// <summary>The drunken buff is on and not yet run out.</summary>
    public bool IsDrunken() => BuffMgr.IsAlive() && BuffMgr!.Progress(BuffType.DRUNKEN, out float p) && p < 1f;

    public void DestroyDeadBody() => Destroy(gameObject);
}
