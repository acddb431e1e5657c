using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

/// <summary>
/// The state record of one fighter: its tuning (chances, ranges, speeds, caps of the planner's goal weights,
/// bounds and drift rates of the four combat values), its live state (health, motion, weapon, speed and
/// direction, target, last attacker and last hit) and the derived queries that decisions, action states and
/// hit resolution read. Plain data, copied with the fighter's template; each template sets its own values over
/// the defaults below. Every fighter owns exactly one.
/// </summary>
[Serializable]
public class BlackBoard1
{
    /// <summary>The owning fighter; set when it wakes.</summary>
    public Agent1? Agent { get; set; }

    public float GOAPMaxWeightRetreat = 0.7f;
    public float GOAPMaxWeightPress = 0.8f;
    public float GOAPMaxWeightAvoidLeft = 0.85f;
    public float GOAPMaxWeightAvoidRight = 0.85f;
    public float GOAPMaxWeightAttackTarget = 0.9f;
    /// <summary>Kept with the caps; the react-to-damage goal's weight is fixed.</summary>
    public float GOAPMaxWeightReactToDamage = 1f;
    public float GOAPMaxWeightAlert = 0.7f;
    public float GOAPMaxWeightCalm = 0.9f;
    public float GOAPMaxWeightShow = 0.3f;
    public float GOAPMaxWeightOrderAttack = 0.9f;
    public float GOAPMaxWeightOrderDodge = 0.9f;
    public float GOAPMaxWeightOrderMove = 0.9f;
    public float GOAPMaxWeightIdle = 0.1f;
    public float GOAPMaxWeightBlock = 0.8f;
    public float GOAPMaxWeightPlayerAlert;

    private float _block;
    public float minBlock;
    public float maxBlock = 100f;
    /// <summary>Block gained per second while blocking.</summary>
    public float blockModificator;
    public float blockAttackModificator;
    public float blockInjuryModificator;

    private float _berserk;
    public float minBerserk;
    public float maxBerserk = 100f;
    /// <summary>Berserk drift per second (times 1.2).</summary>
    public float berserkModificator;
    public float berserkBlockModificator;
    public float berserkInjuryModificator;
    public float berserkAttackModificator;

    private float _rage;
    public float minRage;
    public float maxRage;
    /// <summary>Rage drift per second (times 1.2).</summary>
    public float rageModificator = 10f;
    public float rageInjuryModificator = 10f;
    public float rageBlockModificator;

    private float _fear;
    public float minFear;
    public float maxFear;
    /// <summary>Fear drift per second.</summary>
    public float fearModificator = 10f;
    public float fearInjuryModificator = 5f;
    public float fearBlockModificator;
    public float fearAttackModificator = 20f;

    /// <summary>Experience the player receives for killing this fighter.</summary>
    public int expBonusOnKilled;

    public MotionType motionType;
    public WeaponState weaponState;
    public WeaponState weaponStateOnAwake;
    public WeaponType weaponSelected = WeaponType.KATANA;
    public float weaponRange = 2f;
    public bool allowedFlashToWeaponRange;
    public bool showMotionEffect;
    public float combatRange = 4f;
    public float viewRange = 100f;
    public float attackRollWeaponRange = 2f;
    public float attackCD = 2f;
    /// <summary>Level-clock time until which the attack cool-down runs.</summary>
    public float nextAttackTimer;
    public float maxSprintSpeed = 8f;
    public float maxRunSpeed = 4f;
    public float maxWalkSpeed = 1.5f;
    public float maxCombatMoveSpeed = 1f;
    public float maxWhirlMoveSpeed;
    public float speedSmooth = 2f;
    public float rotationSmooth = 20f;
    public float rotationSmoothInMove = 8f;
    public float rollDistance = 4f;
    public float moveSpeedModifier = 1f;
    public float attackRollSpeed = 15f;
    public float flashTime = 0.3f;
    public bool inIdle;
    public float speed;
    public Vector3 moveDir;
    public MoveType moveType;
    public float health = 100f;
    public float maxHealth = 100f;
    /// <summary>The portrait the in-fight display shows for this fighter.</summary>
    public Sprite? head;
    public Vector3 desiredDirection;
    public Agent1? desiredTarget;
    private Agent1? _attacker;
    private int _attackerRepeatCount;
    public WeaponType attackerWeapon;
    public DamageType damageType;
    public DamageResultType damageResultType;
    public Vector3 impuls;
    public bool invisible;
    public bool invulnerable;
    public bool criticalAllowed = true;
    public float sufferCriticalChanceFromAhead = 10f;
    public float sufferKnockDownChance = 10f;
    public bool knockDownDamageDeadly;
    public float knockDownLyingTime = 3f;
    public float sufferDrunkenDamageMutiple = 2f;
    public float sufferBreakBlockChance = 15f;
    public float sufferDrunkenBreakBlockChance = 100f;
    public float blockChance = 15f;
    public float blockHoldTime = 5f;
    public bool damageOnlyFromBack;
    public float attackRollHitTime = 0.2f;
    public float attackWhirlHitTime = 0.5f;
    public float mass = 150f;

    // ---- the four combat values, clamped to their bounds ----------------------------------------

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum (the minimum is tested first).</summary>
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public float Block
    {
        get => _block;
        set => _block = Clamp(value, minBlock, maxBlock);
    }

    public float Berserk
    {
        get => _berserk;
        set => _berserk = Clamp(value, minBerserk, maxBerserk);
    }

    public float Rage
    {
        get => _rage;
        set => _rage = Clamp(value, minRage, maxRage);
    }

    public float Fear
    {
        get => _fear;
        set => _fear = Clamp(value, minFear, maxFear);
    }

