/*
 * Ticks single behavior-tree leaves, and then whole trees, in a scene whose clock moves only when
 * a test calls Runtime.Tick. The leaf tests build a tree with one task through OneTask, fill in
 * taskParams, call OnAwake and then read the status straight from the task's own OnUpdate, so no
 * parent task changes the answer. The allocation test at the end takes the other path: it writes a
 * tree as XML, reads it back as an agent would, and ticks it through BehaviorTree.OnUpdate.
 * BehaviorTree.globalBlackboard is static and so outlives a test, which is why the leaf tests
 * empty it on disposal.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.BT;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

public class TaskLibraryTests : EngineTest
{
    public override void Dispose()
    {
        foreach (string key in BehaviorTree.globalBlackboard.Keys) BehaviorTree.globalBlackboard.Remove(key);
        base.Dispose();
    }

    /// <summary>
    /// Hangs one task of the given type under the tree's entry. The transform is set here, before
    /// the caller's OnAwake, because OnAwake is when the task's parameters get their owner. Callers
    /// fill in taskParams between this call and OnAwake.
    /// </summary>
    private static (BehaviorTree bt, T task) OneTask<T>(Transform? transform = null) where T : Ombrel.AI.BT.Task, new()
    {
        BehaviorTree bt = TreeKit.Tree();
        bt.Transform = transform;
        T task = bt.Add<T>(bt.Entry!);
        return (bt, task);
    }

    [Fact]
    public void Log_writes_one_message_per_tick_and_succeeds()
    {
        ExpectErrors();
        using var log = new LogCapture();
        var (bt, task) = OneTask<Ombrel.AI.BT.Log>();
        task.taskParams.text = "patrolling";
        bt.OnAwake();
        Assert.Equal(TaskStatus.SUCCESS, task.OnUpdate());
        Assert.Equal(TaskStatus.SUCCESS, task.OnUpdate());
        // The pattern compares both text and level, so a message with the right text at another
        // level is not counted.
        Assert.Equal(2, log.Lines.Count(l => l is ("patrolling", LogType.Log)));
        task.taskParams.logError = true;
        task.OnUpdate();
        Assert.Equal(1, log.Lines.Count(l => l is ("patrolling", LogType.Error)));
    }

    [Theory]
    [InlineData(true, TaskStatus.SUCCESS)]
    [InlineData(false, TaskStatus.FAILURE)]
    public void Switch_answers_its_setting_on_every_tick(bool ret, TaskStatus expected)
    {
        var (bt, task) = OneTask<Switch>();
        task.taskParams.ret = ret;
        bt.OnAwake();
        for (int i = 0; i < 3; i++) Assert.Equal(expected, task.OnUpdate());
    }

    [Fact]
    public void Idle_runs_for_ever()
    {
        var (bt, task) = OneTask<Idle>();
        bt.OnAwake();
        for (int i = 0; i < 3; i++) Assert.Equal(TaskStatus.RUNNING, task.OnUpdate());
    }

    [Fact]
    public void MoveTowards_keeps_running_without_a_target_then_walks_to_it_and_faces_it()
    {
        var walker = new GameObject("Walker");
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(3f, 0f, 0f);
        var (bt, task) = OneTask<MoveTowards>(walker.transform);
        task.taskParams.speed = 2f;
        task.taskParams.angularSpeed = 360f;
        // The shared variable has a name but no Value yet, so the ticks below run without a
        // target. The task must then answer RUNNING, not FAILURE, and leave the walker at the
        // origin.
        task.taskParams.target = new SharedGameObject(bt.Blackboard, true) { Name = "goal" };
        bt.OnAwake();
        for (int i = 0; i < 3; i++) Assert.Equal(TaskStatus.RUNNING, task.OnUpdate());
        Assert.Equal(Vector3.Zero, walker.transform.position);

        task.taskParams.target.Value = goal;
        TaskStatus s = TaskStatus.RUNNING;
        int ticks = 0;
        // The clock is advanced before each update so that the task sees a step of 1/60 second.
        // The cap of 400 turns a task that never arrives into a failed assertion instead of an
        // endless loop.
        for (; ticks < 400 && s == TaskStatus.RUNNING; ticks++)
        {
            Runtime.Tick(1f / 60f);
            s = task.OnUpdate();
        }
        Assert.Equal(TaskStatus.SUCCESS, s);
        // The goal is 3 units away and the walk ends within 0.5 of it. 2.5 / 2 is 1.25 seconds, or
        // 75 ticks at 60 per second; the range leaves room for rounding and turning.
        Assert.InRange(ticks, 70, 90); // 2.5 units at 2 per second
        Assert.True(Vector3.Distance(walker.transform.position, goal.transform.position) < 0.5f);
        Assert.True(Vector3.Dot(walker.transform.forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void RotateTowards_turns_about_the_vertical_axis_until_it_faces_the_target()
    {
        var turner = new GameObject("Turner");
        var goal = new GameObject("Goal");
        // The goal is 5 units up as well as 4 behind. With onlyYForTarget the height is left out
        // of the turn; a turner that also pitched up would reach a dot product of only about 4 /
        // 6.4 = 0.62 below.
        goal.transform.position = new Vector3(0f, 5f, -4f);
        var (bt, task) = OneTask<RotateTowards>(turner.transform);
        task.taskParams.angularSpeed = 90f;
        task.taskParams.onlyYForTarget = true;
        task.taskParams.target = new SharedGameObject(null, false) { value = goal };
        bt.OnAwake();
        TaskStatus s = TaskStatus.RUNNING;
        int ticks = 0;
        for (; ticks < 400 && s == TaskStatus.RUNNING; ticks++)
        {
            Runtime.Tick(1f / 60f);
            s = task.OnUpdate();
        }
        Assert.Equal(TaskStatus.SUCCESS, s);
        // 180 / 90 is 2 seconds, which is 120 ticks of 1/60, give or take two.
        Assert.InRange(ticks, 118, 122); // 180 degrees at 90 per second
        Assert.True(Vector3.Dot(turner.transform.forward, -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Action_tasks_hand_the_tree_transform_to_their_implementation()
    {
        var g = new GameObject("Owner");
        var (bt, task) = OneTask<Idle>(g.transform);
        bt.OnAwake();
        Assert.Same(g, task.taskParams.GameObject);
        Assert.Same(g.transform, task.taskParams.GetComponent<Transform>());
    }
}

/// <summary>
/// Guards the per-frame path against garbage: once warm, ticking may not allocate a single byte.
/// </summary>
public class WarmTreeAllocationTests : EngineTest
{
    [Fact]
    public void Ticking_warm_trees_allocates_nothing()
    {
        var marker = new GameObject("Marker");
        // The marker is about 57 units from agents that start at the origin. At speed 0.5 the 105
        // frames below cover less than one unit, so no agent arrives or comes within the magnitude
        // of 3 during the measurement.
        marker.transform.position = new Vector3(40f, 0f, 40f);
        const string target = "{\"_dynamic\":false,\"name\":\"0:Marker\"}";
        string Leaf(string cls, float x, string p) => TreeXml.Task("Ombrel.AI.BT." + cls, x, p);
        string leaves(int k) => string.Concat(
            Leaf("Switch", 0 + k, "{\"ret\":false}"), Leaf("MoveTowards", 1 + k, $"{{\"speed\":0.5,\"arriveDistance\":0.01,\"target\":{target}}}"),
            Leaf("RotateTowards", 2 + k, $"{{\"angularSpeed\":1,\"rotationEpsilon\":0.001,\"target\":{target}}}"),
            Leaf("WithinDistance", 3 + k, $"{{\"magnitude\":3,\"targetObject\":{target}}}"), Leaf("Idle", 4 + k, "{}"));
        string xml = TreeXml.Document(TreeXml.Entry(TreeXml.Task("Ombrel.AI.BT.ParallelSelector", 0f, null,
            TreeXml.Task("Ombrel.AI.BT.Sequence", 0f, null, leaves(0)),
            TreeXml.Task("Ombrel.AI.BT.Selector", 1f, null, leaves(0)),
            TreeXml.Task("Ombrel.AI.BT.ParallelSequence", 2f, null, leaves(0)),
            TreeXml.Task("Ombrel.AI.BT.Inverter", 3f, null, TreeXml.Task("Ombrel.AI.BT.Switch", 0f, "{\"ret\":true}")))), restart: true);
        var trees = new List<BehaviorTree>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Agent" + i);
            var (copy, ok) = TreeXml.ReadPlaying(xml, go.transform);
            Assert.True(ok);
            copy.BT!.OnAwake();
            trees.Add(copy.BT);
        }
        Runtime.Tick(1f / 60f);
        // Five unmeasured passes let work done only on first use, such as compiling methods or
        // growing lists, happen before the counter is read.
        for (int frame = 0; frame < 5; frame++)
            foreach (BehaviorTree bt in trees) bt.OnUpdate();
        // The counter covers this thread only, and the trees are ticked on it. Looping over a List
        // uses a struct enumerator, so the loops add nothing themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
            foreach (BehaviorTree bt in trees) bt.OnUpdate();
        // The second reading is taken while the argument is worked out, before Assert can
        // allocate. It covers 100 frames of 20 trees, or 2000 updates.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
