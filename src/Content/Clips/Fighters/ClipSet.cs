using Content.Figures;
using Engine.Animation;

namespace Content.Clips.Fighters;

/// <summary>The shapes an attack clip can take.</summary>
public enum AttackShape
{
    /// <summary>A cut in a direction; the blade crosses straight ahead at the hit time.</summary>
    Slash = 0,
    /// <summary>A lunge driving the blade straight ahead at the hit time.</summary>
    Thrust = 1,
    /// <summary>The body spinning with the blade held out; it passes ahead once a turn.</summary>
    Spin = 2,
    /// <summary>A bow shot loosed at the hit time.</summary>
    BowShot = 3,
}

/// <summary>
/// One attack clip: its shape and timing. <see cref="Strike"/> is the time of the shape's strike key, in the
/// clip's own seconds: for a cut, when the hands pass in front of the body (a sideways blade crosses straight
/// ahead a moment before); for a thrust, the full reach; for a spin, when the turning starts; for a bow shot,
/// when the arrow leaves. The attack rows hold the moments the blade is straight ahead.
/// </summary>
public sealed record AttackMove(string Name, float Length, AttackShape Shape, float Strike,
    SlashDirection Direction = SlashDirection.RightToLeft, float Power = 1f, float Height = 0f, float Turns = 1f)
{
    public AnimationClip Build(Stance stance) => Shape switch
    {
        AttackShape.Thrust => MotionShapes.Thrust(Name, Length, Strike, stance, Power),
        AttackShape.Spin => MotionShapes.Spin(Name, Length, Turns, stance, Strike / Length),
        AttackShape.BowShot => MotionShapes.BowShot(Name, Length, Strike),
        _ => MotionShapes.Slash(Name, Length, Strike, Direction, stance, Power, Height),
    };
}

/// <summary>The clips of one fighter kind, by name, in the order they were added.</summary>
public sealed class ClipSet
{
    private readonly List<(string name, AnimationClip clip)> _clips = new();

    public ClipSet(string kind, Stance stance)
    {
        Kind = kind;
        Stance = stance;
    }

    /// <summary>The kind the clips are made for.</summary>
    public string Kind { get; }

    /// <summary>How the kind holds its weapon in its armed clips.</summary>
    public Stance Stance { get; }

    /// <summary>The clips with the names they are played by.</summary>
    public IReadOnlyList<(string name, AnimationClip clip)> Clips => _clips;

    /// <summary>The names of the attack clips, with their moves.</summary>
    public Dictionary<string, AttackMove> Attacks { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _clips.Select(c => c.name);

    public AnimationClip? this[string name] => _clips.FirstOrDefault(c => c.name == name).clip;

    /// <summary>Adds a clip under its own name.</summary>
    public ClipSet Add(AnimationClip clip)
    {
        _clips.Add((clip.name, clip));
        return this;
    }

    public ClipSet Add(params AnimationClip[] clips)
    {
        foreach (AnimationClip c in clips) Add(c);
        return this;
    }

    /// <summary>Adds a clip already in the set under a second name.</summary>
    public ClipSet Alias(string name, string existing)
    {
        AnimationClip? clip = this[existing];
        if (clip is null)
        {
            Engine.Debug.LogError($"{Kind}: there is no clip '{existing}' to add again as '{name}'.");
            return this;
        }
        _clips.Add((name, clip));
        return this;
    }

    /// <summary>Adds attack clips in the kind's stance.</summary>
    public ClipSet Attack(params AttackMove[] moves)
    {
        foreach (AttackMove m in moves)
        {
            Add(m.Build(Stance));
            Attacks[m.Name] = m;
        }
        return this;
    }

    /// <summary>Puts every clip on an animation component (a name already there gets this clip).</summary>
    public void AddTo(Animation anim)
    {
        foreach ((string name, AnimationClip clip) in _clips) anim.AddClip(clip, name);
    }
}
