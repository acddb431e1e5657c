using System.Numerics;
using Content.Figures;
using Engine.Animation;

namespace Content.Clips;

/// <summary>Which way a cut travels, as the fighter sees it.</summary>
public enum SlashDirection
{
    /// <summary>Horizontal, from the fighter's right to its left.</summary>
    RightToLeft = 0,
    /// <summary>Horizontal, from the fighter's left to its right.</summary>
    LeftToRight = 1,
    /// <summary>Overhead, straight down.</summary>
    Down = 2,
    /// <summary>From low left rising to high right.</summary>
    Rising = 3,
    /// <summary>From high right down to low left.</summary>
    Diagonal = 4,
}

/// <summary>Directions of steps and reactions.</summary>
public enum MoveDirection
{
    Forward = 0,
    Backward = 1,
    Left = 2,
    Right = 3,
}

/// <summary>
/// Parameterised motions of the shared skeleton: each call returns a finished clip. Cycles loop without a pop;
/// one-shots start and end on their stance's base pose (falls and deaths end lying), so that the next clip can
/// cross-fade from them. Attack shapes take the time at which the blade crosses straight ahead of the fighter.
/// </summary>
public static class MotionShapes
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static ClipBuilder Shape(string name, float length, Stance stance, bool loop)
    {
        ClipBuilder b = Clip.Named(name).Length(length);
        if (loop) b.Loop(); else b.Once();
        if (stance == Stance.Katana) b.TwoHanded(0.11f);
        return b;
    }

    // ---- idles ----------------------------------------------------------------------------------

    /// <summary>Standing and breathing in a stance (loop).</summary>
    public static AnimationClip Idle(string name, float length = 2.4f, Stance stance = Stance.Unarmed, float breath = 1f)
    {
        Pose b = Poses.Of(stance);
        Pose inhale = b.Add(FigureBone.Spine, -1.6f * breath, 0f, 0f).Add(FigureBone.Head, 1f * breath, 0f, 0f)
            .Add(FigureBone.UpperArmR, 0f, 0f, 1.2f * breath).Add(FigureBone.UpperArmL, 0f, 0f, 1.2f * breath)
            .HipsAt(b.HipsOffset.X, b.HipsOffset.Y + 0.006f * breath, b.HipsOffset.Z);
        return Shape(name, length, stance, loop: true)
            .Key(0f, b).Key(length * 0.45f, inhale).Key(length * 0.7f, Pose.Lerp(b, inhale, 0.6f))
            .Build();
    }

    /// <summary>A taunt: the weapon (or fist) raised high and shaken, then back to the stance.</summary>
    public static AnimationClip Taunt(string name, float length = 2f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose raised = b.Spine(-8f, -6f, 0f).Head(-14f, 8f, 0f)
            .HoldR(V(0.24f, 0.78f, 0.12f), V(0.15f, 1f, 0.25f), V(0f, 0f, -1f))
            .ArmL(-30f, 0f, 40f).ElbowL(70f);
        Pose shake = raised.Add(FigureBone.UpperArmR, -8f, 0f, 4f).Add(FigureBone.Spine, -3f, 0f, 0f);
        return Clip.Named(name).Length(length).Once()
            .Key(0f, b).Key(length * 0.25f, raised).Key(length * 0.4f, shake).Key(length * 0.55f, raised)
            .Key(length * 0.68f, shake).Key(length * 0.8f, raised).Key(length, b)
            .Build();
    }

    // ---- locomotion -----------------------------------------------------------------------------

    /// <summary>A walking cycle (loop): heel strikes, a passing leg that clears the ground, arms swinging
    /// opposite the legs (held in the stance when armed). <paramref name="backward"/> walks backwards;
    /// <paramref name="upperBody"/> replaces the stance's upper body (waist, head, arms, weapons).</summary>
    public static AnimationClip Walk(string name, float length = 1.05f, Stance stance = Stance.Unarmed, float stride = 1f, float armSwing = 1f,
        bool backward = false, Pose? upperBody = null)
        => Cycle(name, length, stance, stride, armSwing, lean: 3f, lift: 1f, bounce: 0.025f, run: false, backward, upperBody);

    /// <summary>A running cycle (loop): longer stride, a flight phase, arms pumping, leaning forward; an armed
    /// stance carries its weapon low.</summary>
    public static AnimationClip Run(string name, float length = 0.7f, Stance stance = Stance.Unarmed, float stride = 1f, float armSwing = 1f,
        bool backward = false, Pose? upperBody = null)
        => Cycle(name, length, stance, stride, armSwing, lean: 12f, lift: 1.8f, bounce: 0.05f, run: true, backward, upperBody);

    /// <summary>A sprint (loop): the run leaning further with a longer stride.</summary>
    public static AnimationClip Sprint(string name, float length = 0.55f, Stance stance = Stance.Unarmed, float stride = 1.25f, float armSwing = 1.2f,
        bool backward = false, Pose? upperBody = null)
        => Cycle(name, length, stance, stride, armSwing, lean: 22f, lift: 2.2f, bounce: 0.06f, run: true, backward, upperBody);

    private static AnimationClip Cycle(string name, float length, Stance stance, float stride, float armSwing, float lean, float lift, float bounce, bool run,
        bool backward, Pose? upperBody)
    {
        if (backward) lean = -lean * 0.5f;
        float s = stride;
        // Right foot strikes in front, left pushes off behind.
        Pose contact = Pose.Rest
            .LegR(-(run ? 38f : 24f) * s, 0f, 2f).KneeR(run ? 22f : 4f).FootR(run ? 6f : -12f, 0f, -2f)
            .LegL((run ? 24f : 16f) * s, 0f, 2f).KneeL(run ? 45f : 14f).FootL(run ? 35f : 16f, 0f, -2f)
            .Hips(0f, -5f * s, 0f).HipsAt(0f, -bounce, 0f);
        // The left leg swings through under the body.
        Pose passing = Pose.Rest
            .LegR((run ? 8f : 2f) * s, 0f, 2f).KneeR(run ? 28f : 8f).FootR(run ? -6f : -2f, 0f, -2f)
            .LegL(-(run ? 22f : 8f) * s, 0f, 2f).KneeL((run ? 95f : 42f) * lift / (run ? 1.8f : 1f)).FootL(run ? 30f : 14f, 0f, -2f)
            .Hips(0f, 0f, 0f).HipsAt(0f, run ? bounce * 0.4f : 0.005f, 0f);

        Pose upper = upperBody ?? Poses.Of(stance);
        Pose carry = run && upperBody is null ? Poses.CarryOf(stance) : upper;
        float swing = (run ? 34f : 16f) * armSwing;
        float elbow = run ? 80f : 16f;
        Pose Arms(Pose legs, float phase)
        {
            // phase +1: right leg forward (left arm forward)
            Pose p = legs.WithUpper(run ? carry : upper).Add(FigureBone.Spine, lean, 6f * phase * s, 0f).Add(FigureBone.Head, -lean * 0.7f, -5f * phase * s, 0f);
            if (stance == Stance.Unarmed || !Poses.CarriesRight(stance) && run)
                p = p.ArmR(swing * phase, 0f, 8f).ElbowR(elbow + 10f * phase).HandR(0f, 0f, -4f);
            if (stance == Stance.Unarmed || !Poses.CarriesLeft(stance) && (run || stance is Stance.OneHand or Stance.Heavy))
                p = p.ArmL(-swing * phase, 0f, 8f).ElbowL(elbow - 10f * phase).HandL(0f, 0f, -4f);
            return p;
        }

        Pose k0 = Arms(contact, 1f), k1 = Arms(passing, 0f);
        Pose k2 = Arms(contact.Mirror(), -1f), k3 = Arms(passing.Mirror(), 0f);
        // Backwards, the same poses play in the reverse order.
        if (backward) (k1, k3) = (k3, k1);
        return Shape(name, length, stance, loop: true)
            .Key(0f, k0).Key(length * 0.25f, k1).Key(length * 0.5f, k2).Key(length * 0.75f, k3)
            .Build();
    }

    /// <summary>A fighting step cycle in a stance (loop): short steps forward, back or to a side, the guard (or
    /// <paramref name="upperBody"/>) held.</summary>
    public static AnimationClip CombatStep(string name, MoveDirection direction, float length = 0.9f, Stance stance = Stance.Katana, float stride = 1f, Pose? upperBody = null)
    {
        if (direction is MoveDirection.Left or MoveDirection.Right) return Strafe(name, direction, length, stance, stride, upperBody);
        float sign = direction == MoveDirection.Forward ? 1f : -1f;
        Pose b = upperBody is null ? Poses.Of(stance) : Poses.Of(stance).WithUpper(upperBody);
        Pose lead = b.Add(FigureBone.ThighR, -10f * sign * stride, 0f, 0f).Add(FigureBone.ShinR, 10f, 0f, 0f)
            .Add(FigureBone.ThighL, 6f * sign * stride, 0f, 0f).HipsAt(0f, b.HipsOffset.Y - 0.015f, 0.02f * sign);
        Pose gather = b.Add(FigureBone.ThighL, -10f * sign * stride, 0f, 0f).Add(FigureBone.ShinL, 26f, 0f, 0f)
            .HipsAt(0f, b.HipsOffset.Y + 0.01f, 0f);
        return Shape(name, length, stance, loop: true)
            .Key(0f, b).Key(length * 0.3f, lead).Key(length * 0.65f, gather)
            .Build();
    }

    /// <summary>Side steps (loop): the near leg opens, the far leg closes up, the body faces forward.
    /// With <paramref name="upperBody"/> (e.g. <see cref="Poses.Block"/>) the steps keep that upper body.</summary>
    public static AnimationClip Strafe(string name, MoveDirection direction, float length = 0.9f, Stance stance = Stance.Katana, float stride = 1f, Pose? upperBody = null)
    {
        Pose b = upperBody is null ? Poses.Of(stance) : Poses.Of(stance).WithUpper(upperBody);
        // Built stepping right; mirrored legs step left.
        Pose open = Pose.Rest.LegR(-4f, 0f, 18f * stride).KneeR(8f).FootR(0f, 0f, -16f * stride)
            .LegL(4f, 0f, -4f * stride).KneeL(10f).FootL(0f, 0f, 4f * stride).HipsAt(0.03f * stride, -0.035f, 0f).Crouch(0.02f);
        Pose close = Pose.Rest.LegR(-4f, 0f, 2f).KneeR(8f).LegL(4f, 0f, 10f * stride).KneeL(34f).FootL(8f, 0f, -8f)
            .HipsAt(0f, -0.01f, 0f).Crouch(0.02f);
        if (direction == MoveDirection.Left)
        {
            open = open.Mirror();
            close = close.Mirror();
        }
        Pose Up(Pose legs) => legs.WithUpper(b).Add(FigureBone.Hips, 0f, b.Get(FigureBone.Hips).Y, 0f);
        return Shape(name, length, stance, loop: true)
            .Key(0f, Up(open)).Key(length * 0.5f, Up(close))
            .Build();
    }

    /// <summary>A quick hop backwards out of reach, landing back in the stance.</summary>
    public static AnimationClip BackStep(string name, float length = 0.6f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose push = b.Crouch(0.08f).Add(FigureBone.Spine, -8f, 0f, 0f).Add(FigureBone.ThighR, 12f, 0f, 0f);
        Pose air = b.Add(FigureBone.Spine, -12f, 0f, 0f).Add(FigureBone.ThighR, -22f, 0f, 0f).Add(FigureBone.ShinR, 30f, 0f, 0f)
            .Add(FigureBone.ThighL, 14f, 0f, 0f).Add(FigureBone.ShinL, 40f, 0f, 0f).Root(0f, 0.1f, -0.05f);
        Pose land = b.Crouch(0.1f).Add(FigureBone.Spine, 6f, 0f, 0f);
        return Shape(name, length, stance, loop: false)
            .Key(0f, b).Key(length * 0.2f, push).Key(length * 0.45f, air).Key(length * 0.68f, land).Key(length, b)
            .Build();
    }

    /// <summary>Turning on the spot (loop): small steps while the pelvis turns towards the side.</summary>
    public static AnimationClip Turn(string name, MoveDirection direction, float length = 0.8f, Stance stance = Stance.Unarmed)
    {
        float sign = direction == MoveDirection.Left ? -1f : 1f;
        Pose b = Poses.Of(stance);
        Pose step = b.Add(FigureBone.Hips, 0f, 14f * sign, 0f).Add(FigureBone.Spine, 0f, 6f * sign, 0f)
            .Add(direction == MoveDirection.Left ? FigureBone.ThighL : FigureBone.ThighR, -10f, 0f, 6f)
            .Add(direction == MoveDirection.Left ? FigureBone.ShinL : FigureBone.ShinR, 28f, 0f, 0f)
            .Add(direction == MoveDirection.Left ? FigureBone.ThighR : FigureBone.ThighL, 0f, -14f * sign, 0f);
        Pose follow = b.Add(FigureBone.Hips, 0f, 6f * sign, 0f)
            .Add(direction == MoveDirection.Left ? FigureBone.ThighR : FigureBone.ThighL, -8f, 0f, 4f)
            .Add(direction == MoveDirection.Left ? FigureBone.ShinR : FigureBone.ShinL, 26f, 0f, 0f);
        return Shape(name, length, stance, loop: true)
            .Key(0f, b).Key(length * 0.3f, step).Key(length * 0.65f, follow)
            .Build();
    }

    // ---- attacks --------------------------------------------------------------------------------

    /// <summary>
    /// A cut: wind-up, the blade crossing straight ahead at <paramref name="hitTime"/>, follow-through, and
    /// back to the stance by <paramref name="length"/>. <paramref name="power"/> widens the wind-up and the
    /// lunge; <paramref name="height"/> raises (or lowers) the cut.
    /// </summary>
    public static AnimationClip Slash(string name, float length, float hitTime, SlashDirection direction, Stance stance = Stance.Katana,
        float power = 1f, float height = 0f)
    {
        hitTime = Math.Clamp(hitTime, 0.05f, length * 0.9f);
        Pose b = Poses.Of(stance);
        Pose lunge = b.Crouch(0.05f * power).Add(FigureBone.ThighR, -8f * power, 0f, 0f).Add(FigureBone.ThighL, 8f * power, 0f, 0f);
        float h = height;
        (Vector3 g, Vector3 d, Vector3 back, float twist, float bend)[] path = direction switch
        {
            SlashDirection.RightToLeft =>
            [
                (V(0.34f, 0.32f + h, 0.06f), V(0.7f, 0.35f, -0.7f), V(0f, 1f, 0f), 34f * power, -4f),
                (V(0.02f, 0.2f + h, 0.44f), V(-0.55f, -0.02f, 1f), V(1f, 0.2f, 0f), -8f, 8f),
                (V(-0.32f, 0.12f + h, 0.22f), V(-1f, -0.1f, -0.45f), V(0.2f, 1f, 0f), -42f * power, 12f),
            ],
            SlashDirection.LeftToRight =>
            [
                (V(-0.26f, 0.36f + h, 0.1f), V(-0.7f, 0.35f, -0.7f), V(0f, 1f, 0f), -32f * power, -4f),
                (V(0.06f, 0.2f + h, 0.44f), V(0.55f, -0.02f, 1f), V(-1f, 0.2f, 0f), 8f, 8f),
                (V(0.34f, 0.12f + h, 0.2f), V(1f, -0.1f, -0.45f), V(-0.2f, 1f, 0f), 40f * power, 12f),
            ],
            SlashDirection.Down =>
            [
                (V(0.04f, 0.78f, 0.02f), V(0f, 0.55f, -1f), V(0f, -1f, -0.3f), 4f, -12f * power),
                (V(0.02f, 0.28f + h, 0.46f), V(0f, 0.08f, 1f), V(0f, 1f, 0f), 0f, 14f),
                (V(0.02f, -0.02f + h, 0.36f), V(0f, -0.85f, 0.55f), V(0f, 0.55f, 0.85f), 0f, 26f * power),
            ],
            SlashDirection.Rising =>
            [
                (V(-0.2f, -0.06f, 0.24f), V(-0.55f, -0.65f, -0.5f), V(0f, -1f, 0f), -24f * power, 14f),
                (V(0.06f, 0.3f + h, 0.42f), V(0.35f, 0.3f, 1f), V(0f, -1f, 0f), 6f, 4f),
                (V(0.22f, 0.72f + h, 0.14f), V(0.5f, 1f, -0.3f), V(0f, -0.3f, -1f), 26f * power, -10f),
            ],
            _ =>
            [
                (V(0.26f, 0.66f, 0.06f), V(0.45f, 0.55f, -0.75f), V(0f, 0.3f, 1f), 26f * power, -8f),
                (V(0.02f, 0.3f + h, 0.44f), V(-0.55f, -0.25f, 1f), V(0.6f, 0.8f, 0f), -6f, 10f),
                (V(-0.26f, -0.04f + h, 0.24f), V(-0.7f, -0.7f, -0.2f), V(0.3f, 0.2f, 1f), -32f * power, 22f),
            ],
        };
        Pose At(Pose legs, int i) => legs.Add(FigureBone.Spine, path[i].bend, path[i].twist, 0f)
            .Add(FigureBone.Head, -path[i].bend * 0.6f, -path[i].twist * 0.5f, 0f)
            .HoldR(path[i].g, path[i].d, path[i].back);
        Pose windUp = At(b.Crouch(0.02f), 0);
        Pose strike = At(lunge, 1);
        Pose follow = At(lunge.Crouch(0.02f * power), 2);
        float windTime = hitTime * 0.55f;
        float followTime = hitTime + (length - hitTime) * 0.3f;
        return Shape(name, length, stance, loop: false)
            .Key(0f, b).Key(windTime, windUp).Key(hitTime, strike).Key(followTime, follow)
            .Key(followTime + (length - followTime) * 0.45f, Pose.Lerp(follow, b, 0.6f)).Key(length, b)
            .Build();
    }

    /// <summary>A lunging thrust: the blade drawn back, then driven straight ahead at <paramref name="hitTime"/>.</summary>
    public static AnimationClip Thrust(string name, float length, float hitTime, Stance stance = Stance.Katana, float reach = 1f)
    {
        hitTime = Math.Clamp(hitTime, 0.05f, length * 0.9f);
        Pose b = Poses.Of(stance);
        Pose draw = b.Crouch(0.04f).Add(FigureBone.Spine, -4f, 14f, 0f).HoldR(V(0.14f, 0.14f, 0.06f), V(0.02f, 0.08f, 1f));
        Pose lunge = b.Crouch(0.12f * reach).Add(FigureBone.ThighR, -22f * reach, 0f, 0f).Add(FigureBone.ShinR, -8f, 0f, 0f)
            .Add(FigureBone.ThighL, 20f * reach, 0f, 0f).Add(FigureBone.Spine, 10f, -6f, 0f).Add(FigureBone.Head, -10f, 6f, 0f)
            .HipsAt(0f, b.HipsOffset.Y - 0.12f * reach, 0.1f * reach)
            .HoldR(V(0.04f, 0.26f, 0.52f + 0.08f * reach), V(0f, 0.02f, 1f));
        return Shape(name, length, stance, loop: false)
            .Key(0f, b).Key(hitTime * 0.6f, draw).Key(hitTime, lunge).Key(hitTime + (length - hitTime) * 0.35f, lunge)
            .Key(length, b)
            .Build();
    }

    /// <summary>A whirl: the body spins <paramref name="turns"/> times about its feet with the blade held out;
    /// the blade passes straight ahead at the middle of each turn. With <paramref name="loop"/> the clip is the
    /// spinning alone, one cycle per length.</summary>
    public static AnimationClip Spin(string name, float length, float turns = 1f, Stance stance = Stance.Katana, float startTime = 0.15f, bool loop = false)
    {
        Pose b = Poses.Of(stance);
        Pose outstretched = b.Crouch(0.06f).HoldR(V(0.42f, 0.26f, 0.12f), V(1f, 0.05f, 0.35f), V(0f, 1f, 0f))
            .ArmL(-10f, 0f, 70f).ElbowL(10f);
        ClipBuilder c = Shape(name, length, stance == Stance.Katana ? Stance.OneHand : stance, loop);
        turns = MathF.Max(loop ? 1f : 0.25f, loop ? MathF.Round(turns) : turns);
        float spinStart = loop ? 0f : length * startTime, spinEnd = loop ? length : length * 0.85f, from = loop ? 0f : -40f;
        if (!loop) c.Key(0f, b);
        c.Key(spinStart, outstretched.RootTurn(0f, from, 0f));
        int steps = Math.Max(4, (int)MathF.Ceiling(turns * 8f));
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            c.Key(spinStart + (spinEnd - spinStart) * t, outstretched.RootTurn(0f, from + (360f * turns - from) * t, 0f));
        }
        if (!loop) c.Key(length, b);
        return c.Linear().Build();
    }

    // ---- blocks ---------------------------------------------------------------------------------

    /// <summary>From the stance up into the block.</summary>
    public static AnimationClip BlockStart(string name, float length = 0.25f, Stance stance = Stance.Katana)
        => Shape(name, length, stance, loop: false).Key(0f, Poses.Of(stance)).Key(length, Poses.BlockOf(stance)).Build();

    /// <summary>Holding the block (loop), breathing behind the blade.</summary>
    public static AnimationClip BlockHold(string name, float length = 1.6f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.BlockOf(stance);
        return Shape(name, length, stance, loop: true)
            .Key(0f, b).Key(length * 0.5f, b.Add(FigureBone.Spine, -1.5f, 0f, 0f).HipsAt(0f, b.HipsOffset.Y + 0.008f, 0f))
            .Build();
    }

    /// <summary>A blow caught on the block: a short recoil and back into the block.</summary>
    public static AnimationClip BlockHit(string name, float length = 0.4f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.BlockOf(stance);
        Pose jolt = b.Add(FigureBone.Spine, -10f, 4f, 0f).Add(FigureBone.Head, 6f, 0f, 0f).Crouch(0.04f)
            .Add(FigureBone.UpperArmR, 8f, 0f, 0f).Add(FigureBone.UpperArmL, 8f, 0f, 0f).HipsAt(0f, b.HipsOffset.Y - 0.04f, -0.04f);
        return Shape(name, length, stance, loop: false).Key(0f, b).Key(length * 0.2f, jolt).Key(length, b).Build();
    }

    /// <summary>A block broken: the weapon knocked aside, a stagger back, then the stance again.</summary>
    public static AnimationClip BlockFail(string name, float length = 0.9f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.BlockOf(stance);
        Pose broken = b.Spine(-20f, 18f, 0f).Head(10f, -10f, 0f)
            .HoldR(V(0.4f, 0.36f, 0.0f), V(0.55f, 0.7f, -0.45f), V(0f, 0f, -1f))
            .ArmL(10f, 0f, 40f).ElbowL(30f)
            .WithLower(Pose.Rest.LegR(16f, 0f, 6f).KneeR(20f).LegL(-14f, 0f, 2f).KneeL(8f).Crouch(0.06f).HipsAt(0f, -0.06f, -0.06f));
        ClipBuilder c = Clip.Named(name).Length(length).Once();
        return c.Key(0f, stance == Stance.Katana ? b.TwoHanded(0.11f) : b).Key(length * 0.2f, broken).Key(length * 0.5f, broken.Add(FigureBone.Spine, 6f, -6f, 0f))
            .Key(length, stance == Stance.Katana ? Poses.Guard : Poses.Of(stance))
            .Build();
    }

    /// <summary>From the block back down to the stance.</summary>
    public static AnimationClip BlockEnd(string name, float length = 0.3f, Stance stance = Stance.Katana)
        => Shape(name, length, stance, loop: false).Key(0f, Poses.BlockOf(stance)).Key(length, Poses.Of(stance)).Build();

    // ---- evasion ----------------------------------------------------------------------------------

    /// <summary>A forward roll over the shoulder: tuck, a full turn about the tucked body, and up into the stance.</summary>
    public static AnimationClip Roll(string name, float length = 0.8f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose tuck = Pose.Rest.Crouch(0.36f).Spine(62f, 0f, 0f).Head(40f, 0f, 0f)
            .LegR(-40f, 0f, 4f).KneeR(120f).LegL(-44f, 0f, 4f).KneeL(125f)
            .WithUpper(Poses.CarryOf(stance).Spine(62f, 0f, 0f).Head(40f, 0f, 0f));
        if (!Poses.CarriesRight(stance)) tuck = tuck.ArmR(-50f, 0f, 14f).ElbowR(90f);
        if (!Poses.CarriesLeft(stance)) tuck = tuck.ArmL(-50f, 0f, 14f).ElbowL(90f);
        // Turn about the tucked body's centre (height, forward).
        const float ph = 0.5f, pz = 0.2f;
        Pose Turned(float degrees)
        {
            float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            return tuck.RootTurn(degrees, 0f, 0f).Root(0f, ph - ph * c + pz * s, pz - ph * s - pz * c);
        }
        ClipBuilder c = Clip.Named(name).Length(length).Once().Key(0f, b).Key(length * 0.15f, Turned(0f));
        const int steps = 8;
        // Over the back: the body rises where the turn would take it under the floor.
        for (int i = 1; i <= steps; i++)
        {
            Pose turned = Turned(360f * i / steps);
            c.Key(length * (0.15f + 0.55f * i / steps), turned.LowestPoint < 0f ? turned.Grounded() : turned);
        }
        return c.Key(length * 0.85f, b.Crouch(0.12f)).Key(length, b).Build();
    }

    // ---- reactions --------------------------------------------------------------------------------

    /// <summary>A flinch from a blow in front (pushed back) or behind (thrown forward), then the stance again.</summary>
    public static AnimationClip Flinch(string name, float length = 0.6f, bool fromBehind = false, Stance stance = Stance.Katana, float strength = 1f)
    {
        Pose b = Poses.Of(stance);
        float s = fromBehind ? -1f : 1f;
        Pose hit = b.Add(FigureBone.Spine, -18f * s * strength, 8f, 0f).Add(FigureBone.Head, -14f * s * strength, -6f, 0f)
            .Add(FigureBone.UpperArmR, 6f * s, 0f, 6f).Add(FigureBone.UpperArmL, 6f * s, 0f, 6f)
            .Crouch(0.05f * strength).HipsAt(0f, b.HipsOffset.Y - 0.05f * strength, -0.05f * s * strength);
        return Shape(name, length, stance, loop: false)
            .Key(0f, b).Key(length * 0.15f, hit).Key(length * 0.45f, Pose.Lerp(hit, b, 0.55f)).Key(length, b)
            .Build();
    }

    /// <summary>Knocked off the feet: recoil, a fall on the back, a bounce, lying (ends lying).</summary>
    public static AnimationClip KnockDown(string name, float length = 1.1f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose recoil = b.Add(FigureBone.Spine, -26f, 6f, 0f).Add(FigureBone.Head, -18f, 0f, 0f).HipsAt(0f, -0.02f, -0.05f)
            .ArmR(-40f, 0f, 40f).ElbowR(40f).ArmL(-40f, 0f, 40f).ElbowL(40f);
        Pose falling = Pose.Rest.RootTurn(-50f, 0f, 0f).Root(0f, 0.08f, -0.1f).Spine(16f, 0f, 0f).Head(18f, 0f, 0f)
            .ArmR(-60f, 0f, 40f).ElbowR(40f).ArmL(-60f, 0f, 40f).ElbowL(40f).LegR(-30f, 0f, 6f).KneeR(30f).LegL(-16f, 0f, 4f).KneeL(20f);
        Pose bounce = Poses.LieBack.Root(0f, 0.17f, 0f).Add(FigureBone.Spine, 8f, 0f, 0f).Add(FigureBone.Head, 12f, 0f, 0f)
            .Add(FigureBone.ThighR, -14f, 0f, 0f).Add(FigureBone.ThighL, -10f, 0f, 0f);
        return Clip.Named(name).Length(length).Once()
            .Key(0f, b).Key(length * 0.15f, recoil).Key(length * 0.42f, falling).Key(length * 0.6f, Poses.LieBack)
            .Key(length * 0.72f, bounce).Key(length * 0.86f, Poses.LieBack).Key(length, Poses.LieBack)
            .Build();
    }

    /// <summary>Lying on the back, breathing hard (loop).</summary>
    public static AnimationClip KnockDownLoop(string name, float length = 1.6f)
        => Clip.Named(name).Length(length).Loop()
            .Key(0f, Poses.LieBack).Key(length * 0.5f, Poses.LieBack.Add(FigureBone.Spine, 3f, 0f, 0f).Add(FigureBone.Head, 4f, 0f, 0f))
            .Build();

    /// <summary>From lying on the back up to the stance: sit up, pull the legs under, rise.</summary>
    public static AnimationClip GetUp(string name, float length = 1.2f, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose sit = Pose.Rest.RootTurn(-90f, 0f, 0f).Root(0f, 0.12f, 0f).Spine(70f, 0f, 0f).Head(10f, 0f, 0f)
            .LegR(-40f, 0f, 10f).KneeR(90f).LegL(-20f, 0f, 6f).KneeL(40f)
            .ArmR(30f, 0f, 20f).ElbowR(10f).ArmL(20f, 0f, 20f).ElbowL(30f);
        Pose kneel = Pose.Rest.RootTurn(-30f, 0f, 0f).Root(0f, 0.3f, -0.2f).Spine(40f, 0f, 0f).Head(-10f, 0f, 0f)
            .LegR(-60f, 0f, 8f).KneeR(120f).LegL(10f, 0f, 4f).KneeL(110f).FootL(-30f, 0f, 0f)
            .ArmR(-10f, 0f, 20f).ElbowR(30f).ArmL(-10f, 0f, 20f).ElbowL(30f);
        Pose rising = b.Crouch(0.2f).Add(FigureBone.Spine, 20f, 0f, 0f);
        return Shape(name, length, stance, loop: false)
            .Key(0f, Poses.LieBack).Key(length * 0.3f, sit).Key(length * 0.55f, kneel).Key(length * 0.8f, rising).Key(length, b)
            .Build();
    }

    /// <summary>A death: a stagger and a fall forward onto the face or back onto the back (ends lying).</summary>
    public static AnimationClip Death(string name, float length = 1.4f, bool forward = true, Stance stance = Stance.Katana)
    {
        Pose b = Poses.Of(stance);
        Pose lie = forward ? Poses.LieFront : Poses.LieBack;
        Pose stagger = forward
            ? b.Add(FigureBone.Spine, 26f, -10f, 0f).Add(FigureBone.Head, 20f, 0f, 0f).Crouch(0.1f).ArmL(-30f, 0f, 10f).ElbowL(80f)
            : b.Add(FigureBone.Spine, -24f, 10f, 0f).Add(FigureBone.Head, -20f, 0f, 0f).HipsAt(0f, -0.03f, -0.06f).ArmR(-50f, 0f, 40f).ElbowR(30f);
        Pose knees = forward
            ? Pose.Rest.Crouch(0.34f).Spine(30f, 0f, 0f).Head(20f, 0f, 0f).ArmR(-20f, 0f, 16f).ElbowR(30f).ArmL(-20f, 0f, 16f).ElbowL(30f)
            : Pose.Rest.RootTurn(-45f, 0f, 0f).Root(0f, 0.06f, -0.1f).Spine(12f, 0f, 0f).Head(20f, 0f, 0f).ArmR(-70f, 0f, 50f).ArmL(-70f, 0f, 50f).LegR(-30f, 0f, 6f).KneeR(40f);
        Pose toppling = forward ? knees.RootTurn(50f, 0f, 0f).Root(0f, 0.05f, 0.08f) : lie.Root(0f, 0.16f, 0f);
        return Clip.Named(name).Length(length).Once()
            .Key(0f, b).Key(length * 0.2f, stagger).Key(length * 0.45f, knees).Key(length * 0.62f, toppling)
            .Key(length * 0.75f, lie).Key(length * 0.85f, lie.Add(FigureBone.Spine, forward ? -4f : 6f, 0f, 0f)).Key(length, lie)
            .Build();
    }

    /// <summary>A death while lying on the back: a last heave, then still (ends lying).</summary>
    public static AnimationClip DeathLying(string name, float length = 1.2f)
        => Clip.Named(name).Length(length).Once()
            .Key(0f, Poses.LieBack).Key(length * 0.3f, Poses.LieBack.Add(FigureBone.Spine, 14f, 0f, 0f).Add(FigureBone.Head, 16f, 0f, 0f).Add(FigureBone.UpperArmR, -20f, 0f, 0f))
            .Key(length * 0.6f, Poses.LieBack.Head(0f, 30f, 0f)).Key(length, Poses.LieBack.Head(0f, 30f, 0f))
            .Build();

    // ---- weapons in and out -------------------------------------------------------------------------

    /// <summary>Where the right hand's sheathed blade rests, in the waist's space: handle point and blade direction.</summary>
    private static (Vector3 grip, Vector3 blade) SheathedBlade() => (V(-0.17f, -0.08f, 0.13f), Vector3.Normalize(V(-0.12f, -0.42f, -1f)));

    /// <summary>
    /// Drawing the right hand's blade from the left hip into the stance. At <paramref name="grabTime"/> (a
    /// fraction of the length) the hand is on the handle and the clip calls <paramref name="grabEvent"/> (the
    /// figure's own event by default, which moves the weapon into the hand). <paramref name="upperBodyOnly"/>
    /// leaves the legs to the clips below (drawing while running).
    /// </summary>
    public static AnimationClip DrawSword(string name, float length = 1f, float grabTime = 0.35f, Stance stance = Stance.Katana, string? grabEvent = Figure.DrawWeaponEvent,
        bool upperBodyOnly = false)
    {
        var (grip, blade) = SheathedBlade();
        Pose hold = Poses.Stand.Spine(8f, -16f, 0f).Head(-4f, 10f, 0f).WristL(V(-0.2f, -0.14f, 0.06f));
        Pose reach = hold.HoldR(grip - blade * 0.06f + V(0.03f, 0.05f, 0f), blade);
        Pose grab = hold.HoldR(grip, blade);
        Pose pull = Poses.Stand.Spine(5f, -8f, 0f).WristL(V(-0.2f, -0.14f, 0.06f)).HoldR(grip - blade * 0.5f + V(0.04f, 0.06f, 0f), blade);
        Pose swing = Poses.Stand.Spine(0f, 6f, 0f).HoldR(V(0.16f, 0.42f, 0.32f), V(0.15f, 1f, 0.4f), V(0f, 0f, -1f));
        Pose end = Poses.Of(stance);
        float g = Math.Clamp(grabTime, 0.1f, 0.7f);
        ClipBuilder c = Clip.Named(name).Length(length).Once()
            .Key(0f, Poses.Stand).Key(length * g * 0.7f, reach).Key(length * g, grab)
            .Key(length * (g + (1f - g) * 0.3f), pull).Key(length * (g + (1f - g) * 0.6f), swing).Key(length, end);
        if (!string.IsNullOrEmpty(grabEvent)) c.Event(length * g, grabEvent);
        if (upperBodyOnly) c.UpperBody();
        return c.Build();
    }

    /// <summary>Putting the right hand's blade back at the left hip; at <paramref name="releaseTime"/> (a fraction) the
    /// blade is home and the clip calls <paramref name="releaseEvent"/> (by default the figure's, which moves the weapon to its mount).</summary>
    public static AnimationClip SheatheSword(string name, float length = 1.1f, float releaseTime = 0.65f, Stance stance = Stance.Katana, string? releaseEvent = Figure.SheatheWeaponEvent,
        bool upperBodyOnly = false)
    {
        var (grip, blade) = SheathedBlade();
        Pose hold = Poses.Stand.Spine(6f, -12f, 0f).Head(-4f, 10f, 0f).WristL(V(-0.2f, -0.14f, 0.06f));
        Pose raise = Poses.Stand.Spine(0f, 4f, 0f).HoldR(V(0.12f, 0.36f, 0.34f), V(0.1f, 1f, 0.5f), V(0f, 0f, -1f));
        Pose aim = hold.HoldR(grip - blade * 0.55f + V(0.04f, 0.06f, 0f), blade);
        Pose home = hold.HoldR(grip, blade);
        float r = Math.Clamp(releaseTime, 0.3f, 0.9f);
        ClipBuilder c = Clip.Named(name).Length(length).Once()
            .Key(0f, Poses.Of(stance)).Key(length * r * 0.35f, raise).Key(length * r * 0.7f, aim).Key(length * r, home)
            .Key(length * (r + (1f - r) * 0.4f), home.HoldR(grip - blade * 0.04f + V(0.03f, 0.06f, 0f), blade)).Key(length, Poses.Stand);
        if (!string.IsNullOrEmpty(releaseEvent)) c.Event(length * r, releaseEvent);
        if (upperBodyOnly) c.UpperBody();
        return c.Build();
    }

    // ---- bow ----------------------------------------------------------------------------------------

    /// <summary>Raising the bow and drawing the string to the cheek (ends drawn).</summary>
    public static AnimationClip BowDraw(string name, float length = 0.6f)
        => Clip.Named(name).Length(length).Once().Key(0f, Poses.BowReady).Key(length * 0.55f, Pose.Lerp(Poses.BowReady, Poses.BowDrawn, 0.7f)).Key(length, Poses.BowDrawn).Build();

    /// <summary>Loosing the arrow from the drawn bow: the right hand flies back, then the bow comes down.</summary>
    public static AnimationClip BowRelease(string name, float length = 0.6f)
    {
        Pose loose = Poses.BowDrawn.WristR(V(0.16f, 0.44f, -0.12f)).HandR(0f, 0f, 50f);
        return Clip.Named(name).Length(length).Once().Key(0f, Poses.BowDrawn).Key(length * 0.12f, loose).Key(length * 0.45f, loose).Key(length, Poses.BowReady).Build();
    }

    /// <summary>A whole shot: draw, aim, loose at <paramref name="releaseTime"/> (seconds), lower the bow.</summary>
    public static AnimationClip BowShot(string name, float length = 1.4f, float releaseTime = 0.8f, string? releaseEvent = null)
    {
        releaseTime = Math.Clamp(releaseTime, 0.1f, length * 0.9f);
        Pose loose = Poses.BowDrawn.WristR(V(0.16f, 0.44f, -0.12f)).HandR(0f, 0f, 50f);
        ClipBuilder c = Clip.Named(name).Length(length).Once()
            .Key(0f, Poses.BowReady).Key(releaseTime * 0.55f, Poses.BowDrawn).Key(releaseTime, Poses.BowDrawn.Add(FigureBone.Spine, -1f, 0f, 0f))
            .Key(releaseTime + 0.06f, loose).Key(releaseTime + (length - releaseTime) * 0.5f, loose).Key(length, Poses.BowReady);
        if (!string.IsNullOrEmpty(releaseEvent)) c.Event(releaseTime, releaseEvent);
        return c.Build();
    }
}
