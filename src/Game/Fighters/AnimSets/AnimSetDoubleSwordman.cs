/*
 * Sets up layers and speeds once in Awake, then answers each clip query from its arguments, with
 * chance deciding only among injuries and deaths. Idle, walking steps, knock-downs and deaths are
 * delegated to the static helpers of AnimSetSwordman, while runs, taunt and injuries use names of
 * this set. Clip names are plain text, so a name returned by a query must match the one given a
 * layer or speed in Awake.
 */
using Engine.Animation;

/// <summary>The double-sword man's set: no block and no roll, a whirl among its attacks.</summary>
public class AnimSetDoubleSwordman : AnimSet
{
    public override void Awake()
    {
        base.Awake();
        if (ClipComponent() is not Animation anim) return;
        anim.wrapMode = WrapMode.Once;
        SetLayer(anim, 0, "idle", "idleSword", "idleTaunt", "walk", "combatMoveF", "combatMoveB", "combatMoveR", "combatMoveL",
            "combatRunF", "combatRunB", "rotationL", "rotationR");
        SetLayer(anim, 2, "death01", "death02");
        // Injuries sit on layer 1, between the movement clips on 0 and the deaths on 2.
        foreach (string injury in new[] { "injury01", "injury02", "injury03", "injuryBack" })
        {
            SetLayer(anim, 1, injury);
            SetSpeed(anim, 1f, injury);
        }
        foreach (string attack in new[] { "attackA", "attackAA" })
        {
            SetSpeed(anim, 1.2f, attack);
            SetLayer(anim, 0, attack);
        }
        SetLayer(anim, 0, "attackWhirl", "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath", "showSword");
        SetLayer(anim, 1, "hideSword");
    }

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => AnimSetSwordman.Idle(weaponState);

    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => weapon == WeaponType.KATANA ? "idleTaunt" : "idle";

    /// <summary>
    /// The weapon state is tested first, so a fighter with its weapon away walks even when asked to
    /// run. Armed, WALK takes the four combat steps and any other motion takes the runs.
    /// </summary>
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState)
    {
        if (weaponState == WeaponState.NOT_IN_HANDS) return "walk";
        if (motion == MotionType.WALK) return AnimSetSwordman.CombatMove(move);
        // Runs exist only forward and backward; a sideways run or NONE gives "idle", while the
        // same move at WALK gives a side step.
        return move switch
        {
            MoveType.FORWARD => "combatRunF",
            MoveType.BACKWARD => "combatRunB",
            _ => "idle",
        };
    }

    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => null;
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => AnimSetSwordman.SwordKnockdown(block);
    public override string? GetShowWeaponAnim(WeaponType weapon) => "showSword";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "hideSword";

    /// <summary>
    /// A blow from behind has a single clip; any other damage type draws one of three, so repeated
    /// calls with the same arguments may differ.
    /// </summary>
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type)
        => type == DamageType.BACK ? "injuryBack" : Uniform("injury01", "injury02", "injury03");

    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => AnimSetSwordman.Death();
}
