using System.Numerics;
using Content.Figures;
using Engine;

namespace Content.Clips;

/// <summary>
/// A whole-body pose of the shared skeleton: a rotation (Euler degrees) per bone, an offset of the root
/// (whole-body moves) and an offset of the pelvis. Poses are values: every edit returns a new pose.
/// Angles follow the rest pose (all bones unrotated, limbs hanging, facing +z): x swings a limb forward for
/// negative values (bends the spine and head forward for positive ones), y turns to the right, z raises a
/// right limb sideways. Left-side bones take the same numbers as right-side ones for the mirror-image motion,
/// so ArmL(0, 0, 30) and ArmR(0, 0, 30) both raise the arm outwards.
/// </summary>
public sealed class Pose
{
    // Engine Euler angles per bone (left-side bones already mirrored).
    private readonly Vector3[] _rot = new Vector3[FigureRig.BoneCount];
    private Vector3 _root, _hips;

    private Pose() { }

    private Pose Copy()
    {
        var p = new Pose { _root = _root, _hips = _hips };
        Array.Copy(_rot, p._rot, _rot.Length);
        return p;
    }

    /// <summary>Every bone at rest (standing straight, arms hanging).</summary>
    public static Pose Rest { get; } = new();

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>The bone's rotation as the engine applies it (left bones mirrored).</summary>
    public Vector3 Raw(FigureBone bone) => _rot[(int)bone];

    /// <summary>The bone's rotation in the numbers an author writes (mirrored back for left bones).</summary>
    public Vector3 Get(FigureBone bone) => FigureRig.IsLeft(bone) ? MirrorAngles(_rot[(int)bone]) : _rot[(int)bone];

    /// <summary>Offset of the root from its rest place (whole-body moves).</summary>
    public Vector3 RootOffset => _root;

    /// <summary>Offset of the pelvis from its rest place.</summary>
    public Vector3 HipsOffset => _hips;

    // ---- editing ------------------------------------------------------------------------------

    /// <summary>Sets a bone's rotation (author's numbers).</summary>
    public Pose With(FigureBone bone, float x, float y, float z)
    {
        Pose p = Copy();
        var v = new Vector3(x, y, z);
        p._rot[(int)bone] = FigureRig.IsLeft(bone) ? MirrorAngles(v) : v;
        return p;
    }

    /// <summary>Adds to a bone's rotation (author's numbers).</summary>
    public Pose Add(FigureBone bone, float x, float y, float z)
    {
        Vector3 v = Get(bone) + new Vector3(x, y, z);
        return With(bone, v.X, v.Y, v.Z);
    }

    /// <summary>Sets a bone's rotation in the engine's numbers (no mirroring).</summary>
    public Pose WithRaw(FigureBone bone, Vector3 euler)
    {
        Pose p = Copy();
        p._rot[(int)bone] = euler;
        return p;
    }

    public Pose Root(float x, float y, float z) { Pose p = Copy(); p._root = new Vector3(x, y, z); return p; }
    /// <summary>Turns the whole body about its feet (falls, rolls, spins).</summary>
    public Pose RootTurn(float x, float y, float z) => With(FigureBone.Root, x, y, z);
    public Pose Hips(float x, float y, float z) => With(FigureBone.Hips, x, y, z);
    /// <summary>Moves the pelvis from its rest place (negative y crouches).</summary>
    public Pose HipsAt(float x, float y, float z) { Pose p = Copy(); p._hips = new Vector3(x, y, z); return p; }
    public Pose Spine(float x, float y, float z) => With(FigureBone.Spine, x, y, z);
    /// <summary>The same joint as <see cref="Spine"/> (the waist; the skeleton has one torso joint).</summary>
    public Pose Chest(float x, float y, float z) => With(FigureBone.Spine, x, y, z);
    public Pose Head(float x, float y, float z) => With(FigureBone.Head, x, y, z);

