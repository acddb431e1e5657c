/*
 * Checks the order in which the state machine updates, exits and enters states, and what becomes
 * of events sent to it. Three recording states with types 1, 2 and 3 write to one shared list, so
 * the tests compare whole sequences of calls across states. SendEvent first offers an event to the
 * current state and otherwise keeps it in a single pending slot; the transfer happens in OnUpdate,
 * after the state's own update. TransferTo switches at once, without waiting for an update.
 */
using Engine;
using Ombrel.AI.FSM;

namespace Ombrel.Tests.AI;

public class FSMTests : EngineTest
{
    private sealed class Ev : FSMEvent
    {
        public Ev(int code, int toState)
        {
            EventCode = code;
            FSMStateTypeToTransfer = toState;
        }
    }

    /// <summary>
    /// Records its calls and is steered by flags. TakeInPlace is the answer to an offered event:
    /// true means the state has dealt with it and the machine must not queue it. FinishOnUpdate
    /// makes the next update end the state.
    /// </summary>
    private sealed class St(int type, List<string> log) : FSMState(type)
    {
        public bool TakeInPlace;
        public bool FinishOnUpdate;
        public FSMEvent? EnteredWith;

        public override void OnEnter(FSMEvent? ev)
        {
            base.OnEnter(ev);
            EnteredWith = ev;
            log.Add($"enter {StateType} {(ev is null ? "-" : ev.EventCode.ToString())}");
        }

        public override void OnExit() => log.Add($"exit {StateType}");

        public override bool OnEvent(FSMEvent ev) => TakeInPlace;

        public override void OnUpdate()
        {
            log.Add($"update {StateType}");
            if (FinishOnUpdate) IsFinished = true;
        }
    }

    private readonly List<string> _log = new();
    private readonly St _idle, _move, _attack;
    private readonly FSM _fsm;

    /// <summary>
    /// State 1 is the default, and building the machine enters it, so the log already holds "enter
    /// 1 -" when a test starts. Tests therefore clear the log before the calls they check. xUnit
    /// makes a new instance for each test, so states and log are not shared between tests.
    /// </summary>
    public FSMTests()
    {
        _idle = new St(1, _log);
        _move = new St(2, _log);
        _attack = new St(3, _log);
        _fsm = new FSM([_idle, _move, _attack], _idle);
    }

    [Fact]
    public void Default_state_is_entered_at_construction_without_event()
    {
        Assert.Equal(["enter 1 -"], _log);
    }

    [Fact]
    public void Of_two_events_in_one_frame_only_the_second_transfers()
    {
        var first = new Ev(10, 2);
        var second = new Ev(11, 3);
        _fsm.SendEvent(first);
        _fsm.SendEvent(second);
        _log.Clear();
        _fsm.OnUpdate();
        // The second event has overwritten the first in the slot. State 1 still gets its update
        // before it is left, and state 3 is entered but not updated until the next call.
        Assert.Equal(["update 1", "exit 1", "enter 3 11"], _log);
        Assert.False(first.IsFinished);
        _fsm.OnUpdate();
        Assert.Equal("update 3", _log[^1]); // the first is gone for good
    }

    [Fact]
    public void An_event_taken_in_place_leaves_the_pending_one_pending()
    {
        var pending = new Ev(10, 2);
        _fsm.SendEvent(pending);
        _idle.TakeInPlace = true;
        _fsm.SendEvent(new Ev(11, 3));
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 1", "exit 1", "enter 2 10"], _log);
    }

    /// <summary>
    /// Finishing is looked at before the pending slot. The first update goes 2 to 1 without an
    /// event, and the event for state 3 stays in the slot until the second update.
    /// </summary>
    [Fact]
    public void A_finished_state_falls_back_to_default_and_the_pending_event_waits_one_update()
    {
        _fsm.TransferTo(2, null);
        _move.FinishOnUpdate = true;
        _fsm.SendEvent(new Ev(12, 3));
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 2", "exit 2", "enter 1 -"], _log);
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 1", "exit 1", "enter 3 12"], _log);
    }

    [Fact]
    public void A_finished_default_state_is_exited_and_entered_again()
    {
        _idle.FinishOnUpdate = true;
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 1", "exit 1", "enter 1 -"], _log);
    }

    /// <summary>
    /// Unlike TransferTo, which ignores the type of the current state, an event may lead back into
    /// it: the state is exited and entered again, and receives the event.
    /// </summary>
    [Fact]
    public void An_event_naming_the_current_state_reenters_it_with_the_event()
    {
        _fsm.TransferTo(2, null);
        var ev = new Ev(13, 2);
        _fsm.SendEvent(ev);
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 2", "exit 2", "enter 2 13"], _log);
        Assert.Same(ev, _move.EnteredWith);
    }

    [Fact]
    public void TransferTo_current_unknown_or_null_does_nothing()
    {
        _log.Clear();
        _fsm.TransferTo(1, null); // current
        _fsm.TransferTo(99, null); // no such type
        Assert.Empty(_log);
        _fsm.TransferTo(3, null);
        Assert.Equal(["exit 1", "enter 3 -"], _log);
    }

    [Fact]
    public void A_pending_event_for_no_state_logs_its_code_keeps_the_state_and_is_dropped()
    {
        ExpectErrors();
        using var log = new LogCapture();
        // No state has type 42, so the transfer cannot be made. The log names the event's code,
        // 11, and the event is not marked finished.
        var ev = new Ev(11, 42);
        _fsm.SendEvent(ev);
        _log.Clear();
        _fsm.OnUpdate();
        Assert.Equal(["update 1"], _log);
        Assert.Equal(1, log.Count("11"));
        Assert.Equal(LogType.Error, log.Lines.Single().type);
        Assert.False(ev.IsFinished);
        _fsm.OnUpdate();
        Assert.Equal(1, log.Count("11")); // the slot is empty afterwards
    }

    [Fact]
    public void GetState_returns_the_first_of_a_type()
    {
        // Two states share type 2, and the earlier one in the list is returned. An unknown type
        // gives null.
        var twin = new St(2, _log);
        var fsm = new FSM([_idle, _move, twin], _idle);
        Assert.Same(_move, fsm.GetState(2));
        Assert.Null(fsm.GetState(7));
    }

    [Fact]
    public void Finished_flag_calls_back_each_time_it_is_set_true_only()
    {
        var ev = new Ev(1, 1);
        var calls = new List<FSMEvent>();
        ev.onEventFinished += calls.Add;
        ev.IsFinished = true;
        ev.IsFinished = false;
        ev.IsFinished = true;
        // Setting false calls nobody. Setting true again calls back again, so the one event
        // appears twice.
        Assert.Equal([ev, ev], calls);
    }
}
