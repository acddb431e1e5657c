using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.UI;

/// <summary>
/// Where the motion effects send what they play: a fighter's sound, a particle effect, a ground decal, a
/// spoken line and the in-fight display's calls. The default sends each to the component that plays it; a
/// replacement (tests, replays) can watch or redirect them.
/// </summary>
public class MotionEffectOutput
{
    /// <summary>One random clip of the kind from the fighter's sound table, after <paramref name="delay"/> seconds.</summary>
    public virtual void PlaySound(Agent1 who, AgentSoundType soundType, float delay)
    {
        SoundComponent? sc = who.SoundComponent;
        if (sc.IsAlive()) sc!.SoundMgr.Play(soundType, delay);
    }

    /// <summary>A particle effect of the scene's table; null when none plays.</summary>
    public virtual GameObject? PlayParticle(ParticleType particleType, Vector3 pos, Vector3 dir, Transform? parent)
        => ParticleComponent.Instance?.Play(particleType, pos, dir, parent);

    public virtual void StopParticle(GameObject? instance) => ParticleComponent.Instance?.Stop(instance);

    /// <summary>A ground decal of the scene's table, <paramref name="euler"/> being its rotation in degrees.</summary>
    public virtual void CreateSprite(SpriteType spriteType, Vector3 pos, Vector3 euler, Transform? parent)
        => SpriteComponent.Instance?.CreateSprite(spriteType, pos, euler, parent);

    /// <summary>The fighter's speech bubble shows <paramref name="words"/> for <paramref name="life"/> seconds after <paramref name="delay"/>.</summary>
    public virtual void Say(Agent1 who, string words, float life, float delay)
    {
        SpeakSource? speaker = who.SpeakSource;
        if (speaker.IsAlive()) speaker!.Say(words, life, delay, null);
    }

    public virtual void ShowDrunken(float time) => Arena("the drunken marker")?.ShowDrunken(time);

    public virtual void HideDrunken() => Arena("the drunken marker")?.HideDrunken();

    public virtual void ShowFail() => Arena("the failure display")?.ShowFail();

    private static ViewArena? Arena(string what)
    {
        if (View.Get((int)UIType.VIEW_ARENA) is ViewArena view) return view;
        Debug.LogWarning($"MotionEffect: no in-fight display; {what} is not shown.");
        return null;
    }
}

/// <summary>
/// The per-fighter feedback object: the action states, hit resolution, the buff manager and the stage flow
/// call its hooks at fixed moments. The base plays the common feedback (sounds from the fighter's sound
/// table, blood, block sparks and spawn smoke); each fighter kind's subclass adds its own character.
/// </summary>
public class MotionEffectBase
{
    /// <summary>Hits that take more than this much health bleed the big way.</summary>
    public const float BigBloodDamage = 20f;

    private static readonly MotionEffectOutput DefaultOutput = new();
    private static MotionEffectOutput _output = DefaultOutput;

    /// <summary>Where every motion effect's sounds, particles, decals, lines and display calls go (null restores the default).</summary>
    public static MotionEffectOutput Output
    {
        get => _output;
        set => _output = value ?? DefaultOutput;
    }

    // ---- what the hooks use ------------------------------------------------------------------

    /// <summary>Sound <paramref name="soundType"/> of <paramref name="who"/> after <paramref name="delay"/>; nothing without a fighter.</summary>
    protected static void Sound(Agent1? who, AgentSoundType soundType, float delay = 0f)
    {
        if (who.IsAlive()) _output.PlaySound(who!, soundType, delay);
    }

    protected static GameObject? Particle(ParticleType particleType, Vector3 pos, Vector3 dir, Transform? parent = null)
        => _output.PlayParticle(particleType, pos, dir, parent);

    protected static void Says(Agent1 who, string words, float life, float delay) => _output.Say(who, words, life, delay);

    /// <summary>One of <paramref name="lines"/>, drawn uniformly.</summary>
    protected static string OneOf(string[] lines) => lines[Engine.Random.Range(0, lines.Length)];

