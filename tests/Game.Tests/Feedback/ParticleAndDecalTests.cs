/*
 * Exercises the two tables that show effects by kind: ParticleComponent, which plays pooled
 * particle prefabs, and SpriteComponent, which lays decals on the ground. A test fills a table
 * through Table or Decals, calls Play or CreateSprite, moves the clock on with Frames or Seconds,
 * then looks at the object made and at the pool counts. The particle pool is reached through the
 * component, but SpriteCrack.pool is static, so its count can carry over from one test to the next
 * and has to be measured or drained first.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class ParticleAndDecalTests : FeedbackTest
{
    /// <summary>
    /// Built to finish quickly: five particles at time 0, no steady emission and no loop, so the
    /// 0.1 s duration and 0.3 s lifetime are over after about 0.4 s. The asset scope marks the
    /// object as a prefab rather than part of the scene.
    /// </summary>
    private static GameObject Burst(string name)
    {
        using (Runtime.AssetScope())
        {
            var go = new GameObject(name);
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.1f;
            ps.startLifetime = 0.3f;
            ps.rateOverTime = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 5));
            return go;
        }
    }

    private static ParticleComponent Table(params ParticleProp[] rows)
    {
        var go = new GameObject("effects");
        // Kept inactive while the rows go in, so that the component first wakes with its whole
        // list in place. Rows added after waking would come too late for the registration.
        go.SetActive(false);
        ParticleComponent pc = go.AddComponent<ParticleComponent>();
        pc.ParticlePropList.AddRange(rows);
        go.SetActive(true);
        Frames(1);
        return pc;
    }

    [Fact]
    public void Rows_play_by_type_and_an_unlisted_type_plays_nothing()
    {
        ParticleComponent pc = Table(new ParticleProp { particleType = ParticleType.SPAWN, prefab = Burst("smoke"), poolCapacity = 2 });
        var parent = new GameObject("fighter").transform;

        GameObject? free = pc.Play(ParticleType.SPAWN, new Vector3(1f, 0f, 2f), Vector3.UnitY);
        // The same type is played twice, once free and once under a parent, and both instances are
        // out together, which uses the whole capacity of 2.
        GameObject? held = pc.Play(ParticleType.SPAWN, Vector3.Zero, Vector3.UnitZ, parent);

        Assert.NotNull(free);
        Assert.Null(free!.transform.parent);
        Assert.Equal(new Vector3(1f, 0f, 2f), free.transform.position);
        Assert.Same(parent, held!.transform.parent);
        // EARTH_WALL has no row in this table, so Play returns null, just as it does for NONE.
        Assert.Null(pc.Play(ParticleType.EARTH_WALL, Vector3.Zero, Vector3.UnitY));
        Assert.Null(pc.Play(ParticleType.NONE, Vector3.Zero, Vector3.UnitY));
        // 30 frames of 0.05 s make 1.5 s, well past the 0.4 s a burst needs, so both instances are
        // back in the pool.
        Frames(30, 0.05f);
        Assert.Equal(2, pc.ParticleMgr.IdleCount((int)ParticleType.SPAWN));
    }

    [Fact]
    public void A_type_listed_twice_stops_the_registration_there()
    {
        using var log = new LogCapture();
        // The order of the rows matters here. The second SPAWN row ends the registration, so "a"
        // keeps the type and HIDE_SMOKE, though listed only once, is never reached.
        ParticleComponent pc = Table(
            new ParticleProp { particleType = ParticleType.SPAWN, prefab = Burst("a"), poolCapacity = 1 },
            new ParticleProp { particleType = ParticleType.SPAWN, prefab = Burst("b"), poolCapacity = 1 },
            new ParticleProp { particleType = ParticleType.HIDE_SMOKE, prefab = Burst("c"), poolCapacity = 1 });

        Assert.Equal("a(Clone)", pc.Play(ParticleType.SPAWN, Vector3.Zero, Vector3.UnitY)?.name);
        Assert.Null(pc.Play(ParticleType.HIDE_SMOKE, Vector3.Zero, Vector3.UnitY));
        Assert.True(log.Has("listed twice"));
    }

    // ---- decals ---------------------------------------------------------------------------

    private static Material Look(string name) => new(Shader.Find("Unlit/Transparent")) { name = name };

    /// <summary>
    /// Here the rows are added after the component is on an active object, and no frame runs before
    /// CreateSprite, so the list has to be read at the time of that call.
    /// </summary>
    private static SpriteComponent Decals(params SpriteProp[] rows)
    {
        var go = new GameObject("decals");
        SpriteComponent sc = go.AddComponent<SpriteComponent>();
        sc.SpritePropList.AddRange(rows);
        return sc;
    }

    /// <summary>
    /// New sprites go to the end of the list, so call this straight after the CreateSprite it is
    /// meant for. Quad is not public and is read by its name as a string; renaming the property
    /// still compiles and fails only when a test runs.
    /// </summary>
    private static GameObject LastQuad(SpriteComponent sc)
    {
        var sprite = sc.SpriteMgr.Sprites[^1];
        return (GameObject)typeof(Ombrel.Sprite.SpriteBase).GetProperty("Quad", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(sprite)!;
    }

    [Fact]
    public void A_crack_takes_its_row_scale_rotation_and_one_of_its_looks()
    {
        Material a = Look("a"), b = Look("b");
        SpriteComponent sc = Decals(new SpriteProp { spriteType = SpriteType.CRACK, lifeTime = 4f, materials = [a, b], scaleVal = 3f });
        var ground = new GameObject("ground").transform;

        sc.CreateSprite(SpriteType.CRACK, new Vector3(1f, 0.5f, 2f), new Vector3(90f, 30f, 0f), ground);

        GameObject quad = LastQuad(sc);
        Assert.Equal(new Vector3(3f, 3f, 3f), quad.transform.localScale);
        Assert.Same(ground, quad.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 2f), quad.transform.position) < 1e-5f);
        // Either material passes, because the row offers two looks and the test does not fix which
        // one is picked.
        Assert.Contains(quad.GetComponent<MeshRenderer>()!.sharedMaterial, new[] { a, b });
        Assert.True(quad.activeSelf);
    }

    [Fact]
    public void Kinds_without_a_row_or_without_looks_show_nothing()
    {
        using var log = new LogCapture();
        SpriteComponent sc = Decals(new SpriteProp { spriteType = SpriteType.BLOOD, materials = [] });

        sc.CreateSprite(SpriteType.CRACK, Vector3.Zero, Vector3.Zero);
        sc.CreateSprite(SpriteType.NONE, Vector3.Zero, Vector3.Zero);
        Assert.Empty(sc.SpriteMgr.Sprites);
        // Checked before the BLOOD call because the two cases differ: a kind without a row is
        // skipped silently, while a row with an empty material list is logged.
        Assert.Empty(log.Lines);

        sc.CreateSprite(SpriteType.BLOOD, Vector3.Zero, Vector3.Zero);
        Assert.Empty(sc.SpriteMgr.Sprites);
        Assert.True(log.Has("has no materials"));
    }

    [Fact]
    public void Growing_blood_reaches_its_size_in_the_ground_plane_whatever_the_parent_scale_and_stays()
    {
        SpriteComponent sc = Decals(new SpriteProp { spriteType = SpriteType.BLOOD_BIG, materials = [Look("pool")], scaleVal = 3f, scaleTime = 5f });
        var parent = new GameObject("ground").transform;
        // The row's size of 3 is meant in world units, so under a parent scaled by 2 the local
        // scale has to end at 3 / 2 = 1.5.
        parent.localScale = new Vector3(2f, 2f, 2f);

        sc.CreateSprite(SpriteType.BLOOD_BIG, Vector3.Zero, new Vector3(90f, 0f, 0f), parent);
        GameObject quad = LastQuad(sc);
        // Half of the 5 s growth gives half the size, 1.5 / 2 = 1.25, and the range leaves room
        // for a frame either way.
        Seconds(2.5f);
        Assert.InRange(quad.transform.localScale.X, 1.2f, 1.3f);
        // 5.25 s have now passed, just beyond the growth time. The last check, 5 s later, shows
        // that the scale stops there.
        Seconds(2.75f);
        Assert.Equal(1.5f, quad.transform.localScale.X, 4);
        Assert.Equal(1.5f, quad.transform.localScale.Y, 4);
        Seconds(5f);
        Assert.Equal(1.5f, quad.transform.localScale.X, 4);
    }

    [Fact]
    public void Decals_expire_after_their_life_time_into_their_pool_and_a_zero_life_time_never_expires()
    {
        SpriteComponent sc = Decals(
            new SpriteProp { spriteType = SpriteType.CRACK, lifeTime = 1f, materials = [Look("crack")] },
            new SpriteProp { spriteType = SpriteType.BLOOD, lifeTime = 0f, materials = [Look("blood")] });
        // The pool may already hold cracks from other tests, so the counts below are relative.
        // With 0 idle a new decal is built and the count goes 0, then 1; with 20 idle it goes 19,
        // then 20.
        int idleBefore = SpriteCrack.pool.Count;

        sc.CreateSprite(SpriteType.CRACK, Vector3.Zero, Vector3.Zero);
        GameObject crack = LastQuad(sc);
        sc.CreateSprite(SpriteType.BLOOD, Vector3.Zero, Vector3.Zero);
        GameObject blood = LastQuad(sc);
        Assert.Equal(Math.Max(0, idleBefore - 1), SpriteCrack.pool.Count);

        Seconds(1.5f);
        Assert.False(crack.activeSelf);
        Assert.Equal(Math.Max(0, idleBefore - 1) + 1, SpriteCrack.pool.Count);
        Seconds(60f);
        Assert.True(blood.activeSelf);
        // The crack has left the list on expiring, so the one sprite remaining is the blood.
        Assert.Single(sc.SpriteMgr.Sprites);
    }

    [Fact]
    public void Each_decal_pool_keeps_at_most_twenty_idle_decals()
    {
        SpriteComponent sc = Decals(new SpriteProp { spriteType = SpriteType.CRACK, lifeTime = 0.25f, materials = [Look("crack")] });
        // 25 is more than the pool can hold, so this empties it whatever earlier tests left
        // behind. When all of them expire, 20 are kept and the other 5 are dropped.
        for (int i = 0; i < 25; i++) sc.CreateSprite(SpriteType.CRACK, Vector3.Zero, Vector3.Zero);
        Assert.Equal(0, SpriteCrack.pool.Count);

        Seconds(1f);

        Assert.Equal(20, SpriteCrack.pool.Count);
        Assert.Empty(sc.SpriteMgr.Sprites);
    }
}
