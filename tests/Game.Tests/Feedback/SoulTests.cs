/*
 * Exercises the experience orbs that SoulAttachMgr releases when asked: how points are shared out,
 * the release delay, wandering, the flight to the player, expiry and pooling. Orbs builds a
 * manager around a template orb, GenerateSouls requests orbs, Seconds runs the clock, and Live
 * lists those now active. Where the player stands decides the course of a test: a near one draws
 * the orbs in, a distant one leaves them wandering until they expire.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class SoulTests : FeedbackTest
{
    /// <summary>
    /// The orb carries Soul and the pick-up sound on its root, with the sphere and the trail on two
    /// children, where the tint checks find their renderers. The clip has 88200 samples at 44100 a
    /// second, so it lasts 2 s.
    /// </summary>
    private static GameObject OrbTemplate()
    {
        using (Runtime.AssetScope())
        {
            var go = new GameObject("Soul");
            go.AddComponent<Soul>();
            go.AddComponent<AudioSource>().clip = AudioClip.Create("pickup", 88200, 1, 44100);
            var mesh = new GameObject("Mesh");
            mesh.transform.SetParent(go.transform);
            mesh.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Sphere);
            mesh.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Additive"));
            var trail = new GameObject("Trail");
            trail.transform.SetParent(go.transform);
            trail.AddComponent<TrailRenderer>();
            return go;
        }
    }

    /// <summary>
    /// The manager stays inactive until the prefab and the caller's settings are in place, so setup
    /// can change values such as SoulLife before it first wakes.
    /// </summary>
    private static SoulAttachMgr Orbs(Action<SoulAttachMgr>? setup = null)
    {
        var go = new GameObject("souls");
        go.SetActive(false);
        SoulAttachMgr mgr = go.AddComponent<SoulAttachMgr>();
        mgr.SoulPrefab = OrbTemplate();
        setup?.Invoke(mgr);
        go.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Orbs waiting in the pool are inactive, so they drop out of this list.
    /// </summary>
    private static List<Soul> Live() => EngineObject.FindObjectsOfType<Soul>().Where(s => s.gameObject.activeInHierarchy).ToList();

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(0, 3, true)]
    [InlineData(5, 0, true)]
    [InlineData(5, 3, false)]
    public void Souls_need_a_target_orbs_and_at_least_one_point_each(int totalExp, int count, bool noTarget)
    {
        SoulAttachMgr mgr = Orbs();
        Agent1 player = Fighter(AgentType.PLAYER, Vector3.Zero);
        mgr.GenerateSouls(noTarget ? null : player, Vector3.UnitY, totalExp, count, Vector3.Zero, 0f);
        // Two points cannot give three orbs one each, so this second request adds nothing and the
        // count stays at 3, not 6.
        if (!noTarget) mgr.GenerateSouls(player, Vector3.UnitY, 2, 3, Vector3.Zero, 0f);
        Seconds(0.5f);
        Assert.Equal(noTarget ? 0 : 3, Live().Count);
    }

    [Fact]
    public void Ten_points_over_three_orbs_are_three_three_and_four_released_after_the_delay()
    {
        SoulAttachMgr mgr = Orbs();
        // 20 units away is too far for the orbs to take flight, so they are still wandering when
        // they are examined.
        Agent1 player = Fighter(AgentType.PLAYER, new Vector3(20f, 0f, 0f));
        var at = new Vector3(1f, 1f, 2f);
        mgr.GenerateSouls(player, Vector3.UnitY, 10, 3, at, 1f);

        // 0.75 s is short of the 1 s delay, and the next step brings the clock to 1.25 s, just
        // after the release.
        Seconds(0.75f);
        Assert.Empty(Live());
        Seconds(0.5f);
        List<Soul> souls = Live();
        // 10 / 3 gives 3 points an orb, and one orb takes what is left, 10 - 3 - 3 = 4. Sorting
        // makes the check independent of the order in which orbs are found.
        Assert.Equal(new[] { 3, 3, 4 }, souls.Select(s => s.exp).OrderBy(e => e));
        foreach (Soul s in souls)
        {
            Assert.Same(player, s.target);
            Assert.Equal(Vector3.UnitY, s.targetPosOffset);
            Assert.InRange(s.AttachSpeed, mgr.minAttachSpeed, mgr.maxAttachSpeed);
            Assert.Equal(s.BornTimer + mgr.SoulLife, s.expireTimer, 3);
            Color tint = s.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.GetColor("_TintColor");
            Assert.Equal(1f, tint.a);
            Assert.Equal(tint, s.GetComponentInChildren<TrailRenderer>()!.startColor);
            // Wandering round the kill: the path starts and ends where the orb was released.
            Assert.Equal(12, s.WanderPath.Count);
            Assert.Equal(at, s.WanderPath[0]);
            Assert.Equal(at, s.WanderPath[^1]);
            Assert.All(s.WanderPath, p => Assert.True(Vector3.Distance(p, at) <= mgr.wanderRadius + 1e-4f));
        }
    }

    [Fact]
    public void An_orb_flies_only_once_older_than_two_seconds_and_grants_its_share_on_reaching_the_aim_point()
    {
        PersistentDataMgr data = Progress();
        // Wandering on a path of radius 0 keeps the orb still, so any move is the flight.
        SoulAttachMgr mgr = Orbs(m => m.wanderRadius = 0f);
        Agent1 player = Fighter(AgentType.PLAYER, Vector3.Zero);
        var start = new Vector3(3f, 1f, 0f);
        // The aim point is the player's position plus the offset, (0, 1, 0). The orb starts at the
        // same height and Z, so its flight runs along X alone and the X difference below is the
        // whole distance.
        mgr.GenerateSouls(player, Vector3.UnitY, 4, 1, start, 0f);
        Seconds(0.25f);
        Soul soul = Assert.Single(Live());
        float born = soul.BornTimer;

        while (Time.timeSinceLevelLoad < born + 2f) Seconds(0.25f);
        // An exact comparison works because steps of a quarter second have no rounding error in
        // binary floating point.
        Assert.Equal(born + 2f, Time.timeSinceLevelLoad);
        Assert.Equal(start, soul.transform.position);        // exactly 2 s old: still waiting
        Seconds(0.25f);
        float moved = start.X - soul.transform.position.X;
        // One step of 0.25 s at a speed somewhere between the manager's two limits; the small
        // margin absorbs rounding.
        Assert.InRange(moved, 0.25f * mgr.minAttachSpeed - 1e-4f, 0.25f * mgr.maxAttachSpeed + 1e-4f);
        // Taking flight empties the wander path, and no experience is granted until the orb
        // arrives.
        Assert.Empty(soul.WanderPath);
        Assert.Equal(0, data.Data.exp);

        Seconds(1f);
        Assert.Equal(4, data.Data.exp);
        Assert.True(data.Dirty);
        Assert.False(soul.gameObject.activeSelf);
        Assert.Equal(1, mgr.IdleCount);
        // The sound plays from an object of its own, "Sound" plus the clip name, so it goes on
        // after the orb has been switched off.
        Assert.Contains(Runtime.SceneObjects, g => g.IsAlive() && g.name == "Soundpickup");
    }

    [Fact]
    public void A_far_orb_never_flies_and_expires_unpicked_and_a_reused_orb_wanders_round_its_new_place()
    {
        PersistentDataMgr data = Progress();
        SoulAttachMgr mgr = Orbs(m => m.SoulLife = 3f);
        Agent1 player = Fighter(AgentType.PLAYER, Vector3.Zero);
        mgr.GenerateSouls(player, Vector3.UnitY, 1, 1, new Vector3(10f, 1f, 0f), 0f);
        Seconds(0.25f);
        Soul soul = Assert.Single(Live());

        // 3.5 s in all, past the life of 3 s. An orb that expires goes to the pool like a
        // collected one, but grants nothing.
        Seconds(3.25f);
        Assert.Empty(Live());
        Assert.Equal(0, data.Data.exp);
        Assert.Equal(1, mgr.IdleCount);

        var second = new Vector3(-10f, 1f, 5f);
        mgr.GenerateSouls(player, Vector3.UnitY, 1, 1, second, 0f);
        Seconds(0.5f);
        // The same Soul comes out of the pool again, so its path has to be laid anew; one left
        // from its first use would pull it back to the old place.
        Assert.Same(soul, Assert.Single(Live()));
        Assert.Equal(second, soul.WanderPath[0]);
        // At 2.5 s the orb is old enough to fly but not yet expired. The player is over 11 units
        // away, so it must still be near its new place.
        Seconds(2f);
        Assert.True(Vector3.Distance(second, soul.transform.position) <= mgr.wanderRadius + 1e-3f);
    }

    [Fact]
    public void While_paused_the_spawn_delay_holds_and_orbs_stay_put()
    {
        SoulAttachMgr mgr = Orbs();
        Agent1 player = Fighter(AgentType.PLAYER, new Vector3(30f, 0f, 0f));
        mgr.GenerateSouls(player, Vector3.UnitY, 3, 3, new Vector3(1f, 1f, 0f), 0.5f);
        // With the time scale at 0, two seconds of frames add no game time, so the delay of 0.5 s
        // has not begun to run down.
        Time.timeScale = 0f;
        Seconds(2f);
        Assert.Empty(Live());
        Time.timeScale = 1f;
        Seconds(3f);
        List<Soul> souls = Live();
        Assert.Equal(3, souls.Count);
        Vector3[] before = souls.Select(s => s.transform.position).ToArray();
        Time.timeScale = 0f;
        Seconds(2f);
        Assert.Equal(before, souls.Select(s => s.transform.position).ToArray());
        // The time scale is global, so it is set back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_orb_pool_keeps_twenty_idle_orbs()
    {
        SoulAttachMgr mgr = Orbs(m => m.SoulLife = 1f);
        Agent1 player = Fighter(AgentType.PLAYER, new Vector3(50f, 0f, 0f));
        // 9 requests of 3 orbs put 27 out at once, 7 more than the pool keeps.
        for (int i = 0; i < 9; i++) mgr.GenerateSouls(player, Vector3.UnitY, 3, 3, Vector3.Zero, 0f);
        Seconds(0.25f);
        Assert.Equal(27, Live().Count);
        Seconds(1.5f);
        Assert.Equal(SoulAttachMgr.PoolCapacity, mgr.IdleCount);
        // Counting scene objects as well shows that the 7 surplus orbs were destroyed, not just
        // left out of the pool. The template is not counted, since it was made in an asset scope.
        Assert.Equal(SoulAttachMgr.PoolCapacity, Runtime.SceneObjects.Count(g => g.IsAlive() && g.GetComponent<Soul>() is not null));
    }
}
