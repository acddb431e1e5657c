/*
 * Pins down how the behaviour tree runtime starts, ticks, ends and resets its tasks. Most tests
 * build a tree with TreeKit, hang ScriptedTask leaves with fixed answers under the parent being
 * tested, call OnAwake and tick by hand. Ticking a parent directly examines that task alone, while
 * bt.OnUpdate also brings in the tree's own turn and restart rules. The leaves count their Ticks,
 * Starts and Ends, which shows whether a child was run, skipped, restarted or force-ended. A
 * ScriptedTask gives its answers in order and then repeats the last one.
 */
using Engine;
using Ombrel.AI.BT;
using Task = Ombrel.AI.BT.Task;
using TaskStatus = Ombrel.AI.BT.TaskStatus;
using static Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

public class RuntimeTests : EngineTest
{
    [Fact]
    public void A_task_running_three_times_then_succeeding_starts_and_ends_once_per_turn()
    {
        BehaviorTree bt = TreeKit.Tree();
        ScriptedTask leaf = bt.Leaf(bt.Entry!, RUNNING, RUNNING, RUNNING, SUCCESS);
        bt.OnAwake();
        TaskStatus[] answers = Enumerable.Range(0, 4).Select(_ => leaf.OnUpdate()).ToArray();
        Assert.Equal([RUNNING, RUNNING, RUNNING, SUCCESS], answers);
        Assert.Equal((1, 1), (leaf.Starts, leaf.Ends));
        // The script is used up, so the leaf repeats SUCCESS: this single tick both starts and
        // ends a second turn.
        leaf.OnUpdate();
        Assert.Equal((2, 2), (leaf.Starts, leaf.Ends));
    }

    [Fact]
    public void An_ignored_task_is_not_run_again_until_the_tree_resets()
    {
        BehaviorTree bt = TreeKit.Tree(restart: true);
        ScriptedTask leaf = bt.Leaf(bt.Entry!, IGNORED);
        bt.OnAwake();
        Assert.Equal(IGNORED, leaf.OnUpdate());
        // The second call answers from the stored status without running the leaf, which is why
        // Ticks stays at 1 until ResetTree clears that status.
        Assert.Equal(IGNORED, leaf.OnUpdate());
        Assert.Equal(1, leaf.Ticks);
        bt.ResetTree();
        leaf.OnUpdate();
        Assert.Equal(2, leaf.Ticks);
    }

    /// <summary>
    /// Without a success the selector answers what its last child answered, so {FAILURE, IGNORED}
    /// and {IGNORED, FAILURE} differ. With no children it answers IGNORED.
    /// </summary>
    [Theory]
    [InlineData(new[] { FAILURE, FAILURE }, FAILURE)]
    [InlineData(new[] { IGNORED, IGNORED }, IGNORED)]
    [InlineData(new[] { FAILURE, IGNORED }, IGNORED)]
    [InlineData(new[] { IGNORED, FAILURE }, FAILURE)]
    [InlineData(new[] { FAILURE, SUCCESS }, SUCCESS)]
    [InlineData(new TaskStatus[0], IGNORED)]
    public void Selector_answers(TaskStatus[] children, TaskStatus expected)
    {
        BehaviorTree bt = TreeKit.Tree();
        var selector = bt.Add<Selector>(bt.Entry!);
        foreach (TaskStatus s in children) bt.Leaf(selector, s);
        bt.OnAwake();
        Assert.Equal(expected, selector.OnUpdate());
    }