    public Pose ArmL(float x, float y, float z) => With(FigureBone.UpperArmL, x, y, z);
    public Pose ArmR(float x, float y, float z) => With(FigureBone.UpperArmR, x, y, z);
    public Pose UpperArmL(float x, float y, float z) => ArmL(x, y, z);
    public Pose UpperArmR(float x, float y, float z) => ArmR(x, y, z);
    public Pose LowerArmL(float x, float y, float z) => With(FigureBone.LowerArmL, x, y, z);
    public Pose LowerArmR(float x, float y, float z) => With(FigureBone.LowerArmR, x, y, z);
    /// <summary>Bends the elbow by degrees (the forearm comes forward).</summary>
    public Pose ElbowL(float bend) => With(FigureBone.LowerArmL, -bend, 0f, 0f);
    public Pose ElbowR(float bend) => With(FigureBone.LowerArmR, -bend, 0f, 0f);
    public Pose HandL(float x, float y, float z) => With(FigureBone.HandL, x, y, z);
    public Pose HandR(float x, float y, float z) => With(FigureBone.HandR, x, y, z);

    public Pose LegL(float x, float y, float z) => With(FigureBone.ThighL, x, y, z);
    public Pose LegR(float x, float y, float z) => With(FigureBone.ThighR, x, y, z);
    public Pose ThighL(float x, float y, float z) => LegL(x, y, z);
    public Pose ThighR(float x, float y, float z) => LegR(x, y, z);
    public Pose ShinL(float x, float y, float z) => With(FigureBone.ShinL, x, y, z);
    public Pose ShinR(float x, float y, float z) => With(FigureBone.ShinR, x, y, z);
    /// <summary>Bends the knee by degrees (the shin goes back).</summary>
    public Pose KneeL(float bend) => With(FigureBone.ShinL, bend, 0f, 0f);
    public Pose KneeR(float bend) => With(FigureBone.ShinR, bend, 0f, 0f);
    public Pose FootL(float x, float y, float z) => With(FigureBone.FootL, x, y, z);
    public Pose FootR(float x, float y, float z) => With(FigureBone.FootR, x, y, z);

    /// <summary>Turns the grip of the right hand (the main weapon).</summary>
    public Pose Weapon(float x, float y, float z) => With(FigureBone.Weapon, x, y, z);
    public Pose WeaponL(float x, float y, float z) => With(FigureBone.WeaponL, x, y, z);

    /// <summary>Applies an edit (reads well in chains of shared edits).</summary>
    public Pose Then(Func<Pose, Pose> edit) => edit(this);

    /// <summary>Lowers the pelvis by <paramref name="depth"/> with the knees bent so the feet stay under it.</summary>
    public Pose Crouch(float depth)
    {
        depth = Math.Clamp(depth, 0f, 0.5f);
        // Thigh forward and knee back by the same angle keep the foot under the hip.
        float reach = FigureRig.ThighLength + FigureRig.ShinLength;
        float h = reach - depth;
        float knee = 2f * MathF.Acos(Math.Clamp(h / reach, -1f, 1f)) * Mathf.Rad2Deg;
        Pose p = HipsAt(_hips.X, _hips.Y - depth, _hips.Z);
        p = p.Add(FigureBone.ThighL, -knee * 0.5f, 0f, 0f).Add(FigureBone.ThighR, -knee * 0.5f, 0f, 0f);
        p = p.Add(FigureBone.ShinL, knee, 0f, 0f).Add(FigureBone.ShinR, knee, 0f, 0f);
        return p.Add(FigureBone.FootL, -knee * 0.5f, 0f, 0f).Add(FigureBone.FootR, -knee * 0.5f, 0f, 0f);
    }

    /// <summary>Moves the whole body up or down so that its lowest part rests <paramref name="clearance"/> above the ground.</summary>
    public Pose Grounded(float clearance = 0f)
    {
        float low = BodySolver.Lowest(this);
        return Root(_root.X, _root.Y - low + clearance, _root.Z);
    }

    /// <summary>Height of the lowest part of the body (soles, knees, hands, head, pelvis) above the ground.</summary>
    public float LowestPoint => BodySolver.Lowest(this);

    /// <summary>The mirror image: left and right swapped, turns and sideways moves reversed.</summary>
    public Pose Mirror()
    {
        var p = new Pose { _root = new Vector3(-_root.X, _root.Y, _root.Z), _hips = new Vector3(-_hips.X, _hips.Y, _hips.Z) };
        for (int i = 0; i < _rot.Length; i++)
        {
            var b = (FigureBone)i;
            p._rot[(int)FigureRig.Mirror(b)] = MirrorAngles(_rot[i]);
        }
        return p;
    }

