using Engine;

namespace Game.Tests.Arena;

/// <summary>Base of the arena tests: the game's test base with a seeded random source and frames of a quarter second, exact on the clocks.</summary>
public abstract class ArenaTest : GameTest
{
    protected ArenaTest()
    {
        Engine.Random.InitState(1234);
    }

    public override void Dispose()
    {
        // The arena names its wall layer; other tests name their own layers "boundary".
        LayerMask.SetLayerName(StageFixture.BoundaryLayer, null);
        base.Dispose();
    }

    /// <summary>Runs frames of the given length.</summary>
    protected static new void Frames(int count, float dt = 0.25f)
    {
        for (int i = 0; i < count; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames until the level clock reaches <paramref name="time"/> (dt-sized frames; at most 100 000).</summary>
    protected static void RunUntilLevelTime(float time, float dt = 0.25f)
    {
        for (int i = 0; i < 100_000 && Time.timeSinceLevelLoad < time; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxFrames"/>); returns whether it did.</summary>
    protected static bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 0.25f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(dt);
        }
        return condition();
    }
}