    [Fact]
    public void A_selector_resumes_at_its_running_child_and_starts_a_new_turn_at_the_first()
    {
        BehaviorTree bt = TreeKit.Tree();
        var selector = bt.Add<Selector>(bt.Entry!);
        ScriptedTask first = bt.Leaf(selector, FAILURE);
        ScriptedTask second = bt.Leaf(selector, RUNNING, SUCCESS);
        bt.OnAwake();
        Assert.Equal(RUNNING, selector.OnUpdate());
        // The index of the running child is remembered, so the next tick goes straight to the
        // second child and first stays at one tick. When the turn ends the index returns to -1,
        // and the third tick begins at the first child again.
        Assert.Equal(1, selector.FirstRunningChildIdx);
        Assert.Equal(SUCCESS, selector.OnUpdate());
        Assert.Equal(1, first.Ticks);
        Assert.Equal(-1, selector.FirstRunningChildIdx);
        selector.OnUpdate();
        Assert.Equal(2, first.Ticks);
        Assert.Equal(3, second.Ticks);
    }

    /// <summary>
    /// A FAILURE or RUNNING child decides the answer at once. {SUCCESS, IGNORED} shows that an
    /// earlier success does not hide a later IGNORED.
    /// </summary>
    [Theory]
    [InlineData(new[] { SUCCESS, SUCCESS }, SUCCESS)]
    [InlineData(new[] { SUCCESS, FAILURE, SUCCESS }, FAILURE)]
    [InlineData(new[] { IGNORED, IGNORED }, IGNORED)]
    [InlineData(new[] { SUCCESS, IGNORED }, IGNORED)]
    [InlineData(new[] { SUCCESS, RUNNING }, RUNNING)]
    public void Sequence_answers(TaskStatus[] children, TaskStatus expected)
    {
        BehaviorTree bt = TreeKit.Tree();
        var sequence = bt.Add<Sequence>(bt.Entry!);
        // Select is lazy, so ToArray is what adds the leaves to the sequence, once and before
        // OnAwake.
        ScriptedTask[] leaves = children.Select(s => bt.Leaf(sequence, s)).ToArray();
        bt.OnAwake();
        Assert.Equal(expected, sequence.OnUpdate());
        if (children.Length == 3) Assert.Equal(0, leaves[2].Ticks); // [S, F, x] never ticks x
    }

    [Fact]
    public void A_parallel_selector_force_ends_its_running_children_when_one_succeeds()
    {
        BehaviorTree bt = TreeKit.Tree();
        var parallel = bt.Add<ParallelSelector>(bt.Entry!);
        ScriptedTask running = bt.Leaf(parallel, RUNNING);
        bt.Leaf(parallel, SUCCESS);
        bt.OnAwake();
        Assert.Equal(SUCCESS, parallel.OnUpdate());
        // The running child never finished by itself. Being force-ended sets its status to FAILURE
        // and runs its end step once, so that its start is matched.
        Assert.Equal(FAILURE, running.Status);
        Assert.Equal((1, 1), (running.Starts, running.Ends));
    }

    [Fact]
    public void A_parallel_selector_restarts_a_failed_child_on_the_next_tick()
    {
        BehaviorTree bt = TreeKit.Tree();
        var parallel = bt.Add<ParallelSelector>(bt.Entry!);
        ScriptedTask failing = bt.Leaf(parallel, FAILURE);
        bt.Leaf(parallel, RUNNING);
        bt.OnAwake();
        Assert.Equal(RUNNING, parallel.OnUpdate());
        Assert.Equal(RUNNING, parallel.OnUpdate());
        // The child that failed on the first tick is started afresh on the second, because its
        // RUNNING sibling keeps the parallel going. Each tick adds one start and one end.
        Assert.Equal((2, 2), (failing.Starts, failing.Ends));
    }

    [Fact]
    public void A_parallel_sequence_skips_children_that_succeeded_in_this_tree_turn()
    {
        BehaviorTree bt = TreeKit.Tree();
        var parallel = bt.Add<ParallelSequence>(bt.Entry!);
        ScriptedTask done = bt.Leaf(parallel, SUCCESS);
        ScriptedTask running = bt.Leaf(parallel, RUNNING, RUNNING, FAILURE);
        bt.OnAwake();
        Assert.Equal(RUNNING, parallel.OnUpdate());
        Assert.Equal(RUNNING, parallel.OnUpdate());
        // Unlike the parallel selector, which runs a finished child again, the sequence leaves a
        // succeeded child alone: after two ticks done has run once and running twice.
        Assert.Equal((1, 2), (done.Ticks, running.Ticks));
        Assert.Equal(FAILURE, parallel.OnUpdate());
        // The child ended itself by failing, so the force-end of running children must not end it
        // a second time.
        Assert.Equal(1, running.Ends);
    }

