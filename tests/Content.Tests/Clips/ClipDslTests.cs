/*
 * Checks the clip-building language and the ready-made motion shapes by building clips and reading
 * them back. Some tests read a clip's tracks and curves directly; others sample the clip onto a
 * freshly built player figure and measure bones, hands or the blade tip. The shape theory takes
 * its names from ShapeTable and builds the clip for each name inside the test. The last test goes
 * further and plays clips through an Animation component, so that their events run as frames pass.
 */
using System.Numerics;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;

namespace Content.Tests.Clips;

public class ClipDslTests : ContentTest
{
    /// <summary>
    /// Builds a new figure on each call, so poses compared within one test never share bones.
    /// </summary>
    private static Figure Figure() => HumanoidBuilder.Build(FigurePresets.Player);

    /// <summary>The bones' world places after sampling a clip at a time.</summary>
    private static Figure Sampled(AnimationClip clip, float time)
    {
        Figure f = Figure();
        clip.SampleAnimation(f.gameObject, time);
        return f;
    }

    [Fact]
    public void Keys_edit_the_previous_pose_and_every_bone_is_written()
    {
        // The last key is at 0.5 s although the clip lasts 0.8 s, which leaves a stretch with no
        // keys where the held pose can be checked.
        AnimationClip clip = Clip.Named("attackX1").Length(0.8f).Once()
            .Key(0f, Poses.Guard)
            .Key(0.25f, p => p.ArmR(-120f, 0f, 30f).Spine(0f, -30f, 0f))
            .Key(0.5f, p => p.Head(10f, 0f, 0f))
            .Build();
        Assert.Equal("attackX1", clip.name);
        Assert.Equal(0.8f, clip.length);
        Assert.Equal(WrapMode.Once, clip.wrapMode);
        // The keys name only a few bones, yet a track is required for all of them; a bone without
        // one would keep whatever pose an earlier clip left on it.
        for (int i = 0; i < FigureRig.BoneCount; i++)
            Assert.NotNull(clip.GetTrack(FigureRig.PathOf((FigureBone)i)));
        // The third key kept the second key's arm; the last key holds to the end.
        BoneTrack arm = clip.GetTrack(FigureRig.UpperArmR)!;
        Assert.Equal(-120f, arm.GetCurve("localEulerAngles.x")!.Evaluate(0.5f), 3);
        Assert.Equal(-120f, arm.GetCurve("localEulerAngles.x")!.Evaluate(0.8f), 3);
        Assert.Equal(10f, clip.GetTrack(FigureRig.Head)!.GetCurve("localEulerAngles.x")!.Evaluate(0.7f), 3);
    }

    [Fact]
    public void The_readme_example_builds()
    {
        AnimationClip cut = Clip.Named("attackX").Length(0.8f).Once()
            .Key(0f, Poses.Guard)
            .Key(0.25f, p => p.ArmR(-120, 0, 30).Spine(0, -30, 0))
            .Key(0.45f, p => p.HoldR(new(0f, 0.2f, 0.45f), new(-0.5f, 0f, 1f)))
            .Key(0.8f, Poses.Guard)
            .TwoHanded()
            .Event(0.45f, "OnHit")
            .Build();
        // TwoHanded must add no event of its own: the single entry is the one placed at 0.45 s,
        // the same time as the hit key.
        Assert.Single(cut.events);
        Assert.Equal(0.45f, cut.events[0].time);
    }

    [Fact]
    public void Left_side_numbers_mirror_the_right_side()
    {
        // Both arms get the same numbers. The hands must then come out at equal heights and
        // opposite X, which shows that left-side angles are read in a mirrored sense.
        Figure f = Sampled(Clip.Named("arms").Key(0f, Pose.Rest.ArmR(0f, 0f, 40f).ArmL(0f, 0f, 40f)).Build(), 0f);
        Vector3 r = f.Bone(FigureBone.HandR)!.position, l = f.Bone(FigureBone.HandL)!.position;
        Assert.True(r.X > 0.3f && l.X < -0.3f, $"both hands go outwards: {r} {l}");
        Assert.Equal(r.Y, l.Y, 3);
        Assert.Equal(-r.X, l.X, 3);

        // Mirror swaps the sides without changing signs, because left-side numbers already mean
        // the mirrored turn: (-50, 10, 20) moves from the right arm to the left as it is, and the
        // right arm takes over the left's zero.
        Pose mirrored = Pose.Rest.ArmR(-50f, 10f, 20f).ElbowR(30f).Mirror();
        Assert.Equal(new Vector3(-50f, 10f, 20f), mirrored.Get(FigureBone.UpperArmL));
        Assert.Equal(Vector3.Zero, mirrored.Get(FigureBone.UpperArmR));
    }

