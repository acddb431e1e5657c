/*
 * Drives the goal-oriented planner tick by tick and checks which goal it picks, which plan it
 * builds and in what order it calls the hooks. Goals, actions and the goal-exit callback write to
 * one shared log, so a test can compare the order of calls between them. A tick first drops a
 * current goal that is reached or aborted, then chooses by weight, builds a plan if needed, and
 * updates the step at the front of it. The fixture's world state is shared with the planner; tests
 * that write to it directly play the part of the owner's refresh. The search and the world state
 * also have tests of their own.
 */
using Engine;
using Ombrel.AI.GOAP;
using Ombrel.AI.SEARCH;

namespace Ombrel.Tests.AI;

public class GOAPTests : EngineTest
{
    // Property indices of the fixture; 32 is past the first 32 bits on purpose.
    private const int Armed = 0, InRange = 1, Facing = 2, TargetDown = 32, Calm = 5, Noise = 6;

    private readonly List<string> _log = new();

    /// <summary>
    /// A goal whose answers are plain fields that tests change between ticks. Weighed counts the
    /// GetWeight calls, which shows whether the planner skipped the goal. Most starts as NaN,
    /// meaning no upper bound is known, so by default a goal is not skipped because of its bound.
    /// </summary>
    private sealed class Goal(string name, int type, List<string> log, params WorldStateBitDataGoal[] props)
        : GOAPGoal(type, props.ToList())
    {
        public float Weight;
        public float CD;
        public bool Aborted;
        public int Weighed;
        public float Most = float.NaN;
        public override float GetWeight(WorldState ws) { Weighed++; return Weight; }
        public override float MostWeight(WorldState ws) => Most;
        public override float GetCD() => CD;
        public override bool IsAborted() => Aborted;
        public override void OnEnter(WorldState ws) { base.OnEnter(ws); log.Add($"enter {name}"); }
        public override void OnExit(WorldState ws) { base.OnExit(ws); log.Add($"exit {name}"); }
        public override void Reset() => log.Add($"reset {name}");
    }

    /// <summary>
    /// An action that finishes or aborts when a test sets its flag. Nothing here changes the world
    /// state directly; effects are given to the base class and written by the planning code.
    /// </summary>
    private sealed class Act : GOAPAction
    {
        private readonly string _name;
        private readonly List<string> _log;
        public bool Finished, Aborted;
        public Func<WorldState, string>? OnExitProbe;

        public Act(string name, int type, List<string> log, WorldStateBitData[] pre, params WorldStateBitDataAction[] eff)
            : base(type, pre.ToList(), eff.ToList())
        {
            _name = name;
            _log = log;
        }

        public override bool IsFinished() => Finished;
        public override bool IsAborted() => Aborted;
        public override void OnEnter() => _log.Add($"enter {_name}");
        public override void OnUpdate() => _log.Add($"update {_name}");
        public override void BeforeBuildPlan(GOAPGoal goal) => _log.Add($"bbp {_name}");
        public override void Reset() => _log.Add($"reset {_name}");

        public override void OnExit(WorldState ws)
        {
            base.OnExit(ws);
            // The probe runs after the base call, so its text shows the world state as it stands
            // once the base exit is done.
            _log.Add($"exit {_name}" + (OnExitProbe is null ? "" : " " + OnExitProbe(ws)));
        }

        /// <summary>
        /// Opens the base class's precondition methods to the tests.
        /// </summary>
        public void AddPre(int bit, bool val) => AddWSPrecondition(bit, val);
        public void RemovePre(int bit, bool val) => RemoveWSPrecondition(bit, val);
    }

    /// <summary>
    /// Without H the heuristic is 0 for each action, so the search gets no hint about which step to
    /// prefer.
    /// </summary>
    private sealed class Search(List<GOAPAction> actions) : GOAPAStarBase(actions)
    {
        public Func<GOAPAction, float>? H;
        public override float GetH(GOAPAction? action, GOAPGoal goal) => action is null || H is null ? 0f : H(action);
    }

