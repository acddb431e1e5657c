/*
 * Checks the behaviours that steer through a navigation agent, using a scripted agent whose
 * answers the tests set by hand. Make wires a behaviour to that agent and to the test object; the
 * test then calls OnStart, OnUpdate and OnEnd itself, and uses Seconds to let time pass between
 * ticks. The agent records the destinations it is given but does not travel, so distance, velocity
 * and path state are whatever the test last arranged. A remaining distance of 0 reads as arrival,
 * and many tests rely on that.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Ombrel.AI.Locomotion;

namespace Ombrel.Tests.AI.Locomotion;

public class NavigationBehaviourTests : EngineTest
{
    private readonly ScriptedAgent _nav = new();
    private readonly Transform _self;
    private readonly Transform _target;

    public NavigationBehaviourTests()
    {
        // made after the base class reset the runtime
        _self = new GameObject("self").transform;
        _target = new GameObject("target").transform;
        // a wide floor, so that sampling near the agent succeeds
        var b = new NavMeshBuilder();
        // Points beyond 100 on either axis are off the mesh, which the Flee and Wander tests use
        // to get a refusal.
        b.AddRect(-100f, -100f, 100f, 100f);
        NavMesh.AddNavMeshData(b.Build());
    }

    /// <summary>
    /// Leaves the behaviour unstarted, so a test can still change its fields and the agent's before
    /// calling OnStart.
    /// </summary>
    private T Make<T>() where T : NavMeshLocomotion, new() => new() { agent = _self, navMeshAgent = _nav };

    [Fact]
    public void The_start_hands_speeds_and_rotation_to_the_agent_and_the_end_stops_it_and_gives_its_rotation_back()
    {
        // The start overwrites this with the behaviour's own setting, and the end must bring this
        // value back.
        _nav.updateRotation = true;
        var obstacle = _self.gameObject.AddComponent<NavMeshObstacle>();
        // Disabled first so that the change made by OnStart shows; the first update turns it off
        // again, as the agent is not stopped.
        obstacle.enabled = false;
        var seek = Make<Seek>();
        seek.speed = 4f;
        seek.angularSpeed = 90f;
        seek.updateRotation = false;
        seek.navMeshObstacle = obstacle;
        seek.targetPosition = new Vector3(5f, 0f, 0f);
        _nav.remainingAfterSet = 5f;
        seek.OnStart();
        Assert.Equal((4f, 90f, false, false, false), (_nav.speed, _nav.angularSpeed, _nav.isStopped, _nav.updateRotation, _nav.updateUpAxis));
        Assert.True(obstacle.enabled);
        Assert.Equal(LocomotionStatus.RUNNING, seek.OnUpdate());
        Assert.False(obstacle.enabled, "the obstacle follows the agent's stopped flag");
        seek.OnEnd();
        Assert.True(_nav.isStopped);
        Assert.True(_nav.updateRotation && _nav.updateUpAxis);
    }

    [Fact]
    public void A_reset_puts_the_arrive_distance_to_1_and_leaves_the_rotation_setting()
    {
        var seek = Make<Seek>();
        // The reset must leave this false, while it puts the speeds, the arrive distance and
        // stopOnEnd to their defaults and drops the target.
        seek.updateRotation = false;
        seek.arriveDistance = 3f;
        seek.target = _target;
        seek.OnReset();
        Assert.Equal((10f, 120f, 1f, true, false, null), (seek.speed, seek.angularSpeed, seek.arriveDistance, seek.stopOnEnd, seek.updateRotation, seek.target));
    }

    [Theory]
    [InlineData(true, 0.4f, false, LocomotionStatus.SUCCESS)]   // arrived
    [InlineData(true, 3f, false, LocomotionStatus.RUNNING)]
    [InlineData(true, 0.4f, true, LocomotionStatus.RUNNING)]    // path still pending: infinitely far
    [InlineData(false, 0f, false, LocomotionStatus.FAILURE)]    // destination refused: no arrival
    public void Seek_succeeds_on_arrival_only(bool accept, float remaining, bool pending, LocomotionStatus expected)
    {
        var seek = Make<Seek>();
        seek.target = _target;
        // In the refused case the remaining distance is 0, which alone would read as arrival, so
        // the behaviour has to remember from OnStart that its destination was not taken.
        _nav.accept = accept;
        _nav.remainingDistance = remaining;
        _nav.pathPending = pending;
        seek.OnStart();
        Assert.Equal(expected, seek.OnUpdate());
    }

    [Fact]
    public void Pursue_with_its_destination_refused_fails_instead_of_arriving()
    {
        var pursue = Make<Pursue>();
        pursue.target = _target;
        _nav.accept = false;
        pursue.OnStart();
        Assert.Equal(LocomotionStatus.FAILURE, pursue.OnUpdate());
        // A new start has to clear the earlier refusal, or the behaviour would go on failing
        // although the agent now accepts.
        _nav.accept = true;
        _nav.remainingAfterSet = 0f;
        pursue.OnStart();
        Assert.Equal(LocomotionStatus.SUCCESS, pursue.OnUpdate());
    }

    [Fact]
    public void Search_roams_until_it_sees_or_hears_something()
    {
        var search = Make<Search>();
        search.objectLayerMask = Engine.Physics.Physics.AllLayers;
        search.wanderRate = 0f;
        search.OnStart();
        _nav.remainingAfterSet = 10f;
        Assert.Equal(LocomotionStatus.RUNNING, search.OnUpdate());
        Assert.Single(_nav.destinations);
        // The first tick found an empty scene and roamed. Now a sphere stands 8 units straight
        // ahead, and the next tick ends the search and hands it over in returnedObject.
        var thing = new GameObject("thing");
        thing.transform.position = new Vector3(0f, 0f, 8f);
        thing.AddComponent<Engine.Physics.SphereCollider>().radius = 0.5f;
        Assert.Equal(LocomotionStatus.SUCCESS, search.OnUpdate());
        Assert.Same(thing, search.returnedObject);
    }

    [Fact]
    public void Behaviours_without_an_agent_fail_and_set_nothing()
    {
        // None of these gets a navMeshAgent, so the start, the update and the end all have to cope
        // with null.
        NavMeshLocomotion[] all = [new Seek(), new Pursue(), new Evade(), new Flee(), new Follow(), new Patrol(), new Wander(), new Search(), new Cover()];
        foreach (NavMeshLocomotion b in all)
        {
            b.agent = _self;
            b.OnStart();
            Assert.Equal(LocomotionStatus.FAILURE, b.OnUpdate());
            b.OnEnd();
        }
    }

    [Fact]
    public void Pursue_first_heads_for_where_the_target_is_then_extrapolates_its_move()
    {
        var pursue = Make<Pursue>();
        pursue.target = _target;
        _target.position = new Vector3(10f, 0f, 0f);
        _nav.remainingDistance = 10f;
        pursue.OnStart();
        // No earlier position is known at the start, so the first destination is the target's own
        // place. Later ticks work from how far it moved since the one before.
        Assert.Equal(new Vector3(10f, 0f, 0f), _nav.destinations[^1]);
        // standing agent: factor targetDistPrediction (20); the target moved 0.1 along z
        _target.position = new Vector3(10f, 0f, 0.1f);
        pursue.OnUpdate();
        // The current place plus the last move times the factor: 0.1 + 0.1 × 20 = 2.1.
        Assert.Equal(0.1f + 0.1f * 20f, _nav.destinations[^1].Z, 4);
        // a fast agent (distance / 20 < speed): factor distance / speed × mult = 10 / 5 × 20 = 40
        _nav.velocity = new Vector3(5f, 0f, 0f);
        _target.position = new Vector3(10f, 0f, 0.2f);
        pursue.OnUpdate();
        // The move is again 0.1, measured from the previous tick and not from the start, so the
        // result is about 0.2 + 0.1 × 40 = 4.2.
        Assert.Equal(0.2f + 0.1f * (Vector3.Distance(_target.position, Vector3.Zero) / 5f) * 20f, _nav.destinations[^1].Z, 3);
    }

    [Theory]
    [InlineData(10f, LocomotionStatus.RUNNING, 1)]  // exactly at evadeDistance: keeps evading
    [InlineData(10.01f, LocomotionStatus.SUCCESS, 0)]
    public void Evade_at_its_distance(float distance, LocomotionStatus expected, int repaths)
    {
        var evade = Make<Evade>();
        evade.target = _target;
        _target.position = new Vector3(distance, 0f, 0f);
        evade.OnStart();
        // Counted after OnStart, so that only a destination set by the tick itself makes a
        // difference.
        int before = _nav.destinations.Count;
        Assert.Equal(expected, evade.OnUpdate());
        Assert.Equal(repaths, _nav.destinations.Count - before);
        // Directly away from the target: it stands towards +X, so the agent heads 5 units towards
        // −X.
        if (repaths > 0) Assert.Equal(new Vector3(-5f, 0f, 0f), _nav.destinations[^1]);
    }

    [Fact]
    public void Flee_succeeds_beyond_its_distance_and_fails_without_a_target()
    {
        var flee = Make<Flee>();
        flee.target = _target;
        _target.position = new Vector3(21f, 0f, 0f);
        flee.OnStart();
        Assert.Equal(LocomotionStatus.SUCCESS, flee.OnUpdate());
        flee.target = null;
        flee.OnStart();
        Assert.Equal(LocomotionStatus.FAILURE, flee.OnUpdate());
    }

    /// <summary>Ticks: (remaining distance, speed, whether the agent takes the next destination) → answer.</summary>
    [Theory]
    [InlineData("0 0 y", "FAILURE")]                     // arrived unmoved
    [InlineData("5 0 y|5 0 y|5 2 y|0 2 n", "RUNNING RUNNING RUNNING FAILURE")]   // moved, arrived, re-path refused
    [InlineData("5 2 y|0 2 y|5 2 y", "RUNNING RUNNING RUNNING")]                 // moved, arrived, re-pathed
    [InlineData("5 0 y|5 2 y|5 0 y", "RUNNING RUNNING FAILURE")]                 // stopped short
    public void Flee_ticks(string ticks, string answers)
    {
        var flee = Make<Flee>();
        flee.target = _target;
        // At 1 unit the target is too near for the flight to count as done, so the answers depend
        // on what the agent reports.
        _target.position = new Vector3(1f, 0f, 0f);
        flee.OnStart();
        Assert.Equal(new Vector3(-5f, 0f, 0f), _nav.destinations[0]);
        string[] expected = answers.Split(' ');
        string[] steps = ticks.Split('|');
        // In the second row the agent stands still for two ticks and keeps RUNNING, since it has
        // not moved yet; it moves on the third, arrives on the fourth, and the refused destination
        // makes it fail. In the last row standing still with 5 units left fails, because it had
        // moved before.
        for (int i = 0; i < steps.Length; i++)
        {
            string[] s = steps[i].Split(' ');
            _nav.remainingDistance = float.Parse(s[0]);
            _nav.velocity = new Vector3(float.Parse(s[1]), 0f, 0f);
            _nav.accept = s[2] == "y";
            Assert.Equal(Enum.Parse<LocomotionStatus>(expected[i]), flee.OnUpdate());
        }
    }

    [Fact]
    public void Flee_refuses_a_flee_point_off_the_mesh_without_asking_the_agent()
    {
        var flee = Make<Flee>();
        flee.target = _target;
        // The mesh ends at 100, so sampling near Z = 200 finds nothing and the agent is not
        // called. OnStart is left out, so no earlier destination is in the list.
        Assert.False(flee.SetDestination(new Vector3(0f, 0f, 200f)));
        Assert.Empty(_nav.destinations);
        Assert.True(flee.SetDestination(new Vector3(0f, 0f, 5f)));
    }

    [Fact]
    public void Follow_repaths_on_its_first_tick_even_when_the_target_is_near_then_stops_once_close()
    {
        var follow = Make<Follow>();
        follow.target = _target;
        _target.position = new Vector3(1f, 0f, 0f);
        follow.OnStart();
        follow.OnUpdate();
        Assert.Equal([new Vector3(1f, 0f, 0f)], _nav.destinations);
        // The target is still 1 unit away, but with a path in hand the second tick stops the agent
        // instead of repeating the destination. Once the target is 4 units off, a new destination
        // follows.
        _nav.hasPath = true;
        follow.OnUpdate();
        Assert.True(_nav.isStopped);
        _target.position = new Vector3(4f, 0f, 0f);
        Assert.Equal(LocomotionStatus.RUNNING, follow.OnUpdate());
        Assert.Equal(new Vector3(4f, 0f, 0f), _nav.destinations[^1]);
        follow.target = null;
        Assert.Equal(LocomotionStatus.FAILURE, follow.OnUpdate());
    }

    /// <summary>
    /// ToList creates the objects once; a lazy sequence would make new waypoints on each pass.
    /// </summary>
    private List<GameObject> Waypoints(params float[] xs) =>
        xs.Select(x => { var g = new GameObject("wp"); g.transform.position = new Vector3(x, 0f, 0f); return g; }).ToList();

    [Fact]
    public void Patrol_starts_at_the_nearest_waypoint_pauses_at_each_and_goes_round()
    {
        int rests = 0, moves = 0;
        var patrol = Make<Patrol>();
        // From x = 2 both waypoints at 3 are equally near, and the first of them, index 1, wins.
        // The duplicate at index 2 is still visited as a stop of its own.
        patrol.waypoints = Waypoints(-10f, 3f, 3f, 8f);
        patrol.waypointPauseDuration = 1f;
        patrol.onRest = () => rests++;
        patrol.onMove = () => moves++;
        _self.position = new Vector3(2f, 0f, 0f);
        _nav.remainingDistance = 5f;
        patrol.OnStart();
        Assert.Equal((1, 1), (patrol.waypointIndex, moves));
        Assert.Equal(new Vector3(3f, 0f, 0f), _nav.destinations[^1]);
        // It stays 0 from here on, so the patrol counts as arrived again as soon as it has moved
        // on.
        _nav.remainingDistance = 0f;
        Assert.Equal(LocomotionStatus.RUNNING, patrol.OnUpdate());
        Assert.Equal((1, 1, 1), (rests, moves, patrol.waypointIndex));
        Seconds(0.75f);
        patrol.OnUpdate();
        Assert.Equal((1, 1), (rests, moves));
        Seconds(0.25f);
        patrol.OnUpdate();
        Assert.Equal((1, 2, 2), (rests, moves, patrol.waypointIndex));
        // The rest of the round: a pause at index 2, the move to 3, a pause there, then from the
        // last index back to 0.
        patrol.OnUpdate();
        Seconds(1f);
        patrol.OnUpdate();
        patrol.OnUpdate();
        Seconds(1f);
        patrol.OnUpdate();
        Assert.Equal(0, patrol.waypointIndex);
    }

    [Fact]
    public void Patrol_at_random_with_one_waypoint_goes_back_to_it_and_with_none_fails()
    {
        var patrol = Make<Patrol>();
        patrol.waypoints = Waypoints(4f);
        patrol.randomPatrol = true;
        patrol.OnStart();
        _nav.remainingDistance = 0f;
        for (int i = 0; i < 3; i++) patrol.OnUpdate();
        // One destination from the start and one from each of the 3 ticks. With a single waypoint
        // there is no other to draw, so the same one must come back.
        Assert.Equal(4, _nav.destinations.Count);
        Assert.All(_nav.destinations, d => Assert.Equal(new Vector3(4f, 0f, 0f), d));
        patrol.waypoints.Clear();
        Assert.Equal(LocomotionStatus.FAILURE, patrol.OnUpdate());
    }

    [Fact]
    public void Patrol_at_random_never_draws_the_waypoint_it_stands_at()
    {
        var patrol = Make<Patrol>();
        patrol.waypoints = Waypoints(0f, 10f, 20f);
        patrol.randomPatrol = true;
        patrol.OnStart();
        _nav.remainingDistance = 0f;
        int last = patrol.waypointIndex;
        // Many ticks make a lucky pass unlikely: an even draw among all three waypoints would
        // avoid the current one 50 times with a chance of (2/3)^50, below 2 in a billion.
        for (int i = 0; i < 50; i++)
        {
            patrol.OnUpdate();
            Assert.NotEqual(last, patrol.waypointIndex);
            last = patrol.waypointIndex;
        }
    }

    [Fact]
    public void Wander_moves_on_at_each_arrival_and_calls_on_rest_once_for_a_run_of_failures()
    {
        int rests = 0, moves = 0;
        var wander = Make<Wander>();
        wander.wanderRate = 0f; // straight ahead
        wander.onRest = () => rests++;
        wander.onMove = () => moves++;
        wander.OnStart();
        // no path yet: remaining 0 counts as arrived, so the first tick picks a point 20 ahead
        Assert.Equal(LocomotionStatus.RUNNING, wander.OnUpdate());
        Assert.Equal((0, 1), (rests, moves));
        Assert.Equal(20f, _nav.destinations[0].Length(), 3);
        // every point off the mesh: one rest for the whole run
        wander.minWanderDistance = wander.maxWanderDistance = 500f;
        // A point 500 away is refused each time, as the mesh ends at 100. The first of the five
        // refusals calls onRest and the other four do not; the point 5 away is then accepted and
        // calls onMove.
        for (int i = 0; i < 5; i++) wander.OnUpdate();
        Assert.Equal((1, 1), (rests, moves));
        wander.minWanderDistance = wander.maxWanderDistance = 5f;
        wander.OnUpdate();
        Assert.Equal((1, 2), (rests, moves));
    }

    [Fact]
    public void Wander_pauses_at_an_arrival_after_the_first()
    {
        int rests = 0;
        var wander = Make<Wander>();
        wander.wanderRate = 0f;
        wander.minPauseDuration = wander.maxPauseDuration = 1f;
        wander.onRest = () => rests++;
        wander.OnStart();
        wander.OnUpdate();
        Assert.Single(_nav.destinations); // the first arrival after construction moves on at once
        Assert.Equal(0, rests);
        wander.OnUpdate();
        Assert.Equal(1, rests);
        Assert.Single(_nav.destinations);
        // The pause began at the second arrival, with onRest called as it started; the next
        // destination has to wait until the full 1 s has passed.
        Seconds(1f);
        wander.OnUpdate();
        Assert.Equal(2, _nav.destinations.Count);
    }
}
