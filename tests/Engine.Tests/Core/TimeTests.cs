/*
 * Checks that the clocks keep their precision over long runs and that a bad frame limit is
 * refused. The tests push time forward with Runtime.Tick, or with Time.Advance where only the
 * clocks matter, then compare the double readings with exact products. Time is static state, so
 * the order of the calls within a test matters.
 */
namespace Engine.Tests.Core;

public class TimeTests : EngineTest
{
    private sealed class Waiter : Behaviour
    {
        public int woken;
        public void Wait(float seconds) => StartRoutine(Sleep(seconds));
        private IEnumerator<object?> Sleep(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            woken++;
        }
    }

    [Fact]
    public void The_clocks_of_a_24_hour_run_stay_within_a_millisecond_of_frames_times_step()
    {
        const float step = 1f / 60f;
        const int frames = 24 * 60 * 60 * 60;
        // The first hour through the frame loop, the other 23 through the clock step it takes each frame.
        const int hour = 60 * 60 * 60;
        for (int i = 0; i < hour; i++) Runtime.Tick(step);
        Assert.InRange(Time.timeAsDouble, hour * (double)step - 1e-3, hour * (double)step + 1e-3);
        for (int i = hour; i < frames; i++) Time.Advance(step, step);
        double exact = frames * (double)step;
        Assert.Equal(frames, Time.frameCount);
        Assert.InRange(Time.timeAsDouble, exact - 1e-3, exact + 1e-3);
        Assert.InRange(Time.timeSinceLevelLoadAsDouble, exact - 1e-3, exact + 1e-3);
        Assert.InRange(Time.unscaledTimeAsDouble, exact - 1e-3, exact + 1e-3);
        Assert.InRange(Time.realtimeSinceStartupAsDouble, exact - 1e-3, exact + 1e-3);
        // The float readings are those clocks rounded to the nearest float.
        Assert.Equal((float)exact, Time.time);
        Assert.Equal((float)exact, Time.timeSinceLevelLoad);
    }

    [Fact]
    public void Past_2_to_the_19_seconds_a_frame_still_moves_the_clock_and_timed_waits_still_end()
    {
        // Reaches 600,000 seconds in large steps. Neighbouring floats are 0.0625 apart there, so
        // adding 1/60 to a float clock would leave it unchanged.
        Time.timeScale = 100f;
        while (Time.timeAsDouble < 600_000) Runtime.Tick(0.25f);
        Time.timeScale = 1f;
        double before = Time.timeAsDouble;
        Runtime.Tick(1f / 60f);
        Assert.Equal(before + 1f / 60f, Time.timeAsDouble, 1e-9);

        Waiter waiter = new GameObject("waiter").AddComponent<Waiter>();
        waiter.Wait(0.5f);
        // 29 frames make about 0.483 s, short of the 0.5 s wait. The two frames after them reach
        // about 0.517 s, so rounding at exactly 30 frames cannot decide the result.
        for (int i = 0; i < 29; i++) Runtime.Tick(1f / 60f);
        Assert.Equal(0, waiter.woken);
        Runtime.Tick(1f / 60f);
        Runtime.Tick(1f / 60f);
        Assert.Equal(1, waiter.woken);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void A_longest_frame_time_that_is_not_finite_and_above_0_is_refused(float value)
    {
        // A known valid limit first, so the assert can tell a kept value from an overwritten one.
        Time.maximumDeltaTime = 0.1f;
        Time.maximumDeltaTime = value;
        Assert.Equal(0.1f, Time.maximumDeltaTime);
        Assert.Single(LoggedErrors);
        // The refusal logged an error, which would fail the test at its end without this call.
        ExpectErrors();
        // A one-second frame is cut to the 0.1 limit that survived.
        Runtime.Tick(1f);
        Assert.Equal(0.1f, Time.deltaTime);
        Assert.True(float.IsFinite(Time.time));
    }
}
