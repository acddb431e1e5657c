/*
 * Adjusts a few layers and speeds in Awake, then answers most clip queries with a fixed name
 * whatever the arguments. Only two answers vary: the block clip follows the block state through
 * AnimSetSwordman, and the death clip is drawn between two.
 */
using Engine.Animation;

/// <summary>The mini boss's set: always armed and walking, blocks like a sword man, never knocked down.</summary>
public class AnimSetMiniBoss : AnimSet
{
    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        SetLayer(anim, 0, "idleSword", "walkSword");
        SetSpeed(anim, 0.7f, "attackRollLoop");
        SetLayer(anim, 0, "attackA");
        SetSpeed(anim, 1.5f, "idleTount");
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => "idleSword";
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => "idleTount";
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState) => "walkSword";
    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    /// <summary>
    /// The clip names live in SwordBlock, shared with the sword men: START gives "blockStart", HOLD
    /// "blockLoop", and END or NONE "blockEnd".
    /// </summary>
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => AnimSetSwordman.SwordBlock(block);
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => "";
    public override string? GetShowWeaponAnim(WeaponType weapon) => "";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "";
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => "injury";
    /// <summary>
    /// The damage type is ignored, and each call draws anew, so two calls for one death may name
    /// different clips.
    /// </summary>
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => TwoWayByHundred("death", "death02");
}
