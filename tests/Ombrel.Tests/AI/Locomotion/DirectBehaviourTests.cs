/*
 * Checks three movement behaviours: two that write the agent's transform themselves, and Cover,
 * which casts rays for a wall and walks behind it through a navigation agent. The test object
 * starts at the origin, unrotated. Frames gives a tick its time step, and the test then calls
 * OnUpdate itself, once per tick. Cover picks its point in OnStart, so the wall and the scripted
 * agent's answer must be set up before that call.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Ombrel.AI.Locomotion;

namespace Ombrel.Tests.AI.Locomotion;

public class DirectBehaviourTests : EngineTest
{
    private readonly Transform _self;

    public DirectBehaviourTests() => _self = new GameObject("self").transform;

    [Theory]
    [InlineData(1f, LocomotionStatus.RUNNING)]     // exactly at the arrive distance: keeps moving
    [InlineData(0.99f, LocomotionStatus.SUCCESS)]
    public void Move_towards_arrives_strictly_within_its_distance(float distance, LocomotionStatus expected)
    {
        var move = new MoveTowards { agent = _self, arriveDistance = 1f, speed = 6f, targetPosition = new Vector3(distance, 0f, 0f) };
        Frames(1, 0.1f);
        // The distance is tested before the step, and strictly: 1 < 1 is false, so the agent moves
        // 6 × 0.1 = 0.6, while at 0.99 it succeeds without moving.
        Assert.Equal(expected, move.OnUpdate());
        Assert.Equal(expected == LocomotionStatus.RUNNING ? 0.6f : 0f, _self.position.X, 4);
    }

    [Fact]
    public void Move_towards_turns_to_face_its_target_at_its_angular_speed()
    {
        var move = new MoveTowards { agent = _self, angularSpeed = 90f, speed = 1f, targetPosition = new Vector3(10f, 0f, 0f) };
        Frames(1, 0.25f);
        move.OnUpdate();
        // One tick may turn 90 × 0.25 = 22.5 degrees, less than the 90 between the start facing
        // and the target, so the speed limits the turn.
        Assert.Equal(22.5f, Quaternion.Angle(Quaternion.Identity, _self.rotation), 2);
    }

    [Fact]
    public void Rotate_towards_succeeds_within_its_epsilon_and_keeps_its_facing_for_a_target_on_its_own_spot()
    {
        var target = new GameObject("t").transform;
        target.position = new Vector3(0f, 5f, 5f);
        var turn = new RotateTowards { agent = _self, target = target, onlyYForTarget = true, angularSpeed = 1000f };
        Frames(1, 0.1f);
        Assert.Equal(LocomotionStatus.SUCCESS, turn.OnUpdate()); // the height is dropped: already facing it
        // A target on the agent's own position gives no direction to look along; the tick must
        // still succeed and leave the rotation as it was.
        target.position = Vector3.Zero;
        Assert.Equal(LocomotionStatus.SUCCESS, turn.OnUpdate());
        Assert.Equal(Quaternion.Identity, _self.rotation);
        // Without a target the angles in targetRotation count. A tick may turn 1000 × 0.1 = 100
        // degrees, enough for all 90, yet it answers RUNNING because the angle is tested before
        // the turn.
        turn.target = null;
        turn.targetRotation = new Vector3(0f, 90f, 0f);
        Assert.Equal(LocomotionStatus.RUNNING, turn.OnUpdate());
        Assert.Equal(LocomotionStatus.SUCCESS, turn.OnUpdate());
    }

    [Fact]
    public void Cover_walks_behind_the_far_side_of_the_first_wall_its_rays_meet()
    {
        var b = new NavMeshBuilder();
        b.AddRect(-20f, -20f, 20f, 20f);
        NavMesh.AddNavMeshData(b.Build());
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(3f, 1f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        var nav = new ScriptedAgent { remainingAfterSet = 8f };
        _self.position = new Vector3(0f, 1f, 0f);
        var side = new Cover { agent = _self, navMeshAgent = nav, availableLayerCovers = Physics.AllLayers };
        side.OnStart();
        // swept clockwise from ahead, the first ray to meet the wall meets its near side (x = 2): the cover is at its far side
        Assert.Equal(4f, side.coverPoint.X, 2);
        // The walking target lies 2 units out from the cover face: 4 + 2 here, 5.5 + 2 in the
        // straight-ahead case below.
        Assert.Equal(6f, side.coverTarget.X, 2);
        wall.transform.position = new Vector3(0f, 1f, 5f);
        nav.destinations.Clear();
        _self.position = new Vector3(0f, 1f, 0f);
        var cover = new Cover { agent = _self, navMeshAgent = nav, availableLayerCovers = Physics.AllLayers, lookAtCoverPoint = true };
        cover.OnStart();
        // straight ahead: the far face
        Assert.Equal(5.5f, cover.coverPoint.Z, 2);
        Assert.Equal(7.5f, cover.coverTarget.Z, 2);
        Assert.Equal(cover.coverTarget, nav.destinations.Single());
        Assert.Equal(LocomotionStatus.RUNNING, cover.OnUpdate());
        nav.remainingDistance = 0f;
        _self.position = cover.coverTarget;
        // facing away from the cover with no turn allowed per tick: it stays
        Assert.Equal(LocomotionStatus.RUNNING, cover.OnUpdate());
        // 180 degrees per tick is enough to turn round in one go, but the turning tick still
        // answers RUNNING and the next one reports success.
        cover.maxLookAtRotationDelta = 180f;
        Assert.Equal(LocomotionStatus.RUNNING, cover.OnUpdate());
        Assert.Equal(LocomotionStatus.SUCCESS, cover.OnUpdate());
    }

    [Fact]
    public void Cover_fails_when_no_ray_meets_a_wall_or_the_cover_point_is_refused()
    {
        var nav = new ScriptedAgent();
        var cover = new Cover { agent = _self, navMeshAgent = nav, availableLayerCovers = Physics.AllLayers, maxRaycasts = 10 };
        cover.OnStart();
        Assert.Equal(LocomotionStatus.FAILURE, cover.OnUpdate());
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        // The wall now stands straight ahead, so this second failure comes from the agent refusing
        // the destination.
        nav.accept = false;
        cover.OnStart();
        Assert.Equal(LocomotionStatus.FAILURE, cover.OnUpdate());
    }
}
