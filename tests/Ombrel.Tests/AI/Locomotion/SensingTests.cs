/*
 * Checks sight, distance and hearing, both through the static LocomotionUtility calls and through
 * the tasks CanSeeObject, WithinDistance and CanHearObject. The tests place objects around one eye
 * at the origin that looks along +z, so an expected angle or distance can be read straight from
 * the coordinates. Thing, Wall and Sound build the scene, and Sees fixes the arguments the sight
 * tests have in common. The tasks are run by hand: fields are set, then OnUpdate is called and its
 * status is compared together with returnedObject. For WithinDistance, OnStart comes before each
 * OnUpdate.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Ombrel.AI.Locomotion;

namespace Ombrel.Tests.AI.Locomotion;

public class SensingTests : EngineTest
{
    /// <summary>
    /// The viewpoint or agent of the tests here. xUnit builds a new instance of the class for each
    /// test case, so moving or parenting to it in one case does not reach the next.
    /// </summary>
    private readonly Transform _eye;

    public SensingTests()
    {
        _eye = new GameObject("eye").transform; // at the origin, facing +z
    }

    /// <summary>
    /// The sphere has radius 0.3, so a sight line along +z to a thing 6 away meets its surface at
    /// 5.7. Without a collider there is nothing for a ray or an overlap to find.
    /// </summary>
    private static GameObject Thing(Vector3 at, bool collider = true, string name = "thing", int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = at;
        if (collider) g.AddComponent<SphereCollider>().radius = 0.3f;
        return g;
    }

    private static BoxCollider Wall(Vector3 at, Vector3 size)
    {
        var g = new GameObject("wall");
        g.transform.position = at;
        var b = g.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// The defaults give half an angle of 45 degrees and a range of 10. A null result means unseen;
    /// otherwise the result is the object itself, which lets tests check identity as well.
    /// </summary>
    private GameObject? Sees(GameObject target, float fov = 90f, float distance = 10f, int ignore = 0) =>
        LocomotionUtility.WithinSight(_eye, Vector3.Zero, fov, distance, target, Vector3.Zero, ignore, false, HumanBodyBones.Head);

    [Theory]
    [InlineData(44.9f, 5f, true)]
    [InlineData(45f, 5f, false)]     // exactly half the angle
    [InlineData(0f, 9.99f, true)]
    [InlineData(0f, 10f, false)]     // exactly the view distance
    public void The_view_cone_and_range_are_strict(float angle, float distance, bool seen)
    {
        // The angle is turned from +z towards +x, so 0 puts the target at (0, 0, distance) and 45
        // at equal x and z. The height stays 0, which keeps the range in plan equal to the full
        // distance.
        float a = angle * MathF.PI / 180f;
        GameObject t = Thing(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance);
        Assert.Equal(seen, Sees(t) is not null);
    }

    [Fact]
    public void Height_is_left_out_of_the_range_but_not_out_of_the_angle()
    {
        // 8 ahead and 8 up: 11.3 away but within 10 in plan; the angle (45) is out of a 90-degree cone, in a 100-degree one
        GameObject t = Thing(new Vector3(0f, 8f, 8f));
        Assert.Null(Sees(t, fov: 90f));
        Assert.NotNull(Sees(t, fov: 100f));
        float angle = 0f;
        // This overload hands the angle out through its ref argument, here atan(8/8) = 45 degrees.
        // Only that number is checked, not the returned object.
        LocomotionUtility.WithinSight(_eye, Vector3.Zero, 90f, 10f, t, Vector3.Zero, false, 0f, ref angle, 0, false, HumanBodyBones.Head);
        Assert.Equal(45f, angle, 3);
    }

    [Fact]
    public void A_wall_hides_a_target_with_a_collider_but_not_one_without()
    {
        // The wall fills z from 2.75 to 3.25 and reaches 2 to each side, so it crosses the sight
        // lines to all three targets. The later ones stand at x = 0.5 to keep clear of the first
        // target's sphere: their line passes its centre at about 0.5, more than the radius of 0.3.
        Wall(new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f));
        Assert.Null(Sees(Thing(new Vector3(0f, 0f, 6f))));
        Assert.NotNull(Sees(Thing(new Vector3(0.5f, 0f, 6f), collider: false)));
        GameObject inactive = Thing(new Vector3(0.5f, 0f, 6f), collider: false);
        inactive.SetActive(false);
        Assert.Null(Sees(inactive));
    }

    [Fact]
    public void The_ignore_mask_names_the_layers_the_sight_line_passes_through()
    {
        const int glass = 10;
        Wall(new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f)).gameObject.layer = glass;
        GameObject t = Thing(new Vector3(0f, 0f, 6f));
        Assert.Null(Sees(t));
        // A set bit removes that layer from the obstacles, so 1 << 10 lets the line through the
        // wall. The last check sets the bit of another layer, and the wall hides the target again.
        Assert.Same(t, Sees(t, ignore: 1 << glass));
        Assert.Null(Sees(t, ignore: 1 << 11));
    }

    [Fact]
    public void A_sight_line_that_first_hits_a_child_or_a_parent_of_the_target_confirms_it()
    {
        GameObject body = Thing(new Vector3(0f, 0f, 6f), collider: false, name: "body");
        GameObject shield = Thing(new Vector3(0f, 0f, 5f), name: "shield");
        shield.transform.SetParent(body.transform);
        // The answer is the object that was asked about, not the child whose collider stands in
        // front of it.
        Assert.Same(body, Sees(body));

        GameObject rider = Thing(new Vector3(0f, 0f, 6f), name: "rider");
        GameObject cart = Thing(new Vector3(0f, 0f, 5f), name: "cart");
        rider.transform.SetParent(cart.transform);
        var aim = new GameObject("aim").transform;
        // With false the new object keeps its local position of zero, so it lands on the rider, 6
        // ahead, and is a grandchild of the cart.
        aim.SetParent(rider.transform, false);
        Assert.Same(aim.gameObject, Sees(aim.gameObject));
    }

    [Fact]
    public void The_overlap_form_answers_the_seen_object_at_the_smallest_angle_and_counts_only_what_the_array_holds()
    {
        // This one stands at 45 degrees and the next at atan(0.2/4), about 3 degrees. Both are
        // inside the half angle of 60, so only the smaller angle decides between them.
        GameObject side = Thing(new Vector3(3f, 0f, 3f));
        GameObject ahead = Thing(new Vector3(0.2f, 0f, 4f));
        Thing(new Vector3(0f, 0f, -4f)); // behind
        var colliders = new Collider[8];
        Assert.Same(ahead, LocomotionUtility.WithinSight(_eye, Vector3.Zero, 120f, 10f, colliders, Physics.AllLayers, Vector3.Zero, 0, false,
            HumanBodyBones.Head));
        // Three colliders overlap but the array has room for one, and which one lands there is not
        // fixed. If it is the one behind the eye, the answer is null, so all three outcomes are
        // accepted.
        var one = new Collider[1];
        GameObject? found = LocomotionUtility.WithinSight(_eye, Vector3.Zero, 120f, 10f, one, Physics.AllLayers, Vector3.Zero, 0, false, HumanBodyBones.Head);
        Assert.True(found == side || found == ahead || found is null);
    }

    [Fact]
    public void Can_see_object_tests_only_its_list_when_it_has_one()
    {
        GameObject listed = Thing(new Vector3(0f, 0f, -5f)); // behind: unseen
        GameObject single = Thing(new Vector3(0f, 0f, 5f));
        // The single target is in plain view, yet the update must fail: a list with entries
        // replaces it, and its one entry is behind. Only the emptied list brings targetObject back
        // into use.
        var see = new CanSeeObject { agent = _eye, targetObject = single.transform, targetObjects = [listed.transform] };
        Assert.Equal(LocomotionStatus.FAILURE, see.OnUpdate());
        Assert.Null(see.returnedObject);
        see.targetObjects.Clear();
        Assert.Equal(LocomotionStatus.SUCCESS, see.OnUpdate());
        Assert.Same(single, see.returnedObject);
    }

    [Fact]
    public void Can_see_object_moves_the_agents_colliders_out_of_the_way_and_puts_their_layers_back()
    {
        const int own = 9;
        var body = new GameObject("body") { layer = own };
        body.transform.SetParent(_eye, false);
        // The box reaches from z = 0.5 to 1.5, across the line to the target, and is a child of
        // the agent.
        body.transform.localPosition = new Vector3(0f, 0f, 1f);
        body.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        GameObject target = Thing(new Vector3(0f, 0f, 6f));
        var see = new CanSeeObject { agent = _eye, targetObject = target.transform };
        Assert.Equal(LocomotionStatus.FAILURE, see.OnUpdate()); // its own body is in the way
        see.disableAgentColliderLayer = true;
        Assert.Equal(LocomotionStatus.SUCCESS, see.OnUpdate());
        Assert.Equal(own, body.layer);
        EngineObject.DestroyImmediate(body);
        Assert.Equal(LocomotionStatus.SUCCESS, see.OnUpdate()); // a destroyed collider object is passed over
    }

    [Fact]
    public void Within_distance_tests_only_its_target_and_keeps_the_last_answer_on_a_miss()
    {
        GameObject near = Thing(new Vector3(1f, 0f, 0f), name: "near");
        GameObject far = Thing(new Vector3(8f, 0f, 0f), name: "far");
        var within = new WithinDistance { agent = _eye, objectLayerMask = Physics.AllLayers };
        within.OnStart();
        Assert.Equal(LocomotionStatus.SUCCESS, within.OnUpdate());
        Assert.Same(near, within.returnedObject);
        // The near object is still 1 away, but once a target is set it no longer counts. The
        // failed update leaves returnedObject at the old answer, unlike CanSeeObject, so callers
        // have to go by the status.
        within.targetObject = far;
        within.OnStart();
        Assert.Equal(LocomotionStatus.FAILURE, within.OnUpdate());
        Assert.Same(near, within.returnedObject);
        // A reach of 9 takes in the target 8 away, which the starting reach did not.
        within.magnitude = 9f;
        within.OnStart();
        Assert.Equal(LocomotionStatus.SUCCESS, within.OnUpdate());
        Assert.Same(far, within.returnedObject);
    }

    [Fact]
    public void Within_distance_reset_turns_the_line_of_sight_on_and_ignores_the_ignore_raycast_layer()
    {
        var within = new WithinDistance { magnitude = 2f };
        Assert.False(within.lineOfSight);
        within.OnReset();
        Assert.Equal((5f, true, 1 << 2), (within.magnitude, within.lineOfSight, (int)within.ignoreLayerMask));
    }

    /// <summary>
    /// Linear falls from 1 at min to 0 at max: at 6 it is (11 - 6) / (11 - 1) = 0.5, and Custom is
    /// expected to match it there. The logarithmic rows fit 1 / (distance - 1) capped at 1, so 5
    /// gives 0.25 and 2 gives 1; min / distance would give 0.2 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 20f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 5f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 3f, 3f, 2f, 1f)]  // max = min: full inside, silent past it (no 0/0)
    [InlineData(AudioRolloffMode.Linear, 3f, 3f, 4f, 0f)]
    public void Audibility_by_roll_off(AudioRolloffMode mode, float min, float max, float distance, float expected) =>
        Assert.Equal(expected, LocomotionUtility.Audibility(1f, mode, min, max, distance), 4);

    private static AudioSource Sound(GameObject g, bool play, AudioRolloffMode mode = AudioRolloffMode.Linear)
    {
        var s = g.AddComponent<AudioSource>();
        // 5000 samples at 1000 a second last five seconds, so a started clip is still playing when
        // the test asks.
        s.clip = AudioClip.Create("hum", 5000, 1, 1000);
        s.rolloffMode = mode;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        if (play) s.Play();
        return s;
    }

    [Fact]
    public void Hearing_answers_a_playing_source_louder_than_the_threshold()
    {
        GameObject t = Thing(new Vector3(6f, 0f, 0f));
        AudioSource s = Sound(t, play: false);
        s.volume = 1f;
        float audibility = -1f;
        Assert.Null(LocomotionUtility.WithinHearingRange(_eye, Vector3.Zero, 0.05f, t, ref audibility));
        Assert.Equal(-1f, audibility); // nothing playing: left alone
        s.Play();
        Assert.Same(t, LocomotionUtility.WithinHearingRange(_eye, Vector3.Zero, 0.4f, t, ref audibility));
        Assert.Equal(0.5f, audibility, 4);
        // The audibility is exactly (11 - 6) / 10 = 0.5, and a threshold of 0.5 refuses it: the
        // source must be louder, not equal.
        Assert.Null(LocomotionUtility.WithinHearingRange(_eye, Vector3.Zero, 0.5f, t));
    }

    [Fact]
    public void Can_hear_object_takes_its_list_over_its_target_and_searches_by_overlap_without_a_target()
    {
        GameObject loud = Thing(new Vector3(2f, 0f, 0f), name: "loud");
        Sound(loud, play: true);
        GameObject quiet = Thing(new Vector3(10f, 0f, 0f), name: "quiet");
        Sound(quiet, play: true);
        // By the roll-off the loud source comes to 0.9 and the quiet one to 0.1. Answering the
        // quiet one therefore shows that the list was used and the single target was not.
        var hear = new CanHearObject { agent = _eye, objectLayerMask = Physics.AllLayers, hearingRadius = 20f, targetObjects = [quiet], targetObject = loud };
        Assert.Equal(LocomotionStatus.SUCCESS, hear.OnUpdate());
        Assert.Same(quiet, hear.returnedObject);
        hear.targetObjects.Clear();
        hear.targetObject = null;
        hear.targetTag = "Nobody";
        Assert.Equal(LocomotionStatus.SUCCESS, hear.OnUpdate());
        Assert.Same(loud, hear.returnedObject); // the loudest of the overlap, the tag not consulted
        hear.targetObject = quiet;
        Assert.Equal(LocomotionStatus.FAILURE, hear.OnUpdate()); // with a target the tag replaces it, and finds nothing
        Assert.Null(hear.returnedObject);
    }
}
