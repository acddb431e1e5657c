/*
 * Checks how a projectile predicts its trajectory and how it really flies, hits and runs out of
 * range. Prediction tests call the static PredictTrajectory with plain values, and read its trace
 * and hit. Flight tests build a projectile with Shot, add listeners, let one frame run so it can
 * start, and only then call Fire and advance time. Targets are boxes on a layer that the
 * projectile's mask includes.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Movement;

namespace Ombrel.Tests.World;

public class ProjectileTests : EngineTest
{
    private const int TargetLayer = 8;

    private static GameObject Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Wall") { layer = TargetLayer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static Projectile Shot(Vector3 at, Vector3 forward, float speed)
    {
        var go = new GameObject("Shot");
        go.transform.position = at;
        go.transform.forward = forward;
        go.AddComponent<Rigidbody>();
        // a trigger, so the body flies through what its ray looks for
        SphereCollider own = go.AddComponent<SphereCollider>();
        own.radius = 0.05f;
        own.isTrigger = true;
        Projectile p = go.AddComponent<Projectile>();
        p.muzzleSpeed = speed;
        // The mask also takes in layer 0, where the shot itself lies, so its own collider is
        // within reach of its ray; the range test relies on this.
        p.colliderLayerMask = (1 << TargetLayer) | 1;
        // The events may be null, so they are created here for the tests to add listeners to.
        p.onTargetHit = new TargetHitEvent();
        p.onPredictTargetHit = new PredictTargetHitEvent();
        p.onMaxRange = new MaxRangeEvent();
        return p;
    }

    [Fact]
    public void The_trace_follows_the_flight_formula_and_wind_shows_in_the_velocity_only()
    {
        var trace = new List<Vector3>();
        Vector3 p0 = new(0f, 5f, 0f), dir = Vector3.UnitZ;
        // A mask of 0 lets nothing be hit, so the result is false and the trace runs to its full
        // 30 points.
        Assert.False(Projectile.PredictTrajectory(p0, dir, 10f, true, Vector3.Zero, 0, 30, 1000f, 60f, out _, out _, ref trace));
        Assert.Equal(30, trace.Count);
        Vector3 g = Physics.gravity;
        for (int k = 0; k < trace.Count; k++)
        {
            // Points are 0.1 seconds apart, the time in which a muzzle speed of 10 covers one
            // unit.
            float t = k / 10f;
            Vector3 expect = p0 + dir * 10f * t + 0.5f * g * t * t;
            Assert.True(Vector3.Distance(expect, trace[k]) < 1e-3f, $"point {k}: {trace[k]} against {expect}");
        }

        var windy = new List<Vector3>();
        Projectile.PredictTrajectory(p0, dir, 10f, false, new Vector3(0f, 0f, -5f), 0, 5, 1000f, 60f, out _, out _, ref windy);
        Assert.Equal(1f, windy[1].Z, 4); // the first step is not touched by the wind
        // Without wind the third point would lie at z = 2; the headwind has slowed the step that
        // leads to it.
        Assert.True(windy[2].Z < 2f);

        // The list still holds 30 points from the first call, so this also shows that a flight
        // with no speed empties the trace it is given.
        Assert.False(Projectile.PredictTrajectory(p0, dir, 0f, true, Vector3.Zero, 0, 10, 1000f, 60f, out _, out _, ref trace));
        Assert.Empty(trace);
    }

    [Fact]
    public void The_predicted_ground_hit_is_where_a_real_flight_lands()
    {
        Time.fixedDeltaTime = 0.02f;
        Wall(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Projectile p = Shot(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f);
        var predicted = new List<Vector3>();
        var hits = new List<Vector3>();
        p.onPredictTargetHit!.AddListener((_, _, at) => predicted.Add(at));
        p.onTargetHit!.AddListener((_, obj, at) => hits.Add(at));
        Frames(1);
        p.Fire();
        Assert.Single(predicted);
        // The trace is made of straight pieces. At 0.4 seconds the height is 0.2152 and at 0.5 it
        // is -0.2263, so the piece crosses the ground at 4 + 0.2152 / 0.4415 = 4.4875. The true
        // curve lands near 4.515, which is why the real hit below is allowed 0.1.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4.4875f), predicted[0]) < 1e-3f, $"predicted {predicted[0]}");
        Assert.Equal(predicted[0], p.PredictedTrace[^1]);
        // Stops at the first hit, with a cap of 2.4 seconds so that a miss ends in a failed
        // assertion and not an endless loop.
        for (int i = 0; i < 120 && hits.Count == 0; i++) Frames(1, 0.02f);
        Assert.Single(hits);
        Assert.True(Vector3.Distance(predicted[0], hits[0]) < 0.1f, $"landed at {hits[0]}");
        Assert.False(p.IsActive);
    }

    [Fact]
    public void A_step_stretched_by_gravity_beyond_a_unit_is_tested_to_its_end()
    {
        // A thin wall the fast falling steps would pass: each step here is far longer than 1 unit.
        Wall(new Vector3(0f, 0f, 6f), new Vector3(10f, 200f, 0.05f));
        // At speed 2 a step takes 0.5 seconds. It moves one unit along z, but close to the wall it
        // falls more than 13 units, so a ray of fixed length 1 would end long before the wall.
        var trace = new List<Vector3>();
        Assert.True(Projectile.PredictTrajectory(new Vector3(0f, 0f, 0f), Vector3.UnitZ, 2f, true, Vector3.Zero, 1 << TargetLayer, 200, 1000f, 60f,
            out GameObject? obj, out Vector3 at, ref trace));
        Assert.Equal("Wall", obj!.name);
        // The hit is on the near face: 6 less half the thickness of 0.05.
        Assert.Equal(5.975f, at.Z, 2);
    }

    /// <summary>
    /// The angles bracket the limit: 150 degrees off still counts as a hit and 170 does not. Where
    /// exactly it lies between them is not pinned.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(170f, false)]
    [InlineData(50f, true)]
    public void The_direction_limit_reads_its_value_as_radians(float degreesOff, bool passes)
    {
        float a = degreesOff * MathF.PI / 180f;
        Vector3 target = new(MathF.Sin(a) * 3f, 0f, MathF.Cos(a) * 3f);
        Wall(target, new Vector3(0.5f, 0.5f, 0.5f));
        // a flight fired along +z from the origin that meets the target 'degreesOff' away from its muzzle direction
        Projectile p = Shot(target - Vector3.Normalize(target) * 0.9f, Vector3.Normalize(target), 5f);
        p.predictTrajectoryOnFire = false;
        p.GetComponent<Rigidbody>()!.useGravity = false;
        var hits = new List<Vector3>();
        p.onTargetHit!.AddListener((_, _, at) => hits.Add(at));
        Frames(1);
        // Fire must come before the two fields are overwritten, because it records the muzzle's
        // own direction and position and would replace the values set here.
        p.Fire();
        // the muzzle is moved behind: the hit lies degreesOff away from the recorded muzzle direction
        typeof(Projectile).GetField("_muzzleDirection", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(p, Vector3.UnitZ);
        // Private fields are looked up by name, so renaming one in Projectile still compiles and
        // only fails when this test runs.
        typeof(Projectile).GetField("_muzzlePos", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(p, Vector3.Zero);
        // At 5 units a second, 0.6 seconds cover 3 units, well past the target 0.9 ahead; a
        // missing hit then means it was refused, not that it was not reached.
        Frames(30, 0.02f);
        Assert.Equal(passes, hits.Count == 1);
    }

    [Fact]
    public void Range_ends_the_flight_once_and_its_own_collider_hides_nothing()
    {
        Projectile p = Shot(Vector3.Zero, Vector3.UnitZ, 10f);
        p.maxRange = 1f;
        p.predictTrajectoryOnFire = false;
        p.GetComponent<Rigidbody>()!.useGravity = false;
        int ranges = 0;
        p.onMaxRange!.AddListener(_ => ranges++);
        Frames(1);
        p.Fire();
        p.transform.position = new Vector3(0f, 0f, 1f); // exactly at the range: still flying
        Frames(1, 0.001f);
        Assert.True(p.IsActive);
        Frames(20, 0.02f);
        // The flight goes on for up to 0.4 seconds after passing the range, yet the event is
        // raised only once.
        Assert.Equal(1, ranges);
        Assert.False(p.IsActive);
        Assert.Empty(p.Track);

        // the shot's own (solid) sphere lies on its layer mask and on the ray: the wall behind it is still hit
        Projectile q = Shot(new Vector3(5f, 0f, 0f), Vector3.UnitZ, 10f);
        q.predictTrajectoryOnFire = false;
        q.GetComponent<Rigidbody>()!.useGravity = false;
        q.GetComponent<SphereCollider>()!.radius = 0.6f;
        q.GetComponent<SphereCollider>()!.isTrigger = false;
        Wall(new Vector3(5f, 0f, 0.5f), new Vector3(2f, 2f, 0.05f));
        var hits = new List<GameObject?>();
        q.onTargetHit!.AddListener((_, obj, _) => hits.Add(obj));
        Frames(1);
        q.Fire();
        // The jump carries the shot past the thin wall within one frame, so only a ray over the
        // stretch it covered can find the wall.
        q.transform.position = new Vector3(5f, 0f, 0.9f);
        Frames(1, 0.001f);
        Assert.Equal("Wall", Assert.Single(hits)!.name);
    }
}
