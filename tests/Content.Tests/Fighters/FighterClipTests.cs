/*
 * Asks a fighter's animation set for its clips over the weapons, states and movement types, and
 * checks the answers against the clips on the spawned fighter. Answers does the asking and tags
 * each result with a short query text. One test looks for names with no clip behind them. The
 * other sorts the names into cycles and single plays by that text, then checks wrap modes and
 * lengths, so the wording of the queries matters to both.
 */
using Content.Fighters;
using Engine;
using Engine.Animation;

namespace Content.Tests.Fighters;

public class FighterClipTests : FighterTestBase
{
    /// <summary>Every answer of every getter of a set, over every key (the random ones asked many times), with what it was asked for.</summary>
    private static IEnumerable<(string query, string? clip)> Answers(AnimSet set)
    {
        WeaponType[] weapons = [WeaponType.KATANA, WeaponType.BODY, WeaponType.PROJECTILE, WeaponType.NONE];
        WeaponState[] states = Enum.GetValues<WeaponState>();
        // Some getters choose at random, so the whole round is asked 40 times to make it likely
        // that each choice turns up. Callers therefore see many repeats.
        for (int draw = 0; draw < 40; draw++)
        {
            foreach (WeaponType w in weapons)
            {
                foreach (WeaponState s in states)
                {
                    // The query text leaves out the weapon state here, while the move query ends
                    // with it. The sorting of loops further down relies on that difference.
                    yield return ("idle", set.GetIdleAnim(w, s));
                    yield return ("roll", set.GetRollAnim(w, s));
                    foreach (MotionType m in Enum.GetValues<MotionType>())
                        foreach (MoveType mv in Enum.GetValues<MoveType>())
                            yield return ($"move {m} {mv} {s}", set.GetMoveAnim(m, mv, w, s));
                }
                foreach (BlockState b in Enum.GetValues<BlockState>()) yield return ($"block {b}", set.GetBlockAnim(b, w));
                foreach (KnockdownState k in Enum.GetValues<KnockdownState>()) yield return ($"knockdown {k}", set.GetKnockdowAnim(k, w));
                foreach (DamageType d in Enum.GetValues<DamageType>())
                {
                    yield return ($"injury {d}", set.GetInjuryAnim(w, d));
                    yield return ($"death {d}", set.GetDeathAnim(w, d));
                }
                yield return ("show", set.GetShowWeaponAnim(w));
                yield return ("hide", set.GetHideWeaponAnim(w));
            }
            foreach (MotionType m in Enum.GetValues<MotionType>())
                foreach (RotationType r in Enum.GetValues<RotationType>())
                    yield return ($"rotate {r}", set.GetRotateAnim(m, r));
            // Phases 0, 1 and 2 are asked, and an additional phase needs a higher bound here.
            for (int phase = 0; phase <= 2; phase++) yield return ($"phase {phase}", set.GetInjuryPhaseAnim(phase));
        }
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_clip_the_set_names_is_on_the_fighter(string name)
    {
        // The archer's set reports every question for its idle action as an error, as it is meant to.
        if (name == "Archer") ExpectErrors();
        Agent1 agent = Spawn(Kind(name));
        Animation anim = agent.AnimEngine!;
        AnimSet set = agent.AnimSet!;
        // An empty or null answer means the set has no clip for that question and is accepted.
        // Only a name that the fighter's animation lacks is a fault, and Distinct folds the
        // repeats of the 40 rounds.
        var missing = Answers(set).Where(a => !string.IsNullOrEmpty(a.clip) && anim[a.clip] is null)
            .Select(a => $"{a.query} -> {a.clip}").Distinct().ToList();
        // The idle action is asked separately: the archer's set reports it as an error each time.
        foreach (WeaponType w in new[] { WeaponType.KATANA, WeaponType.BODY })
            if (set.GetIdleActionAnim(w, WeaponState.IN_HAND) is { Length: > 0 } c && anim[c] is null) missing.Add($"idle action -> {c}");
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Cycles_loop_and_reactions_play_once(string name)
    {
        Agent1 agent = Spawn(Kind(name));
        Animation anim = agent.AnimEngine!;
        AnimSet set = agent.AnimSet!;
        // Sets of names, because one clip can answer many questions and needs checking only once.
        var loops = new HashSet<string?>();
        var once = new HashSet<string?>();
        foreach ((string query, string? clip) in Answers(set))
        {
            if (string.IsNullOrEmpty(clip)) continue;
            // && binds before ||, so the NOT_IN_HANDS exclusion applies to moves only: an idle
            // with the weapon away must still loop, but a move with it away is not checked.
            if (query.StartsWith("idle") || query.StartsWith("move") && !query.Contains("NOT_IN_HANDS") || query == "knockdown Loop") loops.Add(clip);
            if (query.StartsWith("injury") || query.StartsWith("death") || query.StartsWith("phase") || query == "roll"
                || query is "knockdown Down" or "knockdown Up" or "knockdown Fatality") once.Add(clip);
        }
        // A clip that answers both kinds of question counts as a single play. Without this step it
        // would have to loop and not loop at once.
        loops.ExceptWith(once);
        Assert.All(loops, c => Assert.Equal(WrapMode.Loop, anim[c]!.clip.wrapMode));
        Assert.All(once, c => Assert.NotEqual(WrapMode.Loop, anim[c]!.clip.wrapMode));
        // Each reaction must last between 0.3 and 3 seconds of clip time, which catches clips that
        // are nearly empty or far too long.
        Assert.All(once, c => Assert.InRange(anim[c]!.length, 0.3f, 3f));
    }
}
