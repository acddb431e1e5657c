using System.Numerics;
using Content.Figures;
using Engine;

namespace Content.Clips;

/// <summary>
/// Authoring-time arm placement on the unit skeleton: forward kinematics of an arm in the waist's space and a
/// two-bone solve that puts a hand at a point with the elbow hanging down and out.
/// </summary>
internal static class ArmSolver
{
    private readonly record struct Chain(Vector3 Shoulder, Quaternion Upper, Vector3 Elbow, Quaternion Lower, Vector3 Wrist, Quaternion Hand, Vector3 Grip, Quaternion GripRot);

    private static Chain Forward(Pose p, bool right, float build)
    {
        FigureBone up = right ? FigureBone.UpperArmR : FigureBone.UpperArmL;
        FigureBone lo = right ? FigureBone.LowerArmR : FigureBone.LowerArmL;
        FigureBone hd = right ? FigureBone.HandR : FigureBone.HandL;
        FigureBone wp = right ? FigureBone.Weapon : FigureBone.WeaponL;
        Vector3 s = FigureRig.RestPosition(up, build);
        Quaternion qu = Quaternion.Euler(p.Raw(up));
        Vector3 e = s + Vector3.Transform(FigureRig.RestPosition(lo, build), qu);
        Quaternion ql = qu * Quaternion.Euler(p.Raw(lo));
        Vector3 w = e + Vector3.Transform(FigureRig.RestPosition(hd, build), ql);
        Quaternion qh = ql * Quaternion.Euler(p.Raw(hd));
        Vector3 g = w + Vector3.Transform(FigureRig.RestPosition(wp, build), qh);
        Quaternion qg = qh * Quaternion.Euler(p.Raw(wp));
        return new Chain(s, qu, e, ql, w, qh, g, qg);
    }

    /// <summary>An arm's grip in the waist's space: position and rotation (forward = along the blade).</summary>
    internal static (Vector3 position, Quaternion rotation) Grip(Pose p, bool right, float build = 1f)
    {
        Chain c = Forward(p, right, build);
        return (c.Grip, c.GripRot);
    }

    internal static Pose GripWithLeft(Pose p, float behind, float build)
    {
        Chain r = Forward(p, right: true, build);
        // The left grip sits further down the handle, the left hand turned like the right one.
        Vector3 target = r.Grip + Vector3.Transform(new Vector3(0f, 0f, -behind), r.GripRot);
        return Hold(p.WithRaw(FigureBone.WeaponL, Vector3.Zero), right: false, target, r.GripRot, build);
    }

    /// <summary>
    /// Turns an arm so that its grip (the hand's attach bone) is at <paramref name="grip"/> in the waist's
    /// space with the rotation <paramref name="gripRotation"/> (forward along the blade), elbow down and out.
    /// </summary>
    internal static Pose Hold(Pose p, bool right, Vector3 grip, Quaternion gripRotation, float build)
    {
        FigureBone up = right ? FigureBone.UpperArmR : FigureBone.UpperArmL;
        FigureBone lo = right ? FigureBone.LowerArmR : FigureBone.LowerArmL;
        FigureBone hd = right ? FigureBone.HandR : FigureBone.HandL;
        FigureBone wp = right ? FigureBone.Weapon : FigureBone.WeaponL;
        Quaternion hand = gripRotation * Quaternion.Inverse(Quaternion.Euler(p.Raw(wp)));
        Vector3 wrist = grip - Vector3.Transform(FigureRig.RestPosition(wp, build), hand);
        Vector3 shoulder = FigureRig.RestPosition(up, build);
        var pole = new Vector3(right ? 0.6f : -0.6f, -1f, -0.2f);
        (Quaternion upper, float bend) = Reach(shoulder, wrist, FigureRig.UpperArmLength, FigureRig.LowerArmLength, pole);
        Quaternion lower = upper * Quaternion.Euler(-bend, 0f, 0f);
        Quaternion handLocal = Quaternion.Inverse(lower) * hand;
        return p.WithRaw(up, Signed(upper.eulerAngles))
            .WithRaw(lo, new Vector3(-bend, 0f, 0f))
            .WithRaw(hd, Signed(handLocal.eulerAngles));
    }

