using System.Numerics;
using Engine;

namespace Content.Clips;

/// <summary>How a figure holds itself and its weapons; picks the base poses of the motion shapes.</summary>
public enum Stance
{
    /// <summary>Empty hands (a sheathed weapon counts as none).</summary>
    Unarmed = 0,
    /// <summary>A long blade held in both hands.</summary>
    Katana = 1,
    /// <summary>A sword in the right hand, the left hand free.</summary>
    OneHand = 2,
    /// <summary>A sword in each hand.</summary>
    Dual = 3,
    /// <summary>A bow in the left hand.</summary>
    Bow = 4,
    /// <summary>A heavy weapon (club) carried on the right shoulder.</summary>
    Heavy = 5,
}

/// <summary>
/// The base poses of the library. Grip positions are in the waist's space (x right, y up from the waist,
/// z forward; the shoulders sit at y 0.36). Every pose keeps the feet on the ground.
/// </summary>
public static class Poses
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Standing at ease, arms hanging loose.</summary>
    public static Pose Stand { get; } = Pose.Rest
        .Spine(2f, 0f, 0f).Head(-2f, 0f, 0f)
        .ArmR(4f, 0f, 7f).ElbowR(12f).HandR(0f, 0f, -4f)
        .ArmL(4f, 0f, 7f).ElbowL(12f).HandL(0f, 0f, -4f)
        .LegR(0f, 0f, 2f).FootR(0f, 0f, -2f).LegL(0f, 0f, 2f).FootL(0f, 0f, -2f);

    /// <summary>The lower body of a fighting stance: right foot forward, knees soft.</summary>
    public static Pose FightingLegs { get; } = Pose.Rest
        .LegR(-16f, 4f, 3f).KneeR(14f).FootR(2f, -4f, -3f)
        .LegL(12f, -8f, 4f).KneeL(14f).FootL(-26f, 8f, -4f)
        .Crouch(0.04f).Hips(0f, -8f, 0f);

    /// <summary>The two-handed middle guard: blade forward and up, tip at throat height.</summary>
    public static Pose Guard { get; } = FightingLegs
        .Spine(6f, 8f, 0f).Head(-6f, 0f, 0f)
        .HoldR(V(0.05f, 0.04f, 0.34f), V(-0.06f, 0.55f, 1f))
        .TwoHanded(0.11f);

    /// <summary>One sword in the right hand, the left hand held loose at the side.</summary>
    public static Pose GuardOneHand { get; } = FightingLegs
        .Spine(5f, 12f, 0f).Head(-5f, -6f, 0f)
        .HoldR(V(0.17f, 0.06f, 0.3f), V(0.02f, 0.6f, 1f))
        .ArmL(-6f, 0f, 16f).ElbowL(28f).HandL(0f, 0f, -6f);

    /// <summary>A sword in each hand, right high, left low and forward.</summary>
    public static Pose GuardDual { get; } = FightingLegs
        .Spine(6f, 6f, 0f).Head(-6f, -4f, 0f)
        .HoldR(V(0.16f, 0.1f, 0.3f), V(0.18f, 0.55f, 1f))
        .HoldL(V(-0.17f, -0.02f, 0.26f), V(-0.32f, 0.2f, 1f));

    /// <summary>The bow held low in the left hand, an empty right hand near the quiver strap.</summary>
    public static Pose BowReady { get; } = FightingLegs
        .Spine(3f, 0f, 0f).Head(-3f, 0f, 0f)
        .HoldL(V(-0.16f, -0.08f, 0.24f), V(0.15f, 0.25f, 1f))
        .ArmR(-4f, 0f, 10f).ElbowR(24f);

    /// <summary>The bow raised and drawn: the body turned side-on, left arm and arrow pointing straight ahead,
    /// right hand at the chin.</summary>
    public static Pose BowDrawn { get; } = DrawnBow(60f);

    private static Pose DrawnBow(float turn)
    {
        // Grips are given facing the target and turned into the waist's space.
        Quaternion toWaist = Quaternion.Inverse(Quaternion.Euler(0f, turn, 0f));
        Vector3 W(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), toWaist);
        return FightingLegs.Hips(0f, turn * 0.35f, 0f)
            .Spine(0f, turn * 0.65f, 0f).Head(0f, -turn * 0.9f, 0f)
            .HoldL(W(-0.04f, 0.38f, 0.6f), W(0f, 0f, 1f))
            .WristR(W(0.03f, 0.46f, 0.1f)).HandR(0f, 0f, 30f);
    }

    /// <summary>A club resting on the right shoulder, the left fist forward.</summary>
    public static Pose HeavyGuard { get; } = FightingLegs
        .Spine(8f, 10f, 0f).Head(-8f, -6f, 0f)
        .HoldR(V(0.18f, 0.16f, 0.2f), V(0.12f, 1f, -0.45f))
        .ArmL(-20f, 0f, 14f).ElbowL(60f);

    /// <summary>Blade raised across the front, edge out: the block.</summary>
    public static Pose Block { get; } = FightingLegs.Crouch(0.03f)
        .Spine(4f, 4f, 0f).Head(-4f, 0f, 0f)
        .HoldR(V(-0.02f, 0.22f, 0.32f), V(0.6f, 1f, 0.15f), V(0f, -0.2f, -1f))
        .TwoHanded(0.1f);

    /// <summary>One-handed block: the blade up across the body, the left hand braced.</summary>
    public static Pose BlockOneHand { get; } = FightingLegs.Crouch(0.03f)
        .Spine(4f, 10f, 0f).Head(-4f, -6f, 0f)
        .HoldR(V(0.05f, 0.3f, 0.3f), V(-0.7f, 0.9f, 0.15f), V(0f, -0.2f, -1f))
        .ArmL(-10f, 0f, 18f).ElbowL(50f);

    /// <summary>Lying on the back, arms loose.</summary>
    public static Pose LieBack { get; } = Pose.Rest
        .RootTurn(-90f, 0f, 0f).Root(0f, 0.12f, 0f)
        .Spine(-2f, 0f, 4f).Head(8f, 12f, 0f)
        .ArmR(-8f, 0f, 32f).ElbowR(20f).ArmL(6f, 0f, 24f).ElbowL(35f)
        .LegR(-6f, 0f, 8f).KneeR(12f).FootR(20f, 0f, 0f).LegL(-2f, 0f, 4f).KneeL(6f).FootL(25f, 0f, 0f)
        .Weapon(80f, 0f, 0f).WeaponL(80f, 0f, 0f);

    /// <summary>Lying face down, arms ahead.</summary>
    public static Pose LieFront { get; } = Pose.Rest
        .RootTurn(90f, 0f, 0f).Root(0f, 0.11f, 0f)
        .Spine(-4f, 0f, -3f).Head(-25f, -30f, 0f)
        .ArmR(-150f, 0f, 25f).ElbowR(25f).ArmL(-30f, 0f, 30f).ElbowL(50f)
        .LegR(2f, 0f, 6f).KneeR(18f).FootR(65f, 0f, 0f).LegL(0f, 0f, 3f).KneeL(4f).FootL(70f, 0f, 0f)
        .Weapon(-20f, 0f, 0f).WeaponL(-70f, 0f, 0f);

    /// <summary>The base pose of a stance.</summary>
    public static Pose Of(Stance stance) => stance switch
    {
        Stance.Katana => Guard,
        Stance.OneHand => GuardOneHand,
        Stance.Dual => GuardDual,
        Stance.Bow => BowReady,
        Stance.Heavy => HeavyGuard,
        _ => Stand,
    };

    /// <summary>The block pose of a stance (the guard for stances that cannot block).</summary>
    public static Pose BlockOf(Stance stance) => stance switch
    {
        Stance.Katana => Block,
        Stance.OneHand or Stance.Dual or Stance.Heavy => BlockOneHand,
        _ => Of(stance),
    };

    /// <summary>How the stance carries its weapon while running: blades low and back, a bow or club at the side.</summary>
    public static Pose CarryOf(Stance stance) => stance switch
    {
        Stance.Katana or Stance.OneHand => Pose.Rest.HoldR(V(0.24f, -0.06f, 0.1f), V(0.25f, -0.25f, -1f)),
        Stance.Dual => Pose.Rest.HoldR(V(0.24f, -0.06f, 0.1f), V(0.25f, -0.25f, -1f)).HoldL(V(-0.24f, -0.06f, 0.1f), V(-0.25f, -0.25f, -1f)),
        Stance.Heavy => HeavyGuard,
        Stance.Bow => Pose.Rest.HoldL(V(-0.24f, -0.1f, 0.08f), V(0.1f, 0.2f, 1f)),
        _ => Pose.Rest,
    };

    /// <summary>True for the stances whose run keeps the right arm still.</summary>
    internal static bool CarriesRight(Stance s) => s is Stance.Katana or Stance.OneHand or Stance.Dual or Stance.Heavy;

    /// <summary>True for the stances whose run keeps the left arm still.</summary>
    internal static bool CarriesLeft(Stance s) => s is Stance.Dual or Stance.Bow;
}
