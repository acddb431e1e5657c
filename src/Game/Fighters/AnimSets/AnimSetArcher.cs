/*
 * Tells the archer's fighter which clip to play for each state it is asked about, after Awake has
 * set the layers and the bow shot's speed on the animation component. The queries hold no state
 * and answer from their arguments alone, apart from the death clip, which is drawn by chance.
 * Steps, knock-downs, deaths and the idle action come from the static helpers of AnimSetSwordman,
 * so a change there reaches the archer too.
 */
using Engine;
using Engine.Animation;

/// <summary>The archer's set: the bow drawn or slung, combat steps whatever the gait, no block of its own.</summary>
public class AnimSetArcher : AnimSet
{
    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        SetLayer(anim, 0, "idle", "idleBow", "walk", "combatMoveF", "combatMoveB", "combatMoveR", "combatMoveL", "rotateLeft", "rotateRight");
        SetLayer(anim, 2, "death01", "death02");
        SetLayer(anim, 1, "injuryFront", "injuryBack");
        SetSpeed(anim, 2f, "bowFire");
        SetLayer(anim, 0, "bowFire");
        SetLayer(anim, 0, "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath");
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => weaponState == WeaponState.IN_HAND ? "idleBow" : "idle";

    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState)
    {
        Debug.LogError("unssupported !!");
        return AnimSetSwordman.Taunt(weapon);
    }

    /// <summary>
    /// The gait is ignored: with the bow in hand, a run backward still gives "combatMoveB", and a
    /// move of NONE gives "combatMoveL" through the helper's default.
    /// </summary>
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
        => weaponState == WeaponState.NOT_IN_HANDS ? "walk" : AnimSetSwordman.CombatMove(move);

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => "idle";
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => AnimSetSwordman.SwordKnockdown(block);
    public override string? GetShowWeaponAnim(WeaponType weapon) => "idleBow";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "idle";
    /// <summary>
    /// Only BACK picks the back clip; every other damage type falls to the front one.
    /// </summary>
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "injuryBack" : "injuryFront";
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => AnimSetSwordman.Death();
}