    [Fact]
    public void Loops_join_without_a_pop()
    {
        AnimationClip walk = MotionShapes.Walk("walk", 1.05f, Stance.Katana);
        Assert.Equal(WrapMode.Loop, walk.wrapMode);
        foreach (BoneTrack t in walk.tracks)
            foreach (string prop in new[] { "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z", "localPosition.y" })
            {
                AnimationCurve? c = t.GetCurve(prop);
                // A track need not carry all four properties, so a missing curve is passed over.
                if (c is null) continue;
                // Equal end values stop the pose from jumping when the loop wraps, but a kink in
                // speed could still show, hence the slope check that follows.
                Assert.Equal(c.Evaluate(0f), c.Evaluate(walk.length), 3);
                // and the slope carries across the seam
                float before = (c.Evaluate(walk.length) - c.Evaluate(walk.length - 0.01f)) / 0.01f;
                // Slopes are differences over 0.01 s. A joint that turns 0.1 degrees in the last
                // step moves at 10 degrees a second; if it then turned back 0.15 in the first
                // step, the gap would be 25 and the test would fail.
                float after = (c.Evaluate(0.01f) - c.Evaluate(0f)) / 0.01f;
                Assert.True(MathF.Abs(before - after) < 20f, $"{t.path} {prop}: {before} vs {after}");
            }
    }

    [Fact]
    public void Hold_puts_the_grip_where_asked_and_TwoHanded_puts_the_left_hand_on_the_handle()
    {
        // The grip is a point in the space of the Spine bone, not in the world, so the results are
        // brought back into that space before they are compared.
        var grip = new Vector3(0.05f, 0.1f, 0.35f);
        Pose p = Poses.Stand.HoldR(grip, new Vector3(0f, 0.5f, 1f)).TwoHanded(0.1f);
        Figure f = Sampled(Clip.Named("hold").Key(0f, p).Build(), 0f);
        Transform waist = f.Bone(FigureBone.Spine)!;
        Transform right = f.Bone(FigureBone.Weapon)!, left = f.Bone(FigureBone.WeaponL)!;
        Vector3 rightInWaist = waist.InverseTransformPoint(right.position);
        Assert.True(Vector3.Distance(grip, rightInWaist) < 0.01f, $"grip at {rightInWaist}");
        // HoldR accepts a direction of any length, but the handle offset below needs a unit
        // vector: (0, 0.5, 1) becomes about (0, 0.447, 0.894).
        Vector3 blade = Vector3.Normalize(new Vector3(0f, 0.5f, 1f));
        // A dot product above 0.99 allows the blade to stray about 8 degrees from the direction
        // asked for.
        Assert.True(Vector3.Dot(blade, waist.InverseTransformDirection(right.forward)) > 0.99f);
        Vector3 leftInWaist = waist.InverseTransformPoint(left.position);
        // The left hand belongs 0.1 behind the right along the blade, so with this grip it should
        // lie near (0.05, 0.055, 0.261).
        Assert.True(Vector3.Distance(rightInWaist - blade * 0.1f, leftInWaist) < 0.02f, $"left grip at {leftInWaist}");
    }

    public static TheoryData<string> Shapes() => new(ShapeTable.Keys);

