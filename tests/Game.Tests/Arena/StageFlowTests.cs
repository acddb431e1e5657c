/*
 * Tests the course of a stage as RoundMgr drives it: the player's spawn, the start of a round,
 * batches of enemies, dramas that hold things up, and the win with its saved progress and success
 * display. Most tests author a stage through OneRound or StageFixture.Load, run the level clock in
 * quarter-second frames, kill fighters by setting their health to zero and then read the manager's
 * state. With the usual settings a round starts at 5 s and its spawns fall due at 5.5 s, 6 s and
 * so on. Dramas are finished by hand through ScriptedDrama, and log texts mark rounds starting and
 * ending.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Arena;

public class StageFlowTests : ArenaTest
{
    /// <summary>
    /// Authors one round with one batch, a single peasant unless kinds are given. Kind number i
    /// uses spawn point i, and the fixture has four points, so at most four kinds fit. Equal min
    /// and max make the spawn times exact. The more callback runs last, so it can change the round
    /// built here.
    /// </summary>
    private static StageFixture OneRound(Action<StageFixture>? more = null, float min = 0.5f, float max = 0.5f, int stage = 1, int reached = 0, bool withView = true,
        params AgentType[] kinds) =>
        StageFixture.Load(stage, f =>
        {
            f.Mgr.minSpawnInterval = min;
            f.Mgr.maxSpawnInterval = max;
            AgentType[] k = kinds.Length > 0 ? kinds : [AgentType.PEASANT];
            f.Mgr._rounds.Add(StageFixture.Round(StageFixture.Batch(k.Select((t, i) => f.Spawn(t, i)).ToArray())));
            more?.Invoke(f);
        }, withView, reached);

    [Fact]
    public void Start_spawns_the_player_under_the_ground_and_points_the_camera_at_it()
    {
        StageFixture f = OneRound();
        // Load has already ticked once with a zero step, so the player exists here with the level
        // clock still at 0.
        Agent1 player = Assert.Single(f.Mgr.Agents);
        Assert.True(player.IsPlayer);
        Assert.Same(f.Ground, player.transform.parent);
        Assert.Equal(f.PlayerSpawn.position, player.Position);
        Assert.Same(player.transform, f.Rig.target);
        Assert.Equal(0, f.Mgr._curRoundIDX);
        Assert.Equal(5f, f.Mgr._roundStartTimer);
    }

    [Fact]
    public void The_first_round_starts_in_the_first_frame_at_least_five_seconds_in_and_is_logged_as_round_zero()
    {
        StageFixture f = OneRound();
        using var log = new LogCapture();
        RunUntilLevelTime(4.75f);
        // The timer holds the level time at which the round is due, not a countdown, and drops to
        // 0 once the round has started. The due time itself counts: the round starts at 5.0 and
        // not a frame later.
        Assert.Equal(5f, f.Mgr._roundStartTimer);
        Assert.False(log.Has("第0轮开始"));
        Frames(1); // level clock 5.0
        Assert.Equal(0f, f.Mgr._roundStartTimer);
        Assert.True(log.Has("第0轮开始"));
    }

    [Fact]
    public void A_fighter_due_exactly_now_is_spawned_one_frame_later()
    {
        StageFixture f = OneRound(); // round at 5.0, the spawn due at 5.5
        RunUntilLevelTime(5.5f);
        Assert.Equal(5.5f, Time.timeSinceLevelLoad);
        Assert.Empty(f.Enemies);
        // Unlike the round's start, a spawn needs the clock to be past its due time, so the
        // peasant due at 5.5 appears at 5.75.
        Frames(1);
        Agent1 peasant = Assert.Single(f.Enemies);
        Assert.Equal(f.SpawnPoints[0].position, peasant.Position);
        Assert.Same(f.Ground, peasant.transform.parent);
    }

    [Fact]
    public void Spawn_times_are_random_gaps_within_the_interval_fixed_when_the_batch_starts()
    {
        StageFixture f = OneRound(min: 0f, max: 1f, kinds: [AgentType.PEASANT, AgentType.PEASANT, AgentType.PEASANT]);
        RunUntilLevelTime(5f);
        List<Spawn> spawns = f.Mgr._rounds[0].spawnBatches[0].spawns;
        // Gaps add up from the moment the batch starts. Gaps of 0.3 and 0.6, for example, would
        // give 5.3 and 5.9, so each timer is compared with the one before it and not with the
        // round's start.
        float prev = 5f;
        foreach (Spawn s in spawns)
        {
            Assert.InRange(s.spawnTimer - prev, 0f, 1f);
            prev = s.spawnTimer;
        }
        // Copies the numbers, because the Spawn objects are live and a new draw during the run
        // would change them on both sides of the comparison.
        float[] fixedTimes = spawns.Select(s => s.spawnTimer).ToArray();
        RunUntil(() => f.Enemies.Count == 3);
        Assert.Equal(fixedTimes, spawns.Select(s => s.spawnTimer).ToArray());
    }

    [Fact]
    public void Two_spawns_due_at_the_same_time_appear_in_different_frames()
    {
        // With no interval both fighters are due at 5.0, the moment the batch starts.
        StageFixture f = OneRound(min: 0f, max: 0f, kinds: [AgentType.PEASANT, AgentType.PEASANT_ORANGE]);
        RunUntilLevelTime(5f);
        var frames = new List<float>();
        int seen = 0;
        for (int i = 0; i < 8; i++)
        {
            Frames(1);
            if (f.Enemies.Count > seen)
            {
                Assert.Equal(seen + 1, f.Enemies.Count);
                seen = f.Enemies.Count;
                frames.Add(Time.timeSinceLevelLoad);
            }
        }
        // The first appears one frame after its due time. The second follows two frames later, at
        // 5.75 and not at 5.5.
        Assert.Equal(new[] { 5.25f, 5.75f }, frames);
    }

    [Fact]
    public void The_next_batch_starts_at_the_survivor_threshold_and_the_round_ends_only_when_none_survive_then_plays_its_closing_drama()
    {
        // Filled in by the configure callback, which runs before Load returns, so the code after
        // the load can use it.
        ScriptedDrama back = null!;
        StageFixture f = StageFixture.Load(1, f =>
        {
            f.Mgr.minSpawnInterval = f.Mgr.maxSpawnInterval = 0.5f;
            back = new GameObject("Back").AddComponent<ScriptedDrama>();
            Round r = StageFixture.Round(
                StageFixture.Batch(f.Spawn(AgentType.SWORD_MAN, 0), f.Spawn(AgentType.SWORD_MAN, 1)),
                StageFixture.Batch(f.Spawn(AgentType.ARCHER, 2)));
            r.backDrama = back;
            f.Mgr._rounds.Add(r);
        });
        RunUntil(() => f.Enemies.Count == 2);
        Frames(20);
        Assert.Empty(f.Of(AgentType.ARCHER)); // two survive, more than the threshold of 1

        StageFixture.Kill(f.Of(AgentType.SWORD_MAN)[0]);
        Assert.True(RunUntil(() => f.Of(AgentType.ARCHER).Count == 1, 20));
        Assert.Equal(1, f.Mgr._rounds[0]._curBatchIDX);

        // Index 1 is the second swordsman: Of filters on the object still existing and not on
        // health, so the dead first one keeps its place in the list.
        StageFixture.Kill(f.Of(AgentType.SWORD_MAN)[1]);
        Frames(10); // the archer still fights
        Assert.Equal(0, back.starts);
        Assert.False(f.Mgr._rounds[0].Finished);

        StageFixture.Kill(f.Of(AgentType.ARCHER)[0]);
        Frames(2);
        Assert.Equal(1, back.starts);
        // With no enemy left, the round still waits for its closing drama, and the stage waits for
        // the round.
        Frames(10);
        Assert.False(f.Mgr._rounds[0].Finished);
        Assert.False(f.Mgr.Finished);

        back.Finish();
        Frames(2);
        Assert.True(f.Mgr._rounds[0].Finished);
        Assert.True(f.Mgr.Finished);
        // The manager checks the drama over many frames, so the count has to stay at one to show
        // that it was not started again.
        Assert.Equal(1, back.starts);
    }

    [Fact]
    public void The_player_the_ally_and_fighters_dead_or_switched_off_never_count_as_survivors()
    {
        // No frames are run here, so the round's own peasant never spawns and the counts come from
        // the fighters added by hand.
        StageFixture f = OneRound();
        RoundMgr m = f.Mgr;
        Agent1 a = m.SpawnEnemy(AgentType.SWORD_MAN, new Vector3(3, 0, 0), false)!.GetComponent<Agent1>()!;
        Agent1 b = m.SpawnEnemy(AgentType.NINJA, new Vector3(-3, 0, 0), false)!.GetComponent<Agent1>()!;
        Agent1 c = m.SpawnEnemy(AgentType.ARCHER, new Vector3(0, 0, 3), false)!.GetComponent<Agent1>()!;
        Agent1 buddy = m.SpawnBuddy()!.GetComponent<Agent1>()!;
        // Without an argument the count covers the player's enemies. With a fighter it covers
        // those of the other group, so the swordsman sees two: the player and the ally.
        Assert.Equal(3, m.GetSurvialEnemyCount());
        Assert.Equal(3, m.GetSurvialEnemyCount(buddy)); // other group than the ally's
        Assert.Equal(2, m.GetSurvialEnemyCount(a));      // the player and the ally

        StageFixture.Kill(a);
        b.gameObject.SetActive(false); // a severed fighter is switched off
        Assert.Equal(1, m.GetSurvialEnemyCount());
        m.RemoveAgent(c);
        // Removing the same fighter twice must be harmless. Five agents less one leaves the four
        // checked below, so the dead and the switched-off fighter stay in the list and are merely
        // not counted.
        m.RemoveAgent(c);
        Assert.Equal(0, m.GetSurvialEnemyCount());
        Assert.Equal(4, m.Agents.Count);
    }

    [Fact]
    public void A_stage_drama_that_outlasts_the_interval_delays_the_first_round_until_the_frame_that_finds_it_done()
    {
        ScriptedDrama stage = null!;
        StageFixture f = OneRound(more: f =>
        {
            stage = new GameObject("Stage drama").AddComponent<ScriptedDrama>();
            f.Mgr.drama = stage;
        });
        using var log = new LogCapture();
        // Three seconds past the usual start. Once the drama is done the round begins in the next
        // frame, without a further five-second wait.
        RunUntilLevelTime(8f);
        Assert.Equal(1, stage.starts);
        Assert.False(log.Has("第0轮开始"));
        stage.Finish();
        Frames(1);
        Assert.True(log.Has("第0轮开始"));
        Assert.Equal(1, stage.starts);
    }

    [Fact]
    public void A_front_drama_holds_the_round_while_its_batch_timers_run_and_late_fighters_follow_right_after()
    {
        ScriptedDrama front = null!;
        StageFixture f = OneRound(more: f =>
        {
            front = new GameObject("Front").AddComponent<ScriptedDrama>();
            f.Mgr._rounds[0].frontDrama = front;
        }, kinds: [AgentType.PEASANT, AgentType.PEASANT]);
        RunUntilLevelTime(9f);
        Assert.Equal(1, front.starts);
        Assert.Empty(f.Enemies);
        // The timers were set when the round began at 5.0, not when the drama ends, so by 9 s both
        // fighters are overdue.
        Assert.Equal(new[] { 5.5f, 6f }, f.Mgr._rounds[0].spawnBatches[0].spawns.Select(s => s.spawnTimer));
        front.Finish();
        Frames(1);
        Assert.Single(f.Enemies);
        // Overdue fighters still come one at a time, and the second needs the same two frames as
        // spawns that fall due together.
        Frames(2);
        Assert.Equal(2, f.Enemies.Count);
    }

    /// <summary>
    /// The cut scene is the spawn's drama and starts with the batch at 5.0, not when the spawn
    /// falls due at 5.5. The ninja then takes the actor's position at the end of the scene in place
    /// of its spawn point at (−3, 0, 4).
    /// </summary>
    [Fact]
    public void An_enemy_announced_by_a_cut_scene_appears_where_the_actor_stands_when_the_scene_ends()
    {
        CGNinja cut = null!;
        StageFixture f = StageFixture.Load(1, f =>
        {
            f.Mgr.minSpawnInterval = f.Mgr.maxSpawnInterval = 0.5f;
            var go = new GameObject("Ninja entrance");
            go.transform.position = new Vector3(6f, 0f, 6f);
            cut = go.AddComponent<CGNinja>();
            f.Mgr._rounds.Add(StageFixture.Round(StageFixture.Batch(f.Spawn(AgentType.NINJA, 0, cut))));
        });
        RunUntilLevelTime(5f);
        Assert.Equal(Drama.DramaStatus.RUNNING, cut.Status);
        cut.transform.position = new Vector3(7f, 0f, 5f); // the actor has walked in
        Assert.True(RunUntil(() => f.Of(AgentType.NINJA).Count == 1, 60));
        Assert.Equal(new Vector3(7f, 0f, 5f), f.Of(AgentType.NINJA)[0].Position);
        // 5.0 + 5.4 = 10.4 falls between frames, so the window accepts the frames at 10.5 and
        // 10.75.
        Assert.InRange(Time.timeSinceLevelLoad, 10.4f, 10.76f); // 5.4 s of scene, due long before
    }

    /// <summary>
    /// Progress moves by one stage at a time: winning stage 3 with 2 reached gives 3. A replay of
    /// stage 3 with 5 reached does not lower it, and stage 2 with 0 reached does not skip ahead.
    /// The record turns dirty only when the value changes.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, true)]
    [InlineData(3, 5, 5, false)]
    [InlineData(1, 0, 1, true)]
    [InlineData(2, 0, 0, false)]
    public void Winning_raises_the_reached_stage_only_when_this_was_the_next_stage(int stage, int reached, int expected, bool dirty)
    {
        StageFixture f = OneRound(stage: stage, reached: reached);
        RunUntil(() => f.Enemies.Count == 1);
        f.KillAllEnemies();
        RunUntil(() => f.Mgr.Finished, 10);
        Assert.Equal(expected, f.Data.Data.reachedStageIdx);
        Assert.Equal(dirty, f.Data.Dirty);
    }

    [Fact]
    public void The_success_display_opens_five_seconds_of_game_time_after_the_last_round_and_a_pause_holds_it()
    {
        StageFixture f = OneRound();
        using var log = new LogCapture();
        RunUntil(() => f.Enemies.Count == 1);
        f.KillAllEnemies();
        RunUntil(() => f.Mgr.Finished, 10);
        Assert.True(log.Has("第0轮结束"));
        Assert.True(log.Has("所有轮结束"));
        float over = Time.timeSinceLevelLoad;

        Time.timeScale = 0f;
        // A hundred frames would be 25 s at normal speed, so a display timed by real time or by
        // frames would have opened here.
        Frames(100);
        Assert.False(f.Display!.Success);
        Time.timeScale = 1f;
        RunUntilLevelTime(over + 4.75f);
        Assert.False(f.Display.Success);
        Frames(1);
        Assert.True(f.Display.Success);
    }

    [Fact]
    public void The_death_of_the_player_stops_neither_spawns_nor_rounds_but_the_stage_is_not_won_when_the_ally_finishes_it()
    {
        StageFixture f = OneRound(kinds: [AgentType.PEASANT, AgentType.PEASANT]);
        Agent1 player = f.Mgr.Player!;
        RunUntil(() => f.Enemies.Count == 1);
        StageFixture.Kill(player);
        // The second peasant is due after the player's death, so its arrival shows that spawning
        // goes on.
        Assert.True(RunUntil(() => f.Enemies.Count == 2, 20));
        f.KillAllEnemies(); // the ally's work
        RunUntil(() => f.Mgr.Finished, 10);
        Assert.True(f.Mgr.Finished);
        // Ten seconds, twice the delay of the success display, so one that was merely late would
        // have opened by now.
        Frames(40);
        Assert.Equal(0, f.Data.Data.reachedStageIdx);
        Assert.False(f.Data.Dirty);
        Assert.False(f.Display!.Success);
    }

    [Fact]
    public void A_stage_without_rounds_spawns_the_player_and_does_nothing_more()
    {
        ScriptedDrama stage = null!;
        StageFixture f = StageFixture.Load(1, f =>
        {
            stage = new GameObject("Stage drama").AddComponent<ScriptedDrama>();
            f.Mgr.drama = stage;
        });
        Frames(60);
        // Finished is true without a win: stage 1 with 0 reached would otherwise raise the record
        // to 1. The stage drama is not started either.
        Assert.True(f.Mgr.Finished);
        Assert.Single(f.Mgr.Agents);
        Assert.Equal(0, stage.starts);
        Assert.False(f.Display!.Success);
        Assert.True(f.Display.Visible);
        Assert.Equal(0, f.Data.Data.reachedStageIdx);
    }

    [Fact]
    public void A_round_without_batches_starts_and_ends_in_the_same_frame_without_its_dramas()
    {
        ScriptedDrama front = null!;
        StageFixture f = StageFixture.Load(1, f =>
        {
            front = new GameObject("Front").AddComponent<ScriptedDrama>();
            // One drama serves as front and back, so a single counter shows that neither was
            // started.
            f.Mgr._rounds.Add(new Round { frontDrama = front, backDrama = front });
            f.Mgr._rounds.Add(StageFixture.Round(StageFixture.Batch(f.Spawn(AgentType.PEASANT))));
        });
        using var log = new LogCapture();
        RunUntilLevelTime(5f);
        Assert.True(log.Has("第0轮开始") && log.Has("第0轮结束"));
        Assert.Equal(1, f.Mgr._curRoundIDX);
        // The empty round is over at 5.0, and the next is due five seconds after that, at 10.
        Assert.Equal(10f, f.Mgr._roundStartTimer);
        Assert.Equal(0, front.starts);
    }

    [Theory]
    [InlineData(AgentType.DOUBLE_SWORDS_MAN, true)]
    [InlineData(AgentType.BOSS_OROCHI, false)]
    public void Only_a_double_sword_boss_shows_the_boss_banner(AgentType boss, bool banner)
    {
        Agent1? hooked = null;
        StageFixture f = OneRound(more: f =>
        {
            f.Mgr._bossType = boss;
            f.Mgr.onBossSpawn = a => hooked = a;
        }, kinds: [AgentType.PEASANT, boss]);
        using var log = new LogCapture();
        RunUntil(() => f.Enemies.Count == 2);
        // Two fighters spawn but one is of the boss type, so a count of one shows that the peasant
        // did not trigger the announcement.
        Assert.Equal(1, log.Count("boss出现"));
        Assert.Same(f.Of(boss)[0], f.Mgr.Boss);
        Assert.Same(f.Mgr.Boss, hooked);
        Assert.Equal(banner, f.Display!.BossBanner);
    }

    private sealed class TargetHandler : Ombrel.Message.MessageHandler
    {
        public readonly List<Agent1?> targets = new();
        /// <summary>
        /// Keeps the agent and not the message, because messages come from a pool and the same
        /// object may be used again.
        /// </summary>
        public override void OnMessage(Ombrel.Message.Message msg) => targets.Add(((MsgTargetChanged)msg).newAgent);
    }

    [Fact]
    public void A_fighter_spawned_with_its_health_shown_becomes_the_displays_target()
    {
        var handler = new TargetHandler();
        // Measured before the stage runs. If the pool was empty, the message sent ends up in it
        // and the count grows by one; if one was waiting, it is taken and returned and the count
        // stays the same.
        int idle = MsgTargetChanged.pool.Count;
        StageFixture f = OneRound(more: f =>
        {
            UIFacadeComponent ui = new GameObject("UI").AddComponent<UIFacadeComponent>();
            ui.RegisterMessage((int)UIMessageType.TARGET_CHANGED, handler);
            // Marks the second spawn alone, so the handler must receive exactly one agent, the
            // mini boss.
            f.Mgr._rounds[0].spawnBatches[0].spawns[1].showHP = true;
        }, kinds: [AgentType.PEASANT, AgentType.MINI_BOSS]);
        RunUntil(() => f.Enemies.Count == 2);
        Assert.Equal(new Agent1?[] { f.Of(AgentType.MINI_BOSS)[0] }, handler.targets);
        if (MsgTargetChanged.pool.Count > idle) MsgTargetChanged.pool.Get(); // leave the class-wide pool as it was found
    }

    [Fact]
    public void An_arena_without_the_display_runs_to_the_end_with_warnings_instead_of_failing()
    {
        StageFixture f = OneRound(more: f => f.Mgr._bossType = AgentType.DOUBLE_SWORDS_MAN, withView: false, kinds: [AgentType.DOUBLE_SWORDS_MAN]);
        using var log = new LogCapture();
        RunUntil(() => f.Enemies.Count == 1);
        f.KillAllEnemies();
        RunUntil(() => f.Mgr.Finished, 10);
        // At 7.5 s this runs past the five-second delay, so the attempt to open the success
        // display falls inside the capture.
        Frames(30);
        Assert.True(log.HasWarningContaining("boss banner"));
        Assert.True(log.HasWarningContaining("success display"));
        Assert.Equal(0, Debug.ErrorCount);
        // The win is saved even though there is no display to show it.
        Assert.Equal(1, f.Data.Data.reachedStageIdx);
    }

    [Fact]
    public void Content_errors_are_logged_and_spawn_nothing()
    {
        ExpectErrors();
        StageFixture f = OneRound(stage: 0);
        // Opened after the load, so the three errors counted come from the three calls below, one
        // for each refused type. The player's type is among them: SpawnEnemy does not create
        // players.
        using var log = new LogCapture();
        foreach (AgentType t in new[] { AgentType.NONE, AgentType.NPC_MAX, AgentType.PLAYER })
            Assert.Null(f.Mgr.SpawnEnemy(t, Vector3.Zero, false));
        Assert.Equal(3, log.Lines.Count(l => l.type == LogType.Error));
        Assert.Single(f.Mgr.Agents);
    }

    [Fact]
    public void A_scene_name_without_a_stage_number_leaves_the_reached_stage_alone()
    {
        ExpectErrors();
        StageFixture f = StageFixture.Load("ArenaX", f =>
        {
            f.Mgr.minSpawnInterval = f.Mgr.maxSpawnInterval = 0.5f;
            f.Mgr._rounds.Add(StageFixture.Round(StageFixture.Batch(f.Spawn(AgentType.PEASANT))));
        });
        using var log = new LogCapture();
        RunUntil(() => f.Enemies.Count == 1);
        f.KillAllEnemies();
        RunUntil(() => f.Mgr.Finished, 10);
        // The round plays to its end as usual; the error names the scene, and the record stays
        // unchanged and not dirty.
        Assert.True(log.HasErrorContaining("ArenaX"));
        Assert.Equal(0, f.Data.Data.reachedStageIdx);
        Assert.False(f.Data.Dirty);
    }
}
