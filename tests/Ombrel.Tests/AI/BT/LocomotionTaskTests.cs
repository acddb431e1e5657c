/*
 * Runs the movement and sensing tasks against real scene objects and a navigation mesh. Most trees
 * are read from XML with the acting object's transform passed to ReadPlaying, then woken with
 * OnAwake and ticked by hand; the patrol test builds its tree in code. Results are read from the
 * agent's destination, the task status and the tree's blackboard. The mesh is built in the
 * constructor, before a test creates an agent.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Navigation;
using Ombrel.AI.BT;
using static Ombrel.Tests.AI.BT.TreeXml;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

public class LocomotionTaskTests : EngineTest
{
    public LocomotionTaskTests()
    {
        Resources.Clear();
        var b = new NavMeshBuilder();
        // Covers 0 to 20 on both axes, so the walkers' start points and goals, up to 18, lie on
        // the mesh.
        b.AddRect(0f, 0f, 20f, 20f);
        NavMesh.AddNavMeshData(b.Build());
    }

    public override void Dispose()
    {
        Resources.Clear();
        base.Dispose();
    }

    private static NavMeshAgent Walker(Vector3 at)
    {
        var go = new GameObject("Walker");
        // The position is set before the agent is added, so the agent starts out at this point and
        // not at the origin.
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    private static GameObject Marker(string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.position = at;
        return g;
    }

    [Fact]
    public void Seek_heads_for_a_new_blackboard_value_from_the_next_tick_on()
    {
        NavMeshAgent walker = Walker(new Vector3(1f, 0f, 1f));
        GameObject a = Marker("A", new Vector3(15f, 0f, 1f));
        GameObject b = Marker("B", new Vector3(1f, 0f, 15f));
        var (copy, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.Seek", 0f, "{\"target\":{\"_dynamic\":true,\"name\":\"goal\"}}"))), walker.transform);
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        bt.Blackboard.Set("goal", a, true);
        bt.OnAwake();
        bt.OnUpdate();
        Assert.Equal(a.transform.position, walker.destination);
        Frames(10);
        // Replace must be true, because Set would otherwise keep A and the walker would have no
        // reason to turn.
        bt.Blackboard.Set("goal", b, true);
        bt.OnUpdate();
        Assert.Equal(b.transform.position, walker.destination);
        Assert.Equal(TaskStatus.RUNNING, bt.Entry!.Status);
    }

    [Fact]
    public void WithinDistance_stores_what_it_found_only_on_success()
    {
        // The sensor stays at the origin, so Near is 1 away at first, inside the magnitude of 2,
        // and 9 away after the move.
        var sensor = new GameObject("Sensor");
        GameObject near = Marker("Near", new Vector3(1f, 0f, 0f));
        var (copy, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.WithinDistance", 0f,
            "{\"magnitude\":2,\"targetObject\":{\"_dynamic\":false,\"name\":\"0:Near\"},\"returnedObject\":{\"_dynamic\":true,\"name\":\"found\"}}")), restart: true), sensor.transform);
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        bt.OnAwake();
        bt.OnUpdate();
        Assert.Equal(TaskStatus.SUCCESS, bt.Entry!.Status);
        Assert.Same(near, bt.Blackboard.Get("found"));
        near.transform.position = new Vector3(9f, 0f, 0f);
        // The tree restarts after each turn, so this tick measures the distance again instead of
        // keeping the earlier SUCCESS.
        bt.OnUpdate();
        Assert.Equal(TaskStatus.FAILURE, bt.Entry.Status);
        Assert.Same(near, bt.Blackboard.Get("found"));
    }

    [Fact]
    public void CanSeeObject_hands_its_behaviour_exactly_the_listed_targets_at_every_start()
    {
        var eye = new GameObject("Eye");
        Marker("T1", new Vector3(0f, 0f, 5f));
        // T2 is about 11.3 degrees off the forward axis (1 across, 5 ahead), while T1 is at 0.
        Marker("T2", new Vector3(1f, 0f, 5f));
        var (copy, ok) = ReadPlaying(Document(Entry(Task("Ombrel.AI.BT.CanSeeObject", 0f,
            "{\"targetObjects\":[{\"_dynamic\":false,\"name\":\"0:T1\"},{\"_dynamic\":false,\"name\":\"0:T2\"}],\"returnedObject\":{\"_dynamic\":true,\"name\":\"seen\"}}")), restart: true), eye.transform);
        Assert.True(ok);
        BehaviorTree bt = copy.BT!;
        bt.OnAwake();
        var task = bt.Tasks.OfType<CanSeeObject>().Single();
        // The target list is reachable only through a private field. Renaming _canSeeObject still
        // compiles, but GetField then returns null and this line throws.
        var behaviour = (Ombrel.AI.Locomotion.CanSeeObject)typeof(CanSeeObjectImpl)
            .GetField("_canSeeObject", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(task.taskParams)!;
        for (int turn = 0; turn < 2; turn++)
        {
            bt.OnUpdate();
            // The count must stay at 2 on the second turn; adding the targets again without
            // clearing the list would give 4.
            Assert.Equal(2, behaviour.targetObjects.Count);
        }
        Assert.Equal(TaskStatus.SUCCESS, task.Status);
        Assert.Equal("T1", ((GameObject)bt.Blackboard.Get("seen")!).name); // straight ahead: the smaller angle
    }

    [Fact]
    public void A_patrol_force_ended_and_started_again_rebuilds_its_waypoints_and_heads_for_the_nearest()
    {
        NavMeshAgent walker = Walker(new Vector3(1f, 0f, 1f));
        Marker("W1", new Vector3(2f, 0f, 2f));
        Marker("W2", new Vector3(18f, 0f, 18f));
        BehaviorTree bt = TreeKit.Tree();
        bt.Transform = walker.transform;
        var parallel = bt.Add<ParallelSelector>(bt.Entry!);
        var patrol = bt.Add<Ombrel.AI.BT.Patrol>(parallel);
        // These objects are not dynamic and get their value directly, so no name lookup takes
        // part.
        patrol.taskParams.waypoints = [new SharedGameObject(null, false) { value = GameObject.Find("W1") }, new SharedGameObject(null, false) { value = GameObject.Find("W2") }];
        ScriptedTask stopper = bt.Leaf(parallel, TaskStatus.RUNNING, TaskStatus.SUCCESS, TaskStatus.RUNNING);
        // Siblings are ticked by rising x, so this value sets the stopper's place beside the
        // patrol.
        stopper.nodeData.pos = new Vector2(1f, 0f);
        bt.OnAwake();
        // The parallel is ticked directly and not through the tree, so its SUCCESS does not end
        // the tree's run and a third tick is possible.
        parallel.OnUpdate();
        Assert.Equal(new Vector3(2f, 0f, 2f), walker.destination);
        Assert.Equal(TaskStatus.SUCCESS, parallel.OnUpdate()); // the stopper succeeds: the patrol is force-ended
        Assert.Equal(TaskStatus.FAILURE, patrol.Status);
        // The walker is now about 1.4 from W2 and 21 from W1, the reverse of the start. A patrol
        // that resumed its old state would still head for W1.
        walker.transform.position = new Vector3(17f, 0f, 17f);
        walker.Warp(walker.transform.position);
        parallel.OnUpdate();
        Assert.Equal(new Vector3(18f, 0f, 18f), walker.destination);
    }
}
