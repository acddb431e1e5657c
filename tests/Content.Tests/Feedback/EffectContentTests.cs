/*
 * Checks the effect content that is built in code: particle templates, decals, the orb, sword
 * ribbons and the pieces of severed bodies. Most tests load a template or table and inspect its
 * components, materials and meshes. One test runs the feedback managers in a live scene and
 * follows effects into and out of their pools. The severed-body tests pose copies at the end of
 * their fall and measure where the parts lie.
 */
using System.Numerics;
using Content;
using Content.Effects;
using Content.Fighters;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class EffectContentTests : FeedbackTest
{
    /// <summary>
    /// The test framework creates the class anew for each test, so the catalogue is registered
    /// before any resource is looked up.
    /// </summary>
    public EffectContentTests() => ContentCatalog.RegisterAll();

    [Fact]
    public void Every_particle_type_has_a_template_of_emitters_and_a_pool_capacity()
    {
        List<ParticleProp> rows = ParticleTemplates.Table();
        // Both sides are sorted, so the order of the rows is free, but a missing type or a second
        // row for the same type breaks the match.
        Assert.Equal(Enum.GetValues<ParticleType>().Where(t => t != ParticleType.NONE).OrderBy(t => t), rows.Select(r => r.particleType).OrderBy(t => t));
        foreach (ParticleProp row in rows)
        {
            Assert.NotNull(row.prefab);
            Assert.True(row.prefab!.isAsset);
            Assert.NotEmpty(row.prefab.GetComponentsInChildren<ParticleSystem>(true));
            Assert.InRange(row.poolCapacity, 1, 20);
        }
    }

    [Fact]
    public void A_scene_with_the_feedback_managers_plays_blood_that_dies_out_into_its_pool()
    {
        var host = new GameObject("feedback");
        // The host stays inactive while the managers are added and is switched on once, so that
        // none of them starts before the others are attached.
        host.SetActive(false);
        FeedbackContent.AddSceneManagers(host);
        host.SetActive(true);
        Frames(1);
        ParticleComponent pc = ParticleComponent.Instance!;
        Assert.NotNull(SpriteComponent.Instance);
        Assert.NotNull(ChoppedBodyMgr1.Instance);
        Assert.NotNull(SoulAttachMgr.Instance?.SoulPrefab);

        foreach (ParticleType t in new[] { ParticleType.BLOOD_AND_HIT_BLINK, ParticleType.BIG_BLOOD_AND_HIT_BLINK, ParticleType.BLOCK_SUCCESS, ParticleType.SPAWN, ParticleType.HIDE_SMOKE })
        {
            GameObject? fx = pc.Play(t, Vector3.Zero, Vector3.UnitZ);
            Assert.NotNull(fx);
            // No frame has passed since Play, so an emitter may not have produced a particle yet;
            // being in play is enough.
            Assert.Contains(fx!.GetComponentsInChildren<ParticleSystem>(false), ps => ps.particleCount > 0 || ps.isPlaying);
        }
        GameObject wall = pc.Play(ParticleType.EARTH_WALL, Vector3.Zero, Vector3.UnitZ)!;
        Seconds(4f);
        // Each effect was played once, so an idle count of 1 means that its only instance has
        // finished and gone back to the pool.
        Assert.Equal(1, pc.ParticleMgr.IdleCount((int)ParticleType.BLOOD_AND_HIT_BLINK));
        Assert.Equal(1, pc.ParticleMgr.IdleCount((int)ParticleType.HIDE_SMOKE));
        Assert.Equal(1, pc.ParticleMgr.RunningCount((int)ParticleType.EARTH_WALL));   // it rolls on until stopped
        pc.Stop(wall);
        // Stopping does not have to empty the wall at once: its remaining particles get two
        // seconds before it must be idle.
        Seconds(2f);
        Assert.Equal(1, pc.ParticleMgr.IdleCount((int)ParticleType.EARTH_WALL));
    }

    [Fact]
    public void Decal_rows_have_looks_and_life_times()
    {
        foreach (SpriteProp row in FeedbackContent.Decals())
        {
            Assert.NotEmpty(row.materials!);
            Assert.All(row.materials!, m => Assert.NotNull(m.mainTexture));
            Assert.True(row.lifeTime > 0f);
        }
        Texture2D crack = EffectLooks.Crack(0);
        // Transparent at the border, marked in the middle.
        Assert.Equal(0, crack.GetPixels32()[0].a);
        Assert.Contains(crack.GetPixels32(), p => p.a > 200);
    }

    [Fact]
    public void The_orb_template_carries_its_soul_chime_tinted_glow_and_trail()
    {
        GameObject orb = Resources.Load<GameObject>(OrbTemplate.Path)!;
        Assert.NotNull(orb.GetComponent<Soul>());
        Assert.NotNull(orb.GetComponent<AudioSource>()!.clip);
        MeshRenderer glow = orb.GetComponentInChildren<MeshRenderer>(true)!;
        Assert.True(glow.sharedMaterial!.HasProperty("_TintColor"));
        Assert.NotNull(orb.GetComponentInChildren<TrailRenderer>(true));
    }

    [Fact]
    public void The_sword_trail_root_holds_one_ribbon_per_trail_name_of_the_attack_rows()
    {
        List<AnimAttackData> rows = SwordTrailTemplates.TrailRows();
        Assert.NotEmpty(rows);
        GameObject root = Resources.Load<GameObject>(SwordTrailTemplates.Path)!;
        // The count catches a ribbon that no row names, and the lookup in the loop catches a row
        // without its ribbon.
        Assert.Equal(rows.Count, root.transform.childCount);
        foreach (AnimAttackData row in rows)
        {
            Transform? trail = root.transform.Find(row.swordTrailName);
            Assert.True(trail is not null, $"no trail object for {row.swordTrailName}");
            // Ribbons rest inactive, so loading the root shows none of them.
            Assert.False(trail!.gameObject.activeSelf);
            Mesh mesh = trail.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.vertexCount >= 16, $"{row.swordTrailName} has an empty ribbon");
            Bounds b = mesh.bounds;
            // Round the player, within a blade's reach and above the ground.
            Assert.True(b.size.magnitude > 0.3f, $"{row.swordTrailName} hardly moves");
            Assert.InRange(b.center.Y, 0.2f, 2.2f);
            // Only X and Z count here, since height was checked just above. A centre at X 0.9 and
            // Z 1.2 is 1.5 away and passes.
            Assert.True(new Vector2(b.center.X, b.center.Z).Length() < 1.6f, $"{row.swordTrailName} is off the player");
            Assert.True(trail.GetComponent<MeshRenderer>()!.sharedMaterial!.HasProperty("_TintColor"));
        }
    }

    public static TheoryData<AgentType> Severable() => new(ChoppedBodyTemplates.SeverableKinds);

    [Theory]
    [MemberData(nameof(Severable))]
    public void Every_severable_kind_has_all_five_pieces_that_look_like_it_and_fall_down(AgentType kind)
    {
        FighterKind fk = FighterKinds.Of(kind)!;
        ChoppedBodyInfo1 info = ChoppedBodyTemplates.Infos().Single(i => i.agentType == kind);
        // Compared as sequences, so the pieces must also come in the order of PieceKinds.
        Assert.Equal(ChoppedBodyTemplates.PieceKinds, info.data.Select(d => d.choppedBodyType));
        // The body's height for this kind, used to scale the limit on the fallen parts: at a scale
        // of 1 it is 1.78, and nothing may reach above about 0.98.
        float h = 1.78f * fk.Body.HeightScale;
        foreach (ChoppedBodyData1 d in info.data)
        {
            GameObject template = d.prefab!;
            ChoppedBody piece = template.GetComponent<ChoppedBody>()!;
            Assert.Equal(kind, piece.agentType);
            Assert.Equal(d.choppedBodyType, piece.choppedBodyType);
            Assert.NotNull(piece.diffuseMaterial);
            Assert.Equal(BlendMode.Transparent, piece.transparentMaterial!.blendMode);
            Assert.NotNull(template.GetComponent<AudioSource>()!.clip);
            Assert.NotNull(template.GetComponent<SkinnedMeshRenderer>());

            // The two parts of the body, and the weapons and scabbards dropped beside them.
            MeshFilter[] chunks = template.GetComponentsInChildren<MeshFilter>(true);
            Assert.InRange(chunks.Length, 2, 6);
            // The kind's own colours: its top's colour is among the piece's vertices.
            Color top = fk.Body.Palette.Top;
            // The three channel differences are added up, so a vertex that is off by 0.01 in each
            // gives 0.03 and still matches. One such vertex is enough.
            Assert.Contains(chunks.SelectMany(c => c.sharedMesh!.colorSpan.ToArray()),
                c => MathF.Abs(c.r - top.r) + MathF.Abs(c.g - top.g) + MathF.Abs(c.b - top.b) < 0.06f);

            // Played to its end, the fall leaves everything near the ground.
            GameObject shown = EngineObject.Instantiate(template);
            AnimationClip fall = shown.GetComponent<Animation>()!.clip!;
            fall.SampleAnimation(shown, fall.length);
            float highest = shown.GetComponentsInChildren<MeshRenderer>(false).Max(r => r.bounds.max.Y);
            Assert.True(highest < 0.55f * h, $"{kind} {d.choppedBodyType}: a part still stands {highest:0.00} high");
            // Removed at once, because no frame runs between the pieces and a delayed destroy
            // would let the copies pile up.
            EngineObject.DestroyImmediate(shown);
        }
    }

    [Fact]
    public void Sliced_halves_fall_apart_to_their_own_sides()
    {
        FighterKind fk = FighterKinds.SwordMan;
        // Each row names a part and the direction it must fall in: halves go to their own side of
        // the cut, and the upper body goes backwards, along negative Z.
        foreach ((ChoppedBodyType1 type, string a, Vector3 away) in new[]
        {
            (ChoppedBodyType1.SLICE_FRONT_BACK, "front", Vector3.UnitZ), (ChoppedBodyType1.SLICE_FRONT_BACK, "back", -Vector3.UnitZ),
            (ChoppedBodyType1.SLICE_LEFT_RIGHT, "right", Vector3.UnitX), (ChoppedBodyType1.SLICE_LEFT_RIGHT, "left", -Vector3.UnitX),
            (ChoppedBodyType1.HALF_BODY, "upper", -Vector3.UnitZ),
        })
        {
            GameObject shown = EngineObject.Instantiate(Resources.Load<GameObject>(ChoppedBodyTemplates.PathOf(fk, type))!);
            AnimationClip fall = shown.GetComponent<Animation>()!.clip!;
            fall.SampleAnimation(shown, fall.length);
            // Uses the centre of the drawn geometry in world space, since a part's pivot need not
            // lie in the middle of its mesh.
            Vector3 centre = shown.transform.Find(a)!.GetComponent<MeshRenderer>()!.bounds.center;
            // With a unit direction the dot product is the distance travelled that way, so a front
            // half centred at (0.1, 0.2, 0.6) scores 0.6. Drift to the side is not limited.
            Assert.True(Vector3.Dot(centre, away) > 0.4f, $"{type} {a} lies at {centre}");
            EngineObject.DestroyImmediate(shown);
        }
    }
}