    private static WorldStateBitData[] Pre(params (int bit, bool val)[] p) => p.Select(x => new WorldStateBitData(x.bit, x.val)).ToArray();
    /// <summary>
    /// An effect flagged onExit is written even when the step is left unfinished; an unflagged one
    /// needs the step to finish.
    /// </summary>
    private static WorldStateBitDataAction Eff(int bit, bool val = true, bool onExit = false) => new(bit, val, onExit);
    /// <summary>
    /// A goal property flagged cancel is set to the opposite of the wanted value when the goal is
    /// left.
    /// </summary>
    private static WorldStateBitDataGoal Want(int bit, bool val = true, bool cancel = false) => new(bit, val, cancel);

    /// <summary>
    /// 33 properties make index 32 the last valid one, so TargetDown lies just past a 32-bit word.
    /// </summary>
    private readonly WorldState _ws = new(33);
    private readonly List<bool> _exits = new();

    /// <summary>
    /// The search must be given the same actions as the planner, so by default it is built from
    /// that list. The callback's argument is true when another goal takes over and false when the
    /// goal was dropped, as reached or aborted.
    /// </summary>
    private GOAP Planner(List<GOAPGoal> goals, List<GOAPAction> actions, Search? search = null)
    {
        var p = new GOAP(_ws, goals, actions, search ?? new Search(actions));
        p.onGoalExit = replaced =>
        {
            _exits.Add(replaced);
            _log.Add($"goalExit {replaced}");
        };
        return p;
    }

    // Arm, then approach, then strike: a plan of three steps in a fixed order.
    private (Act draw, Act approach, Act strike) Chain()
    {
        var draw = new Act("draw", 0, _log, Pre(), Eff(Armed));
        var approach = new Act("approach", 1, _log, Pre((Armed, true)), Eff(InRange));
        var strike = new Act("strike", 2, _log, Pre((Armed, true), (InRange, true)), Eff(TargetDown));
        return (draw, approach, strike);
    }

    [Fact]
    public void World_state_holds_33_bits_and_copies_are_independent()
    {
        var ws = new WorldState(33);
        ws.Set(32, true);
        ws.Set(0, true);
        WorldState copy = ws.Clone();
        copy.Set(32, false);
        Assert.True(ws.Get(32));
        Assert.False(copy.Get(32));
        Assert.True(copy.Get(0));

        // CopyTo makes a target when given null and brings a shorter one up to the source's
        // length: 4 becomes 33, and bit 32 arrives with it.
        WorldState? target = null;
        ws.CopyTo(ref target);
        Assert.True(target!.Get(32));
        var shorter = new WorldState(4);
        ws.CopyTo(ref shorter!);
        Assert.Equal(33, shorter.Length);
        Assert.True(shorter.Get(32));

        // A null list is not included, while an empty one is, since it asks for nothing. Otherwise
        // each listed bit must have the listed value, false as well as true. Setting from a null
        // list changes nothing.
        Assert.False(ws.Include(null));
        Assert.True(ws.Include([]));
        Assert.True(ws.Include([new WorldStateBitData(32, true), new WorldStateBitData(1, false)]));
        ws.Set([new WorldStateBitData(32, false)]);
        ws.Set((List<WorldStateBitData>?)null);
        Assert.False(ws.Get(32));
        ws.Clear();
        Assert.False(ws.Get(0));
    }

    [Fact]
    public void Plans_are_built_in_order_and_run_step_by_step_writing_effects_before_exit()
    {
        var (draw, approach, strike) = Chain();
        var kill = new Goal("kill", 0, _log, Want(TargetDown)) { Weight = 1 };
        // The actions are listed backwards on purpose. BeforeBuildPlan follows the list, but the
        // plan's order has to come from the preconditions.
        GOAP planner = Planner([kill], [strike, approach, draw]);
        draw.OnExitProbe = ws => ws.Get(Armed) ? "armed" : "unarmed";

        planner.OnUpdate();
        Assert.Same(kill, planner.CurGoal);
        // In the first tick the actions are prepared, the first step is entered before the goal
        // is, and that step is updated at once.
        Assert.Equal(["bbp strike", "bbp approach", "bbp draw", "enter draw", "enter kill", "update draw"], _log);
        Assert.Equal(3, planner.Plan.Count);

        _log.Clear();
        draw.Finished = true;
        planner.OnUpdate();
        // The effect is in the world state when the step exits; the next step is entered but updated next tick.
        Assert.Equal(["update draw", "exit draw armed", "enter approach"], _log);

        _log.Clear();
        approach.Finished = true;
        strike.Finished = true;
        // One step is finished per tick, so approach and strike need two ticks although both flags
        // are already set. The goal is then met, but that is only noticed at the start of the tick
        // after.
        planner.OnUpdate();
        planner.OnUpdate();
        Assert.True(_ws.Get(TargetDown));
        _log.Clear();
        planner.OnUpdate(); // reached: dropped first; it is still on top but finished, so nothing more runs
        Assert.Equal(["exit kill", "goalExit False"], _log);
        Assert.Null(planner.CurGoal);
    }