    // ---- attacker -------------------------------------------------------------------------------

    /// <summary>Setting the same fighter again counts a repeat; any other value (null included) restarts the count at 0.</summary>
    public Agent1? Attacker
    {
        get => _attacker;
        set
        {
            if (value is not null && ReferenceEquals(value, _attacker)) _attackerRepeatCount++;
            else _attackerRepeatCount = 0;
            _attacker = value;
        }
    }

    public int AttackerRepeatCount => _attackerRepeatCount;

    /// <summary>Lets go of the last attacker without touching the repeat count (the fighter is being destroyed).</summary>
    internal void ForgetAttacker() => _attacker = null;

    // ---- derived queries ------------------------------------------------------------------------

    public float SqrWeaponRange => weaponRange * weaponRange;
    public float SqrCombatRange => combatRange * combatRange;

    /// <summary>Health above 0 and the fighter's own object active.</summary>
    public bool IsAlive => health > 0f && Agent.IsAlive() && Agent!.gameObject.activeSelf;

    public bool IsBlocking => motionType == MotionType.BLOCK;
    public bool InAttackMotion => motionType == MotionType.ATTACK;
    public bool InRollMotion => motionType == MotionType.ROLL;
    public bool WeaponInHand => weaponState == WeaponState.IN_HAND;

    /// <summary>Knocked down and deadly to finishing blows; both are needed.</summary>
    public bool IsKnockedDown => motionType == MotionType.KNOCK_DOWN && knockDownDamageDeadly;

    public bool InAttackCD => Time.timeSinceLevelLoad < nextAttackTimer;

    /// <summary>The target, when it is set, not destroyed and its own object carries it.</summary>
    private Agent1? Target => desiredTarget.IsAlive() ? desiredTarget : null;

    public bool HasAttackTarget => Target is { } t && t.BlackBoard.IsAlive;

    public bool DesiredTargetIsKnockedDown => HasAttackTarget && desiredTarget!.BlackBoard.IsKnockedDown;

    /// <summary>Straight distance to the target; +infinity without one.</summary>
    public float DistanceToDesiredTarget
    {
        get
        {
            Agent1? t = Target;
            if (t is null || !Agent.IsAlive()) return float.PositiveInfinity;
            return Vector3.Distance(Agent!.Position, t.Position);
        }
    }

    /// <summary>A target is set and strictly nearer than <paramref name="range"/>.</summary>
    public bool DesiredTargetInRange(float range) => Target is not null && DistanceToDesiredTarget < range;

    public bool DesiredTargetInWeaponRange => DesiredTargetInRange(weaponRange);
    public bool DesiredTargetInCombatRange => DesiredTargetInRange(combatRange);

    /// <summary>Degrees (0 to 180) between the forward direction and the way to the target; 180 without a target.</summary>
    public float AngleOfForwardToDesiredTarget
    {
        get
        {
            Agent1? t = Target;
            if (t is null || !Agent.IsAlive()) return 180f;
            Vector3 from = Agent!.Forward, to = t.Position - Agent.Position;
            // The goals read this many times a frame for the same two directions: the angle is kept for them.
            if (!_angleKnown || from != _angleFrom || to != _angleTo)
            {
                _angle = Vector3.Angle(from, to);
                _angleFrom = from;
                _angleTo = to;
                _angleKnown = true;
            }
            return _angle;
        }
    }

    [NonSerialized] private bool _angleKnown;
    [NonSerialized] private Vector3 _angleFrom, _angleTo;
    [NonSerialized] private float _angle;

    /// <summary>Looking at the target: within 10 degrees of it (10 itself included, with the rounding of single precision).</summary>
    public bool LookAtDesiredTarget => HasAttackTarget && AngleOfForwardToDesiredTarget <= 10f + AngleTolerance;

    /// <summary>Degrees an angle computed in single precision may stray from the exact one.</summary>
    private const float AngleTolerance = 1e-3f;

    public bool AheadOfDesiredTarget
        => HasAttackTarget && Agent.IsAlive() && TransformTools.Instance.IsAheadOfTarget(Agent!.Transform, desiredTarget!.Transform);

    public bool BehindDesiredTarget
        => HasAttackTarget && Agent.IsAlive() && TransformTools.Instance.IsBehindTarget(Agent!.Transform, desiredTarget!.Transform);

    public bool FaceToFace(Agent1? other)
        => other.IsAlive() && Agent.IsAlive() && TransformTools.Instance.FaceToFace(Agent!.Transform, other!.Transform);

    public bool FaceToBack(Agent1? other)
        => other.IsAlive() && Agent.IsAlive() && TransformTools.Instance.FaceToBack(Agent!.Transform, other!.Transform);

    public bool FaceToBackOrSide(Agent1? other)
    {
        if (!other.IsAlive() || !Agent.IsAlive()) return false;
        TransformTools tools = TransformTools.Instance;
        return tools.FaceToBack(Agent!.Transform, other!.Transform) || tools.FaceToSide(Agent.Transform, other.Transform);
    }

    /// <summary>The wake-time reset. Berserk keeps its template value; rage, block and fear are stored unclamped.</summary>
    public void Reset()
    {
        motionType = MotionType.NONE;
        weaponState = weaponStateOnAwake;
        speed = 0f;
        moveDir = Vector3.Zero;
        health = maxHealth;
        _rage = minRage;
        _block = minBlock;
        _fear = minFear;
        desiredDirection = Vector3.Zero;
        desiredTarget = null;
        _attacker = null;
        _attackerRepeatCount = 0;
        nextAttackTimer = 0f;
    }
}
