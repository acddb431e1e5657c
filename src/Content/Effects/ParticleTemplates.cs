/*
 * Builds the fight's particle effects in code and lists them for the scene's particle table.
 * Register ties a builder to each type's path, and Table registers, loads each template and pairs
 * it with its pool size. Build picks a recipe by type; each recipe creates one or more child
 * systems through Emitter, which sets one-shot defaults that the recipe then overrides. The keys
 * of PoolCapacity drive registration and the table alike, so a new type needs an entry there as
 * well as a case in Build.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// The particle templates of the fight, one per particle type, each under "Prefabs/Effects/Particles/" plus the
/// type's name, with the number of idle instances the scene's particle table keeps of it. A template's forward
/// axis is the direction it is played facing (blood sprays along it, sparks fly along it).
/// </summary>
public static class ParticleTemplates
{
    public const string Folder = "Prefabs/Effects/Particles/";

    /// <summary>Idle instances kept per type: enough for the busiest moments of a fight.</summary>
    public static readonly IReadOnlyDictionary<ParticleType, int> PoolCapacity = new Dictionary<ParticleType, int>
    {
        [ParticleType.BLOOD_AND_HIT_BLINK] = 12,
        [ParticleType.BIG_BLOOD_AND_HIT_BLINK] = 8,
        [ParticleType.BLOCK_SUCCESS] = 8,
        [ParticleType.WHIRL] = 2,
        [ParticleType.SPAWN] = 8,
        [ParticleType.HIDE_SMOKE] = 2,
        [ParticleType.EARTH_WALL] = 2,
    };

    /// <summary>Every particle type the game plays (all but NONE).</summary>
    public static IEnumerable<ParticleType> Types => PoolCapacity.Keys;

    /// <summary>
    /// The enum member's name becomes the last part of the path, as in
    /// "Prefabs/Effects/Particles/WHIRL", so renaming a member moves its template.
    /// </summary>
    public static string PathOf(ParticleType type) => Folder + type;

    public static void Register()
    {
        // Each path gets a closure holding its own type, so the one Build method serves them all
        // and no recipe is called directly here.
        foreach (ParticleType t in Types)
        {
            ParticleType type = t;
            Resources.Register(PathOf(type), () => Build(type));
        }
    }

    /// <summary>The rows of a scene's particle table, with their templates loaded.</summary>
    public static List<ParticleProp> Table()
    {
        // The paths have to be known before the loop loads them, so the table can be asked for
        // without an earlier Register call.
        Register();
        var rows = new List<ParticleProp>();
        foreach (ParticleType t in Types)
            rows.Add(new ParticleProp { particleType = t, prefab = Resources.Load<GameObject>(PathOf(t)), poolCapacity = PoolCapacity[t] });
        return rows;
    }

    public static GameObject Build(ParticleType type)
    {
        var root = new GameObject(type.ToString());
        // There is no default case: a type without a recipe, such as NONE, yields a bare root with
        // no emitters under it.
        switch (type)
        {
            case ParticleType.BLOOD_AND_HIT_BLINK: Blood(root.transform, big: false); break;
            case ParticleType.BIG_BLOOD_AND_HIT_BLINK: Blood(root.transform, big: true); break;
            case ParticleType.BLOCK_SUCCESS: BlockSparks(root.transform); break;
            case ParticleType.WHIRL: Whirl(root.transform); break;
            // The numbers are largest start size, particle count and longest life in seconds;
            // HIDE_SMOKE uses the same recipe with bigger, more numerous and longer-lived puffs.
            case ParticleType.SPAWN: Smoke(root.transform, EffectLooks.Smoke, 1.2f, 34, 1.6f); break;
            case ParticleType.HIDE_SMOKE: Smoke(root.transform, new Color(0.28f, 0.22f, 0.32f, 0.7f), 2f, 60, 2.4f); break;
            case ParticleType.EARTH_WALL: EarthWall(root.transform); break;
        }
        return root;
    }

    /// <summary>Colour from <paramref name="from"/> to <paramref name="to"/> over a particle's life, with the given alpha keys.</summary>
    private static Gradient Fade(Color from, Color to, params (float time, float alpha)[] alpha)
    {
        // Colour has just two keys, at birth and at death, while alpha follows its own keys.
        // Passing white twice therefore leaves alpha as the only thing that changes over the life.
        var g = new Gradient().Color(0f, from).Color(1f, to);
        foreach ((float t, float a) in alpha) g.Alpha(t, a);
        return g;
    }

    /// <summary>
    /// Creates a child system that emits nothing by itself: no loop, no rate and no burst. The
    /// caller must add a burst or a rate, and must set anything that differs from these defaults
    /// after this call.
    /// </summary>
    private static ParticleSystem Emitter(Transform parent, string name, Vector3 localPos, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        // World space leaves particles where they were thrown when the root moves on; effects that
        // should stay with the body switch to Local afterwards.
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.sharedMaterial = material;
        return ps;
    }

    /// <summary>A spray of dark red drops from the chest along the forward axis, a fine mist, and a short white blink.</summary>
    private static void Blood(Transform root, bool big)
    {
        // The big hit reuses the recipe with speeds and sizes scaled by 1.6: drops fly at 3.52 to
        // 8 instead of 2.2 to 5. Burst counts and the cone angle are chosen separately.
        float k = big ? 1.6f : 1f;
        ParticleSystem drops = Emitter(root, "drops", new Vector3(0f, 1.25f, 0f), EffectLooks.Blended("BloodDrop"));
        drops.duration = 0.15f;
        drops.bursts.Add(new ParticleBurst(0f, big ? 60 : 28));
        drops.shape = ParticleShape.Cone;
        drops.shapeAngle = big ? 38f : 28f;
        drops.shapeRadius = 0.12f;
        drops.startLifetime = new MinMax(0.45f, 0.85f);
        drops.startSpeed = new MinMax(2.2f * k, 5f * k);
        drops.startSize = new MinMax(0.06f * k, 0.16f * k);
        drops.startColor = EffectLooks.BloodBright;
        drops.startColorAlt = EffectLooks.BloodDark;
        drops.gravityModifier = 1.4f;
        drops.renderMode = ParticleRenderMode.Stretched;
        drops.velocityScale = 0.04f;
        // Drops stay opaque for three quarters of their life and then fade, so one living 0.8
        // seconds starts to vanish at 0.6.
        drops.colorOverLifetime = Fade(Color.white, Color.white, (0f, 1f), (0.75f, 1f), (1f, 0f));
        // The cap has to stay above the larger burst of 60, or the big spray would be cut short.
        drops.maxParticles = 80;

        ParticleSystem mist = Emitter(root, "mist", new Vector3(0f, 1.25f, 0.1f), EffectLooks.Blended("BloodMist"));
        mist.duration = 0.1f;
        mist.bursts.Add(new ParticleBurst(0f, big ? 14 : 7));
        mist.shape = ParticleShape.Cone;
        mist.shapeAngle = 45f;
        mist.shapeRadius = 0.1f;
        mist.startLifetime = new MinMax(0.35f, 0.6f);
        // Just the upper speed grows with the big hit, giving 0.6 to 2.56, so some mist still
        // hangs near the wound.
        mist.startSpeed = new MinMax(0.6f, 1.6f * k);
        mist.startSize = new MinMax(0.3f * k, 0.55f * k);
        mist.startColor = new Color(0.45f, 0.03f, 0.04f, 0.55f);
        mist.drag = 3f;
        mist.sizeOverLifetime = FloatCurve.Linear(0.6f, 1.4f);
        mist.colorOverLifetime = Fade(Color.white, Color.white, (0f, 1f), (1f, 0f));
        mist.maxParticles = 20;

        ParticleSystem blink = Emitter(root, "blink", new Vector3(0f, 1.25f, 0f), EffectLooks.Glow("HitBlink"));
        blink.duration = 0.05f;
        blink.bursts.Add(new ParticleBurst(0f, big ? 3 : 2));
        blink.shape = ParticleShape.Point;
        blink.startLifetime = new MinMax(0.08f, 0.14f);
        blink.startSpeed = 0f;
        blink.startSize = new MinMax(0.9f * k, 1.4f * k);
        blink.startColor = new Color(1f, 0.95f, 0.9f, 1f);
        blink.sizeOverLifetime = FloatCurve.Linear(0.5f, 1.3f);
        blink.colorOverLifetime = Fade(Color.white, Color.white, (0f, 1f), (1f, 0f));
        // Overrides the world space set by Emitter, so the blink follows the root while drops and
        // mist are left behind.
        blink.simulationSpace = ParticleSimulationSpace.Local;
    }

    /// <summary>Yellow sparks flying off the guard toward the attacker, round a hot flash.</summary>
    private static void BlockSparks(Transform root)
    {
        ParticleSystem sparks = Emitter(root, "sparks", Vector3.Zero, EffectLooks.Glow("Spark"));
        sparks.duration = 0.1f;
        sparks.bursts.Add(new ParticleBurst(0f, 26));
        sparks.shape = ParticleShape.Cone;
        sparks.shapeAngle = 55f;
        sparks.shapeRadius = 0.05f;
        sparks.startLifetime = new MinMax(0.18f, 0.4f);
        sparks.startSpeed = new MinMax(3.5f, 8f);
        sparks.startSize = new MinMax(0.03f, 0.07f);
        sparks.startColor = EffectLooks.Spark;
        sparks.startColorAlt = new Color(1f, 0.97f, 0.75f, 1f);
        sparks.gravityModifier = 0.9f;
        sparks.renderMode = ParticleRenderMode.Stretched;
        sparks.velocityScale = 0.06f;
        // Sparks cool from white to orange as they fade; the transparency comes from the alpha
        // keys, not from this colour.
        sparks.colorOverLifetime = Fade(Color.white, new Color(1f, 0.45f, 0.1f), (0f, 1f), (1f, 0f));
        sparks.maxParticles = 40;

        ParticleSystem flash = Emitter(root, "flash", Vector3.Zero, EffectLooks.Glow("SparkFlash"));
        flash.duration = 0.05f;
        flash.bursts.Add(new ParticleBurst(0f, 2));
        flash.shape = ParticleShape.Point;
        flash.startLifetime = 0.1f;
        flash.startSpeed = 0f;
        flash.startSize = new MinMax(0.7f, 1f);
        flash.startColor = new Color(1f, 0.9f, 0.5f, 1f);
        flash.colorOverLifetime = Fade(Color.white, Color.white, (0f, 1f), (1f, 0f));
        flash.simulationSpace = ParticleSimulationSpace.Local;
    }

    /// <summary>A pale ring of wind spinning round the body.</summary>
    private static void Whirl(Transform root)
    {
        ParticleSystem wind = Emitter(root, "wind", new Vector3(0f, 0.7f, 0f), EffectLooks.Blended("Wind"));
        // Loops with a steady rate instead of a burst, so the wind keeps blowing until whoever
        // plays it stops it.
        wind.loop = true;
        wind.duration = 1f;
        wind.rateOverTime = 70f;
        wind.shape = ParticleShape.Circle;
        wind.shapeRadius = 1.2f;
        wind.shapeFromVolume = false;
        wind.startLifetime = new MinMax(0.3f, 0.55f);
        wind.startSpeed = new MinMax(0.5f, 1.5f);
        wind.startSize = new MinMax(0.3f, 0.6f);
        wind.startColor = new Color(0.88f, 0.9f, 0.95f, 0.35f);
        wind.simulationSpace = ParticleSimulationSpace.Local;
        wind.velocityOverLifetime = new Vector3(0f, 1.2f, 0f);
        // Alpha starts and ends at zero, so particles of the endless ring neither pop in nor pop
        // out.
        wind.colorOverLifetime = Fade(Color.white, Color.white, (0f, 0f), (0.3f, 1f), (1f, 0f));
        // At 70 a second and at most 0.55 seconds of life, about 39 particles are alive at once,
        // well under the cap.
        wind.maxParticles = 120;
    }

    /// <summary>A billowing puff of smoke rising round the feet.</summary>
    private static void Smoke(Transform root, Color color, float size, int count, float life)
    {
        // Both smoke types share this one cached material, so their different colours have to come
        // from the start colour below.
        ParticleSystem puff = Emitter(root, "smoke", new Vector3(0f, 0.3f, 0f), EffectLooks.Blended("Smoke"));
        puff.duration = 0.3f;
        puff.bursts.Add(new ParticleBurst(0f, count));
        // The rate adds to the burst while the system runs: for a count of 34, about 10 more over
        // 0.3 seconds, some 44 in all against a cap of 68.
        puff.rateOverTime = count;
        puff.shape = ParticleShape.Hemisphere;
        puff.shapeRadius = 0.6f;
        puff.startLifetime = new MinMax(life * 0.6f, life);
        puff.startSpeed = new MinMax(0.4f, 1.4f);
        puff.startSize = new MinMax(size * 0.5f, size);
        puff.startRotation = new MinMax(0f, MathF.Tau);
        puff.startAngularVelocity = new MinMax(-0.8f, 0.8f);
        puff.startColor = color;
        // The second colour is a fifth darker but keeps the same alpha, which varies the puff's
        // shade without thinning it.
        puff.startColorAlt = new Color(color.r * 0.8f, color.g * 0.8f, color.b * 0.8f, color.a);
        // Negative gravity makes the smoke drift upward, while drag slows its first outward push.
        puff.gravityModifier = -0.08f;
        puff.drag = 1.5f;
        puff.sizeOverLifetime = FloatCurve.Linear(0.6f, 1.8f);
        puff.colorOverLifetime = Fade(Color.white, Color.white, (0f, 0f), (0.15f, 1f), (1f, 0f));
        puff.maxParticles = count * 2;
    }

    /// <summary>Earth and stones thrown up in front of the rolling mini boss, for as long as it rolls.</summary>
    private static void EarthWall(Transform root)
    {
        ParticleSystem dirt = Emitter(root, "dirt", new Vector3(0f, 0.1f, 0.6f), EffectLooks.Blended("Dirt"));
        // Both dirt and dust loop, so the wall lasts as long as the effect is played and has no
        // end of its own.
        dirt.loop = true;
        dirt.duration = 1f;
        dirt.rateOverTime = 90f;
        dirt.shape = ParticleShape.Box;
        dirt.shapeBoxSize = new Vector3(1.6f, 0.1f, 0.3f);
        dirt.startLifetime = new MinMax(0.5f, 0.9f);
        dirt.startSpeed = new MinMax(2f, 4.5f);
        dirt.startSize = new MinMax(0.12f, 0.3f);
        dirt.startColor = new Color(0.36f, 0.27f, 0.18f, 1f);
        dirt.startColorAlt = new Color(0.25f, 0.2f, 0.15f, 1f);
        dirt.gravityModifier = 1.3f;
        // The added lift throws the dirt up against a gravity stronger than normal, which pulls it
        // down again.
        dirt.velocityOverLifetime = new Vector3(0f, 3f, 0f);
        dirt.colorOverLifetime = Fade(Color.white, Color.white, (0f, 1f), (0.8f, 1f), (1f, 0f));
        dirt.maxParticles = 150;

        ParticleSystem dust = Emitter(root, "dust", new Vector3(0f, 0.3f, 0.4f), EffectLooks.Blended("Dust"));
        dust.loop = true;
        dust.duration = 1f;
        dust.rateOverTime = 24f;
        dust.shape = ParticleShape.Box;
        dust.shapeBoxSize = new Vector3(1.8f, 0.2f, 0.4f);
        dust.startLifetime = new MinMax(0.8f, 1.3f);
        dust.startSpeed = new MinMax(0.3f, 1f);
        dust.startSize = new MinMax(0.8f, 1.5f);
        dust.startColor = new Color(0.55f, 0.48f, 0.38f, 0.45f);
        dust.drag = 1.2f;
        dust.sizeOverLifetime = FloatCurve.Linear(0.7f, 1.6f);
        dust.colorOverLifetime = Fade(Color.white, Color.white, (0f, 0f), (0.2f, 1f), (1f, 0f));
        // A rate of 24 with lives up to 1.3 seconds keeps about 31 dust clouds alive; raising
        // either value far enough needs a higher cap.
        dust.maxParticles = 60;
    }
}