    [Fact]
    public void A_parallel_sequence_failure_force_ends_the_children_still_running()
    {
        BehaviorTree bt = TreeKit.Tree();
        var parallel = bt.Add<ParallelSequence>(bt.Entry!);
        ScriptedTask running = bt.Leaf(parallel, RUNNING);
        bt.Leaf(parallel, FAILURE);
        bt.OnAwake();
        Assert.Equal(FAILURE, parallel.OnUpdate());
        // The child ticked RUNNING before its sibling failed, so it has an open turn that the
        // parallel must close, with FAILURE as its status.
        Assert.Equal((FAILURE, 1), (running.Status, running.Ends));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IfElse_with_a_failing_condition_answers_failure_or_the_else_child_now_and_later_in_the_turn(bool withElse)
    {
        BehaviorTree bt = TreeKit.Tree();
        var ifElse = bt.Add<IfElse>(bt.Entry!);
        ScriptedTask condition = bt.Leaf(ifElse, FAILURE);
        ScriptedTask then = bt.Leaf(ifElse, SUCCESS);
        // The third child is the else branch. With only two children a failed condition has
        // nowhere to go, and the IfElse itself answers FAILURE.
        ScriptedTask? otherwise = withElse ? bt.Leaf(ifElse, RUNNING) : null;
        bt.OnAwake();
        TaskStatus expected = withElse ? RUNNING : FAILURE;
        Assert.Equal(expected, ifElse.OnUpdate());
        Assert.Equal(expected, ifElse.OnUpdate()); // the condition's FAILURE is kept for the tree turn
        Assert.Equal(1, condition.Ticks);
        Assert.Equal(0, then.Ticks);
        // Without an else child the count falls back to 0 through the null operators, so both
        // cases share one assertion. With it, the child runs on both ticks.
        Assert.Equal(withElse ? 2 : 0, otherwise?.Ticks ?? 0);
    }

    [Fact]
    public void IfElse_keeps_a_condition_that_held_for_the_tree_turn()
    {
        BehaviorTree bt = TreeKit.Tree();
        var ifElse = bt.Add<IfElse>(bt.Entry!);
        // The second answer would change the outcome if the condition were asked again. It stays
        // at one tick while the then child keeps running.
        ScriptedTask condition = bt.Leaf(ifElse, SUCCESS, FAILURE);
        ScriptedTask then = bt.Leaf(ifElse, RUNNING);
        bt.OnAwake();
        ifElse.OnUpdate();
        ifElse.OnUpdate();
        Assert.Equal((1, 2), (condition.Ticks, then.Ticks));
    }

    /// <summary>
    /// The counts sit just outside the accepted ones: IfElse takes 2 or 3 children, While exactly
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(typeof(IfElse), 1)]
    [InlineData(typeof(IfElse), 4)]
    [InlineData(typeof(While), 1)]
    [InlineData(typeof(While), 3)]
    public void A_wrong_child_count_answers_error_on_every_tick_of_every_turn(Type parentType, int children)
    {
        // With restart on, each bt.OnUpdate begins a new turn, so the loop shows that the ERROR
        // outlives the reset between turns.
        BehaviorTree bt = TreeKit.Tree(restart: true);
        var parent = (ParentTask)bt.CreateTask(parentType)!;
        bt.Entry!.AddChild(parent);
        for (int i = 0; i < children; i++) bt.Leaf(parent, SUCCESS);
        bt.OnAwake();
        for (int turn = 0; turn < 3; turn++)
        {
            bt.OnUpdate();
            Assert.Equal(ERROR, parent.Status);
        }
        Assert.Equal(ERROR, parent.OnUpdate());
    }

