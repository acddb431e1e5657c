/*
 * Drives fighters by sending them pooled action events and stepping frames, then reads their
 * state, the event's IsFinished flag, their Fear and the logged errors. A sent event is either
 * taken at once by the running state or kept as the single pending one, which the next update
 * turns into a change of state. A state that ends finishes its event and gives way to the default
 * state. The pools are static and hand a released object out again, so the later tests pass one
 * object between senders and check that its earlier holder no longer acts on it.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

namespace Game.Tests.Fighters;

/// <summary>The one door of action events: pending events, the default state, finish handlers and the pooled events shared by all fighters.</summary>
public class EventDoorTests : GameTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds the class anew for each test, so every test has its own floor, with its top at
    /// y = 0 where the fighters stand.
    /// </summary>
    public EventDoorTests() => Rig.Floor();

    private static AnimFSMEventRotate Rotate(Agent1? target = null, Vector3 direction = default)
    {
        // The event comes from the shared pool, so a released rotate event may come back here as
        // the same object; several tests rely on that. Both fields are set on each call, leaving
        // nothing of an earlier use in them.
        AnimFSMEventRotate ev = AnimFSMEventRotate.pool.Get();
        ev.target = target;
        ev.direction = direction;
        return ev;
    }

    [Fact]
    public void The_default_state_is_entered_at_once_and_an_event_it_does_not_take_waits_for_the_next_update()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        // No frame has run yet: Rig.Fighter starts the machine itself, and the default state is
        // entered in that call.
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(a.BlackBoard.inIdle);
        a.Send(Rotate(direction: Vector3.right));
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        Assert.False(a.BlackBoard.inIdle);
    }

    [Fact]
    public void Of_two_events_sent_in_one_frame_only_the_second_is_acted_on()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventRotate first = Rotate(direction: Vector3.right);
        AnimFSMEventMove second = AnimFSMEventMove.pool.Get();
        second.moveDir = Vector3.forward;
        a.Send(first);
        a.Send(second);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.MOVE, a.State());
        // Thirty more frames show that the first event was replaced and not queued: it never ran,
        // and nobody finished it, so a sender must not wait for IsFinished on an event it has
        // overwritten.
        Frames(30, Dt);
        Assert.False(first.IsFinished);
    }

    [Fact]
    public void A_state_that_finishes_gives_way_to_the_default_state_in_the_same_update()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.rotationSmooth = 4f); // progress 0.2 a frame at 0.05 s
        AnimFSMEventRotate ev = Rotate(direction: Vector3.right);
        a.Send(ev);
        Frames(1, 0.05f); // transfer
        Frames(5, 0.05f); // 1.0: not yet above 1
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        // The sixth step takes the progress to 1.2. Finishing the event and entering idle both
        // happen within this one frame, so no frame passes without a state.
        Frames(1, 0.05f);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(ev.IsFinished);
    }

    [Fact]
    public void With_idle_listed_twice_the_second_is_the_default_and_an_idle_event_goes_to_the_first()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, states: [AnimFSMStateType.IDLE, AnimFSMStateType.ROTATE, AnimFSMStateType.IDLE]);
        // GetState returns the first state of a kind, while the machine starts in the last one
        // listed of the default kind; the two differ only when a kind is listed twice.
        FSMState first = a.FSMComponent!.FSM!.GetState((int)AnimFSMStateType.IDLE)!;
        Assert.NotSame(first, a.FSMComponent.CurrentState);
        a.Send(Rotate(direction: Vector3.right));
        Frames(1, Dt);
        AnimFSMEventIdle idle = AnimFSMEventIdle.pool.Get();
        a.Send(idle);
        Frames(1, Dt);
        Assert.Same(first, a.FSMComponent.CurrentState);
        Assert.True(idle.IsFinished); // the idle state finishes what brings it there
    }

    [Fact]
    public void Kinds_without_a_state_class_are_skipped_silently_and_the_rest_built_in_order()
    {
        // Four of the six entries have no state class, among them a negative value and one past
        // the known kinds. MOVE and IDLE must still be built, and idle is found as the default
        // although it stands after skipped entries.
        Agent1 a = Rig.Fighter(Vector3.Zero, states: [AnimFSMStateType.NONE, (AnimFSMStateType)15, AnimFSMStateType.MOVE, (AnimFSMStateType)(-3), AnimFSMStateType.IDLE, (AnimFSMStateType)20]);
        AnimFSM fsm = a.FSMComponent!.FSM!;
        Assert.NotNull(fsm.GetState((int)AnimFSMStateType.MOVE));
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.Empty(Warnings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_state_of_the_default_kind_no_machine_is_built_and_events_are_refused_with_an_error()
    {
        ExpectErrors();
        Agent1 a = Rig.Fighter(Vector3.Zero, states: [AnimFSMStateType.MOVE], def: AnimFSMStateType.IDLE);
        AnimFSMEventMove ev = AnimFSMEventMove.pool.Get();
        a.Send(ev);
        Frames(2, Dt);
        Assert.Null(a.FSMComponent!.FSM);
        // One message names the missing default kind, although the fighter was started, sent an
        // event and run for two frames.
        Assert.Single(Errors, e => e.Contains("default kind IDLE"));
    }

    [Fact]
    public void A_pending_event_without_a_state_of_its_kind_is_reported_by_code_and_dropped_unfinished()
    {
        ExpectErrors();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventDeath death = AnimFSMEventDeath.pool.Get();
        a.Send(death);
        Frames(2, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        // The list holds this one message after two frames, so the event was dropped at the first
        // failed transfer and not tried again on the second.
        Assert.Equal(["11"], Errors);
        Assert.False(death.IsFinished);
    }

    [Fact]
    public void A_break_block_event_reaching_a_fighter_that_is_not_blocking_takes_it_to_idle_and_is_finished_there()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => { bb.maxFear = 100f; bb.fearBlockModificator = 9f; });
        AnimFSMEventMove move = AnimFSMEventMove.pool.Get();
        move.moveDir = Vector3.forward;
        a.Send(move);
        Frames(2, Dt);
        Assert.Equal(AnimFSMStateType.MOVE, a.State());
        AnimFSMEventBreakBlock hit = AnimFSMEventBreakBlock.pool.Get();
        hit.success = false;
        a.Send(hit);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(hit.IsFinished);
        // Fear rose by the tuned fearBlockModificator of 9, so the event had its effect on the
        // fighter although there was no block to break.
        Near(9f, a.BlackBoard.Fear, 0.01f);
    }

    [Fact]
    public void A_fresh_event_and_a_taken_one_hold_their_reset_values()
    {
        // An event made with new must start with the same values as one recycled by the pool,
        // since senders set only the fields they need.
        var fresh = new AnimFSMEventCombatMove();
        Assert.Equal((MotionType.WALK, MoveType.NONE, 0f, false), (fresh.motionType, fresh.moveType, fresh.totalMoveDistance, fresh.IsFinished));
        Assert.Equal(((int)AnimFSMEventCode.COMBAT_MOVE, (int)AnimFSMStateType.COMBAT_MOVE), (fresh.EventCode, fresh.FSMStateTypeToTransfer));

        AnimFSMEventGoTo ev = AnimFSMEventGoTo.pool.Get();
        ev.finalPosition = Vector3.one;
        ev.motionType = MotionType.SPRINT;
        ev.IsFinished = true;
        ev.Release();
        AnimFSMEventGoTo again = AnimFSMEventGoTo.pool.Get();
        // The pool hands out the event released last, so the changed object itself comes back. Its
        // position, motion type and finished flag must have been reset between the release and
        // this Get.
        Assert.Same(ev, again);
        Assert.Equal((Vector3.Zero, MotionType.NONE, false), (again.finalPosition, again.motionType, again.IsFinished));
        Assert.Equal("", new AnimFSMEventPlayAnim().animName);
        Assert.Equal(WeaponType.NONE, new AnimFSMEventInjury().fromWeapon);
    }

    // ---- finish handlers and pooled events shared by all fighters ---------------------------------

    private static BlackBoard1 Fearful(BlackBoard1 bb)
    {
        // With these values each finish of an injury event adds 5 to the Fear of the fighter it
        // tells, so Fear / 5 counts the tellings. The maximum of 100 leaves room for several.
        bb.maxFear = 100f;
        bb.fearInjuryModificator = 5f;
        return bb;
    }

    [Fact]
    public void An_event_used_by_one_fighter_and_sent_by_another_tells_only_the_new_sender()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => Fearful(bb), name: "a");
        Agent1 b = Rig.Fighter(new Vector3(4f, 0f, 0f), tune: bb => Fearful(bb), name: "b");
        AnimFSMEventInjury ev = AnimFSMEventInjury.pool.Get();
        a.Send(ev);
        // The release must cut the tie to a; otherwise the finish below would raise the Fear of
        // both fighters.
        ev.Release();
        AnimFSMEventInjury reused = AnimFSMEventInjury.pool.Get();
        Assert.Same(ev, reused);
        b.Send(reused);
        reused.IsFinished = true;
        Assert.Equal((0f, 5f), (a.BlackBoard.Fear, b.BlackBoard.Fear));

        // Sent again by another fighter without being given back: still one fighter told.
        a.Send(reused);
        reused.IsFinished = true;
        Assert.Equal((5f, 5f), (a.BlackBoard.Fear, b.BlackBoard.Fear));
    }

    [Fact]
    public void The_same_event_sent_twice_through_one_door_tells_its_fighter_once_per_finish()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => Fearful(bb));
        AnimFSMEventInjury ev = AnimFSMEventInjury.pool.Get();
        a.Send(ev);
        // The second send must not hook the fighter's handler again, or the first finish would
        // already give 10 instead of 5.
        a.Send(ev);
        ev.IsFinished = true;
        Near(5f, a.BlackBoard.Fear);
        ev.IsFinished = true; // a second finish is a second telling
        Near(10f, a.BlackBoard.Fear);
    }

    [Fact]
    public void A_state_never_finishes_an_event_its_sender_gave_back_and_another_fighter_now_holds()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, name: "a");
        Agent1 b = Rig.Fighter(new Vector3(4f, 0f, 0f), name: "b");
        AnimFSMEventRotate ev = Rotate(direction: Vector3.right);
        a.Send(ev);
        Frames(1, Dt); // a turns, holding the event
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());

        ev.Release(); // a's sender gives up on it
        AnimFSMEventRotate bs = Rotate(direction: Vector3.left);
        Assert.Same(ev, bs); // the pool hands the very same object to b's sender
        int told = 0;
        b.Send(bs);
        // Hooked after b has sent the event, so told counts what happens to it in b's hands,
        // including any finish wrongly made by a.
        bs.onEventFinished += _ => told++;

        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt);
        Assert.False(bs.IsFinished); // a's turn ended without touching b's event
        Assert.Equal(0, told);
        // Both turn by 90 degrees, but b's transfer came one frame after a's, so b is still
        // turning when a is done.
        Assert.Equal(AnimFSMStateType.ROTATE, b.State());
        FramesUntil(() => b.State() == AnimFSMStateType.IDLE, Dt);
        Assert.True(bs.IsFinished);
        Assert.Equal(1, told);
        Near(Vector3.left, b.Forward, 1e-3f);
    }

    [Theory]
    [InlineData("rotate")]
    [InlineData("move rotate")]
    [InlineData("combat move")]
    public void An_event_that_comes_back_from_the_pool_as_the_same_object_is_not_finished_on_arrival(string kind)
    {
        Agent1 t = Rig.Fighter(new Vector3(0f, 0f, 6f), group: 2, name: "target");
        // A turn gains 2 / 60 of its progress in a frame, so it takes more than 30 frames and is
        // still running when the event is swapped after two.
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.rotationSmooth = 2f);
        // Takes an event of the tested kind from its own pool and fills it the same way each time,
        // so the second call differs from the first only in being a new sending.
        AnimFSMEvent Take()
        {
            switch (kind)
            {
                case "rotate": return Rotate(target: t);
                case "move rotate":
                {
                    AnimFSMEventMoveRotate ev = AnimFSMEventMoveRotate.pool.Get();
                    ev.target = t;
                    return ev;
                }
                default:
                {
                    AnimFSMEventCombatMove ev = AnimFSMEventCombatMove.pool.Get();
                    ev.target = t;
                    ev.moveType = MoveType.LEFTWARD;
                    ev.totalMoveDistance = 0.5f;
                    return ev;
                }
            }
        }
        AnimFSMEvent first = Take();
        a.Send(first);
        Frames(2, Dt);
        AnimFSMStateType running = a.State();
        Assert.NotEqual(AnimFSMStateType.IDLE, running);

        first.Release(); // the sender replaces its running event: gives it back and takes a new one
        AnimFSMEvent second = Take();
        Assert.Same(first, second);
        int told = 0;
        second.onEventFinished += _ => told++;
        a.Send(second); // taken in place by the running state
        // Old and new event are the same reference, so comparing objects cannot tell them apart. A
        // state that closes its old event when it takes a new one would finish the new one here,
        // and its sender would believe the action was over.
        Assert.False(second.IsFinished);
        Assert.Equal(0, told);
        Assert.Equal(running, a.State());

        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt);
        Assert.True(second.IsFinished);
        Assert.Equal(1, told);
    }

    [Fact]
    public void A_pending_event_given_back_or_sent_elsewhere_before_its_transfer_is_dropped_without_a_word()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, name: "a");
        Agent1 b = Rig.Fighter(new Vector3(4f, 0f, 0f), name: "b");
        AnimFSMEventRotate ev = Rotate(direction: Vector3.right);
        a.Send(ev);
        // The event is still pending at this point. The transfer must notice that it has gone back
        // to the pool, or a would start a turn on an object that the next sender may already be
        // filling.
        ev.Release();
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());

        AnimFSMEventRotate again = Rotate(direction: Vector3.right);
        a.Send(again);
        b.Send(again); // now b's
        Frames(1, Dt);
        Assert.Equal((AnimFSMStateType.IDLE, AnimFSMStateType.ROTATE), (a.State(), b.State()));
        // Unlike an event with no state of its kind, one that has changed hands is dropped without
        // an error, since giving it back early is allowed.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_release_is_ignored_so_that_one_event_never_serves_two_senders()
    {
        AnimFSMEventIdle ev = AnimFSMEventIdle.pool.Get();
        // Counted after the Get and compared relatively, because the static pool may hold events
        // left by earlier tests.
        int idle = AnimFSMEventIdle.pool.Count;
        ev.Release();
        ev.Release();
        Assert.Equal(idle + 1, AnimFSMEventIdle.pool.Count);
        Assert.Single(Warnings, w => w.Contains("released twice"));
        AnimFSMEventIdle x = AnimFSMEventIdle.pool.Get(), y = AnimFSMEventIdle.pool.Get();
        // Had the second release stored the object again, these two calls would return the same
        // event to two senders.
        Assert.NotSame(x, y);
    }

    [Fact]
    public void An_event_sent_after_it_was_given_back_is_refused()
    {
        ExpectErrors();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventRotate ev = Rotate(direction: Vector3.right);
        ev.Release();
        a.Send(ev);
        // The frame shows that the refused event was not left pending either: the fighter stays
        // idle.
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.Single(Errors, e => e.Contains("sent after it was released"));
        AnimFSMEventRotate.pool.Get(); // leave the pool as it was
    }
}
