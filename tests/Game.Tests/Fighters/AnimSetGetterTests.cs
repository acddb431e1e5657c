/*
 * Checks which clip name each kind of animation set answers for a given weapon, state, motion,
 * block, knockdown, injury or death. For each data row, Getter_answers seeds the random source,
 * Make creates the set from its type name, and Ask turns the query text into one getter call; the
 * answers seen are then compared with the expected ones as sets. Two separate tests cover what a
 * row cannot express: the error the archer logs with its idle action, and the exact order in which
 * random picks use up draws.
 */
using Engine;
using Game.Tests.Data;

namespace Game.Tests.Fighters;

/// <summary>
/// The clip tables of every animation set. A query names the getter and its keys; the answer "a|b" means the
/// getter draws among those clips (each must come up), "<null>" the null value and "" the empty text.
/// </summary>
public class AnimSetGetterTests : DataTestBase
{
    /// <summary>
    /// The object is left inactive, so the set never wakes. The getters under test need neither
    /// clips nor an attack table for their answers, and the missing-clip and missing-table reports
    /// made on waking stay out of these tests.
    /// </summary>
    private static AnimSet Make(string set)
    {
        // The row gives only the end of the type name: "Ninja" becomes AnimSetNinja. The lookup is
        // case-sensitive, has no namespace in the name and searches the assembly that holds
        // AnimSet, so moving a set into a namespace or another assembly breaks its rows. An
        // unknown name gives null, which is turned into an exception naming the set.
        Type type = typeof(AnimSet).Assembly.GetType("AnimSet" + set) ?? throw new ArgumentException(set);
        var go = new GameObject(set);
        go.SetActive(false);
        // The type is known only at run time, so the overload taking a Type is used and its result
        // is cast. A type that matches the name but does not derive from AnimSet fails at this
        // cast.
        return (AnimSet)go.AddComponent(type);
    }

    /// <summary>
    /// Parsing is case-sensitive, so keys must be written just as the enum members are: the
    /// knockdown states are in mixed case, such as Down, while the weapon and motion keys are in
    /// capitals. A misspelt key throws and fails its row instead of falling back to a default
    /// value.
    /// </summary>
    private static T E<T>(string s) where T : struct, Enum => Enum.Parse<T>(s);

    /// <summary>
    /// A null result is a real answer of the getter, meaning it has no clip for these keys. An
    /// unknown getter name throws instead, so the two cannot be confused.
    /// </summary>
    private static string? Ask(AnimSet set, string query)
    {
        // The first word picks the getter and the others follow the order of its parameters. "Move
        // WALK FORWARD KATANA IN_HAND" gives five parts and calls GetMoveAnim with WALK, FORWARD,
        // KATANA and IN_HAND. Words must be separated by one space: a double space yields an empty
        // key, which does not parse. Too few words fail on the index, while surplus words are
        // ignored.
        string[] q = query.Split(' ');
        // A new getter needs an arm here before rows can name it. Phase is the one query that
        // takes a plain number, and its rows go past both ends on purpose: for the Orochi boss -1
        // answers like 0 with injury1, while 3 and 9 answer like 2 with injury3.
        return q[0] switch
        {
            "Idle" => set.GetIdleAnim(E<WeaponType>(q[1]), E<WeaponState>(q[2])),
            "IdleAction" => set.GetIdleActionAnim(E<WeaponType>(q[1]), E<WeaponState>(q[2])),
            "Move" => set.GetMoveAnim(E<MotionType>(q[1]), E<MoveType>(q[2]), E<WeaponType>(q[3]), E<WeaponState>(q[4])),
            "Rotate" => set.GetRotateAnim(E<MotionType>(q[1]), E<RotationType>(q[2])),
            "Roll" => set.GetRollAnim(E<WeaponType>(q[1]), E<WeaponState>(q[2])),
            "Block" => set.GetBlockAnim(E<BlockState>(q[1]), E<WeaponType>(q[2])),
            "Knockdown" => set.GetKnockdowAnim(E<KnockdownState>(q[1]), E<WeaponType>(q[2])),
            "Show" => set.GetShowWeaponAnim(E<WeaponType>(q[1])),
            "Hide" => set.GetHideWeaponAnim(E<WeaponType>(q[1])),
            "Phase" => set.GetInjuryPhaseAnim(int.Parse(q[1])),
            "Injury" => set.GetInjuryAnim(E<WeaponType>(q[1]), E<DamageType>(q[2])),
            "Death" => set.GetDeathAnim(E<WeaponType>(q[1]), E<DamageType>(q[2])),
            _ => throw new ArgumentException(query),
        };
    }