    [Fact]
    public void Equal_weights_choose_the_earlier_goal_and_weights_of_minus_one_choose_none()
    {
        var (draw, _, _) = Chain();
        var a = new Goal("a", 0, _log, Want(Armed)) { Weight = 3 };
        var b = new Goal("b", 1, _log, Want(Armed)) { Weight = 3 };
        GOAP planner = Planner([a, b], [draw]);
        planner.OnUpdate();
        Assert.Same(a, planner.CurGoal);

        // The second planner has a single goal with weight -1. Its empty log shows that no goal is
        // entered and that no plan is even prepared.
        var idle = new Goal("idle", 2, _log, Want(Armed)) { Weight = -1 };
        GOAP none = Planner([idle], [draw]);
        _log.Clear();
        none.OnUpdate();
        Assert.Null(none.CurGoal);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(3f, false, "a")]          // no more than the best so far (a tie keeps the earlier goal): passed over
    [InlineData(2f, false, "a")]
    [InlineData(3.5f, true, "b")]         // could beat it: weighed, and it does
    [InlineData(float.NaN, true, "b")]    // cannot tell: weighed
    public void A_goal_that_cannot_outweigh_the_best_so_far_is_not_weighed(float most, bool weighed, string chosen)
    {
        var (draw, _, _) = Chain();
        var a = new Goal("a", 0, _log, Want(Armed)) { Weight = 3, Most = 3 };
        // Keeps Weight from exceeding Most, so the bound is an honest one: a Most of 2 gives
        // weight 2, while 3.5 and NaN both give 3.5, enough to beat the 3 of the first goal.
        var b = new Goal("b", 1, _log, Want(Armed)) { Weight = most >= 3.5f || float.IsNaN(most) ? 3.5f : most, Most = most };
        GOAP planner = Planner([a, b], [draw]);
        planner.OnUpdate();
        // The first goal is weighed although its bound equals its weight, because there is no best
        // weight to compare with yet.
        Assert.Equal(1, a.Weighed);
        Assert.Equal(weighed ? 1 : 0, b.Weighed);
        Assert.Same(chosen == "a" ? a : b, planner.CurGoal);
    }

    [Fact]
    public void A_current_goal_that_is_not_dropped_keeps_running_when_no_goal_is_chosen()
    {
        var (draw, _, _) = Chain();
        var g = new Goal("g", 0, _log, Want(Armed)) { Weight = 1 };
        GOAP planner = Planner([g], [draw]);
        planner.OnUpdate();
        // A negative weight only keeps a goal from being chosen. The current goal is neither
        // reached nor aborted, so it stays and its step goes on without a new plan.
        g.Weight = -5;
        _log.Clear();
        planner.OnUpdate();
        Assert.Same(g, planner.CurGoal);
        Assert.Equal(["update draw"], _log);
    }

    [Fact]
    public void A_goal_in_its_cool_down_is_not_weighed_at_all()
    {
        var (draw, _, _) = Chain();
        var g = new Goal("g", 0, _log, Want(Armed)) { Weight = 1, CD = 2f };
        GOAP planner = Planner([g], [draw]);
        planner.OnUpdate();
        g.Aborted = true;
        planner.OnUpdate(); // dropped: the cool-down starts
        // The abort flag is cleared so that from here on only the cool-down can hold the goal
        // back.
        g.Aborted = false;
        int weighed = g.Weighed;
        // After 1.75 of the 2 seconds the goal is not even asked for its weight. Another 0.25
        // brings the total to exactly 2, and at that point it is allowed again.
        Seconds(1.75f);
        planner.OnUpdate();
        Assert.Equal(weighed, g.Weighed);
        Assert.Null(planner.CurGoal);
        Seconds(0.25f);
        planner.OnUpdate();
        Assert.Equal(weighed + 1, g.Weighed);
        Assert.Same(g, planner.CurGoal);
    }

