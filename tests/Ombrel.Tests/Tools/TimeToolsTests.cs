/*
 * Checks that TimeTools.ChangeTimeScale moves Time.timeScale and Time.fixedDeltaTime together,
 * with the step as 0.02 times the scale. Its overloads set the scale at once, set it and call an
 * action later, or ramp it between two values; the last two return a StepRoutine while work is
 * pending and null when there is nothing to wait for. Delays and ramps count real time, which the
 * tests show by running them slowed or paused.
 */
using Engine;
using Ombrel.Utilities;

namespace Ombrel.Tests.Tools;

public class TimeToolsTests : EngineTest
{
    private const float Dt = 0.25f;
    private static TimeTools Tools => TimeTools.Instance;

    [Theory]
    [InlineData(0.5f, 0.5f, 0.01f)]
    [InlineData(1f, 1f, 0.02f)]
    [InlineData(2f, 2f, 0.04f)]
    // Paused: physics takes no steps, and the step keeps its last length instead of becoming 0.
    [InlineData(0f, 0f, 0.01f)]
    // A refused scale leaves the scale; the step follows the scale as it reads.
    [InlineData(-1f, 0.5f, 0.01f)]
    public void Step_follows_the_scale_from_the_step_when_the_service_was_made(float scale, float scaleAfter, float step)
    {
        ExpectErrors();
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        // Starting from 0.5 makes the last step 0.01, so the paused and refused cases can be told
        // apart from a step that fell back to 0.02.
        Tools.ChangeTimeScale(0.5f);
        Tools.ChangeTimeScale(scale);
        Assert.Equal(scaleAfter, Time.timeScale);
        Assert.Equal(step, Time.fixedDeltaTime, 1e-7f);
        Tools.ChangeTimeScale(1f);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 1e-7f);
    }

    [Fact]
    public void Timed_change_calls_its_action_after_real_time_even_when_slowed()
    {
        int calls = 0;
        // With a delay of 0 the action runs inside the call, so there is no handle to return.
        Assert.Null(Tools.ChangeTimeScale(0.5f, 0f, () => calls++));
        Assert.Equal(1, calls);

        StepRoutine? h = Tools.ChangeTimeScale(0.1f, 2f, () => { calls++; Tools.ChangeTimeScale(1f); });
        Assert.NotNull(h);
        Assert.Equal(0.1f, Time.timeScale);
        Assert.Equal(0.002f, Time.fixedDeltaTime, 1e-7f);
        // Seven frames make 1.75 s of real time and the eighth makes 2. At a scale of 0.1 game
        // time would have reached only 0.2 s by then.
        Frames(7, Dt);
        Assert.Equal(1, calls);
        Frames(1, Dt);
        Assert.Equal(2, calls);
        Assert.Equal(1f, Time.timeScale);

        // Without an action only the scale changes.
        Assert.Null(Tools.ChangeTimeScale(0.3f, 1f, null));
        Assert.Equal(0.3f, Time.timeScale);
    }

    [Fact]
    public void Ramp_ends_exactly_on_its_end_scale_after_its_real_time()
    {
        Frames(1, Dt);
        StepRoutine? h = Tools.ChangeTimeScale(1f, 0.2f, 0.5f);
        Assert.NotNull(h);
        Assert.Equal(1f, Time.timeScale);
        Frames(1, Dt);
        // Half of the 0.5 s has passed: 1 + (0.2 - 1) * 0.5 = 0.6, and the step is 0.02 * 0.6 =
        // 0.012.
        Assert.Equal(0.6f, Time.timeScale, 1e-6f);
        Assert.Equal(0.012f, Time.fixedDeltaTime, 1e-7f);
        Frames(1, Dt);
        // Compared without a tolerance: the ramp has to write its end value itself, not the
        // rounded sum of its steps.
        Assert.Equal(0.2f, Time.timeScale);
        Assert.False(h!.IsRunning);

        // No duration means the start value of 0.7 is skipped and the end value set within the
        // call.
        Assert.Null(Tools.ChangeTimeScale(0.7f, 0.4f, 0f));
        Assert.Equal(0.4f, Time.timeScale);
    }

    [Fact]
    public void Ramp_runs_while_the_game_is_paused()
    {
        // At scale 0 game time stands still, so a ramp that counted it would never leave 0.
        Tools.ChangeTimeScale(0f);
        Tools.ChangeTimeScale(0f, 1f, 1f);
        Frames(4, Dt);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 1e-7f);
    }
}