    /// <summary>
    /// Many rows pin down fallbacks rather than the obvious cases: a WALK with direction NONE gives
    /// the sword man his left-hand clip, and a sideways RUN gives him idle. Clip names are compared
    /// exactly, including case and spelling, so idleTount and idleTaunt are different answers. The
    /// boss's injury row expects the four-letter text null, which is not the null value written as
    /// &lt;null&gt;. When a set's answer changes on purpose, its row has to change with it.
    /// </summary>
    [Theory]
    // sword men
    [InlineData("Swordman", "Idle KATANA IN_HAND", "idleSword")]
    [InlineData("Swordman", "Idle KATANA NOT_IN_HANDS", "idle")]
    [InlineData("Swordman", "IdleAction KATANA IN_HAND", "idleTount")]
    [InlineData("Swordman", "IdleAction BODY IN_HAND", "idle")]
    [InlineData("Swordman", "Move WALK FORWARD KATANA NOT_IN_HANDS", "walk")]
    [InlineData("Swordman", "Move SPRINT FORWARD KATANA NOT_IN_HANDS", "run")]
    [InlineData("Swordman", "Move WALK FORWARD KATANA IN_HAND", "combatMoveF")]
    [InlineData("Swordman", "Move WALK BACKWARD KATANA IN_HAND", "combatMoveB")]
    [InlineData("Swordman", "Move WALK RIGHTWARD KATANA IN_HAND", "combatMoveR")]
    [InlineData("Swordman", "Move WALK LEFTWARD KATANA IN_HAND", "combatMoveL")]
    [InlineData("Swordman", "Move WALK NONE KATANA IN_HAND", "combatMoveL")]
    [InlineData("Swordman", "Move RUN FORWARD KATANA IN_HAND", "runSword")]
    [InlineData("Swordman", "Move RUN BACKWARD KATANA IN_HAND", "runSwordBackward")]
    [InlineData("Swordman", "Move RUN LEFTWARD KATANA IN_HAND", "idle")]
    [InlineData("Swordman", "Rotate WALK LEFT", "<null>")]
    [InlineData("Swordman", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("Swordman", "Block START KATANA", "blockStart")]
    [InlineData("Swordman", "Block HOLD KATANA", "blockLoop")]
    [InlineData("Swordman", "Block BLOCK_SUCCESS KATANA", "blockHit")]
    [InlineData("Swordman", "Block BLOCK_FAIL KATANA", "blockFailed")]
    [InlineData("Swordman", "Block END KATANA", "blockEnd")]
    [InlineData("Swordman", "Block NONE KATANA", "blockEnd")]
    [InlineData("Swordman", "Knockdown Down KATANA", "knockdown")]
    [InlineData("Swordman", "Knockdown Loop KATANA", "knockdownLoop")]
    [InlineData("Swordman", "Knockdown Up KATANA", "knockdownUp")]
    [InlineData("Swordman", "Knockdown Fatality KATANA", "knockdownDeath")]
    [InlineData("Swordman", "Knockdown None KATANA", "")]
    [InlineData("Swordman", "Show KATANA", "showSword")]
    [InlineData("Swordman", "Hide KATANA", "hideSword")]
    [InlineData("Swordman", "Phase 0", "<null>")]
    [InlineData("Swordman", "Injury KATANA FRONT", "injuryFront01|injuryFront02|injuryFront03|injuryFront04")]
    [InlineData("Swordman", "Injury KATANA BACK", "injuryFront01|injuryFront02|injuryFront03|injuryFront04")]
    [InlineData("Swordman", "Death KATANA BACK", "death01|death02")]
    // peasants: the sword men's clips, no block
    [InlineData("Peasant", "Idle KATANA IN_HAND", "idleSword")]
    [InlineData("Peasant", "IdleAction KATANA IN_HAND", "idleTount")]
    [InlineData("Peasant", "Move WALK RIGHTWARD KATANA IN_HAND", "combatMoveR")]
    [InlineData("Peasant", "Move RUN BACKWARD KATANA IN_HAND", "runSwordBackward")]
    [InlineData("Peasant", "Move RUN FORWARD KATANA NOT_IN_HANDS", "run")]
    [InlineData("Peasant", "Block START KATANA", "idle")]
    [InlineData("Peasant", "Block BLOCK_FAIL KATANA", "idle")]
    [InlineData("Peasant", "Knockdown Up KATANA", "knockdownUp")]
    [InlineData("Peasant", "Knockdown None KATANA", "")]
    [InlineData("Peasant", "Show KATANA", "showSword")]
    [InlineData("Peasant", "Hide KATANA", "hideSword")]
    [InlineData("Peasant", "Injury KATANA BACK", "injuryFront01|injuryFront02|injuryFront03|injuryFront04")]
    [InlineData("Peasant", "Death KATANA FRONT", "death01|death02")]
    // double-sword man
    [InlineData("DoubleSwordman", "Idle KATANA IN_HAND", "idleSword")]
    [InlineData("DoubleSwordman", "IdleAction KATANA IN_HAND", "idleTaunt")]
    [InlineData("DoubleSwordman", "IdleAction PROJECTILE IN_HAND", "idle")]
    [InlineData("DoubleSwordman", "Move RUN FORWARD KATANA NOT_IN_HANDS", "walk")]
    [InlineData("DoubleSwordman", "Move WALK NONE KATANA IN_HAND", "combatMoveL")]
    [InlineData("DoubleSwordman", "Move WALK BACKWARD KATANA IN_HAND", "combatMoveB")]
    [InlineData("DoubleSwordman", "Move RUN FORWARD KATANA IN_HAND", "combatRunF")]
    [InlineData("DoubleSwordman", "Move SPRINT BACKWARD KATANA IN_HAND", "combatRunB")]
    [InlineData("DoubleSwordman", "Move RUN RIGHTWARD KATANA IN_HAND", "idle")]
    [InlineData("DoubleSwordman", "Rotate RUN RIGHT", "<null>")]
    [InlineData("DoubleSwordman", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("DoubleSwordman", "Block START KATANA", "<null>")]
    [InlineData("DoubleSwordman", "Knockdown Fatality KATANA", "knockdownDeath")]
    [InlineData("DoubleSwordman", "Knockdown None KATANA", "")]
    [InlineData("DoubleSwordman", "Show KATANA", "showSword")]
    [InlineData("DoubleSwordman", "Hide KATANA", "hideSword")]
    [InlineData("DoubleSwordman", "Injury KATANA BACK", "injuryBack")]
    [InlineData("DoubleSwordman", "Injury KATANA FRONT", "injury01|injury02|injury03")]
    [InlineData("DoubleSwordman", "Injury KATANA IN_KNOCK_DOWN", "injury01|injury02|injury03")]
    [InlineData("DoubleSwordman", "Death KATANA FRONT", "death01|death02")]
    // archer
    [InlineData("Archer", "Idle KATANA IN_HAND", "idleBow")]
    [InlineData("Archer", "Idle KATANA NOT_IN_HANDS", "idle")]
    [InlineData("Archer", "Move RUN FORWARD KATANA NOT_IN_HANDS", "walk")]
    [InlineData("Archer", "Move RUN FORWARD KATANA IN_HAND", "combatMoveF")]
    [InlineData("Archer", "Move SPRINT BACKWARD KATANA IN_HAND", "combatMoveB")]
    [InlineData("Archer", "Move WALK RIGHTWARD KATANA IN_HAND", "combatMoveR")]
    [InlineData("Archer", "Move WALK NONE KATANA IN_HAND", "combatMoveL")]
    [InlineData("Archer", "Rotate WALK LEFT", "<null>")]
    [InlineData("Archer", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("Archer", "Block HOLD KATANA", "idle")]
    [InlineData("Archer", "Knockdown Loop KATANA", "knockdownLoop")]
    [InlineData("Archer", "Show KATANA", "idleBow")]
    [InlineData("Archer", "Hide KATANA", "idle")]
    [InlineData("Archer", "Injury KATANA BACK", "injuryBack")]
    [InlineData("Archer", "Injury KATANA FRONT", "injuryFront")]
    [InlineData("Archer", "Death KATANA BACK", "death01|death02")]
    // mini boss
    [InlineData("MiniBoss", "Idle KATANA NOT_IN_HANDS", "idleSword")]
    [InlineData("MiniBoss", "IdleAction KATANA IN_HAND", "idleTount")]
    [InlineData("MiniBoss", "Move RUN BACKWARD KATANA NOT_IN_HANDS", "walkSword")]
    [InlineData("MiniBoss", "Rotate WALK RIGHT", "<null>")]
    [InlineData("MiniBoss", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("MiniBoss", "Block START KATANA", "blockStart")]
    [InlineData("MiniBoss", "Block HOLD KATANA", "blockLoop")]
    [InlineData("MiniBoss", "Block BLOCK_SUCCESS KATANA", "blockHit")]
    [InlineData("MiniBoss", "Block BLOCK_FAIL KATANA", "blockFailed")]
    [InlineData("MiniBoss", "Block END KATANA", "blockEnd")]
    [InlineData("MiniBoss", "Knockdown Down KATANA", "")]
    [InlineData("MiniBoss", "Show KATANA", "")]
    [InlineData("MiniBoss", "Hide KATANA", "")]
    [InlineData("MiniBoss", "Injury KATANA BACK", "injury")]
    [InlineData("MiniBoss", "Death KATANA FRONT", "death|death02")]
    // boss Orochi
    [InlineData("BossOrochi", "Idle KATANA IN_HAND", "idle")]
    [InlineData("BossOrochi", "IdleAction KATANA IN_HAND", "tount")]
    [InlineData("BossOrochi", "Move RUN FORWARD KATANA IN_HAND", "walk")]
    [InlineData("BossOrochi", "Rotate WALK LEFT", "<null>")]
    [InlineData("BossOrochi", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("BossOrochi", "Block START KATANA", "")]
    [InlineData("BossOrochi", "Knockdown Down KATANA", "")]
    [InlineData("BossOrochi", "Show KATANA", "")]
    [InlineData("BossOrochi", "Hide KATANA", "")]
    [InlineData("BossOrochi", "Phase 0", "injury1")]
    [InlineData("BossOrochi", "Phase 1", "injury2")]
    [InlineData("BossOrochi", "Phase 2", "injury3")]
    [InlineData("BossOrochi", "Phase 3", "injury3")]
    [InlineData("BossOrochi", "Phase 9", "injury3")]
    [InlineData("BossOrochi", "Phase -1", "injury1")]
    [InlineData("BossOrochi", "Injury KATANA FRONT", "null")]
    [InlineData("BossOrochi", "Death KATANA BACK", "death")]
    // ninja
    [InlineData("Ninja", "Idle KATANA IN_HAND", "IdleSword")]
    [InlineData("Ninja", "Idle KATANA NOT_IN_HANDS", "Idle")]
    [InlineData("Ninja", "IdleAction KATANA IN_HAND", "<null>")]
    [InlineData("Ninja", "Move WALK LEFTWARD KATANA NOT_IN_HANDS", "RunSword")]
    [InlineData("Ninja", "Rotate WALK LEFT", "<null>")]
    [InlineData("Ninja", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("Ninja", "Block START KATANA", "Block")]
    [InlineData("Ninja", "Block HOLD KATANA", "Block")]
    [InlineData("Ninja", "Block BLOCK_SUCCESS KATANA", "BlockSuccess1|BlockSuccess2")]
    [InlineData("Ninja", "Block BLOCK_FAIL KATANA", "BlockFail")]
    [InlineData("Ninja", "Block END KATANA", "IdleSword")]
    [InlineData("Ninja", "Block NONE KATANA", "IdleSword")]
    [InlineData("Ninja", "Knockdown Down KATANA", "<null>")]
    [InlineData("Ninja", "Show KATANA", "SwordOn")]
    [InlineData("Ninja", "Hide KATANA", "SwordOff")]
    [InlineData("Ninja", "Injury KATANA BACK", "BackHurt1|BackHurt2")]
    [InlineData("Ninja", "Injury KATANA FRONT", "FrontHurt1|FrontHurt2")]
    [InlineData("Ninja", "Death KATANA BACK", "BackDead")]
    [InlineData("Ninja", "Death KATANA FRONT", "FrontDead1|FrontDead2")]
    // the ally
    [InlineData("Buddy", "Idle KATANA IN_HAND", "idleSword")]
    [InlineData("Buddy", "Idle KATANA NOT_IN_HANDS", "idle")]
    [InlineData("Buddy", "IdleAction KATANA IN_HAND", "<null>")]
    [InlineData("Buddy", "Move WALK FORWARD KATANA IN_HAND", "moveFront")]
    [InlineData("Buddy", "Move WALK BACKWARD KATANA IN_HAND", "moveBack")]
    [InlineData("Buddy", "Move WALK RIGHTWARD KATANA NOT_IN_HANDS", "moveRight")]
    [InlineData("Buddy", "Move WALK NONE KATANA IN_HAND", "moveLeft")]
    [InlineData("Buddy", "Move RUN FORWARD KATANA IN_HAND", "run")]
    [InlineData("Buddy", "Rotate WALK LEFT", "<null>")]
    [InlineData("Buddy", "Roll KATANA IN_HAND", "<null>")]
    [InlineData("Buddy", "Block START KATANA", "<null>")]
    [InlineData("Buddy", "Knockdown Down KATANA", "<null>")]
    [InlineData("Buddy", "Show KATANA", "swordOn")]
    [InlineData("Buddy", "Hide KATANA", "swordOff")]
    [InlineData("Buddy", "Injury KATANA BACK", "injury")]
    [InlineData("Buddy", "Death KATANA BACK", "backDead")]
    [InlineData("Buddy", "Death KATANA FRONT", "frontDead")]
    // the player (and the Ravok swordsman)
    [InlineData("Player", "Idle KATANA IN_HAND", "idleSword")]
    [InlineData("Player", "Idle KATANA NOT_IN_HANDS", "idle")]
    [InlineData("Player", "IdleAction KATANA IN_HAND", "idle")]
    [InlineData("Player", "Move WALK FORWARD KATANA NOT_IN_HANDS", "walk")]
    [InlineData("Player", "Move WALK LEFTWARD KATANA IN_HAND", "walkSword")]
    [InlineData("Player", "Move RUN FORWARD KATANA NOT_IN_HANDS", "run")]
    [InlineData("Player", "Move SPRINT BACKWARD KATANA IN_HAND", "runSword")]
    [InlineData("Player", "Rotate WALK LEFT", "<null>")]
    [InlineData("Player", "Roll KATANA NOT_IN_HANDS", "evadeSword")]
    [InlineData("Player", "Block START KATANA", "<null>")]
    [InlineData("Player", "Knockdown Down KATANA", "<null>")]
    [InlineData("Player", "Show KATANA", "showSwordRun")]
    [InlineData("Player", "Hide KATANA", "hidSwordRun")]
    [InlineData("Player", "Phase 1", "<null>")]
    [InlineData("Player", "Injury KATANA BACK", "injuryBackSword")]
    [InlineData("Player", "Injury KATANA FRONT", "injuryFrontSword")]
    [InlineData("Player", "Death KATANA BACK", "deathBack")]
    [InlineData("Player", "Death KATANA NONE", "deathFront")]
    public void Getter_answers(string set, string query, string expected)
    {
        // Seeding inside the test makes each row independent of the order in which rows run and of
        // how many draws earlier ones used. A failing row therefore fails again in the same way
        // when it is run alone.
        Random.InitState(11);
        AnimSet s = Make(set);
        // Splitting an empty text gives one empty string, not an empty array, so a row expecting
        // "" still has one option and is asked once.
        string[] options = expected.Split('|');
        // The set can hold null as a member, which keeps a null answer apart from an empty one and
        // drops repeats of the same clip.
        var seen = new HashSet<string?>();
        // One option is asked for once and several options 200 times. With four equally likely
        // clips, the chance that 200 draws miss one is far below one in a billion. Since a single
        // option is checked against one answer only, a getter that draws needs all its clips
        // listed in the row.
        for (int i = 0; i < (options.Length > 1 ? 200 : 1); i++) seen.Add(Ask(s, query));

        // The marker is turned back into a real null before comparing. SetEquals works in both
        // directions: for "death01|death02" the row fails if death02 never comes up, and equally
        // if some clip outside the list does.
        var want = options.Select(o => o == "<null>" ? null : o).ToHashSet();
        // The message shows what was actually seen, with null written the way the rows write it,
        // so the output can be checked directly against the expected column.
        Assert.True(want.SetEquals(seen), $"{set} {query}: got [{string.Join(", ", seen.Select(x => x ?? "<null>"))}]");
    }

    /// <summary>
    /// The archer's idle action is kept out of the rows above because asking for it also logs an
    /// error, and the rows look at answers only.
    /// </summary>
    [Fact]
    public void The_archer_reports_its_idle_action_as_an_error_each_time_and_still_answers()
    {
        // Errors are announced as expected before the first call that logs one.
        ExpectErrors();
        AnimSet archer = Make("Archer");
        Assert.Equal("idleTount", archer.GetIdleActionAnim(WeaponType.KATANA, WeaponState.IN_HAND));
        Assert.Equal("idle", archer.GetIdleActionAnim(WeaponType.BODY, WeaponState.IN_HAND));
        // Two calls with different weapons must leave two entries, so the report depends neither
        // on the weapon nor on whether it was made before. The text is matched exactly, so
        // rewording the message in the set means changing it here too.
        Assert.Equal(["unssupported !!", "unssupported !!"], Errors);
    }

    /// <summary>
    /// Both picks have even odds but use the source differently: the ninja draws from two values,
    /// and the sword man draws from a hundred and looks at whether the result is even, so 46 gives
    /// death01 and 47 gives death02. Swapping one form for the other would keep the odds yet change
    /// the sequence for a seed.
    /// </summary>
    [Fact]
    public void Two_way_by_hundred_and_coin_picks_follow_their_draws()
    {
        // Both forms come from one seedable source: the same seed gives the same sequence of picks.
        AnimSet ninja = Make("Ninja"), swordman = Make("Swordman");
        // ToArray matters here, because it makes all forty draws before the source is seeded
        // again. Left lazy, the getters would draw during the comparison, mixed with the replay.
        Random.InitState(3);
        string?[] a = Enumerable.Range(0, 20).Select(_ => ninja.GetDeathAnim(WeaponType.KATANA, DamageType.FRONT)).ToArray();
        string?[] b = Enumerable.Range(0, 20).Select(_ => swordman.GetDeathAnim(WeaponType.KATANA, DamageType.FRONT)).ToArray();
        Random.InitState(3);
        // The replay has to draw in the recorded order, twenty for the ninja and then twenty for
        // the sword man, because both share one source. A getter that made one draw more or fewer
        // per call would shift the picks that follow, so the test also fixes the number of draws.
        Assert.Equal(a, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 2) == 1 ? "FrontDead1" : "FrontDead2"));
        Assert.Equal(b, Enumerable.Range(0, 20).Select(_ => Random.Range(0, 100) % 2 == 0 ? "death01" : "death02"));
    }
}
