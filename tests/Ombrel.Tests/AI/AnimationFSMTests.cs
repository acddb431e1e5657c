/*
 * Drives an AnimationFSM on an Animation component and checks which clip plays and which events
 * are raised. The constructor builds one actor with five clips and their states, and the listeners
 * added in State append to _log, so a test reads the order of enter, exit and complete events from
 * that list. The machine sets itself up on the first frame, so a test changes defaultClip before
 * that frame and requests transfers after it. The ComplexAct test at the end stands apart and
 * needs no frames.
 */
using Engine;
using Engine.Animation;
using Ombrel.AI;
using Ombrel.AI.FSM;

namespace Ombrel.Tests.AI;

public class AnimationFSMTests : EngineTest
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so summed frame times hit 10 and 12
    /// seconds without rounding drift.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly List<string> _log = new();
    private readonly Animation _anim;
    private readonly AnimationFSM _fsm;

    private readonly AnimationClip _idle = new("idle") { length = 1f };
    private readonly AnimationClip _walk = new("walk") { length = 1f };
    private readonly AnimationClip _attack = new("attack") { length = 2f };
    private readonly AnimationClip _slash = new("slash") { length = 2f };
    private readonly AnimationClip _hurt = new("hurt") { length = 1f };

    public AnimationFSMTests()
    {
        var go = new GameObject("actor");
        _anim = go.AddComponent<Animation>();
        foreach (AnimationClip c in new[] { _idle, _walk, _attack, _slash, _hurt }) _anim.AddClip(c, c.name);
        _fsm = go.AddComponent<AnimationFSM>();
        _fsm.defaultClip = _idle;
        _fsm.states.Add(State(_idle, true, 0));
        // Four states follow this null, so the transfers below also fail if setup stops at an
        // empty entry.
        _fsm.states.Add(null!);
        _fsm.states.Add(State(_walk, true, 0));
        _fsm.states.Add(State(_attack, false, 1));
        _fsm.states.Add(State(_slash, false, 1));
        _fsm.states.Add(State(_hurt, false, 2));
    }

    private AnimationFSMState State(AnimationClip clip, bool loop, int level)
    {
        var s = new AnimationFSMState { clip = clip, loop = loop, level = level };
        s.onEnter.AddListener(() => _log.Add("enter " + clip.name));
        s.onExit.AddListener(() => _log.Add("exit " + clip.name));
        s.onComplete.AddListener(() => _log.Add("complete " + clip.name));
        return s;
    }

    [Fact]
    public void Start_sets_up_the_clips_and_enters_the_default_state()
    {
        Frames(1, Dt);
        Assert.Same(_anim, _fsm.Animation);
        Assert.Equal(["enter idle"], _log);
        Assert.True(_anim.IsPlaying("idle"));
        // The loop flag picks the wrap mode and the level becomes the layer: idle (true, 0) gives
        // Loop on 0, hurt (false, 2) gives Once on 2.
        Assert.Equal((WrapMode.Loop, 0), (_anim["idle"]!.wrapMode, _anim["idle"]!.layer));
        Assert.Equal((WrapMode.Once, 2), (_anim["hurt"]!.wrapMode, _anim["hurt"]!.layer));
    }

    [Theory]
    [InlineData("idle", "walk", true)]   // equal level
    [InlineData("idle", "idle", false)]  // already current
    [InlineData("idle", "run", false)]   // no such state
    [InlineData("attack", "slash", true)]
    [InlineData("attack", "walk", false)] // lower level
    [InlineData("attack", "hurt", true)]
    public void Requests_are_refused_for_the_current_clip_unknown_clips_and_lower_levels(string from, string to, bool changes)
    {
        Frames(1, Dt);
        // Idle is current after the first frame and a request for the current clip is refused, so
        // asserting true for it would fail.
        if (from != "idle") Assert.True(_fsm.TransferTo(from));
        Frames(1, Dt);
        // Compared after a refusal, to catch a request that answers false but still rewinds the
        // clip.
        float timeBefore = _anim[from]!.time;
        _log.Clear();
        Assert.Equal(changes, _fsm.TransferTo(to));
        Assert.Equal(changes ? to : from, _fsm.Current!.clip!.name);
        if (changes) Assert.Equal([$"exit {from}", $"enter {to}"], _log);
        else
        {
            Assert.Empty(_log);
            Assert.Equal(timeBefore, _anim[from]!.time);
        }
    }

    [Fact]
    public void One_shot_completes_on_the_first_frame_strictly_past_its_length()
    {
        while (Time.timeSinceLevelLoad < 10f) Frames(1, Dt);
        Assert.True(_fsm.TransferTo("attack"));
        _log.Clear();
        while (Time.timeSinceLevelLoad < 12f) Frames(1, Dt);
        // Attack starts at 10 and lasts 2 seconds, so at 12 the elapsed time only equals the
        // length. The next frame, at 12.25, is the first one past it.
        Assert.Equal("attack", _fsm.Current!.clip!.name);
        Assert.Empty(_log);
        Frames(1, Dt);
        // The complete event comes last, so its listeners run when the default state has already
        // been entered.
        Assert.Equal(["exit attack", "enter idle", "complete attack"], _log);
        Assert.True(_anim.IsPlaying("idle"));
    }

    [Fact]
    public void Looping_state_never_completes_by_itself()
    {
        Frames(1, Dt);
        _fsm.TransferTo("walk");
        _log.Clear();
        Seconds(30f);
        Assert.Empty(_log);
        Assert.Equal("walk", _fsm.Current!.clip!.name);
    }

    [Fact]
    public void One_shot_default_state_is_entered_again_each_time_it_completes()
    {
        _fsm.defaultClip = _hurt;
        Frames(1, Dt);
        _log.Clear();
        // This passes hurt's length of 1 once and stops short of a second completion, hence a
        // single round of events.
        Seconds(1.25f);
        Assert.Equal(["exit hurt", "enter hurt", "complete hurt"], _log);
    }

    [Fact]
    public void Without_a_default_state_nothing_is_entered_and_a_completed_one_shot_leaves_no_state()
    {
        // No state holds this clip, so the default lookup finds nothing and must end in a warning,
        // not an error.
        _fsm.defaultClip = new AnimationClip("none");
        using var log = new LogCapture();
        Frames(1, Dt);
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("default clip"));
        Assert.Null(_fsm.Current);
        Assert.Empty(_log);

        Assert.True(_fsm.TransferTo("walk"));
        Assert.True(_fsm.TransferTo("attack"));
        _log.Clear();
        Seconds(2.25f);
        Assert.Equal(["exit attack", "complete attack"], _log);
        Assert.Null(_fsm.Current);
        // With no current state there is no level to compare against, so even the clip that has
        // just completed is accepted.
        Assert.True(_fsm.TransferTo("attack"));
        Assert.Equal(0, Debug.ErrorCount);
    }

    private sealed class Act : ComplexAct { }

    private sealed class ActEvent : ComplexActEvent { }

    [Fact]
    public void ComplexAct_does_nothing_and_keeps_its_result_code()
    {
        IComplexAct act = new Act();
        act.OnBegin(new ActEvent { eventCode = 3 });
        act.OnUpdate();
        act.OnEnd();
        Assert.False(act.OnEvent(new ActEvent()));
        Assert.Equal(0, ((Act)act).ResultCode);
        ((Act)act).ResultCode = 7;
        Assert.Equal(7, ((Act)act).ResultCode);
    }
}