    [Fact]
    public void A_goal_reached_by_the_owners_refresh_is_left_before_a_goal_is_chosen()
    {
        var (draw, _, _) = Chain();
        var g = new Goal("g", 0, _log, Want(Armed)) { Weight = 1 };
        var other = new Goal("other", 1, _log, Want(Calm)) { Weight = 0.5f };
        var calm = new Act("calm", 3, _log, Pre(), Eff(Calm));
        GOAP planner = Planner([g, other], [draw, calm]);
        planner.OnUpdate();
        _ws.Set(Armed, true); // the world-state refresh
        g.Weight = 0; // (a reached goal on top would be chosen by no one)
        _log.Clear();
        planner.OnUpdate();
        // The goal is left first, but its step is still queued. That step is exited only once the
        // new plan is being built, after BeforeBuildPlan has run on the actions and before the new
        // first step is entered.
        Assert.Equal(["exit g", "goalExit False", "bbp draw", "bbp calm", "exit draw", "enter calm", "enter other", "update calm"], _log);
    }

    [Fact]
    public void A_heavier_goal_replaces_the_current_one_in_the_hook_order()
    {
        var (draw, approach, strike) = Chain();
        var kill = new Goal("kill", 0, _log, Want(TargetDown)) { Weight = 1 };
        var calmGoal = new Goal("calmGoal", 1, _log, Want(Calm)) { Weight = 0 };
        var calm = new Act("calm", 3, _log, Pre(), Eff(Calm));
        GOAP planner = Planner([kill, calmGoal], [draw, approach, strike, calm]);
        planner.OnUpdate(); // kill: draw, approach, strike queued, draw entered
        // Weight 2 now beats the running goal's 1. That goal is neither reached nor aborted, so it
        // is left because it was replaced and the callback gets true.
        calmGoal.Weight = 2;
        _log.Clear();
        planner.OnUpdate();
        Assert.Equal(
        [
            "exit kill", "goalExit True",
            "bbp draw", "bbp approach", "bbp strike", "bbp calm",
            "exit draw", "exit approach", "exit strike", // also those never entered
            "enter calm", "enter calmGoal", "update calm",
        ], _log);
        Assert.Equal([true], _exits);
    }

    [Fact]
    public void An_aborted_step_ends_the_goal_next_tick_and_is_exited_only_at_the_next_build()
    {
        var (draw, _, _) = Chain();
        var g = new Goal("g", 0, _log, Want(Armed)) { Weight = 1 };
        GOAP planner = Planner([g], [draw]);
        planner.OnUpdate();
        draw.Aborted = true;
        // With weight -1 the goal cannot be picked again in the tick that drops it, so no new plan
        // is built and the aborted step stays in the queue.
        g.Weight = -1;
        _log.Clear();
        planner.OnUpdate();
        Assert.Equal(["exit g", "goalExit False"], _log); // the step stays queued, not exited
        draw.Aborted = false;
        g.Weight = 1;
        _log.Clear();
        planner.OnUpdate();
        // The same action is both the leftover of the old plan and the first step of the new one,
        // so it is exited and then entered again.
        Assert.Equal(["bbp draw", "exit draw", "enter draw", "enter g", "update draw"], _log);
    }

