/*
 * Puts a staged fighter through its stance actions (idling, drawing, sheathing and the show
 * animation) and checks the event each one raises, when it finishes, and what the fighter's record
 * and world state then hold. In most tests Scene comes first, because Me and WS refer to the
 * fighter it builds; the test then calls OnEnter by hand and advances time with Frames or
 * RunUntilDone. The last test leaves the choice of action to the fighter's own brain, so it covers
 * planning as well as the actions. Frame counts rest on a step of 1/60 second.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fighters;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using G = GOAPGoalType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class StanceActionTests : ActionDrive
{
    [Fact]
    public void Idle_entered_while_idle_is_finished_at_once_by_the_idle_state()
    {
        Scene(6f, [A.IDLE]);
        var idle = Me.Action<GOAPActionIdle>();
        idle.OnEnter();
        // No frame has run since OnEnter, so the idle state must have finished the event during
        // that call. The tick after it reports the action done and drops the event.
        Assert.True(idle.EventIdle!.IsFinished);
        Assert.True(Tick(idle, WS));
        Assert.Null(idle.EventIdle);
    }

    [Fact]
    public void Idle_brings_a_moving_fighter_back_to_its_idle_state()
    {
        Scene(12f, [A.IDLE, A.COMBAT_MOVE_FORWARD]);
        Me.Action<GOAPActionCombatMoveForward>().OnEnter();
        // The fighter has to be really in the move state first, otherwise the final check for the
        // idle state would pass without anything having changed.
        Frames(2);
        Assert.Equal(AnimFSMStateType.COMBAT_MOVE, Me.State());
        var idle = Me.Action<GOAPActionIdle>();
        idle.OnEnter();
        Assert.True(RunUntilDone(idle, 10).finished);
        Frames(2);
        Assert.Equal(AnimFSMStateType.IDLE, Me.State());
    }

    [Fact]
    public void Show_sword_draws_the_weapon_through_the_idle_state()
    {
        Scene(6f, [A.SHOW_SWORD], me: bb => bb.weaponStateOnAwake = WeaponState.NOT_IN_HANDS);
        Assert.False(Me.BlackBoard.WeaponInHand);
        var show = Me.Action<GOAPActionShowSword>();
        show.OnEnter();
        Assert.True(show.EventSword!.show);
        Assert.False(show.IsFinished());
        (int frames, bool finished) = RunUntilDone(show);
        Assert.True(finished);
        // At 60 frames a second, 0.8 s is 48 frames; the range leaves a few frames for the state
        // change.
        Assert.InRange(frames, 45, 52); // 0.8 of the one-second draw clip
        Assert.True(Me.BlackBoard.WeaponInHand);
        Assert.True(WS.Get((int)W.WEAPON_IN_HAND));
    }

    [Fact]
    public void Hide_sword_waits_two_three_or_four_whole_seconds_of_idling_then_sheathes()
    {
        var delays = new HashSet<float>();
        for (int run = 0; run < 30; run++)
        {
            // Seeding with the run number makes the thirty draws repeatable, so the count of
            // distinct delays at the end does not depend on luck.
            Engine.Random.InitState(run);
            Scene(6f, [A.HIDE_SWORD]);
            Frames(1199); // level time 20
            var hide = Me.Action<GOAPActionHideSword>();
            hide.OnEnter();
            hide.OnUpdate(); // the first update of a new plan comes in the same tick: it notes the start
            float t0 = Time.timeSinceLevelLoad;
            Assert.Equal(t0, hide.idleBeginTime);
            delays.Add(hide.hideSwordDelay);
            Assert.Contains(hide.hideSwordDelay, new[] { 2f, 3f, 4f });
            // The bound is inclusive: with a start at 20 s and a delay of 2 s there must still be
            // no event at exactly 22 s. It appears in the first update past that time.
            while (Time.timeSinceLevelLoad <= t0 + hide.hideSwordDelay)
            {
                Assert.Null(hide.EventSword);
                Frames(1);
                hide.OnUpdate();
            }
            Assert.NotNull(hide.EventSword);
            Assert.False(hide.EventSword!.show);
            if (run == 0)
            {
                Assert.True(RunUntilDone(hide).finished);
                Assert.False(Me.BlackBoard.WeaponInHand);
            }
            Runtime.Reset();
        }
        // The set drops repeats and each entry was checked to be 2, 3 or 4, so a count of three
        // means that every delay was drawn.
        Assert.Equal(3, delays.Count);
    }

    [Fact]
    public void The_show_animation_plays_the_kind_s_idle_action_clip_facing_the_target()
    {
        Scene(6f, [A.PLAY_ANIM]);
        var play = Me.Action<GOAPActionPlayAnim>();
        play.OnEnter();
        Assert.Equal("taunt", play.EventPlayAnim!.animName);
        Assert.True(play.EventPlayAnim.lookAtTarget);
        Assert.False(play.EventPlayAnim.invulnerable);
        Frames(1);
        Assert.Equal(AnimFSMStateType.PLAY_ANIM, Me.State());
        (int frames, bool finished) = RunUntilDone(play);
        Assert.True(finished);
        Assert.InRange(frames, 52, 57); // 0.9 of the one-second clip
        Assert.True(WS.Get((int)W.SHOW_ANIM));
    }

    [Fact]
    public void An_unarmed_ally_draws_its_sword_while_enemies_live_and_sheathes_it_when_none_is_left()
    {
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1, [G.PLAYER_ALERT, G.CALM, G.IDLE], [A.SHOW_SWORD, A.HIDE_SWORD, A.IDLE],
            kind: AgentType.BUDDY, tune: bb => bb.GOAPMaxWeightPlayerAlert = 0.5f);
        Agent1 enemy = Dummy(new Vector3(0f, 0f, 30f), 2);
        enemy.Brain().enabled = false;
        Frames(90);
        Assert.True(me.BlackBoard.WeaponInHand);

        // Zero health is enough for the enemy to stop counting as a target. The 600 frames allowed
        // afterwards are ten seconds, which covers the longest sheathing delay of four seconds
        // plus the clip.
        enemy.BlackBoard.health = 0f;
        Frames(2);
        Assert.False(me.BlackBoard.HasAttackTarget);
        FramesUntil(() => !me.BlackBoard.WeaponInHand, max: 600);
        Assert.False(me.BlackBoard.WeaponInHand);
        Assert.Empty(Errors);
    }
}
