using Content.Figures;
using Engine.Animation;

namespace Content.Clips.Fighters;

/// <summary>
/// The mini boss's rolling attack in three clips: crouching into a ball, tumbling forward over and over with
/// the blade tucked along the body (a loop), and unrolling back into the guard.
/// </summary>
public static class RollingAttack
{
    /// <summary>The tucked ball, blade along the body.</summary>
    private static Pose Tuck { get; } = Pose.Rest.Crouch(0.36f).Spine(48f, 0f, 0f).Head(30f, 0f, 0f)
        .LegR(-34f, 0f, 4f).KneeR(115f).LegL(-36f, 0f, 4f).KneeL(118f)
        .HoldR(new(0.12f, 0.02f, 0.22f), new(0f, -0.7f, 0.7f))
        .ArmL(-55f, 0f, 14f).ElbowL(95f);

    /// <summary>Height of the ball's centre above the ground, the turning point of the tumble.</summary>
    private const float Pivot = 0.42f;

    private static Pose Turned(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return Tuck.RootTurn(degrees, 0f, 0f).Root(0f, Pivot - Pivot * MathF.Cos(r), -Pivot * MathF.Sin(r));
    }

    /// <summary>From the guard down into the ball, rocking back before the roll.</summary>
    public static AnimationClip Start(string name, float length)
        => Clip.Named(name).Length(length).Once()
            .Key(0f, Poses.Guard.TwoHanded())
            .Key(length * 0.45f, Poses.Guard.Crouch(0.2f).Spine(30f, 0f, 0f).Head(10f, 0f, 0f).TwoHanded())
            .Key(length * 0.8f, Turned(-12f))
            .Key(length, Turned(0f))
            .Build();

    /// <summary>One full forward tumble (a loop). The turn is keyed through the full 360 degrees so that it
    /// always rolls forward; the end and the start are the same attitude, so the loop joins without a pop.</summary>
    public static AnimationClip Loop(string name, float length)
    {
        ClipBuilder c = Clip.Named(name).Length(length).ClampForever().Linear();
        const int steps = 8;
        for (int i = 0; i <= steps; i++) c.Key(length * i / steps, Turned(360f * i / steps));
        AnimationClip clip = c.Build();
        clip.wrapMode = WrapMode.Loop;
        return clip;
    }

    /// <summary>Out of the ball: a last half turn onto the feet, rising into the guard.</summary>
    public static AnimationClip End(string name, float length, Stance stance)
    {
        Pose guard = Poses.Of(stance);
        if (stance == Stance.Katana) guard = guard.TwoHanded();
        return Clip.Named(name).Length(length).Once()
            .Key(0f, Turned(0f))
            .Key(length * 0.3f, Turned(90f))
            .Key(length * 0.55f, Pose.Rest.Crouch(0.3f).Spine(40f, 0f, 0f).Head(10f, 0f, 0f).WithUpper(guard.Spine(40f, 0f, 0f)))
            .Key(length, guard)
            .Build();
    }
}