    /// <summary>Places the left hand on the right hand's grip, <paramref name="behind"/> units further down the handle,
    /// by turning the left arm (shoulder and elbow) and wrist. For two-handed weapons.</summary>
    public Pose TwoHanded(float behind = 0.1f, float build = 1f) => ArmSolver.GripWithLeft(this, behind, build);

    /// <summary>
    /// Puts the right hand's grip at <paramref name="grip"/> with the blade along <paramref name="blade"/>, the back of
    /// the blade towards <paramref name="back"/> (default up: edge down), by turning the right arm. Positions
    /// are in the waist's space: x right, y up from the waist (the shoulders are at y 0.36), z forward.
    /// </summary>
    public Pose HoldR(Vector3 grip, Vector3 blade, Vector3? back = null) => ArmSolver.Hold(this, true, grip, GripRotation(blade, back), 1f);

    /// <summary>The left hand's grip (see <see cref="HoldR"/>; positions are not mirrored).</summary>
    public Pose HoldL(Vector3 grip, Vector3 blade, Vector3? back = null) => ArmSolver.Hold(this, false, grip, GripRotation(blade, back), 1f);

    /// <summary>Puts the right wrist at a point of the waist's space (an empty hand reaching).</summary>
    public Pose WristR(Vector3 at) => ArmSolver.WristAt(this, true, at, 1f);

    public Pose WristL(Vector3 at) => ArmSolver.WristAt(this, false, at, 1f);

    /// <summary>Where the right grip is in the waist's space, and the blade's direction.</summary>
    public (Vector3 position, Vector3 blade) GripR
    {
        get
        {
            var (pos, rot) = ArmSolver.Grip(this, true);
            return (pos, Vector3.Transform(Vector3.UnitZ, rot));
        }
    }

    private static Quaternion GripRotation(Vector3 blade, Vector3? back)
    {
        Vector3 b = back ?? Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(blade), Vector3.Normalize(b))) > 0.999f) b = Vector3.UnitZ;
        return Quaternion.LookRotation(blade, b);
    }

    /// <summary>Copies the waist, head, arms and weapons from another pose.</summary>
    public Pose WithUpper(Pose upper)
    {
        Pose p = Copy();
        foreach (FigureBone b in UpperBones) p._rot[(int)b] = upper._rot[(int)b];
        return p;
    }

    /// <summary>Copies the root, pelvis and legs (and both offsets) from another pose.</summary>
    public Pose WithLower(Pose lower)
    {
        Pose p = Copy();
        foreach (FigureBone b in LowerBones) p._rot[(int)b] = lower._rot[(int)b];
        p._root = lower._root;
        p._hips = lower._hips;
        return p;
    }

    internal static readonly FigureBone[] UpperBones =
    [
        FigureBone.Spine, FigureBone.Head, FigureBone.UpperArmL, FigureBone.LowerArmL, FigureBone.HandL,
        FigureBone.UpperArmR, FigureBone.LowerArmR, FigureBone.HandR, FigureBone.Weapon, FigureBone.WeaponL,
    ];

    internal static readonly FigureBone[] LowerBones =
    [
        FigureBone.Root, FigureBone.Hips, FigureBone.ThighL, FigureBone.ShinL, FigureBone.FootL,
        FigureBone.ThighR, FigureBone.ShinR, FigureBone.FootR,
    ];

    /// <summary>Blend of two poses (rotations by their angles, offsets linearly).</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose
        {
            _root = Vector3.Lerp(a._root, b._root, t),
            _hips = Vector3.Lerp(a._hips, b._hips, t),
        };
        for (int i = 0; i < p._rot.Length; i++) p._rot[i] = Vector3.Lerp(a._rot[i], b._rot[i], t);
        return p;
    }

    /// <summary>True when every value matches within a small tolerance.</summary>
    public bool Matches(Pose other, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(_root, other._root) > tolerance || Vector3.Distance(_hips, other._hips) > tolerance) return false;
        for (int i = 0; i < _rot.Length; i++)
            if (Vector3.Distance(_rot[i], other._rot[i]) > tolerance) return false;
        return true;
    }

    internal static Vector3 MirrorAngles(Vector3 e) => new(e.X, -e.Y, -e.Z);
}
