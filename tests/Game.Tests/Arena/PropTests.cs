/*
 * Checks breakable buckets, the pickups they drop and a falling log by running the engine frame by
 * frame. Stage registers the pickup templates and loads an arena without rounds, and MakeBucket
 * then adds a bucket to the list held by that arena's RoundMgr, so Stage has to run first. The
 * bucket tests set the player's motionType and advance time with Frames, whose default step is a
 * quarter second, so four frames make a second. The log test needs no stage and uses steps of 0.1
 * s.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Arena;

public class PropTests : ArenaTest
{
    /// <summary>A stage with no rounds: the player stands at (0, 0, −3) facing +z with weapon reach 2.</summary>
    internal static StageFixture Stage()
    {
        // Registered ahead of the load so the paths resolve by the time a bucket drops its bonus.
        // The drop test searches for "PickUpHeart(Clone)", so the template's name matters too.
        RegisterPickUp(Bucket.HeartTemplate, "PickUpHeart", StuffEffectType.HEAL);
        RegisterPickUp(Bucket.FistTemplate, "PickUpFist", StuffEffectType.CALL_HELP);
        RegisterPickUp(Bucket.WineTemplate, "PickUpWine", StuffEffectType.DRUNKEN);
        return StageFixture.Load(1, _ => { });
    }

    /// <summary>A pickup template: a trigger sphere carrying the effect.</summary>
    private static void RegisterPickUp(string path, string name, StuffEffectType effect) => Resources.Register(path, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<SphereCollider>().isTrigger = true;
        go.AddComponent<Stuff>()._effectType = effect;
        return go;
    });

    /// <summary>
    /// Builds a bucket with the parts the break test inspects: colliders on both root and body, a
    /// renderer, dust and a half-second crash sound (500 samples at 1000 Hz). The bonus defaults to
    /// HEART and not RANDOM, which keeps the drop predictable.
    /// </summary>
    private static Bucket MakeBucket(StageFixture f, Vector3 at, BucketBonusType bonus = BucketBonusType.HEART)
    {
        var go = new GameObject("Bucket");
        go.transform.position = at;
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        body.AddComponent<SphereCollider>();
        go.AddComponent<AudioSource>().clip = AudioClip.Create("crash", 500, 1, 1000);
        var dust = new GameObject("Dust");
        dust.transform.SetParent(go.transform, false);
        dust.AddComponent<ParticleSystem>();
        Bucket b = go.AddComponent<Bucket>();
        b._bonusType = bonus;
        // Breaking takes the bucket out of this list, which the strike test checks, so it has to
        // be in it beforehand.
        f.Mgr.interactableObjs.Add(go.transform);
        return b;
    }

    /// <summary>
    /// The player stands at z = −3 with reach 2. At z = −1 the bucket is exactly 2 away and breaks;
    /// at −0.9 it is 2.1 away and does not. The point (1.5, 0, −3.1) is about 1.503 away, within
    /// reach, but lies 0.1 behind the player, so the angle alone rules it out.
    /// </summary>
    public static IEnumerable<object[]> StrikeCases() =>
    [
        [MotionType.ATTACK, new Vector3(0f, 0f, -1.5f), true],
        [MotionType.RUN, new Vector3(0f, 0f, -1.5f), false],
        [MotionType.NONE, new Vector3(0f, 0f, -2.5f), false],
        [MotionType.ATTACK, new Vector3(0f, 0f, -4.5f), false],   // behind
        [MotionType.ATTACK, new Vector3(1.5f, 0f, -3f), true],    // exactly to the side: 90°
        [MotionType.ATTACK, new Vector3(1.5f, 0f, -3.1f), false], // just behind the side
        [MotionType.ATTACK, new Vector3(0f, 0f, -1f), true],      // exactly at reach
        [MotionType.ATTACK, new Vector3(0f, 0f, -0.9f), false],   // beyond reach
    ];

    [Theory]
    [MemberData(nameof(StrikeCases))]
    public void A_bucket_breaks_only_under_an_attack_facing_it_within_reach(MotionType motion, Vector3 at, bool breaks)
    {
        StageFixture f = Stage();
        Bucket b = MakeBucket(f, at);
        f.Mgr.Player!.BlackBoard.motionType = motion;
        Frames(2);
        Assert.Equal(breaks, b.Crashed);
        Assert.Equal(!breaks, f.Mgr.interactableObjs.Contains(b.transform));
    }

    [Fact]
    public void A_broken_bucket_sounds_hides_drops_its_pickup_a_second_later_and_is_gone_after_ten_seconds()
    {
        StageFixture f = Stage();
        // A ground scaled by 2 would double a plain child, so the pickup needs a local scale of
        // 0.5 to come out at 0.5 × 2 = 1 in the world.
        f.Ground.localScale = new Vector3(2f, 2f, 2f);
        f.Mgr.Player!.transform.position = new Vector3(0f, 0f, -3f);
        Bucket b = MakeBucket(f, new Vector3(0f, 0f, -1.5f));
        // The bucket lives through one frame unharmed, so the break falls in the next one and the
        // times below count from there.
        Frames(1);
        f.Mgr.Player!.BlackBoard.motionType = MotionType.ATTACK;
        Frames(1);
        Assert.True(b.Crashed);
        Assert.True(b.GetComponent<AudioSource>()!.isPlaying);
        Assert.True(b.GetComponentInChildren<ParticleSystem>()!.isPlaying);
        Assert.False(b.GetComponentInChildren<MeshRenderer>()!.enabled);
        Assert.All(b.GetComponentsInChildren<Collider>(), c => Assert.False(c.enabled));

        f.Mgr.Player.transform.position = new Vector3(0f, 0f, -12f); // out of the pickup's reach
        Frames(3); // 0.75 s
        Assert.Null(f.Ground.Find("PickUpHeart(Clone)"));
        Frames(1);
        Transform heart = f.Ground.Find("PickUpHeart(Clone)")!;
        Assert.NotNull(heart);
        Assert.Equal(new Vector3(0f, 1f, -1.5f), heart.position);
        Assert.Equal(Quaternion.Identity, heart.rotation);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), heart.localScale); // the ground's scale undone

        Frames(35); // 9.75 s after the break
        Assert.True(b.IsAlive());
        Frames(1);
        Assert.False(b.IsAlive());
        // The pickup hangs under the ground and not under the bucket, so it stays when the bucket
        // goes.
        Assert.True(heart.IsAlive());
    }

    [Theory]
    [InlineData(BucketBonusType.HEART, Bucket.HeartTemplate)]
    [InlineData(BucketBonusType.FIST, Bucket.FistTemplate)]
    [InlineData(BucketBonusType.WINE, Bucket.WineTemplate)]
    [InlineData(BucketBonusType.NONE, null)]
    [InlineData((BucketBonusType)9, null)]
    public void Each_bonus_kind_drops_its_pickup(BucketBonusType type, string? template)
    {
        // A null template means no drop. The value 9 is outside the enum's named kinds and must
        // give null as NONE does, without throwing.
        Assert.Equal(template, Bucket.BonusTemplate(type));
    }

    [Fact]
    public void A_random_bucket_drops_each_pickup_or_nothing_one_time_in_four()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 4000; i++)
        {
            // A dictionary key can't be null, so a draw without a pickup is counted under a name
            // of its own.
            string key = Bucket.BonusTemplate(BucketBonusType.RANDOM) ?? "nothing";
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(4, counts.Count);
        // Each outcome is expected 1000 times in 4000 draws, with a standard deviation of about
        // 27. The band of 120 either way is over four deviations wide, so chance alone seldom
        // fails the test.
        Assert.All(counts.Values, n => Assert.InRange(n, 880, 1120));
    }

    [Fact]
    public void A_bucket_without_a_bonus_still_breaks_with_its_sound_and_particles_and_drops_nothing()
    {
        StageFixture f = Stage();
        Bucket b = MakeBucket(f, new Vector3(0f, 0f, -1.5f), BucketBonusType.NONE);
        f.Mgr.Player!.BlackBoard.motionType = MotionType.ATTACK;
        // Two seconds, well past the one-second wait after which a pickup would have appeared.
        Frames(8);
        Assert.True(b.Crashed);
        Assert.True(b.GetComponentInChildren<ParticleSystem>()!.isPlaying);
        // Fighters are children of the ground too, so they are subtracted; anything left over
        // would be a drop.
        Assert.Equal(0, f.Ground.childCount - f.Mgr.Agents.Count);
    }

    // ---- the ninja's log -------------------------------------------------------------------

    [Fact]
    public void A_log_hovers_half_a_second_then_falls_and_is_gone_at_one_second()
    {
        var go = new GameObject("Wood");
        go.AddComponent<BoxCollider>();
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.useGravity = false; // as on the template, so the log hangs still before it starts
        Wood w = go.AddComponent<Wood>();
        w._rigidbody = body;
        go.transform.position = new Vector3(0f, 3f, 0f);
        Frames(1, 0.1f); // starts at 0.1 s
        Assert.False(body.useGravity);
        Frames(4, 0.1f);
        Assert.False(body.useGravity);
        Assert.Equal(3f, go.transform.position.Y, 3);
        Frames(1, 0.1f); // half a second after it started
        Assert.True(body.useGravity);
        // Now 0.8 s after the start: the log has had 0.3 s to fall and is still 0.2 s short of its
        // removal.
        Frames(3, 0.1f);
        Assert.True(go.transform.position.Y < 3f);
        Assert.True(go.IsAlive());
        Frames(2, 0.1f); // one second after it started
        Assert.False(go.IsAlive());
    }
}
