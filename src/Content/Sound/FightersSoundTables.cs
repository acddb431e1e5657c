using Engine;
using Engine.Audio;

namespace Content.Sound;

/// <summary>
/// The fighters' sound tables: for each kind, the clips of every sound kind its fight plays, synthesised from
/// its voice and its weapon. Weapon sounds are shared by kinds with the same weapon; voices are the kind's own.
/// A character template gets its table with <see cref="AddTo"/>.
/// </summary>
public static class FightersSoundTables
{
    /// <summary>Seconds of the double-sword man's whirl loop (its whirl plays it as a timed loop).</summary>
    public const float WhirlLoopLength = 3.6f;

    /// <summary>The sound of an experience orb reaching the player.</summary>
    public const string OrbPickUpSound = "orb_pickup";

    /// <summary>The sound of a severed body falling apart.</summary>
    public const string SeveredBodySound = "severed_body";

    private sealed record KindSound(string Tag, FighterVoice Voice, FighterWeapon Weapon);

    private static readonly Dictionary<AgentType, KindSound> Kinds = new()
    {
        [AgentType.SWORD_MAN] = new("swordman", new(120f, 1f, 0.15f, 0.2f), FighterWeapon.Katana),
        [AgentType.SWORD_MAN_BLUE] = new("swordman_blue", new(112f, 0.97f, 0.2f, 0.2f), FighterWeapon.Katana),
        [AgentType.PEASANT] = new("peasant", new(138f, 1.05f, 0.3f, 0.35f), FighterWeapon.Club),
        [AgentType.PEASANT_ORANGE] = new("peasant_orange", new(146f, 1.07f, 0.25f, 0.35f), FighterWeapon.Katana),
        [AgentType.DOUBLE_SWORDS_MAN] = new("double_swords", new(105f, 0.95f, 0.35f, 0.15f), FighterWeapon.TwinSwords),
        [AgentType.ARCHER] = new("archer", new(150f, 1.08f, 0.1f, 0.3f), FighterWeapon.Bow),
        [AgentType.MINI_BOSS] = new("mini_boss", new(85f, 0.85f, 0.6f, 0.2f), FighterWeapon.Heavy),
        [AgentType.BOSS_OROCHI] = new("orochi", new(62f, 0.75f, 0.9f, 0.35f), FighterWeapon.Heavy),
        [AgentType.PLAYER] = new("player", new(118f, 1f, 0.1f, 0.25f), FighterWeapon.Katana),
        [AgentType.RAVOK] = new("ravok", new(128f, 1.02f, 0.05f, 0.15f), FighterWeapon.Katana),
        [AgentType.BUDDY] = new("buddy", new(132f, 1.03f, 0.15f, 0.25f), FighterWeapon.Katana),
        [AgentType.NINJA] = new("ninja", new(165f, 1.1f, 0.05f, 0.55f), FighterWeapon.Katana),
    };

    /// <summary>The sound kinds every fighter's fight plays: drawing and sheathing, the outcomes of its blows, its
    /// readying and berserk moves, its spawning, its pain and its death.</summary>
    private static readonly AgentSoundType[] Common =
    [
        AgentSoundType.WEAPON_ON, AgentSoundType.WEAPON_OFF, AgentSoundType.ATTACK_PREPARE, AgentSoundType.BERSERK,
        AgentSoundType.ATTACK_MISS, AgentSoundType.ATTACK_HIT, AgentSoundType.ATTACK_BLOCK, AgentSoundType.ATTACK_FATAL,
        AgentSoundType.ATTACK_KNOCK_DOWN, AgentSoundType.SPAWN, AgentSoundType.INJURY, AgentSoundType.DEAD,
    ];

    private static readonly Dictionary<AgentType, AgentSoundType[]> Extra = new()
    {
        [AgentType.PLAYER] = [AgentSoundType.ROLL],
        [AgentType.MINI_BOSS] = [AgentSoundType.TAUNT, AgentSoundType.ATTACK_ROLL_BEGIN, AgentSoundType.ATTACK_ROLL_END],
        [AgentType.BOSS_OROCHI] = [AgentSoundType.TAUNT, AgentSoundType.KILL_OTHER],
    };

    private static bool _registered;

    /// <summary>The sound kinds the kind's table holds clips for (none for kinds that do not fight).</summary>
    public static IReadOnlyList<AgentSoundType> TypesOf(AgentType kind)
    {
        if (!Kinds.ContainsKey(kind)) return [];
        return Extra.TryGetValue(kind, out AgentSoundType[]? more) ? [.. Common, .. more] : Common;
    }

    /// <summary>The names of the clips of one sound kind of a fighter kind (several for sounds heard often).</summary>
    public static IReadOnlyList<string> ClipNames(AgentType kind, AgentSoundType type)
    {
        if (!Kinds.TryGetValue(kind, out KindSound? k) || !TypesOf(kind).Contains(type)) return [];
        int variants = type is AgentSoundType.ATTACK_MISS or AgentSoundType.ATTACK_HIT or AgentSoundType.INJURY or AgentSoundType.ATTACK_PREPARE ? 2 : 1;
        string owner = IsWeaponSound(type) ? "weapon_" + k.Weapon.ToString().ToLowerInvariant() : "fighter_" + k.Tag;
        var names = new string[variants];
        for (int i = 0; i < variants; i++) names[i] = $"{owner}_{type.ToString().ToLowerInvariant()}_{i + 1}";
        return names;
    }

