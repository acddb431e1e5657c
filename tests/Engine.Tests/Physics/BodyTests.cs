/*
 * Exercises rigid bodies by building small scenes, advancing time in steps of 0.02 seconds and
 * checking where the bodies end up and which callbacks arrived. In BodyTests, Drop creates a body
 * of a named shape, Runtime.Tick moves the scene on, and the two private behaviours record
 * contacts and trigger events for the assertions. AllocationTests measures the memory used by
 * repeated steps, moves and queries, then checks which body a collider reports as its parent chain
 * changes. Expected heights follow from the shape sizes, so changing a size in Drop also means
 * changing the numbers asserted.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.PhysicsTests;

using Physics = Engine.Physics.Physics;

public class BodyTests : PhysicsTest
{
    /// <summary>
    /// Counts contact callbacks on one object. The normal and relative velocity are copied during
    /// the enter call, so later assertions read the values of that moment, and a second contact
    /// overwrites them.
    /// </summary>
    private sealed class ContactCounter : Behaviour
    {
        public int Enters, Stays, Exits;
        public Collision? Last;
        public Vector3 EnterNormal, EnterVelocity;
        public override void OnCollisionEnter(Collision c) { Enters++; Last = c; EnterNormal = c.normal; EnterVelocity = c.relativeVelocity; }
        public override void OnCollisionStay(Collision c) => Stays++;
        public override void OnCollisionExit(Collision c) => Exits++;
    }

    /// <summary>
    /// Sets the position before any component is added, and adds the Rigidbody last, when the
    /// collider is already there. The kind also becomes the object's name; an unlisted kind gives a
    /// body with no collider.
    /// </summary>
    private static Rigidbody Drop(string kind, Vector3 at)
    {
        var g = new GameObject(kind);
        g.transform.position = at;
        switch (kind)
        {
            case "sphere": g.AddComponent<SphereCollider>().radius = 0.5f; break;
            case "box": g.AddComponent<BoxCollider>(); break;
            case "turned-box":
                g.AddComponent<BoxCollider>();
                // A turn about the vertical axis leaves the half height at 0.5, so this box rests
                // at the same height as the unturned one.
                g.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                break;
            case "capsule": g.AddComponent<CapsuleCollider>().height = 2f; break;
            case "convex": g.AddComponent<MeshCollider>(); break;
        }
        return g.AddComponent<Rigidbody>();
    }

    /// <summary>Height of the body's lowest point above its origin's ground contact.</summary>
    private static float RestHeight(string kind) => kind == "capsule" ? 1f : 0.5f;

    [Theory]
    [InlineData("sphere", 5f)]
    [InlineData("box", 5f)]
    [InlineData("turned-box", 5f)]
    [InlineData("capsule", 5f)]
    [InlineData("sphere", 60f)]
    [InlineData("box", 60f)]
    public void A_body_falls_and_rests_on_the_floor_without_sinking_through(string kind, float height)
    {
        Floor();
        Rigidbody body = Drop(kind, new Vector3(0f, height, 0f));
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 300; i++)
        {
            Runtime.Tick(0.02f);
            // Sampled after each step, because a body that sinks in and is pushed back out would
            // look correct at the final position.
            lowest = MathF.Min(lowest, body.position.Y);
        }
        float rest = RestHeight(kind);
        // The 300 steps cover 6 seconds, which has to be enough for the drop from 60 to land and
        // settle.
        Assert.Equal(rest, body.position.Y, 2);
        Assert.True(lowest > rest - 0.05f, $"sank to {lowest}");
        Assert.True(body.velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_body_rests_on_a_thin_mesh_floor_after_a_long_fall()
    {
        Ground(10f);
        // At earth-like gravity a fall of 39.5 ends near 28 units per second, about 0.56 per step.
        // That is more than the sphere's radius, so a thin floor could be skipped if only the end
        // position of a step were tested.
        Rigidbody body = Drop("sphere", new Vector3(0f, 40f, 0f));
        for (int i = 0; i < 300; i++) Runtime.Tick(0.02f);
        Assert.Equal(0.5f, body.position.Y, 2);
    }

    [Fact]
    public void Collision_enter_reaches_both_objects_once_per_contact_then_stay_then_exit()
    {
        BoxCollider floor = Floor();
        var floorLog = floor.gameObject.AddComponent<ContactCounter>();
        Rigidbody body = Drop("sphere", new Vector3(0f, 2f, 0f));
        var bodyLog = body.gameObject.AddComponent<ContactCounter>();
        for (int i = 0; i < 150; i++) Runtime.Tick(0.02f);
        // The sphere stays on the floor for the rest of the 150 steps, yet enter must not repeat;
        // the continuing contact shows up in Stays instead.
        Assert.Equal(1, bodyLog.Enters);
        Assert.Equal(1, floorLog.Enters);
        Assert.True(bodyLog.Stays > 10);
        // Each side is handed the other's collider, so the two logs must name opposite partners.
        Assert.Same(floor, bodyLog.Last!.collider);
        Assert.Same(body.GetComponent<Collider>(), floorLog.Last!.collider);
        // The normal points towards the object that receives the callback: up for the sphere, down
        // for the floor.
        Assert.Equal(1f, bodyLog.EnterNormal.Y, 3);
        Assert.Equal(-1f, floorLog.EnterNormal.Y, 3);
        // The relative velocity is the other object's minus the receiver's. For a sphere falling
        // onto a still floor that is zero minus a negative Y, hence positive.
        Assert.True(bodyLog.EnterVelocity.Y > 4f, $"the floor came at the body fast: {bodyLog.EnterVelocity}");

        // Lifting the body clear ends the contact, and the next step must report exactly one exit
        // to each side. The body then falls again, and the new landing counts as a second enter.
        body.position = new Vector3(0f, 5f, 0f);
        Runtime.Tick(0.02f);
        Assert.Equal(1, bodyLog.Exits);
        Assert.Equal(1, floorLog.Exits);
        for (int i = 0; i < 100; i++) Runtime.Tick(0.02f);
        Assert.Equal(2, bodyLog.Enters);
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_its_support_goes()
    {
        BoxCollider floor = Floor();
        // Its top face is at -5.5 + 0.5 = -5, so a unit box comes to rest on it with its centre at
        // -4.5.
        Box(new Vector3(0f, -5.5f, 0f), new Vector3(40f, 1f, 40f), name: "lower floor");
        Rigidbody body = Drop("box", new Vector3(0f, 1f, 0f));
        for (int i = 0; i < 100; i++) Runtime.Tick(0.02f);
        Assert.True(body.IsSleeping());
        floor.enabled = false;
        for (int i = 0; i < 100; i++) Runtime.Tick(0.02f);
        // The body may already be asleep again on the lower floor, so only sleeping while still up
        // at the old height counts as a failure.
        Assert.False(body.IsSleeping() && body.position.Y > 0f);
        Assert.Equal(-4.5f, body.position.Y, 2);
    }

    [Fact]
    public void Kinematic_bodies_do_not_fall_and_move_by_move_position()
    {
        Floor();
        Rigidbody body = Drop("box", new Vector3(0f, 3f, 0f));
        body.isKinematic = true;
        Runtime.Tick(0.02f);
        Assert.Equal(3f, body.position.Y);
        body.MovePosition(new Vector3(1f, 4f, 0f));
        // MovePosition only records a target: the position still reads 3 until the next step
        // carries the body there.
        Assert.Equal(3f, body.position.Y);
        Runtime.Tick(0.02f);
        Assert.Equal(new Vector3(1f, 4f, 0f), body.position);
    }

    [Fact]
    public void Gravity_flag_drag_and_constraints_shape_the_motion()
    {
        Rigidbody floating = Drop("sphere", new Vector3(0f, 3f, 0f));
        floating.useGravity = false;
        Rigidbody frozen = Drop("sphere", new Vector3(5f, 3f, 0f));
        frozen.constraints = RigidbodyConstraints.FreezePositionY;
        // The Y part must be cancelled by the constraint while X runs on: 5 + 1 × 50 × 0.02 = 6.
        frozen.velocity = new Vector3(1f, 5f, 0f);
        for (int i = 0; i < 50; i++) Runtime.Tick(0.02f);
        Assert.Equal(3f, floating.position.Y);
        Assert.Equal(3f, frozen.position.Y);
        Assert.Equal(6f, frozen.position.X, 2);

        // Set after the first 50 steps, so it acts on the new body alone in the final check: one
        // second at -1 gives a velocity of -1.
        Physics.gravity = new Vector3(0f, -1f, 0f);
        Rigidbody falling = Drop("sphere", new Vector3(10f, 3f, 0f));
        for (int i = 0; i < 50; i++) Runtime.Tick(0.02f);
        Assert.Equal(-1f, falling.velocity.Y, 2);
    }

    /// <summary>
    /// With mass 2 and a push of 4 over one 0.02 step, Impulse gives 4 / 2 = 2, VelocityChange
    /// gives 4, Force gives 4 / 2 × 0.02 = 0.04 and Acceleration gives 4 × 0.02 = 0.08. Gravity is
    /// off, and only X is compared.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float expected)
    {
        ExpectErrors();
        Rigidbody body = Drop("sphere", Vector3.Zero);
        body.useGravity = false;
        body.mass = 2f;
        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        Runtime.Tick(0.02f);
        Assert.Equal(expected, body.velocity.X, 4);
        // A negative mass is refused and the old 2 stays. The error count is read once, after both
        // the bad mass and the NaN force, and must be 1.
        body.mass = -1f;
        Assert.Equal(2f, body.mass);
        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(1, Debug.ErrorCount);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_reports_it_and_is_not_stopped()
    {
        // The zone spans heights 1.5 to 2.5 and the sphere's lowest point starts at 3.5, so it
        // begins outside and has to cross the whole zone. There is no floor, so ending below zero
        // shows that the zone did not hold it up.
        BoxCollider zone = Box(new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f), trigger: true, name: "zone");
        int enters = 0, exits = 0;
        zone.gameObject.AddComponent<TriggerCounter>().OnEvent = e => { if (e == "enter") enters++; else if (e == "exit") exits++; };
        Rigidbody body = Drop("sphere", new Vector3(0f, 4f, 0f));
        for (int i = 0; i < 60; i++) Runtime.Tick(0.02f);
        Assert.True(body.position.Y < 0f);
        Assert.Equal(1, enters);
        Assert.Equal(1, exits);
    }

    /// <summary>
    /// Forwards both trigger callbacks to one delegate as a string, leaving the counting to the
    /// test. With no delegate set, events are dropped.
    /// </summary>
    private sealed class TriggerCounter : Behaviour
    {
        public Action<string>? OnEvent;
        public override void OnTriggerEnter(Collider other) => OnEvent?.Invoke("enter");
        public override void OnTriggerExit(Collider other) => OnEvent?.Invoke("exit");
    }

    [Fact]
    public void A_body_lands_on_another_body_and_both_come_to_rest()
    {
        Floor();
        // Starts exactly at rest height, so its top is at 1 and the upper box must settle at 1.5.
        Rigidbody lower = Drop("box", new Vector3(0f, 0.5f, 0f));
        Rigidbody upper = Drop("box", new Vector3(0f, 3f, 0f));
        for (int i = 0; i < 200; i++) Runtime.Tick(0.02f);
        Assert.Equal(0.5f, lower.position.Y, 1);
        Assert.Equal(1.5f, upper.position.Y, 1);
    }

    [Fact]
    public void Bodies_stop_against_controllers_and_pass_ignored_colliders()
    {
        BoxCollider floor = Floor();
        Rigidbody ignored = Drop("sphere", new Vector3(5f, 2f, 0f));
        // Two ways to fall through the floor are compared: this one switches off a single pair of
        // colliders, while detectCollisions below switches off contacts for the whole body.
        Physics.IgnoreCollision(ignored.GetComponent<Collider>()!, floor);
        Rigidbody ghost = Drop("box", new Vector3(-5f, 2f, 0f));
        ghost.detectCollisions = false;
        CharacterController cc = Controller(new Vector3(0f, 0f, 0f));
        Rigidbody onHead = Drop("sphere", new Vector3(0f, 4f, 0f));
        for (int i = 0; i < 100; i++) Runtime.Tick(0.02f);
        Assert.True(ignored.position.Y < -2f);
        Assert.True(ghost.position.Y < -2f);
        // The sphere's radius is 0.5, so this height puts the controller's top at 2.
        Assert.Equal(2.5f, onHead.position.Y, 1);
        Assert.True(Physics.Raycast(onHead.position, -Vector3.UnitY, out RaycastHit hit, 5f)); // starts inside its own sphere
        Assert.Same(cc, hit.collider);
    }
}

/// <summary>
/// Guards two things that are easy to break when caching is added to physics: allocation-free
/// frames once warmed up, and a collider's link to its body staying current.
/// </summary>
public class AllocationTests : PhysicsTest
{
    [Fact]
    public void Warm_steps_moves_and_caller_owned_queries_allocate_nothing()
    {
        Floor();
        for (int i = 0; i < 20; i++) Box(new Vector3(i * 2f - 20f, 1f, 8f), new Vector3(1f, 2f, 1f), layer: BoundaryLayer);
        Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true, name: "zone");
        CubeMesh(new Vector3(5f, 0.5f, 5f), convex: false);
        CharacterController cc = Controller(new Vector3(-3f, 0.01f, 0f));
        var g = new GameObject("crate");
        g.transform.position = new Vector3(3f, 3f, 0f);
        g.AddComponent<BoxCollider>();
        g.AddComponent<Rigidbody>();
        // Result buffers are created once, outside the measured frames, and reused by the NonAlloc
        // queries.
        var results = new Collider[8];
        var hits = new RaycastHit[8];

        // Called directly and never turned into a delegate, so capturing the controller and the
        // buffers creates no closure object that would spoil the measurement.
        void Frame(int i)
        {
            Physics.Simulate(0.02f);
            // The X direction flips every 50 frames, up to 6 units each way, so the controller
            // keeps passing through the same scenery. The downward part keeps pressing it onto the
            // floor.
            cc.Move(new Vector3(i % 100 < 50 ? 0.12f : -0.12f, -0.15f, 0.01f));
            Physics.Raycast(cc.transform.position + Vector3.UnitY, Vector3.UnitZ, out _, 20f, LayerMask.GetMask("boundary"));
            Physics.OverlapSphereNonAlloc(cc.transform.position, 3f, results);
            Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY), hits);
            Physics.Linecast(Vector3.UnitY, new Vector3(0f, 1f, 20f));
        }

        long[] used = new long[4];
        for (int w = 0; w < 4; w++)
        {
            // The counter covers the current thread only, so allocations made on other threads do
            // not disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Frame(i);
            used[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal([0, 0], used[2..]); // the first windows warm pools and lists up
    }

    [Fact]
    public void AColliderFollowsTheBodyAboveItThroughMovesParentsAndDestruction()
    {
        // The link is read again after each kind of change, with moves in between, so an answer
        // that was kept too long shows up whether it was null or a body.
        var part = new GameObject("part");
        BoxCollider box = part.AddComponent<BoxCollider>();
        Assert.Null(box.attachedRigidbody);
        part.transform.position = new Vector3(1f, 0f, 0f);
        Assert.Null(box.attachedRigidbody);

        var holder = new GameObject("holder");
        Rigidbody body = holder.AddComponent<Rigidbody>();
        body.isKinematic = true;
        part.transform.position = new Vector3(2f, 0f, 0f);
        Assert.Null(box.attachedRigidbody); // a body elsewhere is not this collider's

        part.transform.SetParent(holder.transform);
        Assert.Same(body, box.attachedRigidbody);
        part.transform.position = new Vector3(3f, 0f, 0f);
        Assert.Same(body, box.attachedRigidbody);

        part.transform.SetParent(null);
        part.transform.position = new Vector3(4f, 0f, 0f);
        Assert.Null(box.attachedRigidbody);

        // A body on the collider's own object is picked up without any parent, and must be dropped
        // again once it is destroyed.
        Rigidbody own = part.AddComponent<Rigidbody>();
        own.isKinematic = true;
        Assert.Same(own, box.attachedRigidbody);
        EngineObject.DestroyImmediate(own);
        part.transform.position = new Vector3(5f, 0f, 0f);
        Assert.Null(box.attachedRigidbody);
    }
}
