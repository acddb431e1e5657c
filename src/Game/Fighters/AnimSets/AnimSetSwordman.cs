using Engine.Animation;

/// <summary>The sword men's set (red and blue), the fullest enemy set.</summary>
public class AnimSetSwordman : AnimSet
{
    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        ApplyCommonLayers(this, anim);
        SetLayer(anim, 0, "blockStart", "blockLoop", "blockEnd", "blockFailed", "blockHit", "blockStepLeft", "blockStepRight",
            "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath", "showSword");
        SetLayer(anim, 1, "hideSword");
    }

    /// <summary>The movement, death and injury layers the sword men and the peasants share.</summary>
    internal static void ApplyCommonLayers(AnimSet set, Animation anim)
    {
        set.SetLayer(anim, 0, "idle", "idleSword", "run", "runSword", "runSwordBackward", "walk",
            "combatMoveF", "combatMoveB", "combatMoveR", "combatMoveL", "rotationLeft", "rotationRight");
        set.SetLayer(anim, 2, "death01", "death02");
        set.SetLayer(anim, 1, "injuryFront01", "injuryFront02", "injuryFront03", "injuryFront04");
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => Idle(weaponState);

    /// <summary>"idleSword" with the weapon in hand, else "idle".</summary>
    internal static string Idle(WeaponState weaponState) => weaponState == WeaponState.IN_HAND ? "idleSword" : "idle";

    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => Taunt(weapon);

    /// <summary>"idleTount" with the katana, else "idle".</summary>
    internal static string Taunt(WeaponType weapon) => weapon == WeaponType.KATANA ? "idleTount" : "idle";

    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState) => Move(motion, move, weaponState);

    internal static string Move(MotionType motion, MoveType move, WeaponState weaponState)
    {
        if (weaponState == WeaponState.NOT_IN_HANDS) return motion == MotionType.WALK ? "walk" : "run";
        if (motion == MotionType.WALK) return CombatMove(move);
        return move switch
        {
            MoveType.FORWARD => "runSword",
            MoveType.BACKWARD => "runSwordBackward",
            _ => "idle",
        };
    }

    /// <summary>The walking combat steps, NONE and LEFTWARD stepping left.</summary>
    internal static string CombatMove(MoveType move) => move switch
    {
        MoveType.FORWARD => "combatMoveF",
        MoveType.BACKWARD => "combatMoveB",
        MoveType.RIGHTWARD => "combatMoveR",
        _ => "combatMoveL",
    };

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;

    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;

    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => SwordBlock(block);

    /// <summary>The block clips of the sword men and the mini boss; END and NONE end the block.</summary>
    internal static string SwordBlock(BlockState block) => block switch
    {
        BlockState.START => "blockStart",
        BlockState.HOLD => "blockLoop",
        BlockState.BLOCK_SUCCESS => "blockHit",
        BlockState.BLOCK_FAIL => "blockFailed",
        _ => "blockEnd",
    };

    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => SwordKnockdown(block);

    /// <summary>The knock-down clips of the kinds that fall; the empty text for None.</summary>
    internal static string SwordKnockdown(KnockdownState state) => state switch
    {
        KnockdownState.Down => "knockdown",
        KnockdownState.Loop => "knockdownLoop",
        KnockdownState.Up => "knockdownUp",
        KnockdownState.Fatality => "knockdownDeath",
        _ => "",
    };

    public override string? GetShowWeaponAnim(WeaponType weapon) => "showSword";

    public override string? GetHideWeaponAnim(WeaponType weapon) => "hideSword";

    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => Injury();

    /// <summary>One of the four front injuries, whatever side the blow came from.</summary>
    internal static string Injury() => Uniform("injuryFront01", "injuryFront02", "injuryFront03", "injuryFront04");

    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => Death();

    internal static string Death() => TwoWayByHundred("death01", "death02");
}
