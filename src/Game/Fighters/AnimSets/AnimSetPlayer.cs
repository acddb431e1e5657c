using Engine.Animation;

/// <summary>
/// The player's set, also worn by other kinds of the player's school (the Ravok swordsman): walks and runs
/// with the sword in or out, a roll, draws on the run, and the attack clips named by their button sequences.
/// Its injuries play slower for the player than for the others.
/// </summary>
public class AnimSetPlayer : AnimSet
{
    /// <summary>The attack clips by button group, with their playing speeds.</summary>
    private static readonly (string clip, float speed)[] AttackSpeeds =
    [
        ("attackX", 0.9f), ("attackXX", 0.8f), ("attackXXX", 0.8f), ("attackXXXX", 0.8f), ("attackXXXXX", 0.8f),
        ("attackO", 1.2f), ("attackOO", 1.5f), ("attackOOO", 1.1f), ("attackOOOX", 1.0f), ("attackOOOXX", 1.4f),
        ("attackXO", 1.0f), ("attackXOO", 1.2f), ("attackXOOX", 1.2f), ("attackXOOXX", 1.2f),
        ("attackXXO", 1.0f), ("attackXXOX", 1.2f), ("attackXXOXX", 1.3f),
        ("attackOOX", 1.0f), ("attackOOXO", 1.0f), ("attackOOXOO", 1.3f),
        ("attackOX", 1.1f), ("attackOXO", 1.2f), ("attackOXOX", 1.0f), ("attackOXOXO", 1.0f),
    ];

    /// <summary>The attack clips and the speeds this set gives them when it wakes.</summary>
    public static IReadOnlyList<(string clip, float speed)> AttackClipSpeeds => AttackSpeeds;

    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        anim.wrapMode = WrapMode.Once;
        SetLayer(anim, 0, "idle", "idleSword", "run", "runSword", "walk", "walkSword");
        SetLayer(anim, 2, "deathBack", "deathFront");
        SetLayer(anim, 1, "injuryFrontSword", "injuryBackSword");
        bool player = GetComponent<Agent1>() is { agentType: AgentType.PLAYER };
        SetSpeed(anim, player ? 0.9f : 1.2f, "injuryFrontSword", "injuryBackSword");
        SetLayer(anim, 1, "evadeSword");
        SetLayer(anim, 0, "showSword", "hideSword", "showSwordRun", "hidSwordRun");
        foreach ((string clip, float speed) in AttackSpeeds)
        {
            SetLayer(anim, 1, clip);
            SetSpeed(anim, speed, clip);
        }
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Idle(weaponState);
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => "idle";

    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
    {
        bool armed = weaponState == WeaponState.IN_HAND;
        if (motion == MotionType.WALK) return armed ? "walkSword" : "walk";
        return armed ? "runSword" : "run";
    }

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => "evadeSword";
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => null;
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => null;
    public override string? GetShowWeaponAnim(WeaponType weapon) => "showSwordRun";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "hidSwordRun";
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "injuryBackSword" : "injuryFrontSword";
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "deathBack" : "deathFront";
}
