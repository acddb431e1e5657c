/*
 * Follows severed body pieces through their life: the manager takes one from a pool for its
 * fighter kind and piece type, sets it where the victim stood, and the piece falls, lies for ten
 * seconds, fades and goes back to the pool. Piece builds a template in code, and Info and Mgr wrap
 * templates into a running manager. Shown finds the instances in the scene, including idle ones in
 * the pool. Time moves through Frames and Seconds, so the order of showing, waiting and checking
 * matters.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class ChoppedBodyTests : FeedbackTest
{
    /// <summary>
    /// One instance shared by all pieces, so a test can tell by identity whether a piece wears its
    /// whole look or its fading one.
    /// </summary>
    private static readonly Material Diffuse = new(Shader.standard) { name = "diffuse" };

    /// <summary>A piece: a body group over one part, a one-second fall clip, a source and the two looks.</summary>
    private static GameObject Piece(AgentType kind, ChoppedBodyType1 type, bool transparent = true)
    {
        // What is made inside this scope is a template and not part of the scene, which is why
        // Shown can be empty although pieces have been built.
        using (Runtime.AssetScope())
        {
            var go = new GameObject($"{kind}_{type}");
            var part = new GameObject("chunk");
            part.transform.SetParent(go.transform);
            part.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Cube);
            part.AddComponent<MeshRenderer>().sharedMaterial = Diffuse;
            go.AddComponent<SkinnedMeshRenderer>().sharedMaterial = Diffuse;
            // The clip is set to play once, so the ClampForever found on a shown piece must come
            // from the piece itself. Holding the last pose keeps the body on the ground after the
            // fall.
            var fall = new AnimationClip("fall") { wrapMode = WrapMode.Once };
            // The curve finds its part by name, so this must match the child object's name. The
            // part drops from height 1 to 0 over one second.
            fall.SetCurve("chunk", "localPosition.y", AnimationCurve.Linear(0f, 1f, 1f, 0f));
            Animation anim = go.AddComponent<Animation>();
            anim.AddClip(fall);
            anim.clip = fall;
            // 22050 samples at 44100 a second make a sound of half a second, long enough to be
            // still playing when the test checks it in the frame of showing.
            go.AddComponent<AudioSource>().clip = AudioClip.Create("chop", 22050, 1, 44100);
            ChoppedBody cb = go.AddComponent<ChoppedBody>();
            cb.agentType = kind;
            cb.choppedBodyType = type;
            cb.diffuseMaterial = Diffuse;
            // Leaving this material out is how a test gets a piece that cannot fade.
            if (transparent) cb.transparentMaterial = new Material(Shader.Find("Unlit/Transparent")) { name = "transparent" };
            return go;
        }
    }

    private static ChoppedBodyMgr1 Mgr(params ChoppedBodyInfo1[] infos)
    {
        var go = new GameObject("bodies");
        ChoppedBodyMgr1 mgr = go.AddComponent<ChoppedBodyMgr1>();
        mgr.choppedBodies.AddRange(infos);
        // The entries are added after AddComponent, so a frame runs before the manager is handed
        // out and its start-up has the full list to work with.
        Frames(1);
        return mgr;
    }

    private static ChoppedBodyInfo1 Info(AgentType kind, params (ChoppedBodyType1 type, GameObject prefab)[] pieces) => new()
    {
        agentType = kind,
        data = pieces.Select(p => new ChoppedBodyData1 { choppedBodyType = p.type, prefab = p.prefab }).ToList(),
    };

    /// <summary>
    /// Returned pieces stay active in the pool, so this counts them as well as those in use. To
    /// tell the two apart, compare with IdleCount.
    /// </summary>
    private static List<ChoppedBody> Shown() => EngineObject.FindObjectsOfType<ChoppedBody>().ToList();

    private static Transform Victim(Vector3 pos, float yaw)
    {
        var t = new GameObject("victim").transform;
        t.position = pos;
        t.rotation = Quaternion.Euler(0f, yaw, 0f);
        return t;
    }

    private static float Alpha(ChoppedBody cb)
    {
        // Reads the shared material because asking a renderer for its own would create a copy and
        // spoil the identity checks.
        Material m = cb.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!;
        return m.color.a;
    }

    [Fact]
    public void Kinds_with_an_entry_can_be_severed_and_a_missing_piece_kind_shows_nothing_and_says_so()
    {
        using var log = new LogCapture();
        ChoppedBodyMgr1 mgr = Mgr(
            Info(AgentType.SWORD_MAN, (ChoppedBodyType1.LEGS, Piece(AgentType.SWORD_MAN, ChoppedBodyType1.LEGS))),
            Info(AgentType.PEASANT));

        Assert.True(mgr.HasChoppedBody(AgentType.SWORD_MAN));
        // The form with the kind alone asks whether there is an entry, even one with no pieces as
        // here. The form with a piece type asks for that very piece.
        Assert.True(mgr.HasChoppedBody(AgentType.PEASANT));
        Assert.False(mgr.HasChoppedBody(AgentType.ARCHER));
        Assert.False(mgr.HasChoppedBody(AgentType.SWORD_MAN, ChoppedBodyType1.BEHEADED));

        // The false result tells the caller that no piece has taken the fighter's place; nothing
        // may appear in the scene, and the log names the missing piece.
        Assert.False(mgr.ShowChoppedBody(AgentType.SWORD_MAN, Victim(Vector3.Zero, 0f), ChoppedBodyType1.BEHEADED));
        Assert.Empty(Shown());
        Assert.True(log.Has("has no BEHEADED piece"));
        Assert.False(mgr.ShowChoppedBody(AgentType.ARCHER, Victim(Vector3.Zero, 0f), ChoppedBodyType1.LEGS));
    }

    [Fact]
    public void A_piece_stands_where_the_fighter_stood_falls_stays_ten_seconds_then_fades_and_returns()
    {
        ChoppedBodyMgr1 mgr = Mgr(Info(AgentType.SWORD_MAN, (ChoppedBodyType1.HALF_BODY, Piece(AgentType.SWORD_MAN, ChoppedBodyType1.HALF_BODY))));
        Assert.True(mgr.ShowChoppedBody(AgentType.SWORD_MAN, Victim(new Vector3(2f, 0f, 3f), 90f), ChoppedBodyType1.HALF_BODY));
        ChoppedBody cb = Assert.Single(Shown());

        Assert.Equal(new Vector3(2f, 0f, 3f), cb.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), cb.transform.rotation) < 0.01f);
        Assert.Equal(WrapMode.ClampForever, cb.GetComponent<Animation>()!["fall"]!.wrapMode);
        Assert.True(cb.GetComponent<Animation>()!.IsPlaying("fall"));
        Assert.True(cb.GetComponent<AudioSource>()!.isPlaying);

        const float dt = 0.05f;
        // The wait has just run out here, but the piece still wears its original material at full
        // alpha.
        Frames((int)(10.05f / dt), dt);              // 10.05 s: still whole
        Assert.Same(Diffuse, cb.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial);
        Assert.Equal(1f, Alpha(cb));
        Frames(3, dt);                               // 10.2 s: fading, on every part
        Material fading = cb.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!;
        Assert.NotSame(Diffuse, fading);
        // The fade takes about three seconds, so 0.2 s into it alpha is near 1 − 0.2 / 3 = 0.93.
        Assert.InRange(Alpha(cb), 0.9f, 0.99f);
        // The child wears the very same fading material as the root, so one change of alpha fades
        // the whole body together.
        Assert.Same(fading, cb.transform.Find("chunk")!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(0, mgr.IdleCount(AgentType.SWORD_MAN, ChoppedBodyType1.HALF_BODY));
        Frames((int)(2.8f / dt), dt);                // 13.0 s: nearly gone, still out
        Assert.Equal(0, mgr.IdleCount(AgentType.SWORD_MAN, ChoppedBodyType1.HALF_BODY));
        Frames(4, dt);                               // 13.2 s: invisible and back in the pool
        Assert.Equal(0f, Alpha(cb));
        Assert.Equal(1, mgr.IdleCount(AgentType.SWORD_MAN, ChoppedBodyType1.HALF_BODY));
        // A pooled piece is hidden by its zero alpha and not by being switched off, so it must get
        // its whole look back when it is shown again.
        Assert.True(cb.gameObject.activeSelf);

        // Shown again: the same instance, whole again.
        Assert.True(mgr.ShowChoppedBody(AgentType.SWORD_MAN, Victim(Vector3.Zero, 0f), ChoppedBodyType1.HALF_BODY));
        Assert.Same(cb, Assert.Single(Shown()));
        Assert.Same(Diffuse, cb.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void A_piece_named_by_its_path_is_built_only_when_first_needed_and_a_path_with_nothing_severs_nothing()
    {
        using var log = new LogCapture();
        int builds = 0;
        // The counter records how often the template is built from its path. It must stay at zero
        // through the manager's start-up, so a kind that is never severed costs nothing.
        Resources.Register("Tests/Pieces/NinjaLegs", () => { builds++; return Piece(AgentType.NINJA, ChoppedBodyType1.LEGS); });
        ChoppedBodyData1 Named(ChoppedBodyType1 type, string path) => new() { choppedBodyType = type, prefabPath = path };
        ChoppedBodyMgr1 mgr = Mgr(new ChoppedBodyInfo1
        {
            agentType = AgentType.NINJA,
            data = [Named(ChoppedBodyType1.LEGS, "Tests/Pieces/NinjaLegs"), Named(ChoppedBodyType1.BEHEADED, "Tests/Pieces/Nothing")],
        });
        Assert.Equal(0, builds);

        Assert.True(mgr.HasChoppedBody(AgentType.NINJA, ChoppedBodyType1.LEGS));
        Assert.True(mgr.ShowChoppedBody(AgentType.NINJA, Victim(Vector3.Zero, 0f), ChoppedBodyType1.LEGS));
        Assert.True(mgr.ShowChoppedBody(AgentType.NINJA, Victim(Vector3.One, 0f), ChoppedBodyType1.LEGS));
        Assert.Equal(2, Shown().Count);
        // Both shown pieces are copies of one template, so the path was built once and its result
        // kept.
        Assert.Equal(1, builds);

        // An entry exists for this type, but its path yields no template, so it counts as having
        // no piece. The caller gets false and the log names the path.
        Assert.False(mgr.HasChoppedBody(AgentType.NINJA, ChoppedBodyType1.BEHEADED));
        Assert.True(log.Has("Tests/Pieces/Nothing"));
        Assert.False(mgr.ShowChoppedBody(AgentType.NINJA, Victim(Vector3.Zero, 0f), ChoppedBodyType1.BEHEADED));
        Assert.True(log.Has("no template"));
        Assert.Equal(2, Shown().Count);
    }

    [Fact]
    public void Six_pieces_at_once_are_six_instances_and_the_pool_keeps_five()
    {
        ChoppedBodyMgr1 mgr = Mgr(Info(AgentType.NINJA, (ChoppedBodyType1.LEGS, Piece(AgentType.NINJA, ChoppedBodyType1.LEGS))));
        // None of the six has gone back when the next is asked for, so each needs an instance of
        // its own; the pool size does not limit how many are out at once.
        for (int i = 0; i < 6; i++) mgr.ShowChoppedBody(AgentType.NINJA, Victim(new Vector3(i, 0f, 0f), 0f), ChoppedBodyType1.LEGS);
        Assert.Equal(6, Shown().Count);

        // Fourteen seconds is past the 13.2 s by which a piece has faded and returned, so all six
        // have been handed back. Five are kept and the sixth is destroyed, which brings the count
        // in the scene down to five.
        Seconds(14f);

        Assert.Equal(ChoppedBodyMgr1.PoolCapacity, mgr.IdleCount(AgentType.NINJA, ChoppedBodyType1.LEGS));
        Assert.Equal(5, Shown().Count);
    }

    [Fact]
    public void A_piece_without_a_fading_look_stays_for_good()
    {
        ChoppedBodyMgr1 mgr = Mgr(Info(AgentType.ARCHER, (ChoppedBodyType1.BEHEADED, Piece(AgentType.ARCHER, ChoppedBodyType1.BEHEADED, transparent: false))));
        mgr.ShowChoppedBody(AgentType.ARCHER, Victim(Vector3.Zero, 0f), ChoppedBodyType1.BEHEADED);
        // Thirty seconds is more than twice a normal piece's life. Going back to the pool follows
        // from the end of the fade, so a piece without a fading material stays out at full alpha
        // and the idle count remains zero.
        Seconds(30f);
        ChoppedBody cb = Assert.Single(Shown());
        Assert.Equal(1f, Alpha(cb));
        Assert.Equal(0, mgr.IdleCount(AgentType.ARCHER, ChoppedBodyType1.BEHEADED));
    }
}
