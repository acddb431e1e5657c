/*
 * Tests how an animation set resolves its combos' attack ids when it wakes, walks or draws steps,
 * and sets up clips. The Combo and Set helpers build the input: Set adds the combos to an inactive
 * fighter and then activates it, so waking sees the finished list. All combos of a set share one
 * progress counter, which the tests read through ComboProgress. The last two tests build their
 * fighters by hand because they need particular clips, and they check layers, speeds and warnings.
 */
using Engine;
using Engine.Animation;
using Game.Tests.Data;

namespace Game.Tests.Fighters;

public class AnimSetComboTests : DataTestBase
{
    /// <summary>
    /// Steps get only their attack id; their data stays unset until the set wakes. Passing no ids
    /// gives a combo with zero steps, which the empty-combo test relies on.
    /// </summary>
    private static AnimSet.Combo Combo(ComboType type, bool normal, params int[] ids)
        => new() { comboType = type, isNormal = normal, comboSteps = ids.Select(id => new AnimSet.ComboStep { animAttackID = id }).ToArray() };

    /// <summary>A set (the boss's, which has no clip settings) with the combos, woken against a table holding attacks 1 to 9.</summary>
    private AnimSet Set(params AnimSet.Combo[] combos)
    {
        // The default table goes in only when no registry exists yet. A test can therefore install
        // its own table first, and a second Set call in one test reuses the first table.
        if (AssetDataMgr.Instance is null)
            Registry(Row(AssetDataType.ATTACK_ANIM, AttackTable(Enumerable.Range(1, 9).Select(i => Attack(i, "attack" + i)).ToArray())));
        var go = new GameObject("fighter");
        // The object is inactive while it is put together, so waking waits for SetActive(true). If
        // the combos were added after that, their steps would not have been resolved.
        go.SetActive(false);
        go.AddComponent<Animation>();
        var set = go.AddComponent<AnimSetBossOrochi>();
        set.comboAttacks.AddRange(combos);
        go.SetActive(true);
        return set;
    }

    /// <summary>
    /// ToArray runs the calls at once and in order, so the array records successive answers; a null
    /// answer becomes a null entry.
    /// </summary>
    private static int?[] Ids(Func<AnimAttackData?> next, int count) => Enumerable.Range(0, count).Select(_ => next()?.id).ToArray();

