/*
 * Checks how long debug lines stay live and what a wire cube is made of. Lines are queued between
 * frames, Frames advances the clock, and CollectLive replaces the list's contents with the lines
 * to draw. Collecting also uses up untimed lines, so the order of frames and collects matters.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DebugDrawTests : EngineTest
{
    [Fact]
    public void Lines_without_duration_show_once_and_timed_ones_expire_on_scaled_time()
    {
        var live = new List<DebugLine>();
        Frames(1);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.red);
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.green, 0.5f);
        Frames(1, 0.1f); // added between frames: the next frame draws it
        DebugDraw.CollectLive(live);
        Assert.Equal(2, live.Count);

        DebugDraw.CollectLive(live);
        // The first collect used up the untimed line. The ray remains, its end being start plus
        // direction.
        Assert.Single(live);
        Assert.Equal(Vector3.UnitY, live[0].end);

        Time.timeScale = 0f; // no scaled time passes
        Frames(10, 0.1f);
        DebugDraw.CollectLive(live);
        Assert.Single(live);

        Time.timeScale = 1f;
        // Five steps of 0.1 s, after the 0.1 s already passed, exceed the 0.5 s duration.
        Frames(5, 0.1f);
        DebugDraw.CollectLive(live);
        Assert.Empty(live);

        // Untimed lines nobody drew are dropped once they are stale.
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ, Color.blue);
        Frames(3);
        DebugDraw.CollectLive(live);
        Assert.Empty(live);
    }

    [Fact]
    public void A_wire_cube_is_its_twelve_edges()
    {
        var live = new List<DebugLine>();
        Frames(1);
        DebugDraw.WireCube(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f), Color.white);
        Frames(1);
        DebugDraw.CollectLive(live);
        Assert.Equal(12, live.Count);
        Assert.All(live, l => Assert.Contains((l.end - l.start).Length(), new[] { 2f, 4f, 6f }));
        var corners = live.SelectMany(l => new[] { l.start, l.end }).Distinct().ToList();
        Assert.Equal(8, corners.Count);
        // Centre minus and plus half the size gives (0, 0, 0) and (2, 4, 6).
        Assert.Contains(new Vector3(0f, 0f, 0f), corners);
        Assert.Contains(new Vector3(2f, 4f, 6f), corners);
    }
}