    /// <summary>The negated forward direction of the attacker; without one, the way the agent faces.</summary>
    protected static Vector3 AgainstAttacker(Agent1 agent, Agent1? attacker)
        => attacker.IsAlive() ? -attacker!.Forward : agent.Forward;

    /// <summary>The stage's ground, or null outside a stage.</summary>
    protected static Transform? Ground
    {
        get
        {
            Transform? g = RoundMgr.Instance?.ground;
            return g.IsAlive() ? g : null;
        }
    }

    /// <summary>The blood of a hit: big above <see cref="BigBloodDamage"/>, at the agent, facing against the attacker.</summary>
    protected static void Blood(Agent1 agent, Agent1? attacker, float damage)
        => Particle(damage > BigBloodDamage ? ParticleType.BIG_BLOOD_AND_HIT_BLINK : ParticleType.BLOOD_AND_HIT_BLINK,
            agent.Position, AgainstAttacker(agent, attacker));

    // ---- the hooks ---------------------------------------------------------------------------

    public virtual void OnShowAnimationBegin(Agent1 agent) { }
    public virtual void OnShowAnimationEnd(Agent1 agent) { }
    public virtual void OnRoll(Agent1 agent) { }
    public virtual void OnAttackRollBegin(Agent1 agent, Agent1? target) { }
    public virtual void OnAttackRolling(Agent1 agent, Agent1? target) { }
    public virtual void OnAttackRollEnd(Agent1 agent) { }
    public virtual void OnAttack(Agent1 agent, AnimAttackData? animAttackData) { }
    public virtual void OnFlashBegin(Agent1 agent) { }
    public virtual void OnFlashEnd(Agent1 agent) { }
    public virtual void OnInjuryMoved(Agent1 agent, Agent1? attacker) { }
    public virtual void OnBuffBegin(Agent1 agent, BuffType buffType, float buffTime) { }
    public virtual void OnBuffEnd(Agent1 agent, BuffType buffType) { }

    public virtual void OnShowSword(Agent1 agent) => Sound(agent, AgentSoundType.WEAPON_ON);

    public virtual void OnHideSword(Agent1 agent) => Sound(agent, AgentSoundType.WEAPON_OFF);

    public virtual void OnAttackMiss(Agent1 agent) => Sound(agent, AgentSoundType.ATTACK_MISS);

    public virtual void OnKnockDown(Agent1 agent, Agent1? attacker) => Sound(attacker, AgentSoundType.ATTACK_KNOCK_DOWN);

    public virtual void OnSufferCritical(Agent1 agent, Agent1? attacker) => Sound(attacker, AgentSoundType.ATTACK_HIT);

    public virtual void OnBlockFailAndNoHit(Agent1 agent, Agent1? attacker) => Sound(attacker, AgentSoundType.ATTACK_BLOCK);

    public virtual void OnBlockSuccess(Agent1 agent, Agent1? attacker)
    {
        Particle(ParticleType.BLOCK_SUCCESS, agent.ChestPosition, AgainstAttacker(agent, attacker));
        Sound(attacker, AgentSoundType.ATTACK_BLOCK);
    }

    public virtual void OnSpawn(Agent1 agent)
    {
        Sound(agent, AgentSoundType.SPAWN);
        Particle(ParticleType.SPAWN, agent.Position, Vector3.UnitY);
    }

    public virtual void OnInjury(Agent1 agent, Agent1? attacker, float damage)
    {
        Sound(attacker, AgentSoundType.ATTACK_HIT);
        Sound(agent, AgentSoundType.INJURY, 0.1f);
        Blood(agent, attacker, damage);
    }

    public virtual void OnDead(Agent1 agent, Agent1? attacker, float damage, bool bigBlood)
    {
        Sound(attacker, AgentSoundType.ATTACK_FATAL);
        Sound(agent, AgentSoundType.DEAD, 0.1f);
        Blood(agent, attacker, damage);
    }

    public virtual void OnKillOther(Agent1 agent, Agent1? victim) { }
}