    [Fact]
    public void While_ticks_both_children_every_tick_and_force_ends_them_when_one_fails()
    {
        BehaviorTree bt = TreeKit.Tree();
        var loop = bt.Add<While>(bt.Entry!);
        ScriptedTask condition = bt.Leaf(loop, SUCCESS, SUCCESS, FAILURE);
        ScriptedTask body = bt.Leaf(loop, RUNNING);
        bt.OnAwake();
        Assert.Equal(RUNNING, loop.OnUpdate());
        Assert.Equal(RUNNING, loop.OnUpdate());
        Assert.Equal(FAILURE, loop.OnUpdate());
        // The third tick stops at the failing condition, so the body is ticked twice only. It was
        // still RUNNING, so it is force-ended: one start, one end and the status FAILURE.
        Assert.Equal((3, 2), (condition.Ticks, body.Ticks));
        Assert.Equal((FAILURE, 1, 1), (body.Status, body.Starts, body.Ends));
    }

    /// <summary>
    /// The Until decorators turn the result they are not waiting for into RUNNING, so that their
    /// parent keeps ticking them. ReturnFailure and ReturnSuccess leave only RUNNING unchanged, and
    /// Inverter answers RUNNING for anything except SUCCESS and FAILURE.
    /// </summary>
    [Theory]
    // child:              SUCCESS   FAILURE   RUNNING  NONE     IGNORED  ERROR
    [InlineData(typeof(Inverter), FAILURE, SUCCESS, RUNNING, RUNNING, RUNNING, RUNNING)]
    [InlineData(typeof(ReturnFailure), FAILURE, FAILURE, RUNNING, FAILURE, FAILURE, FAILURE)]
    [InlineData(typeof(ReturnSuccess), SUCCESS, SUCCESS, RUNNING, SUCCESS, SUCCESS, SUCCESS)]
    [InlineData(typeof(UntilFailure), RUNNING, FAILURE, RUNNING, RUNNING, RUNNING, RUNNING)]
    [InlineData(typeof(UntilSuccess), SUCCESS, RUNNING, RUNNING, RUNNING, RUNNING, RUNNING)]
    public void Decorators_rewrite_their_child(Type decoratorType, TaskStatus s, TaskStatus f, TaskStatus r, TaskStatus n, TaskStatus i, TaskStatus e)
    {
        // This order must match the columns of the rows above, because answers and expectations
        // are paired by index.
        TaskStatus[] children = [SUCCESS, FAILURE, RUNNING, NONE, IGNORED, ERROR];
        TaskStatus[] expected = [s, f, r, n, i, e];
        for (int k = 0; k < children.Length; k++)
        {
            // Each status gets a new tree, so that nothing kept from the previous child can affect
            // the answer.
            BehaviorTree bt = TreeKit.Tree();
            var decorator = (Decorator)bt.CreateTask(decoratorType)!;
            bt.Entry!.AddChild(decorator);
            bt.Leaf(decorator, children[k]);
            bt.OnAwake();
            Assert.Equal(expected[k], decorator.OnUpdate());
        }
    }

    [Fact]
    public void A_root_or_decorator_without_a_child_is_ignored_and_takes_one_child_only()
    {
        BehaviorTree bt = TreeKit.Tree();
        var decorator = bt.CreateTask<Inverter>()!;
        // Both IGNORED checks have to come before the AddChild calls, which give the decorator and
        // the root a child.
        Assert.Equal(IGNORED, decorator.OnUpdate());
        Assert.Equal(IGNORED, bt.Entry!.OnUpdate());
        Assert.NotNull(decorator.AddChild(bt.CreateTask<Idle>()));
        // AddChild returns null when the single place is taken; callers have to check the result,
        // as no exception is thrown.
        Assert.Null(decorator.AddChild(bt.CreateTask<Idle>()));
        Assert.NotNull(bt.Entry.AddChild(decorator));
        Assert.Null(bt.Entry.AddChild(bt.CreateTask<Idle>()));
    }

