using Engine;
using Content.Sound;

namespace Content.Effects;

/// <summary>
/// What a fight needs to be seen and heard: the templates of its effects, the scene managers that play them,
/// and the feedback parts of a fighter template (its sound table, the player's sword trails).
/// </summary>
public static class FeedbackContent
{
    /// <summary>Seconds a crack stays in the ground.</summary>
    public const float CrackLife = 6f;
    /// <summary>Seconds a blood splat stays.</summary>
    public const float BloodLife = 12f;

    private static bool _registered;

    /// <summary>Registers every effect template by path (once).</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        FightersSoundTables.Register();
        ParticleTemplates.Register();
        OrbTemplate.Register();
        SwordTrailTemplates.Register();
        ChoppedBodyTemplates.Register();
    }

    /// <summary>The rows of the scene's decal table: blood, growing blood and cracks.</summary>
    public static List<SpriteProp> Decals() =>
    [
        new SpriteProp { spriteType = SpriteType.BLOOD, lifeTime = BloodLife, materials = EffectLooks.BloodDecals() },
        new SpriteProp { spriteType = SpriteType.BLOOD_BIG, lifeTime = BloodLife, materials = EffectLooks.BloodDecals(), scaleVal = 2.2f, scaleTime = 4f },
        new SpriteProp { spriteType = SpriteType.CRACK, lifeTime = CrackLife, materials = EffectLooks.CrackDecals(), scaleVal = 1.8f },
    ];

    /// <summary>
    /// Puts the fight's feedback managers on <paramref name="host"/> (an arena's managers object): the particle
    /// and decal tables, the severed bodies of every severable kind and the experience orbs. The managers
    /// register themselves as the object wakes, so call this on an inactive object or while the scene is built.
    /// </summary>
    public static void AddSceneManagers(GameObject host)
    {
        Register();
        ParticleComponent particles = host.GetComponent<ParticleComponent>() ?? host.AddComponent<ParticleComponent>();
        particles.ParticlePropList.Clear();
        particles.ParticlePropList.AddRange(ParticleTemplates.Table());

        SpriteComponent decals = host.GetComponent<SpriteComponent>() ?? host.AddComponent<SpriteComponent>();
        decals.SpritePropList.Clear();
        decals.SpritePropList.AddRange(Decals());

        ChoppedBodyMgr1 bodies = host.GetComponent<ChoppedBodyMgr1>() ?? host.AddComponent<ChoppedBodyMgr1>();
        bodies.choppedBodies.Clear();
        bodies.choppedBodies.AddRange(ChoppedBodyTemplates.Infos());

        SoulAttachMgr souls = host.GetComponent<SoulAttachMgr>() ?? host.AddComponent<SoulAttachMgr>();
        souls.SoulPrefab = Resources.Load<GameObject>(OrbTemplate.Path);
        souls.SoulLife = 60f;
    }

    /// <summary>Gives a fighter (template or instance) of the kind its feedback parts: the sound table for its kind and
    /// the player's sword trails.</summary>
    public static void Dress(GameObject fighter, AgentType kind)
    {
        Register();
        FightersSoundTables.AddTo(fighter, kind);
        if (kind == AgentType.PLAYER && fighter.GetComponent<PlayerSwordTrailMgr>() is null)
            fighter.AddComponent<PlayerSwordTrailMgr>().swordTrailRootPrefab = Resources.Load<GameObject>(SwordTrailTemplates.Path);
    }
}