    /// <summary>
    /// Each key must equal the name passed to its factory, because the shape test compares the two.
    /// The values are functions, so a clip is built only when its own case runs, and a factory that
    /// throws fails that case alone.
    /// </summary>
    private static readonly Dictionary<string, Func<AnimationClip>> ShapeTable = new()
    {
        ["idle"] = () => MotionShapes.Idle("idle"),
        ["walk"] = () => MotionShapes.Walk("walk"),
        ["walkSword"] = () => MotionShapes.Walk("walkSword", stance: Stance.Katana),
        ["run"] = () => MotionShapes.Run("run"),
        ["runSword"] = () => MotionShapes.Run("runSword", stance: Stance.OneHand),
        ["sprint"] = () => MotionShapes.Sprint("sprint"),
        ["combatMoveF"] = () => MotionShapes.CombatStep("combatMoveF", MoveDirection.Forward),
        ["combatMoveB"] = () => MotionShapes.CombatStep("combatMoveB", MoveDirection.Backward),
        ["combatMoveL"] = () => MotionShapes.CombatStep("combatMoveL", MoveDirection.Left),
        ["combatMoveR"] = () => MotionShapes.CombatStep("combatMoveR", MoveDirection.Right, stance: Stance.Dual),
        ["backStep"] = () => MotionShapes.BackStep("backStep"),
        ["rotationLeft"] = () => MotionShapes.Turn("rotationLeft", MoveDirection.Left),
        ["attackRL"] = () => MotionShapes.Slash("attackRL", 0.9f, 0.38f, SlashDirection.RightToLeft),
        ["attackLR"] = () => MotionShapes.Slash("attackLR", 0.9f, 0.38f, SlashDirection.LeftToRight, Stance.OneHand),
        ["attackDown"] = () => MotionShapes.Slash("attackDown", 1f, 0.45f, SlashDirection.Down, Stance.Heavy),
        ["attackRise"] = () => MotionShapes.Slash("attackRise", 0.8f, 0.3f, SlashDirection.Rising, Stance.Dual),
        ["attackDiag"] = () => MotionShapes.Slash("attackDiag", 0.8f, 0.3f, SlashDirection.Diagonal),
        ["thrust"] = () => MotionShapes.Thrust("thrust", 0.9f, 0.4f),
        ["whirl"] = () => MotionShapes.Spin("whirl", 1.2f, 2f),
        ["blockStart"] = () => MotionShapes.BlockStart("blockStart"),
        ["blockLoop"] = () => MotionShapes.BlockHold("blockLoop"),
        ["blockHit"] = () => MotionShapes.BlockHit("blockHit"),
        ["blockFailed"] = () => MotionShapes.BlockFail("blockFailed"),
        ["blockEnd"] = () => MotionShapes.BlockEnd("blockEnd"),
        ["roll"] = () => MotionShapes.Roll("roll"),
        ["injuryFront"] = () => MotionShapes.Flinch("injuryFront"),
        ["injuryBack"] = () => MotionShapes.Flinch("injuryBack", fromBehind: true),
        ["knockdown"] = () => MotionShapes.KnockDown("knockdown"),
        ["knockdownLoop"] = () => MotionShapes.KnockDownLoop("knockdownLoop"),
        ["knockdownUp"] = () => MotionShapes.GetUp("knockdownUp"),
        ["knockdownDeath"] = () => MotionShapes.DeathLying("knockdownDeath"),
        ["deathFront"] = () => MotionShapes.Death("deathFront", forward: true),
        ["deathBack"] = () => MotionShapes.Death("deathBack", forward: false),
        ["showSword"] = () => MotionShapes.DrawSword("showSword"),
        ["hideSword"] = () => MotionShapes.SheatheSword("hideSword"),
        ["idleTaunt"] = () => MotionShapes.Taunt("idleTaunt"),
        ["bowFire"] = () => MotionShapes.BowShot("bowFire"),
        ["bowDraw"] = () => MotionShapes.BowDraw("bowDraw"),
        ["bowRelease"] = () => MotionShapes.BowRelease("bowRelease"),
        ["runSwordBackward"] = () => MotionShapes.Run("runSwordBackward", stance: Stance.Katana, backward: true),
        ["attackRollLoop"] = () => MotionShapes.Spin("attackRollLoop", 0.6f, 1f, loop: true),
        ["blockStepLeft"] = () => MotionShapes.Strafe("blockStepLeft", MoveDirection.Left, upperBody: Poses.Block),
        ["showSwordRun"] = () => MotionShapes.DrawSword("showSwordRun", upperBodyOnly: true),
    };

