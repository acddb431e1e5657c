using System.Numerics;
using Engine.Animation;

namespace Content.Figures;

/// <summary>The bones of the shared humanoid skeleton, by the short names clips use.</summary>
public enum FigureBone
{
    /// <summary>The ground-level root: whole-body moves and turns (rolls, falls).</summary>
    Root = 0,
    /// <summary>The pelvis ("root/spine01"): the legs and the upper body hang on it.</summary>
    Hips,
    /// <summary>The waist ("root/spine01/spine02"): the upper body bends and twists here.</summary>
    Spine,
    Head,
    UpperArmL, LowerArmL, HandL,
    UpperArmR, LowerArmR, HandR,
    ThighL, ShinL, FootL,
    ThighR, ShinR, FootR,
    /// <summary>The right hand's "attach" bone, which holds the main weapon.</summary>
    Weapon,
    /// <summary>The left hand's "attach" bone.</summary>
    WeaponL,
}

/// <summary>
/// The shared humanoid skeleton: bone paths from the animated object and rest positions in the unit figure
/// (a man of about 1.78 units; a figure's height scale sits on the root bone, so clips fit every figure).
/// In the rest pose every bone has no rotation, the arms and legs hang straight down, the feet stand on y = 0
/// and the figure faces +z. Rotating an arm or leg about x by a negative angle swings it forward.
/// </summary>
public static class FigureRig
{
    public const string Root = "root";
    public const string Hips = "root/spine01";
    public const string Spine = "root/spine01/spine02";
    public const string Head = "root/spine01/spine02/head";
    public const string Face = "root/spine01/spine02/head/face";
    public const string UpperArmL = Spine + "/upperArmL";
    public const string LowerArmL = UpperArmL + "/lowerArmL";
    public const string HandL = LowerArmL + "/handL";
    public const string UpperArmR = Spine + "/upperArmR";
    public const string LowerArmR = UpperArmR + "/lowerArmR";
    public const string HandR = LowerArmR + "/handR";
    public const string ThighL = Hips + "/thighL";
    public const string ShinL = ThighL + "/shinL";
    public const string FootL = ShinL + "/footL";
    public const string ThighR = Hips + "/thighR";
    public const string ShinR = ThighR + "/shinR";
    public const string FootR = ShinR + "/footR";
    public const string WeaponR = HandR + "/attach";
    public const string WeaponL = HandL + "/attach";
    /// <summary>Mounts for weapons that are not in the hands.</summary>
    public const string SheathL = Hips + "/sheathL";
    public const string SheathR = Hips + "/sheathR";
    public const string Back = Spine + "/back";

    /// <summary>Height of the pelvis above the ground in the rest pose.</summary>
    public const float PelvisHeight = 0.96f;
    public const float ThighLength = 0.42f;
    public const float ShinLength = 0.40f;
    public const float UpperArmLength = 0.28f;
    public const float LowerArmLength = 0.25f;
    /// <summary>From the wrist to the grip (the hand's attach bone).</summary>
    public const float GripOffset = 0.07f;

    private static readonly string[] BonePaths =
    [
        Root, Hips, Spine, Head,
        UpperArmL, LowerArmL, HandL,
        UpperArmR, LowerArmR, HandR,
        ThighL, ShinL, FootL,
        ThighR, ShinR, FootR,
        WeaponR, WeaponL,
    ];

    public static int BoneCount => BonePaths.Length;

    /// <summary>The path of a bone from the animated object.</summary>
    public static string PathOf(FigureBone bone) => BonePaths[(int)bone];

    /// <summary>True for the bones of the figure's left side.</summary>
    public static bool IsLeft(FigureBone b) => b is FigureBone.UpperArmL or FigureBone.LowerArmL or FigureBone.HandL
        or FigureBone.ThighL or FigureBone.ShinL or FigureBone.FootL or FigureBone.WeaponL;

    /// <summary>The same bone on the other side (itself for the middle bones).</summary>
    public static FigureBone Mirror(FigureBone b) => b switch
    {
        FigureBone.UpperArmL => FigureBone.UpperArmR, FigureBone.UpperArmR => FigureBone.UpperArmL,
        FigureBone.LowerArmL => FigureBone.LowerArmR, FigureBone.LowerArmR => FigureBone.LowerArmL,
        FigureBone.HandL => FigureBone.HandR, FigureBone.HandR => FigureBone.HandL,
        FigureBone.ThighL => FigureBone.ThighR, FigureBone.ThighR => FigureBone.ThighL,
        FigureBone.ShinL => FigureBone.ShinR, FigureBone.ShinR => FigureBone.ShinL,
        FigureBone.FootL => FigureBone.FootR, FigureBone.FootR => FigureBone.FootL,
        FigureBone.WeaponL => FigureBone.Weapon, FigureBone.Weapon => FigureBone.WeaponL,
        _ => b,
    };

