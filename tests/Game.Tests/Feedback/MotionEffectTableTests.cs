/*
 * Calls the hooks on a fighter of every kind and compares the lines a RecordingOutput collects
 * with a table of expected ones. A cell is looked up in Own by kind and hook, then in Base, and
 * otherwise means silence. Cells with a randomly drawn line are skipped there and checked by many
 * repeated calls in a test of their own. The other tests cover the damage limit for big blood, the
 * boss's choice of victim and attacks without a name to shout.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Feedback;

/// <summary>What every fighter kind plays at each of its 23 hooks.</summary>
public class MotionEffectTableTests : FeedbackTest
{
    /// <summary>
    /// Passed in as the attack's display name and expected back in the double swordsman's line,
    /// which proves that the line is taken from the attack data.
    /// </summary>
    private const string Shout = "看招！";

    /// <summary>The hooks in slot order, each called with the agent at the origin facing +z and an attacker facing +x.</summary>
    private static readonly (string hook, Action<MotionEffectBase, Agent1, Agent1> call)[] Hooks =
    [
        ("OnShowAnimationBegin", (m, a, b) => m.OnShowAnimationBegin(a)),
        ("OnShowAnimationEnd", (m, a, b) => m.OnShowAnimationEnd(a)),
        ("OnRoll", (m, a, b) => m.OnRoll(a)),
        ("OnAttackRollBegin", (m, a, b) => m.OnAttackRollBegin(a, b)),
        ("OnAttackRolling", (m, a, b) => m.OnAttackRolling(a, b)),
        ("OnAttackRollEnd", (m, a, b) => m.OnAttackRollEnd(a)),
        ("OnAttack", (m, a, b) => m.OnAttack(a, new AnimAttackData { id = 1, animName = "attackX", displayName = Shout })),
        ("OnFlashBegin", (m, a, b) => m.OnFlashBegin(a)),
        ("OnFlashEnd", (m, a, b) => m.OnFlashEnd(a)),
        ("OnInjuryMoved", (m, a, b) => { if (a.agentType != AgentType.NINJA) m.OnInjuryMoved(a, b); }),
        ("OnBuffBegin", (m, a, b) => m.OnBuffBegin(a, BuffType.DRUNKEN, 5f)),
        ("OnBuffEnd", (m, a, b) => m.OnBuffEnd(a, BuffType.DRUNKEN)),
        ("OnShowSword", (m, a, b) => m.OnShowSword(a)),
        ("OnHideSword", (m, a, b) => m.OnHideSword(a)),
        ("OnAttackMiss", (m, a, b) => m.OnAttackMiss(a)),
        ("OnKnockDown", (m, a, b) => m.OnKnockDown(a, b)),
        ("OnSufferCritical", (m, a, b) => m.OnSufferCritical(a, b)),
        ("OnBlockFailAndNoHit", (m, a, b) => m.OnBlockFailAndNoHit(a, b)),
        ("OnBlockSuccess", (m, a, b) => m.OnBlockSuccess(a, b)),
        ("OnSpawn", (m, a, b) => m.OnSpawn(a)),
        ("OnInjury", (m, a, b) => m.OnInjury(a, b, 20f)),
        ("OnDead", (m, a, b) => m.OnDead(a, b, 20f, true)),
        ("OnKillOther", (m, a, b) => m.OnKillOther(a, b)),
    ];

    /// <summary>
    /// Static fields are initialised from top to bottom, so Spawn and Dead must stay above Base and
    /// Own, which read them. Further down, Base would store null and spreading them in Own would
    /// throw.
    /// </summary>
    private static readonly string[] Spawn = ["sound SPAWN of agent", "particle SPAWN at position facing up"];
    /// <summary>
    /// The hook list deals 20 damage, which is still on the small side of the limit, so plain blood
    /// is expected. The order of the lines matters, as they are compared in sequence.
    /// </summary>
    private static readonly string[] Dead = ["sound ATTACK_FATAL of attacker", "sound DEAD of agent after 0.1", "particle BLOOD_AND_HIT_BLINK at position facing against"];

    /// <summary>What the base class plays; a hook missing here plays nothing.</summary>
    private static readonly Dictionary<string, string[]> Base = new()
    {
        ["OnShowSword"] = ["sound WEAPON_ON of agent"],
        ["OnHideSword"] = ["sound WEAPON_OFF of agent"],
        ["OnAttackMiss"] = ["sound ATTACK_MISS of agent"],
        ["OnKnockDown"] = ["sound ATTACK_KNOCK_DOWN of attacker"],
        ["OnSufferCritical"] = ["sound ATTACK_HIT of attacker"],
        ["OnBlockFailAndNoHit"] = ["sound ATTACK_BLOCK of attacker"],
        ["OnBlockSuccess"] = ["particle BLOCK_SUCCESS at chest facing against", "sound ATTACK_BLOCK of attacker"],
        ["OnSpawn"] = Spawn,
        ["OnInjury"] = ["sound ATTACK_HIT of attacker", "sound INJURY of agent after 0.1", "particle BLOOD_AND_HIT_BLINK at position facing against"],
        ["OnDead"] = Dead,
    };

    /// <summary>
    /// Has to remain a constant, because the list pattern in the table test matches against it. It
    /// also hides the engine's class of the same name inside this class.
    /// </summary>
    private const string Random = "(drawn)";

    /// <summary>Each kind's own cells; <see cref="Random"/> marks a drawn line, checked apart.</summary>
    private static readonly Dictionary<AgentType, Dictionary<string, string[]>> Own = new()
    {
        [AgentType.DOUBLE_SWORDS_MAN] = new()
        {
            ["OnShowAnimationBegin"] = [Random],
            ["OnAttack"] = [$"says {Shout} (1, 0.5)"],
            ["OnHideSword"] = ["says 哼，不自量力。 (1, 0.2)"],
        },
        [AgentType.MINI_BOSS] = new()
        {
            ["OnShowAnimationBegin"] = ["sound TAUNT of agent"],
            ["OnAttackRollBegin"] = ["says 铁轮转！！！ (1, 0)", "particle EARTH_WALL at position facing forward under agent"],
            ["OnAttackRolling"] = ["decal CRACK"],
            ["OnAttackRollEnd"] = ["stop EARTH_WALL"],
        },
        [AgentType.BOSS_OROCHI] = new()
        {
            ["OnShowAnimationBegin"] = ["particle HIDE_SMOKE at position facing up", "sound TAUNT of agent after 0.8", "says 啊……啊…… (1, 0.2)"],
            ["OnSpawn"] = [],
            ["OnKillOther"] = ["sound KILL_OTHER of agent after 1"],
        },
        [AgentType.NINJA] = new() { ["OnSpawn"] = [] },
        [AgentType.PLAYER] = new()
        {
            ["OnRoll"] = ["sound ROLL of agent"],
            ["OnSpawn"] = [],
            ["OnBuffBegin"] = ["view ShowDrunken"],
            ["OnBuffEnd"] = ["view HideDrunken"],
            ["OnDead"] = [.. Dead, "view ShowFail"],
        },
        [AgentType.RAVOK] = new()
        {
            ["OnSpawn"] = [],
            ["OnAttack"] = [Random],
            ["OnRoll"] = [Random],
            ["OnHideSword"] = ["says 不过如此…… (1, 0.2)"],
        },
        [AgentType.BUDDY] = new() { ["OnSpawn"] = [.. Spawn, "says 路不平来也!! (1, 1)"] },
    };

    /// <summary>
    /// Takes the kinds from the enum, so a newly added kind is tested at once and is held to the
    /// Base lines until it gets cells in Own.
    /// </summary>
    public static TheoryData<AgentType> Kinds() => new(Enum.GetValues<AgentType>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_hook_plays_the_sounds_particles_and_lines_of_its_kind(AgentType kind)
    {
        using var output = new RecordingOutput();
        // The hooks run one after another on one motion effect, as in a fight (the roll's end follows its begin).
        Agent1 agent = Fighter(kind, Vector3.Zero);
        // The attacker is the player, so the boss's kill hook sees its favourite victim.
        Agent1 attacker = Fighter(AgentType.PLAYER, new Vector3(0f, 0f, 2f));
        // Turned to face +x while the agent faces +z, so a direction taken from the attacker
        // cannot be mistaken for one taken from the agent.
        attacker.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        output.Agent = agent;
        output.Attacker = attacker;
        // Checks that the woken fighter carries the same class of effect that the factory gives
        // for its kind.
        Assert.Equal(Agent1.CreateMotionEffect(kind).GetType(), agent.MotionEffect.GetType());

        // Differences are collected rather than asserted one by one, so a single run reports all
        // the wrong hooks of a kind.
        var wrong = new List<string>();
        // For the ninja the OnInjuryMoved entry makes no call, so that cell passes as silent.
        foreach ((string hook, Action<MotionEffectBase, Agent1, Agent1> call) in Hooks)
        {
            // Cleared before the call so that a hook is judged by its own lines. No frames are
            // run: a delay is part of the recorded text, as in "after 0.1".
            output.Lines.Clear();
            call(agent.MotionEffect, agent, attacker);
            // A kind's own cell replaces the common one entirely, even when it is empty: the
            // boss's empty OnSpawn silences the base spawn lines, and the player's OnDead has to
            // repeat Dead before adding its own line. A kind without an entry, such as SWORD_MAN,
            // gets the common cells.
            string[] expected = Own.TryGetValue(kind, out var cells) && cells.TryGetValue(hook, out string[]? own) ? own
                : Base.TryGetValue(hook, out string[]? common) ? common : [];
            // Matches a cell that holds the marker and nothing else; a marker next to other lines
            // would be compared as plain text.
            if (expected is [Random]) continue;
            if (!expected.SequenceEqual(output.Lines))
                wrong.Add($"{hook}: expected [{string.Join("; ", expected)}] but got [{string.Join("; ", output.Lines)}]");
        }
        Assert.True(wrong.Count == 0, $"{kind}:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData(20f, ParticleType.BLOOD_AND_HIT_BLINK)]
    [InlineData(20.5f, ParticleType.BIG_BLOOD_AND_HIT_BLINK)]
    [InlineData(0f, ParticleType.BLOOD_AND_HIT_BLINK)]
    public void Hits_above_twenty_bleed_big_on_injury_and_on_death(float damage, ParticleType blood)
    {
        using var output = new RecordingOutput();
        Agent1 agent = Fighter(AgentType.SWORD_MAN, Vector3.Zero);
        Agent1 attacker = Fighter(AgentType.PLAYER, Vector3.UnitZ);
        agent.MotionEffect.OnInjury(agent, attacker, damage);
        agent.MotionEffect.OnDead(agent, attacker, damage, false);
        // One line comes from the injury and one from the death. The leading "particle " keeps
        // BIG_BLOOD lines from counting as plain blood.
        Assert.Equal(2, output.Lines.Count(l => l.StartsWith($"particle {blood} ")));
    }

    [Fact]
    public void The_boss_kills_quietly_unless_the_victim_is_the_player()
    {
        using var output = new RecordingOutput();
        Agent1 boss = Fighter(AgentType.BOSS_OROCHI, Vector3.Zero);
        // Neither another kind of victim nor a missing one brings a sound; the table test covers
        // the player as victim, where KILL_OTHER is expected.
        boss.MotionEffect.OnKillOther(boss, Fighter(AgentType.BUDDY, Vector3.UnitX));
        boss.MotionEffect.OnKillOther(boss, null);
        Assert.Empty(output.Lines);
    }

    [Fact]
    public void Drawn_lines_come_from_their_kinds_lists_and_the_ravok_fighter_speaks_one_time_in_ten()
    {
        using var output = new RecordingOutput();
        Agent1 ds = Fighter(AgentType.DOUBLE_SWORDS_MAN, Vector3.Zero);
        // Comparing the distinct lines with the whole list shows two things: nothing outside it is
        // said, and each entry turns up at least once in 200 draws. The base class seeds the
        // generator, so the outcome repeats from run to run.
        for (int i = 0; i < 200; i++) ds.MotionEffect.OnShowAnimationBegin(ds);
        Assert.Equal(MotionEffectDoubleSwordsMan.ShowLines.Select(l => $"says {l} (1, 0.2)").OrderBy(s => s), output.Lines.Distinct().OrderBy(s => s));

        output.Lines.Clear();
        Agent1 ravok = Fighter(AgentType.RAVOK, Vector3.Zero);
        for (int i = 0; i < 1000; i++) ravok.MotionEffect.OnAttack(ravok, null);
        Assert.All(output.Lines, l => Assert.Equal("says 看刀！ (0.8, 0.2)", l));
        // One in ten of 1000 calls gives about 100 lines with a spread of roughly 9.5, so 70 to
        // 130 leaves about three spreads on either side.
        Assert.InRange(output.Lines.Count, 70, 130);

        // Cleared so that the attack lines do not enter the count and the list of the rolls.
        output.Lines.Clear();
        for (int i = 0; i < 1000; i++) ravok.MotionEffect.OnRoll(ravok);
        Assert.InRange(output.Lines.Count, 70, 130);
        Assert.Equal(MotionEffectRavok.RollLines.Select(l => $"says {l} (0.8, 0)").OrderBy(s => s), output.Lines.Distinct().OrderBy(s => s));
    }

    [Fact]
    public void A_double_sword_attack_without_a_display_name_says_nothing()
    {
        using var output = new RecordingOutput();
        Agent1 ds = Fighter(AgentType.DOUBLE_SWORDS_MAN, Vector3.Zero);
        // An empty name and missing attack data are separate cases, and both must stay silent
        // instead of showing an empty bubble or throwing.
        ds.MotionEffect.OnAttack(ds, new AnimAttackData { displayName = "" });
        ds.MotionEffect.OnAttack(ds, null);
        Assert.Empty(output.Lines);
    }
}
