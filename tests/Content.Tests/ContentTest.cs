using Engine;

namespace Content.Tests;

/// <summary>Base of tests that use the engine's global state: a fresh runtime before and after each test.</summary>
public abstract class ContentTest : IDisposable
{
    protected ContentTest()
    {
        Runtime.Reset();
        Debug.ResetCounters();
        Debug.WriteToStandardError = false;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = true;
    }

    /// <summary>Runs frames of the given length.</summary>
    protected static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }
}
