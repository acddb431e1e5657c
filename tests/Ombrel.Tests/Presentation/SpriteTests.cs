/*
 * Checks the life of sprite quads: creation, placing, ageing, expiry, and reuse after their scene
 * is gone. Decal opens the inner members of SpriteBase to the tests and counts its releases, while
 * Updates ticks the clock and then calls the manager's OnUpdate. Frames last a quarter second,
 * which floats hold exactly, so ages can be compared without a tolerance.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Sprite;

namespace Ombrel.Tests.Presentation;

public class SpriteTests : EngineTest
{
    private sealed class Decal : SpriteBase
    {
        public int released;
        public float Age => PassTime;
        public GameObject Q => Quad;
        public void Place(float life, Vector3 pos = default, Vector3 dir = default, Transform? parent = null, Material? mat = null)
            => Init(7, life, mat, pos, dir, parent);
        public void Restart() => Reset();
        /// <summary>
        /// Release only counts its calls, so a test can tell a sprite released once from one
        /// released twice or not at all.
        /// </summary>
        public override void Release() => released++;
    }

    /// <summary>Frames of a quarter second, each followed by the manager's upkeep, as its owner does.</summary>
    private static void Updates(SpriteMgr mgr, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(0.25f);
            mgr.OnUpdate();
        }
    }

    [Fact]
    public void A_new_sprite_is_an_active_quad_at_the_root_with_its_collider_off()
    {
        var s = new Decal();
        Assert.True(s.Q.activeSelf);
        Assert.Null(s.Q.transform.parent);
        Assert.False(s.Q.GetComponent<Collider>()!.enabled);
        Assert.Equal(0f, s.Age);
    }

    /// <summary>
    /// Sprites a and c reach their life of 0.5 after two frames, yet stay listed until the third
    /// update, which finds their age at its limit. b sits between them, so removing both neighbours
    /// in one pass must neither skip it nor cost it a frame: 3 × 0.25 = 0.75.
    /// </summary>
    [Fact]
    public void Only_the_expired_sprites_are_hidden_released_and_removed_and_the_others_keep_ageing()
    {
        var mgr = new SpriteMgr();
        Decal a = new(), b = new(), c = new();
        a.Place(0.5f);
        b.Place(2f);
        c.Place(0.5f);
        foreach (Decal s in new[] { a, b, c }) mgr.Add(s);
        Updates(mgr, 2);                  // a and c reach their life
        Assert.Equal(3, mgr.Sprites.Count);
        Updates(mgr, 1);
        Assert.Equal([b], mgr.Sprites);
        Assert.Equal((1, 0, 1), (a.released, b.released, c.released));
        Assert.False(a.Q.activeSelf);
        Assert.False(c.Q.activeSelf);
        Assert.True(b.Q.activeSelf);
        Assert.Equal(0.75f, b.Age);
    }

    /// <summary>
    /// Eight updates bring the age to 2; the ninth sees that, releases the sprite and adds nothing,
    /// so the last two recorded ages are equal. The limit of ten keeps the loop finite if no
    /// release comes.
    /// </summary>
    [Fact]
    public void A_sprite_is_released_in_the_first_update_its_age_reaches_its_life_and_does_not_age_then()
    {
        var mgr = new SpriteMgr();
        var s = new Decal();
        s.Place(2f);
        mgr.Add(s);
        var ages = new List<float>();
        for (int i = 0; i < 10 && s.released == 0; i++)
        {
            Updates(mgr, 1);
            ages.Add(s.Age);
        }
        Assert.Equal(9, ages.Count);
        Assert.Equal(2f, ages[^1]);
        Assert.Equal(2f, ages[^2]);
        Assert.Empty(mgr.Sprites);
    }

    [Fact]
    public void A_sprite_without_a_life_time_never_expires()
    {
        var mgr = new SpriteMgr();
        var s = new Decal();
        s.Place(0f);
        mgr.Add(s);
        // Forty frames are ten seconds; a life of 0 means no limit, not instant expiry.
        Updates(mgr, 40);
        Assert.Equal(10f, s.Age);
        Assert.Single(mgr.Sprites);
    }

    [Fact]
    public void Init_places_the_quad_under_its_parent_with_world_euler_angles_and_material()
    {
        var parent = new GameObject("ground");
        parent.transform.position = new Vector3(1f, 0f, 0f);
        var mat = new Material(Shader.Find("Standard"));
        var s = new Decal();
        s.Q.SetActive(false);
        s.Place(1f, new Vector3(2f, 0.01f, 3f), new Vector3(0f, 90f, 0f), parent.transform, mat);
        Transform t = s.Q.transform;
        Assert.True(s.Q.activeSelf);
        Assert.Same(parent.transform, t.parent);
        // The parent stands at x = 1, so a position taken as local would end at x = 3; 2 shows
        // that it is a world position.
        Assert.True((t.position - new Vector3(2f, 0.01f, 3f)).Length() < 1e-5f);
        // A yaw of 90 degrees turns forward from +Z to +X.
        Assert.True((t.forward - Vector3.UnitX).Length() < 1e-5f);
        Assert.Same(mat, s.Q.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_pooled_sprite_whose_quad_went_with_a_scene_load_gets_a_new_quad_when_reused()
    {
        SceneManager.Register("A", _ => { });
        SceneManager.Register("B", _ => { });
        SceneManager.LoadScene("A");
        Frames(1);
        var s = new Decal();
        s.Place(1f);
        GameObject old = s.Q;
        SceneManager.LoadScene("B");
        Frames(1);
        Assert.False(old.IsAlive());
        s.Hide();                        // no harm on a lost quad
        s.Restart();
        s.Place(1f, new Vector3(0f, 0f, 4f));
        Assert.True(s.Q.IsAlive());
        Assert.NotSame(old, s.Q);
        Assert.True(s.Q.activeInHierarchy);
        Assert.Equal(new Vector3(0f, 0f, 4f), s.Q.transform.position);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
