/*
 * Drives a CharacterController through small built scenes and checks where it ends up, which
 * collision flags it returns and which trigger reports it causes. A test builds obstacles and a
 * capsule with the PhysicsTest helpers, then either calls Move directly or adds a Walker and lets
 * engine frames call SimpleMove. Trigger reports are gathered by Recorder and arrive only when the
 * runtime is ticked, so those tests tick before reading the log. Expected positions follow from
 * the helper's capsule: radius 0.5, feet at the transform's position, skin 0.01. The Physics alias
 * makes the bare name mean the class, not the namespace Engine.Physics.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

public class ControllerTests : PhysicsTest
{
    /// <summary>Records every trigger report its object receives, as "Enter other", "Stay other", "Exit other".</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public override void OnTriggerEnter(Collider other) => Log.Add("Enter " + other.name);
        public override void OnTriggerStay(Collider other) => Log.Add("Stay " + other.name);
        public override void OnTriggerExit(Collider other) => Log.Add("Exit " + other.name);
    }

    /// <summary>Walks with the simple move every frame.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// In units per second: a speed of 3 held for 30 frames of 1/60 s has to cover 1.5 units.
        /// </summary>
        public Vector3 Speed;
        /// <summary>
        /// Result of the latest Update, so it stays false until a first frame has run.
        /// </summary>
        public bool Grounded;
        /// <summary>
        /// The controller must sit on the same object, since the lookup result is used without a
        /// null check.
        /// </summary>
        public override void Update() => Grounded = GetComponent<CharacterController>()!.SimpleMove(Speed);
    }

    /// <summary>
    /// Runs the same landing on a box, a triangle mesh and a plane primitive, because resting
    /// height and flags must not depend on the collider kind below.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    [InlineData("plane")]
    public void Standing_on_the_floor_reports_below_and_rests_a_skin_above_it(string floor)
    {
        if (floor == "box") Floor();
        else if (floor == "mesh") Ground(20f);
        else GameObject.CreatePrimitive(PrimitiveType.Plane).transform.localScale = new Vector3(4f, 1f, 4f);
        CharacterController cc = Controller(new Vector3(0f, 0.3f, 0f));
        // The drop of 1 is longer than the gap of 0.3, so the floor has to cut it short at the
        // skin width, y = 0.01.
        CollisionFlags flags = cc.Move(new Vector3(0f, -1f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        Assert.Equal(0.01f, cc.transform.position.Y, 3);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // walking across the floor's triangle seams stays on the ground
        for (int i = 0; i < 100; i++) Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0.13f, -0.15f, 0.07f)));
        // The downward 0.15 in each of the 100 steps is absorbed by the floor without the capsule
        // sinking or creeping upwards.
        Assert.Equal(0.01f, cc.transform.position.Y, 3);
        // 100 steps of 0.13 give 13, so no step lost sideways motion to a seam.
        Assert.Equal(13f, cc.transform.position.X, 2);
        // The flags describe the latest move only: rising by 0.5 touches nothing, which clears
        // both Below and isGrounded.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0f, 0.5f, 0f)));
        Assert.False(cc.isGrounded);
    }

    /// <summary>
    /// A blocked move must lose only the part that points into the wall.
    /// </summary>
    [Fact]
    public void Sliding_along_a_wall_reports_sides_and_keeps_the_motion_along_it()
    {
        Floor();
        Box(new Vector3(2.5f, 1f, 0f), new Vector3(1f, 4f, 20f), name: "wall");
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        CollisionFlags flags = cc.Move(new Vector3(3f, 0f, 2f));
        Assert.Equal(CollisionFlags.Sides, flags);
        Vector3 p = cc.transform.position;
        // The wall's near face is at 2.5 - 0.5 = 2, and the capsule's axis stops a radius and a
        // skin before it, at 1.49.
        Assert.Equal(2f - 0.5f - 0.01f, p.X, 3);
        // Contact comes after 1.49 of the 3 units in x, when z is about 0.99. A z above 1.2
        // therefore shows that motion went on after the contact.
        Assert.True(p.Z > 1.2f && p.Z <= 2f, $"slid along the wall to z = {p.Z}");
        Assert.Equal(0.01f, p.Y, 3);

        // Pushing into the wall and down at once must report both contacts from a single move.
        flags = cc.Move(new Vector3(0.5f, -0.2f, 0.5f));
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
    }

    /// <summary>
    /// The wall is far thinner than one step is long, so a check of the end position alone would
    /// miss it. The move has to be swept along its path.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0.2f)]
    [InlineData(50f, 0.02f)]
    [InlineData(1e5f, 0.001f)]
    public void A_boundary_wall_is_never_passed_even_at_high_speed(float speed, float thickness)
    {
        Floor();
        Box(new Vector3(5f, 1.5f, 0f), new Vector3(thickness, 3f, 40f), layer: BoundaryLayer, name: "boundary");
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        // The z part cycles through -0.5, 0 and 0.5, so the wall is pressed from slightly
        // different directions while -0.5 in y holds the capsule to the floor.
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(speed, -0.5f, 0.5f * (i % 3 - 1)));
        // For a thickness of 0.2 the limit is 5 - 0.1 - 0.49 = 4.41, which leaves 0.02 of room
        // over the exact rest position of 4.39.
        Assert.True(cc.transform.position.X < 5f - thickness / 2f - 0.49f, $"stopped before the wall at x = {cc.transform.position.X}");
        // Looks back along -x from the middle of the capsule: a boundary found there would mean
        // the wall had been passed.
        Assert.False(Physics.Raycast(cc.transform.position + Vector3.UnitY, -Vector3.UnitX, 100f, LayerMask.GetMask("boundary")));
    }

    /// <summary>
    /// A surface without any thickness must stop a step of 100 units just as a box does.
    /// </summary>
    [Fact]
    public void A_wall_of_mesh_triangles_is_not_passed_either()
    {
        Floor();
        var g = new GameObject("mesh wall") { layer = BoundaryLayer };
        var wall = g.AddComponent<MeshCollider>();
        // a single quad in the plane x = 3, facing -x
        wall.SetTriangles([new(3f, 0f, -10f), new(3f, 0f, 10f), new(3f, 4f, 10f), new(3f, 4f, -10f)], [0, 2, 1, 0, 3, 2]);
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        // Masked with Sides, so a further flag such as Below from the floor does not fail the
        // check.
        Assert.Equal(CollisionFlags.Sides, cc.Move(new Vector3(100f, 0f, 0f)) & CollisionFlags.Sides);
        Assert.Equal(3f - 0.51f, cc.transform.position.X, 3);
    }

    /// <summary>
    /// Start height 2 lets the test see the fall, the landing and the walk in turn.
    /// </summary>
    [Fact]
    public void Simple_move_falls_under_gravity_lands_and_walks_grounded()
    {
        Floor();
        CharacterController cc = Controller(new Vector3(0f, 2f, 0f));
        var walker = cc.gameObject.AddComponent<Walker>();
        Frames(10);
        // Ten frames are too short to reach the floor, so the walker must be lower than 2 yet
        // still in the air.
        Assert.False(walker.Grounded);
        Assert.True(cc.transform.position.Y < 2f);
        Frames(60);
        Assert.True(walker.Grounded);
        Assert.Equal(0.01f, cc.transform.position.Y, 3);
        walker.Speed = new Vector3(3f, 5f, 0f); // the vertical part of the speed is ignored
        Frames(30);
        Assert.True(walker.Grounded);
        // 3 units per second over 30 frames of 1/60 s is 1.5.
        Assert.Equal(1.5f, cc.transform.position.X, 2);
        Assert.Equal(0.01f, cc.transform.position.Y, 3);
        // Velocity is per second, not per move: 0.05 units a frame comes back as 3.
        Assert.Equal(3f, cc.velocity.X, 2);
    }

    [Fact]
    public void A_ground_move_raised_then_lowered_lands_each_frame_and_a_drop_leaves_the_ground()
    {
        // the fighters' ground move: lift by the frame time, move with -9 × frame time, then look for ground
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), name: "ledge");
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++)
        {
            // Setting the transform directly has to be seen by the next Move. The lift is about
            // 0.017 and the move goes down 0.15, so the capsule reaches the ledge again from its
            // raised height in each frame.
            cc.transform.position += Vector3.UnitY * dt;
            CollisionFlags f = cc.Move(new Vector3(0.02f, -9f * dt, 0f));
            Assert.Equal(CollisionFlags.Below, f);
        }
        // 60 moves of 0.02 in x add up to 1.2, still well inside the ledge's half width of 2.
        Assert.Equal(1.2f, cc.transform.position.X, 3);
        // past the edge (half width 2 + radius 0.5) the capsule finds no ground below
        cc.transform.position = new Vector3(2.6f, 0.01f, 0f);
        cc.transform.position += Vector3.UnitY * dt;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0.02f, -9f * dt, 0f)));
        Assert.False(Physics.Raycast(cc.transform.position, -Vector3.UnitY, 3f));
    }

    /// <summary>
    /// Covers both ways of switching the controller off, the component's own flag and the inactive
    /// object. Positions are compared exactly, because not even a rounding change is allowed.
    /// </summary>
    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        Floor();
        CharacterController cc = Controller(new Vector3(0f, 1f, 0f));
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1f, -5f, 0f)));
        Assert.False(cc.SimpleMove(new Vector3(1f, 0f, 0f)));
        Assert.Equal(new Vector3(0f, 1f, 0f), cc.transform.position);
        // Enabled again first, so that only the inactive object can be what stops the next move.
        cc.enabled = true;
        cc.gameObject.SetActive(false);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1f, -5f, 0f)));
        Assert.Equal(new Vector3(0f, 1f, 0f), cc.transform.position);
    }

    /// <summary>
    /// The two heights lie on either side of the step offset of 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        Floor();
        // Centred at half its height, the box stands on the floor with its top at stepHeight and
        // its near face at x = 2.
        Box(new Vector3(3f, stepHeight / 2f, 0f), new Vector3(2f, stepHeight, 4f), name: "step");
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        cc.stepOffset = 0.3f;
        // 40 moves of 0.1 ask for 4 units, enough to get onto the step but not beyond its far edge
        // at x = 4.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0.1f, -0.1f, 0f));
        Vector3 p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 2.5f, $"walked onto the step, x = {p.X}");
            Assert.Equal(stepHeight + 0.01f, p.Y, 2);
        }
        else
        {
            // Too high a step acts as a wall, so the capsule rests at 2 - 0.5 - 0.01 = 1.49 on the
            // floor.
            Assert.Equal(2f - 0.51f, p.X, 2);
            Assert.Equal(0.01f, p.Y, 2);
        }
    }

    /// <summary>
    /// The angles lie on either side of the 45 degree limit.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slopes_within_the_limit_are_walked_up_steeper_ones_are_walls(float degrees, bool climbs)
    {
        Floor();
        // a ramp rising towards +x, its surface through the origin
        float rad = degrees * MathF.PI / 180f;
        var ramp = Box(Vector3.Zero, new Vector3(20f, 1f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad), name: "ramp");
        // Puts the middle of the top face 10 units up the slope. The box is 20 long, so the low
        // end of that face lands on the origin. Subtracting the turned half thickness is what
        // makes the top face, not the box's centre, follow that line.
        ramp.transform.position = new Vector3(MathF.Cos(rad) * 10f, MathF.Sin(rad) * 10f, 0f) - Vector3.Transform(new Vector3(0f, 0.5f, 0f), ramp.transform.rotation);
        CharacterController cc = Controller(new Vector3(-1.5f, 0.01f, 0f));
        cc.slopeLimit = 45f;
        // Without a step offset, climbing can only come from the slope rule.
        cc.stepOffset = 0f;
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0.1f, -0.2f, 0f));
        if (climbs) Assert.True(cc.transform.position.Y > 1f, $"walked up to y = {cc.transform.position.Y}");
        else Assert.True(cc.transform.position.Y < 0.3f && cc.transform.position.X < 0f, $"stopped at {cc.transform.position}");
    }

    [Fact]
    public void Controllers_block_each_other_unless_one_stops_detecting_collisions()
    {
        Floor();
        CharacterController a = Controller(new Vector3(0f, 0.01f, 0f));
        CharacterController b = Controller(new Vector3(2f, 0.01f, 0f));
        a.Move(new Vector3(3f, 0f, 0f));
        // Two radii and one skin keep the axes 1.01 apart, so a stops at 0.99 in front of b at 2.
        Assert.Equal(2f - 1f - 0.01f, a.transform.position.X, 2);
        b.detectCollisions = false;
        a.Move(new Vector3(3f, 0f, 0f));
        // From 0.99 the full 3 units are covered, straight through b.
        Assert.Equal(3.99f, a.transform.position.X, 2);
    }

    [Fact]
    public void Triggers_are_no_obstacles_and_report_enter_stay_exit_to_both_sides_in_order()
    {
        Floor();
        BoxCollider zone = Box(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), trigger: true, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        var ccLog = cc.gameObject.AddComponent<Recorder>();
        var mover = cc.gameObject.AddComponent<Walker>();
        // Each tick moves 0.06 units, so 120 ticks ask for about 7.2, well past the zone.
        mover.Speed = new Vector3(3f, 0f, 0f);
        // physics steps of 0.02 run every 1/50 s frame
        for (int i = 0; i < 120; i++) Runtime.Tick(0.02f);
        Assert.True(cc.transform.position.X > 4f, "walked through the trigger");
        // The reports name the other side: the zone hears of "fighter", the controller's object of
        // "zone".
        Assert.Equal("Enter fighter", zoneLog.Log[0]);
        Assert.Equal("Enter zone", ccLog.Log[0]);
        Assert.Equal("Exit fighter", zoneLog.Log[^1]);
        Assert.Equal("Exit zone", ccLog.Log[^1]);
        // The capsule touches the zone from about x = 2 to x = 4, roughly 33 ticks at 0.06 each,
        // so more than ten reports must arrive.
        Assert.True(zoneLog.Log.Count > 10);
        Assert.All(zoneLog.Log.Skip(1).SkipLast(1), e => Assert.Equal("Stay fighter", e));
        Assert.Equal(zoneLog.Log.Count, ccLog.Log.Count);
        int before = zoneLog.Log.Count;
        Frames(10);
        // Once the exit is reported, further frames add nothing.
        Assert.Equal(before, zoneLog.Log.Count);
    }

    [Fact]
    public void A_trigger_crossed_within_one_move_still_reports_enter_then_exit()
    {
        BoxCollider gate = Box(new Vector3(3f, 1f, 0f), new Vector3(0.2f, 2f, 4f), trigger: true, name: "gate");
        var log = gate.gameObject.AddComponent<Recorder>();
        CharacterController cc = Controller(new Vector3(0f, 0.01f, 0f));
        // The gate is 0.2 thick and lies clear of both the start at 0 and the end at 10, so only
        // the path between them touches it.
        cc.Move(new Vector3(10f, 0f, 0f));
        Assert.Equal(10f, cc.transform.position.X, 3);
        Runtime.Tick(0.02f);
        Runtime.Tick(0.02f);
        // The exact list also shows that no Stay is reported for a crossing that is already over.
        Assert.Equal(["Enter fighter", "Exit fighter"], log.Log);
    }

    /// <summary>
    /// The capsule stands still inside the zone, so the enters and exits come only from switching
    /// the controller off and on and from destroying it.
    /// </summary>
    [Fact]
    public void Disabling_or_destroying_one_side_ends_the_overlap_with_an_exit()
    {
        BoxCollider zone = Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        CharacterController cc = Controller(Vector3.Zero);
        Runtime.Tick(0.02f);
        Assert.Equal(["Enter fighter"], zoneLog.Log);
        cc.enabled = false;
        Runtime.Tick(0.02f);
        Assert.Equal(["Enter fighter", "Exit fighter"], zoneLog.Log);
        cc.enabled = true;
        // This tick delivers the second enter; without it there would be no overlap for the
        // destruction to end.
        Runtime.Tick(0.02f);
        EngineObject.DestroyImmediate(cc.gameObject);
        Runtime.Tick(0.02f);
        // The last exit is for a destroyed object, whose name the Recorder must still be able to
        // read.
        Assert.Equal(["Enter fighter", "Exit fighter", "Enter fighter", "Exit fighter"], zoneLog.Log);
    }
}
