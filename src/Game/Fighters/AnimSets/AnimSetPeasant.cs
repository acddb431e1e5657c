/*
 * Awake takes the movement, death and injury layers from AnimSetSwordman and adds the peasant's
 * own attack and the sword clips. Most queries then pass straight to the same class's static
 * helpers, so sword men and peasants change together when a helper is edited. Blocking is the main
 * difference, answered here with the idle clip.
 */
using Engine.Animation;

/// <summary>The peasants' set (both colours): the sword men's clips, but a peasant cannot block.</summary>
public class AnimSetPeasant : AnimSet
{
    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        anim.wrapMode = WrapMode.Once;
        // Passing this set lets the shared helper call SetLayer on the peasant; a clip added there
        // gets its layer in both sets.
        AnimSetSwordman.ApplyCommonLayers(this, anim);
        SetLayer(anim, 0, "attackPeasant");
        SetSpeed(anim, 1.1f, "attackPeasant");
        SetLayer(anim, 0, "showSword");
        SetLayer(anim, 1, "hideSword");
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Idle(weaponState);
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Taunt(weapon);
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Move(motion, move, weaponState);
    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => "idle";
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => AnimSetSwordman.SwordKnockdown(block);
    public override string? GetShowWeaponAnim(WeaponType weapon) => "showSword";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "hideSword";
    /// <summary>
    /// The damage type is dropped, so even a BACK blow draws one of the four front injuries.
    /// </summary>
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => AnimSetSwordman.Injury();
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => AnimSetSwordman.Death();
}
