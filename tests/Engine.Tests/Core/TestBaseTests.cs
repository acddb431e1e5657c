/*
 * Checks the shared test base from outside, through a nested probe that derives from it. A test
 * builds a probe, logs or draws random numbers, then disposes it and looks at the outcome. The
 * test class does not derive from the base itself, so a fault logged here is judged by the probe's
 * Dispose.
 */
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>The shared test base: a logged error fails a test unless it expects errors; warnings never do.</summary>
public class TestBaseTests
{
    private sealed class Probe : EngineTestBase
    {
        public void Expect() => ExpectErrors();
        public new IEnumerable<string> LoggedErrors => base.LoggedErrors;
    }

    [Theory]
    [InlineData(LogType.Error, false, true)]
    [InlineData(LogType.Exception, false, true)]
    [InlineData(LogType.Error, true, false)]
    [InlineData(LogType.Warning, false, false)]
    [InlineData(LogType.Log, false, false)]
    public void An_unexpected_error_fails_the_test_when_it_ends(LogType kind, bool expected, bool fails)
    {
        var probe = new Probe();
        if (expected) probe.Expect();
        switch (kind)
        {
            case LogType.Error: Debug.LogError("the fault"); break;
            case LogType.Exception: Debug.LogException(new InvalidOperationException("the fault")); break;
            case LogType.Warning: Debug.LogWarning("a warning"); break;
            default: Debug.Log("a line"); break;
        }
        // Dispose is where the base reports, so its exception is caught here instead of ending
        // this test.
        Exception? thrown = Record.Exception(probe.Dispose);
        if (!fails)
        {
            Assert.Null(thrown);
            return;
        }
        Assert.IsType<Xunit.Sdk.XunitException>(thrown);
        Assert.Contains("the fault", thrown!.Message);
        Assert.Contains("ExpectErrors", thrown.Message);
    }

    [Fact]
    public void Every_test_starts_from_the_same_random_draws()
    {
        float first;
        using (new Probe()) first = Random.value;
        // Moves the generator elsewhere, so the draws can match only if setting up a probe reseeds
        // it.
        Random.InitState(99);
        using (new Probe()) Assert.Equal(first, Random.value);
    }
}
