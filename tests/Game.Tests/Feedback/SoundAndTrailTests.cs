/*
 * Covers two kinds of feedback on a fighter: the sound table, which picks a clip by sound type,
 * and the sword trails a player shows when attacking. The sound test listens through
 * RecordingAudio, which must be installed before anything plays. The trail tests give a player a
 * prefab root with named children, run a frame so that the component can set itself up, call
 * ShowTrail, and then read the child's active flag and the colour of its material.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class SoundAndTrailTests : FeedbackTest
{
    /// <summary>
    /// 4410 samples at 44100 a second, a clip of 0.1 s.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, 4410, 1, 44100)!;

    [Fact]
    public void Rows_of_one_kind_pool_their_clips_and_a_kind_without_clips_plays_nothing()
    {
        using var audio = new RecordingAudio();
        Agent1 agent = Fighter(AgentType.SWORD_MAN, Vector3.Zero, go =>
        {
            go.AddComponent<AudioSource>();
            SoundComponent sc = go.AddComponent<SoundComponent>();
            // The two ATTACK_HIT rows are kept apart by an INJURY row, so the test shows that rows
            // of one type are pooled wherever they stand in the list.
            sc.SoundMgr.sounds.Add(new SoundData { soundType = AgentSoundType.ATTACK_HIT, clips = [Clip("hitA")] });
            sc.SoundMgr.sounds.Add(new SoundData { soundType = AgentSoundType.INJURY, clips = [Clip("ouch")] });
            sc.SoundMgr.sounds.Add(new SoundData { soundType = AgentSoundType.ATTACK_HIT, clips = [Clip("hitB")] });
        });
        SoundMgr1 table = agent.GetComponent<SoundComponent>()!.SoundMgr;
        Assert.Same(agent.GetComponent<AudioSource>(), table.Source);

        // The clip is picked at random, so enough plays are made for both to turn up: with even
        // odds, missing one of them in 40 plays has a chance of about 2 in a million million.
        for (int i = 0; i < 40; i++) table.Play(AgentSoundType.ATTACK_HIT);
        // TAUNT has no row; a clip started for it would show up as an extra name in the check
        // below.
        table.Play(AgentSoundType.TAUNT);
        Frames(1);

        Assert.Equal(new[] { "hitA", "hitB" }, audio.Started.Distinct().OrderBy(n => n));
        audio.Clear();
        // The delay of 0.5 s is checked from both sides, silent at 0.25 s and played exactly once
        // by 0.75 s.
        table.Play(AgentSoundType.INJURY, 0.5f);
        Seconds(0.25f);
        Assert.Empty(audio.Started);
        Seconds(0.5f);
        Assert.Equal(new[] { "ouch" }, audio.Started);
    }

    // ---- sword trails -----------------------------------------------------------------------

    private static GameObject TrailRoot(bool withRenderer = true)
    {
        using (Runtime.AssetScope())
        {
            var root = new GameObject("SwordTrails");
            foreach (string name in new[] { "slash_h", "slash_v" })
            {
                var t = new GameObject(name);
                t.transform.SetParent(root.transform);
                if (withRenderer)
                {
                    t.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Quad);
                    t.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Additive"));
                }
                // Trails start hidden, so an active one later can only be the work of ShowTrail.
                t.SetActive(false);
            }
            return root;
        }
    }

    /// <summary>
    /// The components are added while the fighter is being built, and a null root stands for a
    /// player without trails. Run a frame before calling ShowTrail.
    /// </summary>
    private static Agent1 Player(GameObject? root, Vector3 pos, float yaw) => Fighter(AgentType.PLAYER, pos, go =>
    {
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        go.AddComponent<BuffMgr>();
        go.AddComponent<PlayerSwordTrailMgr>().swordTrailRootPrefab = root;
    });

    private static AnimAttackData Attack(int id, string trail) => new() { id = id, animName = "attackX" + id, swordTrailName = trail };

    [Fact]
    public void A_trail_shows_at_the_player_turned_by_its_heading_and_fades_out_over_the_trail_time()
    {
        Agent1 player = Player(TrailRoot(), new Vector3(2f, 0f, 1f), 30f);
        // Adds a tilt of 10 degrees to the heading. The root must take over only the 30 degrees
        // about the vertical axis, so that the trail stays level.
        player.transform.rotation = Quaternion.Euler(10f, 30f, 0f);
        Frames(1);
        PlayerSwordTrailMgr mgr = player.GetComponent<PlayerSwordTrailMgr>()!;

        mgr.ShowTrail(player, Attack(1, "slash_h"), 0.4f);

        GameObject root = mgr.SwordTrailRoot!;
        GameObject trail = root.transform.Find("slash_h")!.gameObject;
        Assert.True(trail.activeSelf);
        // The root sits at the player's place, raised by 0.15.
        Assert.Equal(new Vector3(2f, 0.15f, 1f), root.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 30f, 0f), root.transform.rotation) < 0.05f);
        Material mat = trail.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(Color.white, mat.color);
        // 12 frames of 0.02 s are 0.24 s of the 0.4 s, so the alpha has fallen to 1 - 0.6 = 0.4.
        Frames(12, 0.02f);
        Assert.InRange(mat.GetColor("_TintColor").a, 0.3f, 0.5f);
        Assert.True(trail.activeSelf);

        // Shown again half-way: the same object, the fade starts over and is not cut short by the old one.
        mgr.ShowTrail(player, Attack(1, "slash_h"), 0.4f);
        Assert.Same(mat, trail.GetComponent<MeshRenderer>()!.sharedMaterial);
        // 0.48 s after the first call, when the first fade would have hidden the trail, but only
        // 0.24 s into the second, so the alpha is again about 0.4.
        Frames(12, 0.02f);
        Assert.True(trail.activeSelf);
        Assert.InRange(mat.GetColor("_TintColor").a, 0.3f, 0.5f);
        // Now 0.48 s into the second fade, past its 0.4 s, so the trail is hidden.
        Frames(12, 0.02f);
        Assert.False(trail.activeSelf);
    }

    [Fact]
    public void A_drunken_player_swings_red()
    {
        Agent1 player = Player(TrailRoot(), Vector3.Zero, 0f);
        Frames(1);
        // The buff has to be running when ShowTrail is called, because the colour is checked
        // straight afterwards with no frame in between.
        player.BuffMgr!.AddBuff(BuffType.DRUNKEN, 5f);
        player.GetComponent<PlayerSwordTrailMgr>()!.ShowTrail(player, Attack(2, "slash_v"), 0.4f);
        Material mat = player.GetComponent<PlayerSwordTrailMgr>()!.SwordTrailRoot!.transform.Find("slash_v")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(Color.red, mat.color);
    }

    [Fact]
    public void Unknown_trail_names_are_logged_each_time_and_a_missing_root_is_reported_once()
    {
        using var log = new LogCapture();
        Agent1 player = Player(TrailRoot(), Vector3.Zero, 0f);
        Frames(1);
        PlayerSwordTrailMgr mgr = player.GetComponent<PlayerSwordTrailMgr>()!;
        mgr.ShowTrail(player, Attack(3, "thrust"), 0.4f);
        mgr.ShowTrail(player, Attack(3, "thrust"), 0.4f);
        // The whole text is compared, so any change to the wording of this message has to be made
        // here too.
        Assert.Equal(2, log.Lines.Count(l => l.text == "fail to find the sword trail, the agentType is PLAYER and the trail name is thrust."));

        Agent1 bare = Player(null, Vector3.Zero, 0f);
        Frames(1);
        bare.GetComponent<PlayerSwordTrailMgr>()!.ShowTrail(bare, Attack(1, "slash_h"), 0.4f);
        bare.GetComponent<PlayerSwordTrailMgr>()!.ShowTrail(bare, Attack(1, "slash_h"), 0.4f);
        // Unlike an unknown name, a missing root is reported once however often that player
        // attacks.
        Assert.Equal(1, log.Lines.Count(l => l.text.Contains("has no sword-trail root")));
    }

    [Fact]
    public void A_trail_object_without_a_renderer_is_shown_and_never_hidden()
    {
        Agent1 player = Player(TrailRoot(withRenderer: false), Vector3.Zero, 0f);
        Frames(1);
        PlayerSwordTrailMgr mgr = player.GetComponent<PlayerSwordTrailMgr>()!;
        mgr.ShowTrail(player, Attack(1, "slash_h"), 0.4f);
        // Five times the trail time. The fade works on the renderer's material, and without one
        // nothing switches the object off again.
        Seconds(2f);
        Assert.True(mgr.SwordTrailRoot!.transform.Find("slash_h")!.gameObject.activeSelf);
    }
}
