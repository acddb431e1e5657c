/// <summary>The ally's set: walking steps in four directions, a run, one injury.</summary>
public class AnimSetBuddy : AnimSet
{
    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Idle(weaponState);
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => null;

    /// <summary>
    /// The weapon state plays no part, and the direction counts only while walking: WALK with
    /// BACKWARD gives "moveBack", but RUN with BACKWARD gives "run", as does any other motion that
    /// is not WALK.
    /// </summary>
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
    {
        if (motion != MotionType.WALK) return "run";
        // LEFTWARD has no arm of its own, so it shares the default with NONE; a new move type
        // would also step left until it gets an arm.
        return move switch
        {
            MoveType.FORWARD => "moveFront",
            MoveType.BACKWARD => "moveBack",
            MoveType.RIGHTWARD => "moveRight",
            _ => "moveLeft",
        };
    }

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => null;
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => null;
    public override string? GetShowWeaponAnim(WeaponType weapon) => "swordOn";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "swordOff";
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => "injury";
    /// <summary>
    /// Only BACK gives "backDead"; every other damage type falls forward.
    /// </summary>
    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => type == DamageType.BACK ? "backDead" : "frontDead";
}
