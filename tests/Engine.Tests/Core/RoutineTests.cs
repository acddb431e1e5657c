/*
 * Checks routines and delayed calls by the frame in which their steps run. Make attaches a Runner
 * and gives it a routine body, Start launches that body in the first frame, and Body writes
 * entries such as "step@1" into Steps. The tests then run frames, sometimes with the time scale at
 * 0, and compare the entries or their number.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class Runner : Behaviour
{
    public readonly List<string> Steps = new();
    public StepRoutine? Handle;
    public Func<Runner, IEnumerator>? OnStart;

    public override void Start()
    {
        if (OnStart is not null) Handle = StartRoutine(OnStart(this));
    }

    public void Hello() => Steps.Add("hello@" + Time.frameCount);
}

public class RoutineTests : EngineTest
{
    private static Runner Make(Func<Runner, IEnumerator> body)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // Can be set after AddComponent because Start waits for the first frame. It must be in
        // place before any frame runs, or no routine is started.
        r.OnStart = body;
        return r;
    }

    /// <summary>
    /// Calls wait anew for each step, so a step never reuses an earlier wait object. With count 2
    /// and null waits the entries are step@1, step@2 and end@3.
    /// </summary>
    private static IEnumerator Body(Runner r, Func<object?> wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            r.Steps.Add("step@" + Time.frameCount);
            yield return wait();
        }
        r.Steps.Add("end@" + Time.frameCount);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_null_waits_a_frame()
    {
        var r = Make(x => Body(x, () => null));
        Frames(1);
        Assert.Equal(new[] { "step@1" }, r.Steps);
        Frames(2);
        Assert.Equal(new[] { "step@1", "step@2", "end@3" }, r.Steps);
        Assert.False(r.Handle!.IsRunning);
    }

    [Theory]
    [InlineData(0f, 2)]     // a wait of 0 resumes next frame
    [InlineData(-1f, 2)]
    [InlineData(0.1f, 7)]   // 0.1 s at 1/60 s frames: due when the clock passes 0.1 (frame 7)
    public void Scaled_wait_resumes_when_due(float seconds, int resumeFrame)
    {
        var r = Make(x => Body(x, () => new WaitForSeconds(seconds), 1));
        Frames(10);
        Assert.Equal(new[] { "step@1", "end@" + resumeFrame }, r.Steps);
    }

    [Fact]
    public void Scaled_wait_holds_at_time_scale_zero_and_realtime_wait_does_not()
    {
        var scaled = Make(x => Body(x, () => new WaitForSeconds(0.05f), 1));
        var real = Make(x => Body(x, () => new WaitForSecondsRealtime(0.05f), 1));
        // Lets both routines reach their waits at normal speed before the scaled clock is stopped.
        Frames(1);
        Time.timeScale = 0f;
        Frames(10);
        Assert.Equal(new[] { "step@1" }, scaled.Steps);
        Assert.Equal(2, real.Steps.Count);
        Time.timeScale = 1f;
        // Five frames are about 0.083 s, enough for the 0.05 s wait that made no progress at scale
        // 0.
        Frames(5);
        Assert.Equal(2, scaled.Steps.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        var r = Make(x => Body(x, () => WaitForEndOfFrame.Instance, 1));
        Frames(1);
        // Both entries carry frame 1, whereas a null wait would have put the end in frame 2.
        Assert.Equal(new[] { "step@1", "end@1" }, r.Steps);
    }

    [Fact]
    public void Stop_by_handle_and_stopping_a_finished_one_does_nothing()
    {
        var r = Make(x => Body(x, () => null, 5));
        Frames(2);
        r.StopRoutine(r.Handle);
        Frames(3);
        Assert.Equal(2, r.Steps.Count);
        // By now the routine has been stopped, and both ways of stopping it again must pass
        // without an exception.
        r.StopRoutine(r.Handle);
        r.Handle!.Stop();
    }

    [Fact]
    public void Routine_dies_with_its_component_and_when_its_object_is_deactivated()
    {
        var a = Make(x => Body(x, () => null, 10));
        var b = Make(x => Body(x, () => null, 10));
        Frames(2);
        EngineObject.Destroy(a);
        b.gameObject.SetActive(false);
        Frames(3);
        // Activating the object again neither resumes the routine nor runs Start a second time, so
        // b stays at two steps.
        b.gameObject.SetActive(true);
        Frames(3);
        Assert.Equal(3, a.Steps.Count); // a destroy takes effect at the end of the frame it was asked in
        Assert.Equal(2, b.Steps.Count);
        Assert.False(b.Handle!.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_a_handle()
    {
        IEnumerator Inner(Runner x) { x.Steps.Add("inner"); yield return null; x.Steps.Add("inner-end"); }
        IEnumerator Outer(Runner x) { yield return Inner(x); x.Steps.Add("outer-end@" + Time.frameCount); }
        var r = Make(Outer);
        Frames(3);
        // Yielding an enumerator runs it as part of the outer routine. The inner one starts in
        // frame 1 and ends in frame 2, and the outer one goes on in that same frame.
        Assert.Equal(new[] { "inner", "inner-end", "outer-end@2" }, r.Steps);
    }

    [Fact]
    public void Delayed_call_runs_on_scaled_time_and_can_be_cancelled()
    {
        ExpectErrors();
        var r = new GameObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Hello), 0.1f);
        Frames(3);
        Time.timeScale = 0f;
        // At 1/60 s a frame, 3 of the 6 frames needed have passed. These 20 must add nothing, and
        // the 5 that follow complete the delay.
        Frames(20);
        Assert.Empty(r.Steps);
        Assert.True(r.IsInvoking(nameof(Runner.Hello)));
        Time.timeScale = 1f;
        Frames(5);
        Assert.Single(r.Steps);
        r.Invoke(nameof(Runner.Hello), 0.05f);
        r.CancelInvoke(nameof(Runner.Hello));
        Frames(10);
        Assert.Single(r.Steps);
        // The method is looked up by name at run time, so an unknown name is logged as an error
        // and does not throw.
        r.Invoke("NoSuchMethod", 0f);
        Assert.Equal(1, Debug.ErrorCount);
    }
}