    [Fact]
    public void Exiting_an_unfinished_step_writes_only_its_flagged_effects()
    {
        // Both effects belong to one step, but only Armed is flagged for writing on exit. The
        // heavier goal forces a rebuild while the step is unfinished, so Armed is written and
        // InRange is not.
        var twoEffects = new Act("two", 0, _log, Pre(), Eff(Armed, onExit: true), Eff(InRange));
        var g = new Goal("g", 0, _log, Want(Armed), Want(InRange)) { Weight = 1 };
        var other = new Goal("other", 1, _log, Want(Calm)) { Weight = 0 };
        var calm = new Act("calm", 1, _log, Pre(), Eff(Calm));
        GOAP planner = Planner([g, other], [twoEffects, calm]);
        planner.OnUpdate();
        other.Weight = 5;
        planner.OnUpdate(); // rebuild: "two" is exited unfinished
        Assert.True(_ws.Get(Armed));
        Assert.False(_ws.Get(InRange));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_goal_cancels_its_flagged_property_whether_reached_or_not(bool reached)
    {
        var draw = new Act("draw", 0, _log, Pre(), Eff(Armed));
        var g = new Goal("g", 0, _log, Want(Armed, cancel: true), Want(Noise)) { Weight = 1 };
        var noise = new Act("noise", 1, _log, Pre(), Eff(Noise));
        GOAP planner = Planner([g], [draw, noise]);
        planner.OnUpdate();
        // The goal wants both properties, so both must be set for it to count as reached. In the
        // other case it is left by aborting, with neither step finished.
        if (reached)
        {
            _ws.Set(Armed, true);
            _ws.Set(Noise, true);
        }
        else g.Aborted = true;
        planner.OnUpdate();
        Assert.False(_ws.Get(Armed)); // the opposite of the wanted true
        Assert.Equal(reached, _ws.Get(Noise)); // unflagged: left alone
    }

    [Fact]
    public void A_goal_no_plan_reaches_logs_the_failure_on_every_tick_it_is_on_top()
    {
        var (draw, _, _) = Chain();
        var g = new Goal("g", 0, _log, Want(TargetDown)) { Weight = 1 };
        GOAP planner = Planner([g], [draw]);
        using var log = new LogCapture();
        planner.OnUpdate();
        planner.OnUpdate();
        planner.OnUpdate();
        // The goal is still current with an empty plan, so the search runs and fails again on each
        // of the three ticks. The message gives the goal's class name, Goal, and not the name "g"
        // used in the log.
        Assert.Equal(3, log.Count("寻路失败！无法获得goalType = Goal的路径。"));
        Assert.All(log.Lines, l => Assert.Equal(LogType.Log, l.type));
        Assert.Same(g, planner.CurGoal);
        Assert.True(planner.Plan.IsEmpty());
    }

    [Fact]
    public void A_plan_that_ran_out_without_reaching_its_goal_is_built_again_while_on_top()
    {
        var (draw, approach, strike) = Chain();
        var kill = new Goal("kill", 0, _log, Want(TargetDown)) { Weight = 1 };
        GOAP planner = Planner([kill], [draw, approach, strike]);
        planner.OnUpdate();
        Assert.Equal(3, planner.Plan.Count);
        // Three updates use up the three steps, one per tick. The last effect meets the goal, but
        // the world state is cleared before the next tick can see it and drop the goal.
        draw.Finished = approach.Finished = strike.Finished = true;
        planner.OnUpdate();
        planner.OnUpdate();
        planner.OnUpdate();
        Assert.True(planner.Plan.IsEmpty());
        // The owner's refresh finds the target standing and the fighter disarmed: the goal is not reached.
        _ws.Clear();
        // The flags must be lowered, or the steps of the new plan would finish as soon as they
        // were updated.
        draw.Finished = approach.Finished = strike.Finished = false;
        _log.Clear();
        planner.OnUpdate();
        Assert.Same(kill, planner.CurGoal);
        // Planning again for a goal that is already current also skips BeforeBuildPlan: the log
        // holds no "bbp" lines.
        Assert.Equal(["enter draw", "update draw"], _log); // planned again, the goal not entered again
        Assert.Equal(3, planner.Plan.Count);
    }

    [Fact]
    public void Preconditions_are_added_once_per_value_and_opposite_values_block_the_action()
    {
        var act = new Act("a", 0, _log, Pre());
        act.AddPre(Calm, true);
        act.AddPre(Calm, true);
        var ws = new WorldState(33);
        ws.Set(Calm, true);
        Assert.True(act.CheckWorldStatePrecondition(ws));
        // The action now asks for Calm to be both true and false. No world state can meet that, so
        // the check fails for either value until one of the two is removed.
        act.AddPre(Calm, false);
        Assert.False(act.CheckWorldStatePrecondition(ws));
        ws.Set(Calm, false);
        Assert.False(act.CheckWorldStatePrecondition(ws));
        act.RemovePre(Calm, false);
        ws.Set(Calm, true);
        Assert.True(act.CheckWorldStatePrecondition(ws));
    }

    [Fact]
    public void The_heuristic_decides_which_step_is_expanded_first()
    {
        // From "facing", both a flash (H 5) and a walk (H 10) lead into range; the flash is expanded first.
        var look = new Act("look", 0, _log, Pre(), Eff(Facing));
        var walk = new Act("walk", 1, _log, Pre((Facing, true)), Eff(InRange));
        var flash = new Act("flash", 2, _log, Pre((Facing, true)), Eff(InRange));
        var hit = new Act("hit", 3, _log, Pre((InRange, true), (Facing, true)), Eff(TargetDown));
        var actions = new List<GOAPAction> { look, walk, flash, hit };
        var h = new Dictionary<GOAPAction, float> { [look] = 20, [walk] = 10, [flash] = 5, [hit] = 1 };
        var search = new Search(actions) { H = a => h[a] };
        var g = new Goal("g", 0, _log, Want(TargetDown)) { Weight = 1 };
        var path = new List<GOAPAction>();
        // The search shuffles the actions, so one run could give the right path by luck. Twenty
        // seeds show that the heuristic, 5 for flash against 10 for walk, decides and not the
        // order. The path list is reused, so each search must also replace what the last one left
        // in it.
        for (int seed = 0; seed < 20; seed++)
        {
            Random.InitState(seed); // whatever the shuffled order
            Assert.Equal(AStarResultCode.SUCCESS, search.FindPath(g, _ws, ref path, 100));
            Assert.Equal([look, flash, hit], path);
        }
    }

    [Fact]
    public void An_open_list_at_its_limit_logs_the_overload_message()
    {
        // None of the 120 actions has a precondition, and none brings the goal nearer, as they set
        // Noise while the goal wants Armed. The open list therefore grows to its limit of 100
        // before the search can run out of actions.
        var actions = Enumerable.Range(0, 120).Select(i => (GOAPAction)new Act("a" + i, i, _log, Pre(), Eff(Noise))).ToList();
        var g = new Goal("g", 0, _log, Want(Armed)) { Weight = 1 };
        GOAP planner = Planner([g], actions);
        using var log = new LogCapture();
        planner.OnUpdate();
        Assert.Equal(1, log.Count("寻路失败！在寻找goalType = Goal的路径时open列表元素个数超过上限100。"));
    }

    [Fact]
    public void Duplicate_goal_types_are_refused_with_an_error_and_the_planner_still_runs()
    {
        ExpectErrors();
        var (draw, _, _) = Chain();
        var a = new Goal("a", 4, _log, Want(Armed)) { Weight = 1 };
        var b = new Goal("b", 4, _log, Want(Armed)) { Weight = 2 };
        GOAP planner = Planner([a, b], [draw]);
        Assert.Equal(1, Debug.ErrorCount);
        // The map keeps the first goal of type 4 and refuses the second. Choosing goes by weight
        // over the goals and not through the map, so b with weight 2 is still picked over a with
        // 1.
        Assert.Same(a, planner.goalsMap[4]);
        planner.OnUpdate();
        Assert.Same(b, planner.CurGoal);
    }

    [Fact]
    public void Reset_clears_state_plan_and_goal_without_exits_then_resets_goals_and_actions()
    {
        var (draw, approach, _) = Chain();
        var g = new Goal("g", 0, _log, Want(InRange)) { Weight = 1 };
        GOAP planner = Planner([g], [draw, approach]);
        _ws.Set(Calm, true);
        planner.OnUpdate();
        _log.Clear();
        planner.Reset();
        // Goals are reset before actions, each in list order. There are no "exit" lines and the
        // callback is not called, so code that cleans up in OnExit does not run on a reset.
        Assert.Equal(["reset g", "reset draw", "reset approach"], _log);
        Assert.Null(planner.CurGoal);
        Assert.True(planner.Plan.IsEmpty());
        // Calm was set by the test and not by a step: Reset clears the whole world state, whoever
        // wrote it.
        Assert.False(_ws.Get(Calm));
        Assert.Empty(_exits);
    }
}
