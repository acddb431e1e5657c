/*
 * Checks the motor that moves a figure by its collision spheres: time slices, ground contact,
 * steps, push-out, jumps, named forces, pushes from bodies, sphere set-ups and slopes. Scenes are
 * boxes and balls on the Solid layer; Motor adds the controller, limits it to that layer and runs
 * an empty tick to start it, and Standing goes on to settle it on a floor. A test then sets input
 * or forces and advances time with Frames, mostly by 0.01 seconds, which is one slice. Input must
 * be set again before each frame, because a frame discards it at its end.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Movement;

namespace Ombrel.Tests.World;

public class MovementControllerTests : EngineTest
{
    /// <summary>
    /// A layer index, not a mask: objects get it as it is, and Motor shifts it into a bit for the
    /// collision mask.
    /// </summary>
    private const int Solid = 9;

    private static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { layer = Solid };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0 and a figure's y reads
    /// directly as its height above the floor.
    /// </summary>
    private static GameObject Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));

    private static MovementController Motor(Vector3 at, MovementController.BoundSphere[]? spheres = null)
    {
        var go = new GameObject("Figure");
        go.transform.position = at;
        MovementController m = go.AddComponent<MovementController>();
        m.displayDebugInfo = m.displayExtendedDebugInfo = m.displayConfigGizmos = false;
        m._collidable = 1 << Solid;
        // Custom spheres must be in place before the tick below, because the set-up is checked
        // when the motor starts; null keeps the motor's own spheres.
        if (spheres is not null) m.boundSpheres = spheres;
        Runtime.Tick(0f); // starts it
        return m;
    }

    /// <summary>A motor standing on the floor at the origin.</summary>
    private static MovementController Standing()
    {
        Floor();
        // The start is 0.05 above the floor, close enough for a single slice to bring the figure
        // down onto it.
        MovementController m = Motor(new Vector3(0f, 0.05f, 0f));
        Frames(1, 0.01f);
        Assert.True(m.IsTouchingGround);
        Assert.Equal(0f, m.transform.position.Y, 5);
        return m;
    }

    /// <summary>
    /// A frame of 0.025 is cut into 0.01, 0.01 and a rest of 0.005. A frame of exactly the limit
    /// stays whole, and one of no time runs no slice.
    /// </summary>
    [Theory]
    [InlineData(0.025f, new[] { 0.01f, 0.01f, 0.005f })]
    [InlineData(0.01f, new[] { 0.01f })]
    [InlineData(0f, new float[0])]
    public void A_frame_runs_in_slices_of_at_most_the_simulation_time(float frame, float[] slices)
    {
        MovementController m = Standing();
        var seen = new List<float>();
        // Both callbacks share one handler, so a slice is counted whether it moves or idles; the
        // counts hold only if a slice raises just one of them.
        m.OnIdle = m.OnMove = () => seen.Add(m.DeltaTime);
        m.moveInput = Vector3.UnitX; // discarded at the end of a frame, also a frame of no time
        Frames(1, frame);
        Assert.Equal(slices.Length, seen.Count);
        for (int i = 0; i < slices.Length; i++) Assert.Equal(slices[i], seen[i], 5);
        Assert.Equal(Vector3.Zero, m.moveInput);
    }

    [Fact]
    public void A_simulation_time_of_zero_does_not_hang_the_frame()
    {
        ExpectErrors();
        MovementController m = Standing();
        // Set after Standing, so that the figure settles with the ordinary limit and only the
        // frames below meet the zero.
        m._maxSimulationTime = 0f;
        int slices = 0;
        m.OnIdle = () => slices++;
        using var log = new LogCapture();
        Frames(2, 0.025f);
        // Six slices in two frames are three a frame, the same split of 0.025 that a limit of 0.01
        // gives.
        Assert.Equal(6, slices);
        // The error is logged once, not again for each frame or slice.
        Assert.Single(log.Lines, l => l.type == LogType.Error);
    }

    [Fact]
    public void Walking_moves_0_04_a_slice_and_a_step_up_is_cut_back_to_that()
    {
        MovementController m = Standing();
        Box("Step", new Vector3(1f, 0.075f, 0f), new Vector3(1f, 0.15f, 4f)); // its near face at x = 0.5
        // Walking speed is 4 units a second, so a slice of 0.01 covers 0.04 as long as the step is
        // out of reach.
        for (int i = 0; i < 5; i++)
        {
            Vector3 before = m.transform.position;
            m.moveInput = Vector3.UnitX;
            Frames(1, 0.01f);
            Assert.Equal(0.04f, Vector3.Distance(before, m.transform.position), 4);
        }
        // Seven more slices make twelve: 12 * 0.04 puts the figure at x = 0.48, so the next full
        // move would cross the face at 0.5.
        for (int i = 0; i < 7; i++)
        {
            m.moveInput = Vector3.UnitX;
            Frames(1, 0.01f);
        }
        // A move onto the step (0.04 along, 0.15 up) is cut back to 0.04 along its own direction: first short of the
        // face (back on the floor), then just over it (put on the step).
        float cut = 0.04f * 0.04f / MathF.Sqrt(0.04f * 0.04f + 0.15f * 0.15f);
        // The cut is 0.0016 / 0.1552, about 0.0103. From 0.48 the figure gets to 0.4903, still
        // before the face and on the floor, then to 0.5006, over the face and on the step.
        foreach (float y in new[] { 0f, 0.15f })
        {
            Vector3 start = m.transform.position;
            m.moveInput = Vector3.UnitX;
            Frames(1, 0.01f);
            Assert.Equal(cut, m.transform.position.X - start.X, 4);
            Assert.Equal(y, m.transform.position.Y, 3);
        }
    }

    /// <summary>
    /// The heights lie on either side of the step offset: 0.15 is climbed, 0.25 leaves the figure
    /// at floor level.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.15f)]
    [InlineData(0.25f, 0f)]
    public void Steps_up_to_the_step_offset_are_climbed(float height, float standsAt)
    {
        MovementController m = Standing();
        Box("Step", new Vector3(1.5f, height * 0.5f, 0f), new Vector3(2f, height, 4f));
        for (int i = 0; i < 40; i++)
        {
            m.moveInput = Vector3.UnitX;
            Frames(1, 0.01f);
        }
        // Both cases must get well beyond the face at x = 0.5, so a figure that merely stopped
        // early cannot pass as one that did not climb.
        Assert.True(m.transform.position.X > 0.8f);
        Assert.Equal(standsAt, m.transform.position.Y, 3);
    }

    [Fact]
    public void Near_ground_is_taken_and_a_hover_falls_one_slice_and_is_put_back()
    {
        MovementController m = Standing();
        // Lifted by a force within one slice (a position set by hand would be undone by riding the ground).
        m.AddForce("Lift", Vector3.UnitY * 2f, Vector3.UnitY * 2f, 0.0100001f);
        // Two units a second over one slice lift the figure by 0.02. That still counts as near
        // ground, so the same slice takes it back to 0.
        Frames(1, 0.01f);
        Assert.Equal(0f, m.transform.position.Y, 5);
        Assert.True(m.IsTouchingGround);

        // At 3 units a second the lift is 0.03, which is too far to be taken back. The time is a
        // hair over one slice, so the force is spent in this frame and the next one shows the fall
        // alone.
        m.AddForce("Lift", Vector3.UnitY * 3f, Vector3.UnitY * 3f, 0.0100001f);
        int lands = 0;
        // Attached only after the first lift, so the count covers nothing but the landing from the
        // hover.
        m.OnLand = () => lands++;
        Frames(1, 0.01f);
        Assert.False(m.IsTouchingGround);
        Assert.Equal(0.03f, m.transform.position.Y, 5);
        Frames(1, 0.01f); // falls 0.1 to 0.07 under the surface and is put back by the own-object rule
        Assert.True(m.IsTouchingGround);
        Assert.Equal(0f, m.transform.position.Y, 5);
        Assert.Equal(1, lands);
    }

    [Fact]
    public void A_figure_starting_a_little_inside_its_floor_stands_on_it()
    {
        Floor();
        MovementController m = Motor(new Vector3(0f, -0.01f, 0f));
        Frames(1, 0.01f);
        Assert.True(m.IsTouchingGround);
        Assert.Equal(0f, m.transform.position.Y, 5);
        // A standing figure rides its ground and would undo a position set by hand, so the motor
        // is reset before it is moved.
        m.Reset();
        m.transform.position = new Vector3(0f, -0.01f, 0f);
        Frames(1, 0.01f);
        Assert.True(m.IsTouchingGround);
    }

    /// <summary>
    /// The feet sphere has a radius of 0.4. With the wall 0.3 from its centre the depth is 0.1;
    /// with the wall 0.1 away the depth is 0.3 but the distance only 0.1. The push is the smaller
    /// of the two, hence -0.1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.1f)]
    public void A_contact_pushes_the_figure_out_by_the_depth_or_the_distance(float contact)
    {
        // The upper spheres sit at 3 and 5, far above the 0.8 high wall, so only the feet sphere
        // can touch it.
        var spheres = new MovementController.BoundSphere[] { new(0.4f, 0.4f, isFeet: true), new(3f, 0.4f), new(5f, 0.4f, isHead: true) };
        Box("Wall", new Vector3(contact + 0.5f, 0.4f, 0f), new Vector3(1f, 0.8f, 4f));
        MovementController m = Motor(Vector3.Zero, spheres);
        // There is no floor in this scene; with gravity on, a fall would mix with the push being
        // measured.
        m._gravityEnabled = false;
        Frames(1, 0.01f);
        Assert.Equal(-0.1f, m.transform.position.X, 4);
        Assert.Equal(0f, m.transform.position.Y, 4);
    }

    [Fact]
    public void A_centre_inside_a_box_is_pushed_out_and_not_left_there()
    {
        var spheres = new MovementController.BoundSphere[] { new(0.4f, 0.4f, isFeet: true), new(3f, 0.4f), new(5f, 0.4f, isHead: true) };
        Box("Pillar", new Vector3(0.2f, 0.4f, 0f), new Vector3(1f, 0.8f, 4f)); // the feet centre lies 0.3 inside its -x face
        MovementController m = Motor(Vector3.Zero, spheres);
        m._gravityEnabled = false;
        // A single push may be limited to the distance to the surface and leave an overlap, so the
        // figure gets several slices to come clear.
        Frames(3, 0.01f);
        // The pillar's near face is at 0.2 - 0.5 = -0.3; the figure must end a sphere radius of
        // 0.4 beyond it, less 0.001 of tolerance.
        Assert.True(m.transform.position.X <= -0.3f - 0.399f, $"at {m.transform.position}");
    }

    [Fact]
    public void A_centre_inside_a_sphere_collider_is_pushed_out_not_drawn_in()
    {
        var spheres = new MovementController.BoundSphere[] { new(0.4f, 0.4f, isFeet: true), new(3f, 0.4f), new(5f, 0.4f, isHead: true) };
        var ball = new GameObject("Ball") { layer = Solid };
        ball.transform.position = new Vector3(0.3f, 0.4f, 0f); // the feet centre lies 0.3 inside it, on its -x side
        ball.AddComponent<SphereCollider>().radius = 0.6f;
        MovementController m = Motor(Vector3.Zero, spheres);
        m._gravityEnabled = false;
        Frames(4, 0.01f);
        // The ball's surface on this side is at 0.3 - 0.6 = -0.3. Ending a sphere radius beyond it
        // shows that the push went outward, though the nearest surface point and the ball's centre
        // lie on opposite sides of the figure.
        Assert.True(m.transform.position.X <= 0.3f - 0.6f - 0.399f, $"at {m.transform.position}");
    }

    [Fact]
    public void A_contact_at_the_world_origin_is_a_contact()
    {
        var spheres = new MovementController.BoundSphere[] { new(0.4f, 0.4f, isFeet: true), new(3f, 0.4f), new(5f, 0.4f, isHead: true) };
        Box("Wall", new Vector3(0.5f, 0f, 0f), new Vector3(1f, 2f, 4f)); // its face at x = 0 takes the feet centre's contact at (0, 0, 0)
        // The feet centre comes to a height of -0.4 + 0.4 = 0, level with the origin and 0.3
        // before the face. The contact point is then the zero vector, which must not be read as no
        // contact.
        MovementController m = Motor(new Vector3(-0.3f, -0.4f, 0f), spheres);
        m._gravityEnabled = false;
        Frames(1, 0.01f);
        // The depth is 0.4 - 0.3 = 0.1, so the push takes x from -0.3 to -0.4.
        Assert.Equal(-0.4f, m.transform.position.X, 4);
    }

    [Fact]
    public void A_ceiling_ends_a_jump()
    {
        MovementController open = Standing();
        Assert.True(open.Jump());
        // A second jump is refused while the first is under way.
        Assert.False(open.Jump());
        Frames(20, 0.01f);
        Assert.True(open.IsJumping);
        Assert.True(open.transform.position.Y > 1f);

        // Both halves build their own floor and figure, so the runtime is reset between them; the
        // first figure is not used again.
        Runtime.Reset();
        MovementController m = Standing();
        Box("Ceiling", new Vector3(0f, 2.05f, 0f), new Vector3(4f, 0.5f, 4f)); // underside at 1.8; the head reaches 1.55
        Assert.True(m.Jump());
        // The same twenty frames that left the open jump still rising, so here only the ceiling
        // can have ended it.
        Frames(20, 0.01f);
        Assert.False(m.IsJumping);
        // The head has 1.8 - 1.55 = 0.25 of room; the bound of 0.4 leaves some allowance above
        // that.
        Assert.True(m.transform.position.Y < 0.4f);
        Frames(100, 0.01f);
        Assert.True(m.IsTouchingGround);
    }

    [Fact]
    public void A_jump_with_input_carries_four_units_a_second_and_fades_it_after_the_jump()
    {
        MovementController m = Standing();
        m._jumpForce = new Vector3(0f, 30f, 0f);
        // Shorter than the 32 frames below, which last 0.32 seconds, so the jump is sure to run
        // out of time before the figure is looked at.
        m._jumpTime = 0.3f;
        // The input has a length of 2, yet the momentum is 4: its direction counts, not its size.
        // No frame may run between this line and the jump, since it would discard the input.
        m.moveInput = new Vector3(0f, 0f, 2f);
        Assert.True(m.Jump());
        Assert.Equal(new Vector3(0f, 0f, 4f), m.GetForce("JumpMomentum")!.moveFrom);
        Frames(32, 0.01f); // the jump's time runs out high in the air
        Assert.False(m.IsJumping);
        MovementController.Force? fall = m.GetForce("FallMomentum");
        Assert.NotNull(fall);
        // The fall takes over at the speed the jump carried, so there is no jolt when the jump's
        // time ends; after the landing this force is gone.
        Assert.Equal(new Vector3(0f, 0f, 4f), fall!.moveFrom);
        Frames(200, 0.01f);
        Assert.True(m.IsTouchingGround);
        Assert.Null(m.GetForce("FallMomentum"));
    }

    [Fact]
    public void Forces_of_no_time_complete_at_once_and_a_removed_name_added_again_survives()
    {
        MovementController m = Standing();
        int done = 0;
        // With no time to act, the force must call back and move nothing. At 100 units a second,
        // even one slice of it would show as a whole unit of travel.
        m.AddForce("Kick", Vector3.UnitX * 100f, Vector3.UnitX * 100f, 0f, _ => done++);
        Frames(1, 0.01f);
        Assert.Equal(1, done);
        Assert.Equal(0f, m.transform.position.X, 5);
        m.AddForce("Drift", Vector3.UnitZ, Vector3.UnitZ, 10f);
        // Removed and added again before a frame runs: a removal that is put off and then done by
        // name would take the new force as well.
        m.RemoveForce("Drift");
        m.AddForce("Drift", Vector3.UnitZ, Vector3.UnitZ, 10f);
        m.AddForce("", Vector3.UnitZ, Vector3.UnitZ, 10f);
        Frames(1, 0.01f);
        Assert.NotNull(m.GetForce("Drift"));
        Assert.Null(m.GetForce("Kick"));
        // One unit a second over a slice of 0.01 gives 0.01, so just one of the forces added along
        // z moves the figure.
        Assert.Equal(0.01f, m.transform.position.Z, 4);
    }

    [Fact]
    public void A_body_running_in_at_45_degrees_passes_half_its_speed_the_way_it_pushes()
    {
        MovementController m = Motor(new Vector3(0f, 0f, 0f));
        m._gravityEnabled = false;
        m.SetYaw(90f); // the push still acts in the world, not turned with the figure
        m.gameObject.AddComponent<SphereCollider>().isTrigger = true;
        m.GetComponent<SphereCollider>()!.radius = 0.5f;
        // the body sits off to -x and -z and moves along +x: 45 degrees from the line to the figure
        var ball = new GameObject("Ball") { layer = Solid };
        ball.transform.position = new Vector3(-1f, 0f, -1f); // clear of the collision spheres
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        // The ball is 1.414 away. With a radius of 0.5 the trigger could not reach it; 1.3 plus
        // the ball's 0.3 makes 1.6, so now they overlap.
        m.GetComponent<SphereCollider>()!.radius = 1.3f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0.2f, 0f, 0f); // slow, so the angle barely changes in the step
        Frames(1, 0.02f);
        // The force is named after the body's instance id, so pushes from different bodies do not
        // replace one another.
        MovementController.Force? push = m.GetForce("Rigidbody#" + body.GetInstanceID());
        Assert.NotNull(push);
        // The force is held in the figure's own space; with a yaw of 90 degrees it must be turned
        // back before it is compared with world directions.
        Vector3 world = m.transform.TransformDirection(push!.moveFrom);
        Assert.InRange(world.Length(), 0.095f, 0.1005f); // half of 0.2
        // This is the line from the ball to the figure. A push along the ball's own motion, +x,
        // would score only 0.707 against it.
        Vector3 towardFigure = Vector3.Normalize(new Vector3(0.4f, 0f, 0.4f));
        Assert.True(Vector3.Dot(Vector3.Normalize(world), towardFigure) > 0.99f, $"push {world}");

        body.velocity = new Vector3(-2f, 0f, 0f); // moving away: nothing new
        // The earlier push is removed first, so a force found after the frames could only be a new
        // one.
        m.RemoveForce("Rigidbody#" + body.GetInstanceID());
        Frames(2, 0.02f);
        MovementController.Force? left = m.GetForce("Rigidbody#" + body.GetInstanceID());
        Assert.True(left is null, $"{left?.moveFrom} {left?.elapsedTime} {ball.transform.position}");
    }

    [Fact]
    public void Sphere_set_ups_without_one_feet_and_one_head_disable_the_motor()
    {
        ExpectErrors();
        using var log = new LogCapture();
        // An empty set fails three checks, and all three are reported in this order; the first
        // failure does not cut the others short.
        MovementController none = Motor(Vector3.Zero, []);
        Assert.False(none.enabled);
        // Messages are compared letter for letter, so a change to the motor's wording has to be
        // made here as well.
        Assert.Equal(["[TavoMotor] No spheres found, disabling", "[TavoMotor] No feet sphere found, disabling", "[TavoMotor] No head sphere found, disabling"],
            log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text));
        log.Lines.Clear();
        // There is one head but two feet, so only the feet check complains.
        MovementController two = Motor(Vector3.Zero, [new(0f, 1f, isFeet: true), new(1f, 1f, isFeet: true, isHead: true)]);
        Assert.False(two.enabled);
        Assert.Equal(["[TavoMotor] More then one feet sphere found, disabling"], log.Lines.Select(l => l.text));
    }

    [Fact]
    public void A_slope_steeper_than_the_slide_angle_slides_the_figure_down()
    {
        Floor();
        var slope = Box("Slope", new Vector3(0f, 0f, 0f), new Vector3(4f, 0.2f, 6f));
        slope.transform.rotation = Quaternion.Euler(55f, 0f, 0f); // falls towards -z
        // just above the slope (whose top falls towards +z, its surface at 1.888 here): one fall slice puts it on it
        MovementController m = Motor(new Vector3(0f, 1.888f + 0.09f, -1.2f));
        // At z = -1.2 the surface height is 1.2 * tan 55 + 0.1 / cos 55, or 1.714 + 0.174 = 1.888.
        // The start is 0.09 above it, less than the 0.1 of a fall slice, so the first frame lands
        // the figure and the second can find it sliding.
        Frames(2, 0.01f);
        Assert.True(m.IsSliding, $"at {m.transform.position}, ground {m.CurrentGround?.Normal} {m.CurrentGround?.isTouching} {m.CurrentGround?.hit.collider?.name}");
        float z = m.transform.position.Z;
        Frames(20, 0.01f);
        // The distance is taken without its sign: the test pins that the figure slides, not which
        // way along z.
        Assert.True(MathF.Abs(m.transform.position.Z - z) > 0.2f);
        // Touching the slope is not enough for a jump; it is refused while sliding.
        Assert.False(m.Jump());
    }
}