    [Fact]
    public void Wake_resolves_every_step_to_its_attack_row()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 2), Combo(ComboType.JUMP_KILL, false, 9));

        Assert.Equal("attack2", set.GetCombo(ComboType.SWORD_MAN_SKILL)!.comboSteps[1].data?.animName);
        // Same compares references: the step must point at the table's own row, not at an equal
        // copy.
        Assert.Same(AssetDataMgr.Instance!.Get<AssetAttackAnim>(AssetDataType.ATTACK_ANIM)![9], set.GetCombo(ComboType.JUMP_KILL)!.comboSteps[0].data);
    }

    [Fact]
    public void ProcessCombo_walks_the_steps_round_and_starts_again_after_a_reset()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 2, 3));

        // Five calls over three steps pass the end once and stop after step 2. Without the reset
        // the sixth call would give 3, so getting 1 proves the restart.
        Assert.Equal([1, 2, 3, 1, 2], Ids(() => set.ProcessCombo(ComboType.SWORD_MAN_SKILL), 5));
        set.ResetComboProgress();
        Assert.Equal(1, set.ProcessCombo(ComboType.SWORD_MAN_SKILL)?.id);
    }

    [Fact]
    public void The_progress_is_shared_by_all_combos_of_the_set()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 2, 3), Combo(ComboType.SWORD_MAN_SKILL3, true, 4, 5));

        set.ProcessCombo(ComboType.SWORD_MAN_SKILL);
        set.ProcessCombo(ComboType.SWORD_MAN_SKILL);
        // Two calls have brought the progress to 2. In the two-step combo 2 modulo 2 is 0, giving
        // attack 4; the progress then reads 3 rather than wrapping to 1, and 3 modulo 2 is 1,
        // giving attack 5.
        Assert.Equal(4, set.ProcessCombo(ComboType.SWORD_MAN_SKILL3)?.id);
        Assert.Equal(3, set.ComboProgress);
        Assert.Equal(5, set.ProcessCombo(ComboType.SWORD_MAN_SKILL3)?.id);
    }

    [Fact]
    public void Unknown_and_empty_combos_give_nothing_and_leave_the_progress()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 2), Combo(ComboType.SWORD_MAN_SKILL4, true));
        // One real step puts the progress at 1, so the later check would notice a failed lookup
        // that either advanced the counter or reset it.
        set.ProcessCombo(ComboType.SWORD_MAN_SKILL);

        Assert.Null(set.GetCombo(ComboType.OROCHI_BERSERK));
        Assert.Equal(0, set.GetComboAttackCount(ComboType.OROCHI_BERSERK));
        Assert.Null(set.ProcessCombo(ComboType.OROCHI_BERSERK));
        Assert.Null(set.ProcessCombo(ComboType.SWORD_MAN_SKILL4));
        Assert.Null(set.ProcessSingle(ComboType.SWORD_MAN_SKILL4));
        Assert.Null(set.ProcessSingle(ComboType.NONE));
        Assert.Equal(1, set.ComboProgress);
        Assert.Equal(2, set.GetComboAttackCount(ComboType.SWORD_MAN_SKILL));
    }

    [Fact]
    public void GetCombo_takes_the_first_combo_of_a_type()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1), Combo(ComboType.SWORD_MAN_SKILL, true, 2, 3));

        // The two combos of this type have one and two steps, so a count of 1 and the repeated
        // attack 1 can only come from the first.
        Assert.Equal(1, set.GetComboAttackCount(ComboType.SWORD_MAN_SKILL));
        Assert.Equal([1, 1], Ids(() => set.ProcessCombo(ComboType.SWORD_MAN_SKILL), 2));
        set.AddComboAttack(Combo(ComboType.SWORD_MAN_SKILL5, true, 6));
        Assert.Equal(1, set.GetComboAttackCount(ComboType.SWORD_MAN_SKILL5));
    }

    [Fact]
    public void ProcessSingle_draws_any_step_without_moving_the_progress()
    {
        Random.InitState(5);
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 2, 3));

        // With three steps and 100 draws, missing one is practically impossible, and the fixed
        // seed makes the run repeatable. The set has no order of its own, hence the sort.
        var seen = Enumerable.Range(0, 100).Select(_ => set.ProcessSingle(ComboType.SWORD_MAN_SKILL)!.id).ToHashSet();
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Equal(0, set.ComboProgress);
    }

    [Fact]
    public void RandomNormalCombo_draws_among_normal_combos_counting_repeats()
    {
        Random.InitState(9);
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1), Combo(ComboType.SWORD_MAN_COUNTER, false, 2),
            Combo(ComboType.SWORD_MAN_SKILL3, true, 3), Combo(ComboType.SWORD_MAN_SKILL, true, 4));

        // Three of the four combos are normal and two of those share SWORD_MAN_SKILL, so that type
        // should take two thirds of 3000 draws, about 2000. A draw among distinct types would give
        // about 1500 and fall outside the range.
        Dictionary<ComboType, int> counts = Enumerable.Range(0, 3000).Select(_ => set.RandomNormalCombo())
            .GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal([ComboType.SWORD_MAN_SKILL, ComboType.SWORD_MAN_SKILL3], counts.Keys.Order());
        Assert.InRange(counts[ComboType.SWORD_MAN_SKILL], 1850, 2150);

        Assert.Equal(ComboType.NONE, Set(Combo(ComboType.SWORD_MAN_COUNTER, false, 2)).RandomNormalCombo());
        Assert.Equal(ComboType.NONE, Set().RandomNormalCombo());
    }

    [Fact]
    public void A_step_naming_no_row_keeps_no_data_and_is_reported()
    {
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1, 42));

        Assert.Null(set.GetCombo(ComboType.SWORD_MAN_SKILL)!.comboSteps[1].data);
        Assert.Contains("names the attack 42", Assert.Single(Warnings));
        // The first call uses up the valid step, so the second lands on the step whose id 42 lies
        // outside the table's 1 to 9.
        set.ProcessCombo(ComboType.SWORD_MAN_SKILL);
        Assert.Null(set.ProcessCombo(ComboType.SWORD_MAN_SKILL));
    }

    [Fact]
    public void Without_the_attack_table_the_set_reports_it_and_its_steps_stay_empty()
    {
        ExpectErrors();
        // This must come before Set, which then leaves the registry alone. The attack slot holds
        // an asset of another type, so waking finds no usable table.
        Registry(Row(AssetDataType.ATTACK_ANIM, new AssetTip()));
        AnimSet set = Set(Combo(ComboType.SWORD_MAN_SKILL, true, 1));

        Assert.Null(set.ProcessCombo(ComboType.SWORD_MAN_SKILL));
        Assert.Contains("AnimSetBossOrochi on 'fighter': there is no attack-animation data asset", Assert.Single(Errors));
    }

    [Fact]
    public void Wake_sets_the_listed_layers_and_speeds_and_reports_missing_clips()
    {
        // An empty attack table is enough here: it keeps the missing-table error away, so the
        // final check for no errors holds.
        Registry(Row(AssetDataType.ATTACK_ANIM, AttackTable()));
        var go = new GameObject("peasant");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        // Only these five clips exist, and they are added before activation because waking is what
        // writes their layers and speeds. The other clips the set lists are missing, so the
        // warning is searched for among several.
        foreach (string clip in new[] { "idle", "death01", "injuryFront02", "attackPeasant", "hideSword" })
            anim.AddClip(new AnimationClip(clip), clip);
        go.AddComponent<AnimSetPeasant>();
        go.SetActive(true);

        Assert.Equal(WrapMode.Once, anim.wrapMode);
        Assert.Equal(0, anim["idle"]!.layer);
        Assert.Equal(2, anim["death01"]!.layer);
        Assert.Equal(1, anim["injuryFront02"]!.layer);
        Assert.Equal(1, anim["hideSword"]!.layer);
        Assert.Equal(1.1f, anim["attackPeasant"]!.speed);
        Assert.Contains(Warnings, w => w.Contains("the clip 'runSwordBackward' is missing"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(AgentType.PLAYER, 0.9f)]
    [InlineData(AgentType.RAVOK, 1.2f)]
    public void The_player_set_plays_its_injuries_slower_for_the_player_than_for_others(AgentType kind, float speed)
    {
        Registry(Row(AssetDataType.ATTACK_ANIM, AttackTable()));
        var go = new GameObject("swordsman");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        foreach (string clip in new[] { "injuryFrontSword", "injuryBackSword", "attackOO", "evadeSword" })
            anim.AddClip(new AnimationClip(clip), clip);
        go.AddComponent<AnimSetPlayer>();
        // The agent has to be present with its type set before activation, since the injury speed
        // depends on that type when the set wakes.
        go.AddComponent<Agent1>().agentType = kind;
        go.SetActive(true);

        Assert.Equal(speed, anim["injuryFrontSword"]!.speed);
        Assert.Equal(speed, anim["injuryBackSword"]!.speed);
        Assert.Equal(1, anim["injuryBackSword"]!.layer);
        Assert.Equal((1.5f, 1), (anim["attackOO"]!.speed, anim["attackOO"]!.layer));
        Assert.Equal(1, anim["evadeSword"]!.layer);
    }
}
