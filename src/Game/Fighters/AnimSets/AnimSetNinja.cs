/// <summary>The ninja's set: capitalised clips, a run for every move, blocks that succeed two ways.</summary>
public class AnimSetNinja : AnimSet
{
    /// <summary>
    /// Any weapon state other than IN_HAND gives "Idle".
    /// </summary>
    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => weaponState == WeaponState.IN_HAND ? "IdleSword" : "Idle";
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState) => "RunSword";
    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;

    /// <summary>
    /// START and HOLD share one clip, so going from one to the other does not change the name. END
    /// and NONE fall to "IdleSword" without looking at the weapon state.
    /// </summary>
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => block switch
    {
        BlockState.START or BlockState.HOLD => "Block",
        BlockState.BLOCK_SUCCESS => Coin("BlockSuccess1", "BlockSuccess2"),
        BlockState.BLOCK_FAIL => "BlockFail",
        _ => "IdleSword",
    };

    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => null;
    public override string? GetShowWeaponAnim(WeaponType weapon) => "SwordOn";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "SwordOff";

    /// <summary>
    /// The side of the blow picks the pair, then Coin picks within it: BACK gives "BackHurt1" or
    /// "BackHurt2", any other type one of the front clips.
    /// </summary>
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type)
        => type == DamageType.BACK ? Coin("BackHurt1", "BackHurt2") : Coin("FrontHurt1", "FrontHurt2");

    /// <summary>
    /// Death from behind has one clip, so only the front deaths are drawn by chance.
    /// </summary>
    public override string? GetDeathAnim(WeaponType weapon, DamageType type)
        => type == DamageType.BACK ? "BackDead" : Coin("FrontDead1", "FrontDead2");
}