    /// <summary>Turns an arm so that its wrist is at <paramref name="wrist"/> in the waist's space, the hand in line with the forearm.</summary>
    internal static Pose WristAt(Pose p, bool right, Vector3 wrist, float build)
    {
        FigureBone up = right ? FigureBone.UpperArmR : FigureBone.UpperArmL;
        FigureBone lo = right ? FigureBone.LowerArmR : FigureBone.LowerArmL;
        Vector3 shoulder = FigureRig.RestPosition(up, build);
        var pole = new Vector3(right ? 0.6f : -0.6f, -1f, -0.2f);
        (Quaternion upper, float bend) = Reach(shoulder, wrist, FigureRig.UpperArmLength, FigureRig.LowerArmLength, pole);
        return p.WithRaw(up, Signed(upper.eulerAngles)).WithRaw(lo, new Vector3(-bend, 0f, 0f));
    }

    /// <summary>
    /// Two-bone reach from <paramref name="shoulder"/> to <paramref name="target"/>: the upper bone's rotation
    /// (from hanging straight down) and the elbow bend in degrees, the elbow towards <paramref name="pole"/>.
    /// Out-of-reach targets are reached for as far as the arm goes.
    /// </summary>
    internal static (Quaternion upper, float bend) Reach(Vector3 shoulder, Vector3 target, float a, float b, Vector3 pole)
    {
        Vector3 toTarget = target - shoulder;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        Vector3 dir = toTarget.LengthSquared() > 1e-10f ? Vector3.Normalize(toTarget) : -Vector3.UnitY;
        float cosShoulder = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float cosElbow = Math.Clamp((a * a + b * b - d * d) / (2f * a * b), -1f, 1f);
        float bend = 180f - MathF.Acos(cosElbow) * Mathf.Rad2Deg;
        Vector3 perp = pole - dir * Vector3.Dot(pole, dir);
        if (perp.LengthSquared() < 1e-8f) perp = AnyPerpendicular(dir);
        perp = Vector3.Normalize(perp);
        float sinShoulder = MathF.Sqrt(MathF.Max(0f, 1f - cosShoulder * cosShoulder));
        Vector3 upperDir = dir * cosShoulder + perp * sinShoulder;
        Vector3 elbow = shoulder + upperDir * a;
        Vector3 foreDir = Vector3.Normalize(shoulder + dir * d - elbow);
        // The bone's local axes: -y along the bone, +z towards where the forearm folds.
        Vector3 y = -upperDir;
        Vector3 z = foreDir - upperDir * Vector3.Dot(foreDir, upperDir);
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : AnyPerpendicular(y);
        return (Quaternion.LookRotation(z, y), bend);
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
        => Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));

    /// <summary>Angles in (−180, 180].</summary>
    internal static Vector3 Signed(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

    private static float Signed(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a <= -180f) a += 360f;
        return a;
    }
}

/// <summary>Authoring-time forward kinematics of the whole unit skeleton, in the animated object's space.</summary>
internal static class BodySolver
{
    /// <summary>World (object-space) position and rotation of a bone in a pose.</summary>
    internal static (Vector3 position, Quaternion rotation) Bone(Pose p, FigureBone bone)
    {
        if (bone == FigureBone.Root) return (p.RootOffset, Quaternion.Euler(p.Raw(FigureBone.Root)));
        var (pp, pr) = Bone(p, FigureRig.Parent(bone));
        Vector3 local = FigureRig.RestPosition(bone) + (bone == FigureBone.Hips ? p.HipsOffset : Vector3.Zero);
        return (pp + Vector3.Transform(local, pr), pr * Quaternion.Euler(p.Raw(bone)));
    }

    /// <summary>The lowest height any part of the body reaches in a pose (soles, knees, hands, head, pelvis).</summary>
    internal static float Lowest(Pose p)
    {
        float low = float.MaxValue;
        void At(FigureBone b, Vector3 offset, float radius)
        {
            var (pos, rot) = Bone(p, b);
            low = MathF.Min(low, (pos + Vector3.Transform(offset, rot)).Y - radius);
        }
        foreach (FigureBone foot in new[] { FigureBone.FootL, FigureBone.FootR })
        {
            At(foot, new Vector3(0f, -0.08f, -0.07f), 0f);
            At(foot, new Vector3(0f, -0.08f, 0.17f), 0f);
        }
        At(FigureBone.ShinL, Vector3.Zero, 0.06f);
        At(FigureBone.ShinR, Vector3.Zero, 0.06f);
        At(FigureBone.HandL, new Vector3(0f, -0.05f, 0f), 0.04f);
        At(FigureBone.HandR, new Vector3(0f, -0.05f, 0f), 0.04f);
        At(FigureBone.Head, new Vector3(0f, 0.135f, 0f), 0.12f);
        At(FigureBone.Hips, Vector3.Zero, 0.12f);
        At(FigureBone.Spine, new Vector3(0f, 0.25f, 0f), 0.12f);
        return low;
    }
}