    /// <summary>Rest position of a bone in its parent's space for a figure of the given build (1 = standard width).</summary>
    public static Vector3 RestPosition(FigureBone bone, float build = 1f) => bone switch
    {
        FigureBone.Root => Vector3.Zero,
        FigureBone.Hips => new Vector3(0f, PelvisHeight, 0f),
        FigureBone.Spine => new Vector3(0f, 0.12f, 0f),
        FigureBone.Head => new Vector3(0f, 0.42f, 0f),
        FigureBone.UpperArmL => new Vector3(-0.19f * build, 0.36f, 0f),
        FigureBone.UpperArmR => new Vector3(0.19f * build, 0.36f, 0f),
        FigureBone.LowerArmL or FigureBone.LowerArmR => new Vector3(0f, -UpperArmLength, 0f),
        FigureBone.HandL or FigureBone.HandR => new Vector3(0f, -LowerArmLength, 0f),
        FigureBone.ThighL => new Vector3(-0.09f * build, -0.06f, 0f),
        FigureBone.ThighR => new Vector3(0.09f * build, -0.06f, 0f),
        FigureBone.ShinL or FigureBone.ShinR => new Vector3(0f, -ThighLength, 0f),
        FigureBone.FootL or FigureBone.FootR => new Vector3(0f, -ShinLength, 0f),
        FigureBone.Weapon or FigureBone.WeaponL => new Vector3(0f, -GripOffset, 0.01f),
        _ => Vector3.Zero,
    };

    /// <summary>The bone's parent in the skeleton (the root has none and answers itself).</summary>
    public static FigureBone Parent(FigureBone bone) => bone switch
    {
        FigureBone.Hips => FigureBone.Root,
        FigureBone.Spine => FigureBone.Hips,
        FigureBone.Head or FigureBone.UpperArmL or FigureBone.UpperArmR => FigureBone.Spine,
        FigureBone.LowerArmL => FigureBone.UpperArmL,
        FigureBone.LowerArmR => FigureBone.UpperArmR,
        FigureBone.HandL => FigureBone.LowerArmL,
        FigureBone.HandR => FigureBone.LowerArmR,
        FigureBone.WeaponL => FigureBone.HandL,
        FigureBone.Weapon => FigureBone.HandR,
        FigureBone.ThighL or FigureBone.ThighR => FigureBone.Hips,
        FigureBone.ShinL => FigureBone.ThighL,
        FigureBone.ShinR => FigureBone.ThighR,
        FigureBone.FootL => FigureBone.ShinL,
        FigureBone.FootR => FigureBone.ShinR,
        _ => FigureBone.Root,
    };

    private static Avatar? _avatar;

    /// <summary>The humanoid bone map of the skeleton, for animators' bone look-up.</summary>
    public static Avatar Avatar
    {
        get
        {
            if (_avatar is not null) return _avatar;
            var a = new Avatar("Humanoid");
            a.SetBonePath(HumanBodyBones.Hips, Hips);
            a.SetBonePath(HumanBodyBones.Spine, Spine);
            a.SetBonePath(HumanBodyBones.Chest, Spine);
            a.SetBonePath(HumanBodyBones.UpperChest, Spine);
            a.SetBonePath(HumanBodyBones.Neck, Head);
            a.SetBonePath(HumanBodyBones.Head, Head);
            a.SetBonePath(HumanBodyBones.Jaw, Face);
            a.SetBonePath(HumanBodyBones.LeftUpperArm, UpperArmL);
            a.SetBonePath(HumanBodyBones.LeftLowerArm, LowerArmL);
            a.SetBonePath(HumanBodyBones.LeftHand, HandL);
            a.SetBonePath(HumanBodyBones.RightUpperArm, UpperArmR);
            a.SetBonePath(HumanBodyBones.RightLowerArm, LowerArmR);
            a.SetBonePath(HumanBodyBones.RightHand, HandR);
            a.SetBonePath(HumanBodyBones.LeftUpperLeg, ThighL);
            a.SetBonePath(HumanBodyBones.LeftLowerLeg, ShinL);
            a.SetBonePath(HumanBodyBones.LeftFoot, FootL);
            a.SetBonePath(HumanBodyBones.RightUpperLeg, ThighR);
            a.SetBonePath(HumanBodyBones.RightLowerLeg, ShinR);
            a.SetBonePath(HumanBodyBones.RightFoot, FootR);
            return _avatar = a;
        }
    }
}