    [Fact]
    public void UpperBody_clips_leave_the_legs_and_looping_spins_turn_whole()
    {
        AnimationClip draw = MotionShapes.DrawSword("showSwordRun", upperBodyOnly: true);
        // Without tracks for the legs and the root the clip writes nothing there, so another
        // motion can go on driving them.
        Assert.Null(draw.GetTrack(FigureRig.ThighL));
        Assert.Null(draw.GetTrack(FigureRig.Root));
        Assert.NotNull(draw.GetTrack(FigureRig.UpperArmR));

        AnimationClip spin = MotionShapes.Spin("attackRollLoop", 0.6f, 1f, loop: true);
        Assert.Equal(WrapMode.Loop, spin.wrapMode);
        AnimationCurve turn = spin.GetTrack(FigureRig.Root)!.GetCurve("localEulerAngles.y")!;
        Assert.Equal(0f, turn.Evaluate(0f), 3);
        // The curve has to end on 360, not wrap to 0: interpolating from 0 to 0 would give no turn
        // at all. One turn in 0.6 s passes 180 at 0.3 s.
        Assert.Equal(360f, turn.Evaluate(0.6f), 3);
        Assert.Equal(180f, turn.Evaluate(0.3f), 1);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_keeps_the_feet_out_of_the_floor_and_the_body_upright(string shape)
    {
        AnimationClip clip = ShapeTable[shape]();
        Assert.Equal(shape, clip.name);
        // This also protects the loop below: with a length of zero the step would be zero and the
        // loop would never end.
        Assert.True(clip.length > 0f);
        Figure f = Figure();
        // Takes 25 samples from start to end. The small slack keeps the last one from being lost
        // when the added steps round to slightly more than the length.
        for (float t = 0f; t <= clip.length + 1e-4f; t += clip.length / 24f)
        {
            clip.SampleAnimation(f.gameObject, t);
            foreach (FigureBone foot in new[] { FigureBone.FootL, FigureBone.FootR })
            {
                // heel and toe of the sole
                Transform b = f.Bone(foot)!;
                // The two points lie 0.08 under the foot bone, one 0.07 behind it and one 0.17
                // ahead. Both are needed, since a tilted foot can sink at one end only.
                float heel = b.TransformPoint(new Vector3(0f, -0.08f, -0.07f)).Y, toe = b.TransformPoint(new Vector3(0f, -0.08f, 0.17f)).Y;
                Assert.True(MathF.Min(heel, toe) > -0.1f, $"{shape} at {t:0.00}: {foot} sinks to {MathF.Min(heel, toe):0.000}");
            }
            // The limit is low enough for poses that lie on the ground, such as the knock-down
            // loop; only a head at or under floor level fails.
            Assert.True(f.Bone(FigureBone.Head)!.position.Y > 0.05f, $"{shape} at {t:0.00}: the head is under the floor");
        }
    }

    [Theory]
    [InlineData(SlashDirection.RightToLeft)]
    [InlineData(SlashDirection.LeftToRight)]
    [InlineData(SlashDirection.Down)]
    [InlineData(SlashDirection.Rising)]
    [InlineData(SlashDirection.Diagonal)]
    public void The_blade_crosses_straight_ahead_at_the_hit_time(SlashDirection direction)
    {
        AnimationClip clip = MotionShapes.Slash("cut", 0.9f, 0.4f, direction);
        Figure f = Figure();
        clip.SampleAnimation(f.gameObject, 0.4f);
        // The position is a struct value, so it still holds the tip at the hit after the figure is
        // sampled again below.
        Vector3 tip = f.weaponR!.transform.Find("tip")!.position;
        Assert.True(tip.Z > 0.7f, $"tip ahead at the hit: {tip}");
        Assert.InRange(tip.X, -0.75f, 0.75f);
        // 0.4 * 0.55 is 0.22 s, before the hit. If the tip is at Z 1.0 when it hits, it must be
        // short of 0.8 here.
        clip.SampleAnimation(f.gameObject, 0.4f * 0.55f);
        Assert.True(f.weaponR.transform.Find("tip")!.position.Z < tip.Z - 0.2f, "the wind-up holds the blade back");
    }

    [Fact]
    public void One_shots_start_and_end_on_their_stance_pose()
    {
        foreach (AnimationClip clip in new[] { MotionShapes.Slash("a", 0.9f, 0.4f, SlashDirection.Down), MotionShapes.Roll("r"), MotionShapes.Flinch("f"), MotionShapes.GetUp("g") })
        {
            Figure a = Sampled(clip, clip.length);
            // The reference is a one-key clip of the guard pose with the left hand brought onto
            // the handle at 0.11. Without TwoHanded the left arm would differ from clips that end
            // in a two-handed grip.
            Figure b = Sampled(Clip.Named("guard").Key(0f, Poses.Guard).TwoHanded(0.11f).Build(), 0f);
            for (int i = 0; i < FigureRig.BoneCount; i++)
                Assert.True(Quaternion.Angle(a.bones[i].localRotation, b.bones[i].localRotation) < 0.5f, $"{clip.name}: {(FigureBone)i}");
            // A root left off zero would make the body jump when the next clip starts from its own
            // origin.
            Assert.True(Vector3.Distance(a.Bone(FigureBone.Root)!.localPosition, Vector3.Zero) < 1e-3f);
        }
    }

    [Fact]
    public void Draw_and_sheathe_move_the_weapon_through_the_figures_events()
    {
        // The figure starts with its weapons put away, so that drawing has a change to show.
        Figure f = HumanoidBuilder.Build(FigurePresets.Player with { WeaponsInHand = false });
        var anim = f.gameObject.AddComponent<Engine.Animation.Animation>();
        anim.AddClip(MotionShapes.DrawSword("showSword", 1f, 0.35f));
        anim.AddClip(MotionShapes.SheatheSword("hideSword", 1.1f, 0.65f));
        Assert.False(f.weaponsInHand);
        anim.Play("showSword");
        // 15 frames of 1/30 s make 0.5 s, which is past the 0.35 passed to DrawSword but before
        // the clip ends.
        Frames(15, 1f / 30f);
        Assert.True(f.weaponsInHand);
        anim.Play("hideSword");
        // 40 frames make about 1.33 s, enough to run through the whole 1.1 s sheathing clip and
        // the event inside it.
        Frames(40, 1f / 30f);
        Assert.False(f.weaponsInHand);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
