/*
 * Checks three components that move things: a path of points, a steady spin and a floating bob.
 * The path is asked directly and needs no frames, while the other two are driven by Frames and
 * judged by the transform they leave behind.
 */
using System.Numerics;
using Engine;
using Ombrel.Movement;

namespace Ombrel.Tests.World;

public class MoverTests : EngineTest
{
    [Fact]
    public void A_path_stores_its_points_in_local_space_and_moves_with_its_object()
    {
        PathMgr path = new GameObject("Path").AddComponent<PathMgr>();
        path.transform.position = new Vector3(10f, 0f, 0f);
        path.AddPoint(Vector3.Zero);
        // AddPoint takes a world position and stores it relative to the object: 0 - 10 = -10 on x.
        Assert.Equal(new Vector3(-10f, 0f, 0f), path.points[0]);
        path.AddPoint(new Vector3(0f, 0f, 4f));
        Assert.Equal(4f, path.PathLength, 3);

        Assert.True(path.GetPathPosAndMoveDir(0f, out Vector3 pos, out Vector3 dir));
        Assert.Equal(Vector3.Zero, pos);
        Assert.True(dir.Z > 0f);
        // The path position is a fraction, so 1.5 lies beyond the end. The outputs are zeroed, but
        // zero is also the true answer at fraction 0 above, so callers must go by the returned
        // flag.
        Assert.False(path.GetPathPosAndMoveDir(1.5f, out pos, out dir));
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(Vector3.Zero, dir);

        path.transform.position = new Vector3(10f, 2f, 0f);
        path.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        Assert.True(path.GetPathPosAndMoveDir(1f, out pos, out dir));
        // Stored points pass through the object's transform at the moment of asking, so moving or
        // turning the object later carries the path along.
        Assert.Equal(path.transform.TransformPoint(new Vector3(-10f, 0f, 4f)).X, pos.X, 3);
        Assert.True(dir.X > 0f); // the local +z direction turned by 90 degrees

        // With two points the valid indices are 0 and 1; -1 and 2 are ignored without an error.
        path.RemovePoint(-1);
        path.RemovePoint(2);
        Assert.Equal(2, path.points.Count);
        path.RemovePoint(1);
        Assert.Equal(0f, path.PathLength);
        path.Clear();
        Assert.Empty(path.points);
    }

    [Fact]
    public void Spin_turns_ten_degrees_a_second_whatever_the_frame_rate()
    {
        Spin a = new GameObject("A").AddComponent<Spin>();
        Spin b = new GameObject("B").AddComponent<Spin>();
        b._axis = Vector3.UnitX;
        // One frame runs before the reference is taken, which keeps start-up out of the measured
        // angle.
        Frames(1, 0.25f);
        Quaternion startA = a.transform.rotation;
        Frames(4, 0.25f);
        Assert.Equal(10f, Quaternion.Angle(startA, a.transform.rotation), 2);
        // A second in 100 small frames must add the same 10 degrees as the second in 4 large ones.
        Frames(100, 0.01f);
        Assert.Equal(20f, Quaternion.Angle(startA, a.transform.rotation), 2);
        // A turn about the y axis would leave the forward direction level, so a change in its
        // height proves that the set axis is used.
        Assert.True(MathF.Abs(b.transform.forward.Y) > 0.01f); // about its own x axis
    }

    [Fact]
    public void Floating_bobs_round_its_start_on_the_game_clock_and_settles_with_no_range()
    {
        Floating still = new GameObject("Still").AddComponent<Floating>();
        still.transform.position = new Vector3(0f, 3f, 0f);
        still._speed = 20f;
        Floating bob = new GameObject("Bob").AddComponent<Floating>();
        bob.transform.position = new Vector3(5f, 1f, 0f);
        bob._floatRange = 0.5f;
        bob._speed = 20f;
        Frames(1);
        Assert.Equal(new Vector3(0f, 3f, 0f), still.BasePos);
        // The base was recorded in the first frame, so this move by hand must be drawn back to 3,
        // not taken as a new base.
        still.transform.position = new Vector3(0f, 4f, 0f);
        float high = float.MinValue, low = float.MaxValue;
        for (int i = 0; i < 500; i++)
        {
            Frames(1, 0.02f);
            high = MathF.Max(high, bob.transform.position.Y);
            low = MathF.Min(low, bob.transform.position.Y);
        }
        Assert.Equal(3f, still.transform.position.Y, 2);
        // The bob swings round y = 1 by 0.5, so over 10 seconds it must come close to 1.5 and 0.5
        // without passing them.
        Assert.InRange(high, 1.4f, 1.5f);
        Assert.InRange(low, 0.5f, 0.6f);
    }
}