    private static bool IsWeaponSound(AgentSoundType t) => t is AgentSoundType.WEAPON_ON or AgentSoundType.WEAPON_OFF
        or AgentSoundType.ATTACK_MISS or AgentSoundType.ATTACK_HIT or AgentSoundType.ATTACK_BLOCK
        or AgentSoundType.ATTACK_FATAL or AgentSoundType.ATTACK_KNOCK_DOWN;

    /// <summary>The rows of the kind's sound table, one per sound kind, with its clips built.</summary>
    public static List<SoundData> Table(AgentType kind)
    {
        Register();
        SoundLibrary.Prepare(TypesOf(kind).SelectMany(type => ClipNames(kind, type)));
        var rows = new List<SoundData>();
        foreach (AgentSoundType type in TypesOf(kind))
        {
            var clips = new List<AudioClip>();
            foreach (string name in ClipNames(kind, type))
                if (SoundLibrary.Get(name) is { } clip) clips.Add(clip);
            rows.Add(new SoundData { soundType = type, clips = [.. clips] });
        }
        return rows;
    }

    /// <summary>
    /// Starts making the samples of the kinds' clips on worker threads, so that character templates built one after
    /// the other find their tables' sounds ready instead of each waiting for its own.
    /// </summary>
    public static void Prepare(IEnumerable<AgentType> kinds)
    {
        Register();
        SoundLibrary.Prepare(kinds.Distinct().SelectMany(kind => TypesOf(kind).SelectMany(type => ClipNames(kind, type))));
    }

    /// <summary>Gives a character template of the kind its audio source (when it has none) and its filled sound table.</summary>
    public static SoundComponent AddTo(GameObject fighter, AgentType kind)
    {
        if (fighter.GetComponent<AudioSource>() is null) fighter.AddComponent<AudioSource>();
        SoundComponent sc = fighter.GetComponent<SoundComponent>() ?? fighter.AddComponent<SoundComponent>();
        sc.SoundMgr.sounds.Clear();
        sc.SoundMgr.sounds.AddRange(Table(kind));
        return sc;
    }

    /// <summary>Adds every fighter sound's recipe to the sound library (once).</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        SoundLibrary.Add(OrbPickUpSound, FightersSoundRecipes.OrbPickUp);
        SoundLibrary.Add(SeveredBodySound, FightersSoundRecipes.Sever);
        foreach ((AgentType kind, KindSound k) in Kinds)
            foreach (AgentSoundType type in TypesOf(kind))
                foreach (string name in ClipNames(kind, type))
                    if (!SoundLibrary.Has(name)) SoundLibrary.Add(name, Recipe(kind, k, type));
    }

    private static SoundRecipe Recipe(AgentType kind, KindSound k, AgentSoundType type)
    {
        FighterVoice v = k.Voice;
        FighterWeapon w = k.Weapon;
        return type switch
        {
            AgentSoundType.WEAPON_ON => (ref SynthRandom r) => FightersSoundRecipes.Draw(ref r, w),
            AgentSoundType.WEAPON_OFF => (ref SynthRandom r) => FightersSoundRecipes.Sheathe(ref r, w),
            AgentSoundType.ATTACK_MISS => (ref SynthRandom r) => FightersSoundRecipes.Swing(ref r, w),
            AgentSoundType.ATTACK_HIT => (ref SynthRandom r) => FightersSoundRecipes.Hit(ref r, w),
            AgentSoundType.ATTACK_BLOCK => (ref SynthRandom r) => FightersSoundRecipes.Blocked(ref r, w),
            AgentSoundType.ATTACK_FATAL => (ref SynthRandom r) => FightersSoundRecipes.Fatal(ref r, w),
            AgentSoundType.ATTACK_KNOCK_DOWN => (ref SynthRandom r) => FightersSoundRecipes.KnockDown(ref r, w),
            AgentSoundType.ATTACK_PREPARE => (ref SynthRandom r) => FightersSoundRecipes.Grunt(ref r, v),
            AgentSoundType.BERSERK when kind == AgentType.DOUBLE_SWORDS_MAN
                => (ref SynthRandom r) => FightersSoundRecipes.Whirl(ref r, WhirlLoopLength, 0.3f),
            AgentSoundType.BERSERK => (ref SynthRandom r) => FightersSoundRecipes.Shout(ref r, v),
            AgentSoundType.SPAWN => (ref SynthRandom r) => FightersSoundRecipes.Spawn(ref r),
            AgentSoundType.INJURY => (ref SynthRandom r) => FightersSoundRecipes.Cry(ref r, v),
            AgentSoundType.DEAD => (ref SynthRandom r) => FightersSoundRecipes.DeathCry(ref r, v),
            AgentSoundType.ROLL => (ref SynthRandom r) => FightersSoundRecipes.Roll(ref r),
            AgentSoundType.TAUNT => (ref SynthRandom r) => FightersSoundRecipes.Roar(ref r, v, kind == AgentType.BOSS_OROCHI ? 2f : 1.2f),
            AgentSoundType.KILL_OTHER => (ref SynthRandom r) => FightersSoundRecipes.Laugh(ref r, v, 5),
            AgentSoundType.ATTACK_ROLL_BEGIN => (ref SynthRandom r) => FightersSoundRecipes.RollBegin(ref r),
            AgentSoundType.ATTACK_ROLL_END => (ref SynthRandom r) => FightersSoundRecipes.RollEnd(ref r),
            _ => (ref SynthRandom r) => FightersSoundRecipes.Grunt(ref r, v),
        };
    }
}
