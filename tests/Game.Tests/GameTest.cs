using System.Numerics;
using Engine;
using Ombrel.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Base of the game's tests (see <see cref="EngineTestBase"/>): also no registered screens and empty shared pools
/// before and after each test, the log's warnings and errors at hand, and frame helpers.
/// </summary>
public abstract class GameTest : EngineTestBase
{
    protected GameTest()
    {
        View.ClearAll();
        Model.ClearAll();
        SharedPools.DrainAll();
    }

    public override void Dispose()
    {
        View.ClearAll();
        Model.ClearAll();
        base.Dispose();
    }

    /// <summary>The warnings, errors and exceptions logged since the test began.</summary>
    protected IEnumerable<(string text, LogType type)> Log => LoggedMessages.Where(m => m.type != LogType.Log).Select(m => (m.text, m.type));

    protected IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected IEnumerable<string> Warnings => Log.Where(l => l.type == LogType.Warning).Select(l => l.text);

    /// <summary>Runs frames until the condition holds (at most <paramref name="max"/>); the number of frames run.</summary>
    protected static int FramesUntil(Func<bool> done, float dt = 1f / 60f, int max = 2000)
    {
        int n = 0;
        while (!done() && n < max)
        {
            Runtime.Tick(dt);
            n++;
        }
        return n;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