    [Fact]
    public void A_repeater_expires_after_its_time_in_real_seconds_while_the_game_clock_is_paused_and_ends_its_child()
    {
        BehaviorTree bt = TreeKit.Tree();
        var repeater = bt.Add<Repeater>(bt.Entry!);
        ScriptedTask child = bt.Leaf(repeater, RUNNING);
        bt.OnAwake();
        // Stopping the game clock makes any limit measured in game time unreachable, so only real
        // time can end the repeater.
        Time.timeScale = 0f;
        Assert.Equal(RUNNING, repeater.OnUpdate());
        Seconds(4.75f);
        Assert.Equal(RUNNING, repeater.OnUpdate());
        // The test sets no limit and so relies on the repeater's default: still running at 4.75
        // seconds, over at 4.75 + 0.25 = 5.
        Seconds(0.25f);
        Assert.Equal(SUCCESS, repeater.OnUpdate());
        Assert.Equal(0f, Time.time);
        // The child's turn ended with the repeater's: its next tick starts it again.
        Assert.Equal((1, 1, FAILURE), (child.Starts, child.Ends, child.Status));
        // The child was force-ended with the repeater, so a new repeater turn must start it again
        // and not carry on the old run.
        repeater.OnUpdate();
        Assert.Equal(2, child.Starts);
    }

    [Fact]
    public void Children_added_at_x_5_1_3_are_ticked_in_the_order_1_3_5()
    {
        BehaviorTree bt = TreeKit.Tree();
        var sequence = bt.Add<Sequence>(bt.Entry!);
        var trace = new List<string>();
        foreach (float x in new[] { 5f, 1f, 3f })
        {
            ScriptedTask leaf = bt.Add<ScriptedTask>(sequence, x);
            // Whole numbers print without a decimal separator, so the names match the expected
            // text under any culture.
            leaf.name = x.ToString();
            leaf.Trace = trace;
        }
        sequence.OnUpdate();
        Assert.Equal(["1", "3", "5"], trace);
    }

    [Fact]
    public void Priority_ties_and_equal_positions_sort_without_error()
    {
        BehaviorTree bt = TreeKit.Tree();
        var selector = bt.Add<PrioritySelector>(bt.Entry!);
        // Equal priorities and equal x values leave the sort nothing to tell the children apart
        // by, and their number gives an inconsistent comparison plenty of chances to show.
        for (int i = 0; i < 40; i++) bt.Add<ScriptedTask>(selector, 1f).Answers(FAILURE);
        Assert.Equal(FAILURE, selector.OnUpdate());
        // Counts distinct children, so a sort that lost one or stored one twice would be noticed.
        Assert.Equal(40, selector.Children.Distinct().Count());
    }

