/// <summary>The boss Orochi's set: a chain of injury phases instead of single injuries; nothing to block, draw or fall with.</summary>
public class AnimSetBossOrochi : AnimSet
{
    /// <summary>The clips of the injury chain, by phase.</summary>
    private static readonly string[] InjuryPhases = ["injury1", "injury2", "injury3"];

    public override string? GetIdleAnim(WeaponType weapon, WeaponState weaponState) => "idle";
    public override string? GetIdleActionAnim(WeaponType weapon, WeaponState weaponState) => "tount";
    public override string? GetMoveAnim(MotionType motion, MoveType move, WeaponType weapon, WeaponState weaponState) => "walk";
    public override string? GetRotateAnim(MotionType motionType, RotationType rotationType) => null;
    public override string? GetRollAnim(WeaponType weapon, WeaponState weaponState) => null;
    public override string? GetBlockAnim(BlockState block, WeaponType weapon) => "";
    public override string? GetKnockdowAnim(KnockdownState block, WeaponType weapon) => "";
    public override string? GetShowWeaponAnim(WeaponType weapon) => "";
    public override string? GetHideWeaponAnim(WeaponType weapon) => "";

    /// <summary>The clip of an injury phase. A chain of more hits than clips keeps playing the last clip, and a
    /// phase below 0 plays the first, so every hit of a long chain still shows a reaction.</summary>
    public override string? GetInjuryPhaseAnim(int phase) => InjuryPhases[Math.Clamp(phase, 0, InjuryPhases.Length - 1)];

    /// <summary>The four-letter text "null" (the boss's single injuries go through its injury chain instead).</summary>
    public override string? GetInjuryAnim(WeaponType weapon, DamageType type) => "null";

    public override string? GetDeathAnim(WeaponType weapon, DamageType type) => "death";
}