    [Fact]
    public void Random_selector_shuffles_its_children_at_each_start()
    {
        // A fixed seed makes the shuffle repeatable. Without it, one order in 40320 (8!) would
        // leave the children in place and fail the test by chance.
        Random.InitState(7);
        BehaviorTree bt = TreeKit.Tree();
        var selector = bt.Add<RandomSelector>(bt.Entry!);
        for (int i = 0; i < 8; i++) bt.Leaf(selector, FAILURE);
        // The spread copies the list. A plain reference could be reordered along with Children,
        // and the comparison would then find no difference.
        List<Task> before = [.. selector.Children];
        selector.OnUpdate();
        Assert.NotEqual(before, selector.Children);
        // Comparing as sets ignores the order and shows that the shuffle kept the same children.
        Assert.Equal(before.ToHashSet(), selector.Children.ToHashSet());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_tree_runs_one_turn_or_restarts_after_each(bool restart, int ticks)
    {
        BehaviorTree bt = TreeKit.Tree(restart);
        ScriptedTask leaf = bt.Leaf(bt.Entry!, SUCCESS);
        bt.OnAwake();
        for (int i = 0; i < 3; i++) bt.OnUpdate();
        Assert.Equal(ticks, leaf.Ticks);
        // Without restart the tree goes inactive after its first turn, so the second and third
        // OnUpdate calls do not reach the leaf.
        Assert.Equal(!restart, bt.IsUnactive);
    }

    [Fact]
    public void The_reset_clears_statuses_but_keeps_turn_state_and_a_malformed_error()
    {
        BehaviorTree bt = TreeKit.Tree(restart: true);
        var sequence = bt.Add<Sequence>(bt.Entry!);
        // A While with no children has a wrong child count, which makes it answer ERROR.
        var bad = bt.Add<While>(sequence, 1f);
        ScriptedTask leaf = bt.Leaf(sequence, SUCCESS);
        bt.OnAwake();
        bt.OnUpdate();
        bt.ResetTree();
        // A wrong child count cannot mend itself between turns, so this status is kept while the
        // leaf's SUCCESS goes back to NONE.
        Assert.Equal(ERROR, bad.Status);
        Assert.Equal(NONE, leaf.Status);
        Assert.True(leaf.TurnOver);
    }

    [Fact]
    public void A_tree_without_a_root_logs_once_and_does_nothing()
    {
        ExpectErrors();
        using var log = new LogCapture();
        // Created without TreeKit, whose trees come with an Entry, so this one has no root to
        // tick.
        var bt = DataObject.CreateInstance<BehaviorTree>();
        bt.OnAwake();
        bt.OnUpdate();
        bt.OnUpdate();
        // OnAwake and both updates meet the missing root, yet just one error may be logged, or a
        // broken tree would flood the log on every frame.
        Assert.Single(log.Lines, l => l.type == LogType.Error);
    }

    [Fact]
    public void Creating_tasks_by_name_takes_only_task_classes_of_our_assemblies()
    {
        ExpectErrors();
        using var log = new LogCapture();
        var bt = DataObject.CreateInstance<BehaviorTree>();
        Assert.IsType<Selector>(bt.CreateTask("Ombrel.AI.BT.Selector"));
        Assert.IsType<ScriptedTask>(bt.CreateTask(typeof(ScriptedTask).FullName));
        // The three refusals differ: FileInfo is from outside our assemblies, Blackboard is ours
        // but not a task, and Decorator is only the base class of usable tasks.
        Assert.Null(bt.CreateTask("System.IO.FileInfo"));
        Assert.Null(bt.CreateTask("Ombrel.AI.BT.Blackboard"));
        Assert.Null(bt.CreateTask("Ombrel.AI.BT.Decorator"));
        Assert.Equal(3, log.Count("fail to get the type for 'System.IO.FileInfo'") + log.Count("fail to get the type for 'Ombrel.AI.BT.Blackboard'") + log.Count("fail to get the type for 'Ombrel.AI.BT.Decorator'"));
        // Refused names must not leave an entry behind, so only the two created tasks are listed,
        // each tied to its tree.
        Assert.Equal(2, bt.Tasks.Count);
        Assert.All(bt.Tasks, t => Assert.Same(bt, t.BT));
    }

    [Fact]
    public void Destroying_a_tree_destroys_its_tasks()
    {
        BehaviorTree bt = TreeKit.Tree();
        ScriptedTask leaf = bt.Leaf(bt.Entry!, SUCCESS);
        EngineObject.DestroyImmediate(bt);
        // The C# references outlive the destruction, so IsAlive is asked instead of comparing with
        // null. The leaf and the root are both checked, as a tree that destroyed only its root
        // would leak the rest.
        Assert.False(leaf.IsAlive());
        Assert.False(bt.Entry.IsAlive());
    }
}
