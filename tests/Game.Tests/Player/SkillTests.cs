/*
 * Checks how SkillMgr raises skills, spends experience and shares its list with the saved record,
 * and how the combo manager follows that list. The tests build the combo table first, then the
 * record with its experience and saved levels, and the skill manager last, since it fills the
 * record's gaps from the table. Changes show in the record's Dirty flag, which tests clear by hand
 * when they need to see that a later call left it alone.
 */
using Engine;
using Engine.Persistence;
using Game.Tests.Arena;
using static Game.Tests.Player.PlayerRig;

namespace Game.Tests.Player;

public class SkillTests : PlayerTest
{
    [Fact]
    public void Learning_raises_a_skill_to_three_then_four_then_five_then_refuses()
    {
        ComboTable();
        PersistentDataMgr record = Record(0, (ComboType.HALF_MOON, 0));
        SkillMgr skills = SkillMgr();

        // From level 0 the first step goes straight to 3, and the next two add one each up to the
        // top level of 5.
        var levels = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(skills.LearnSkill(ComboType.HALF_MOON));
            levels.Add(skills.GetSkillLevel(ComboType.HALF_MOON));
        }
        Assert.Equal([3, 4, 5], levels);
        Assert.True(record.Dirty);

        // Cleared so that the check below proves the two refused calls do not mark the record as
        // changed.
        record.Dirty = false;
        Assert.False(skills.LearnSkill(ComboType.HALF_MOON));
        Assert.False(skills.LearnSkill(ComboType.JUMP_KILL)); // no saved entry (and no skill to complete it with)
        Assert.False(record.Dirty);
        Assert.Equal(0, skills.GetSkillLevel(ComboType.JUMP_KILL));
        Assert.Equal("XOOXX", string.Concat(skills.GetSkillOrderData(ComboType.HALF_MOON)!.orders));
        Assert.Null(skills.GetSkillOrderData(ComboType.JUMP_KILL));
    }

    /// <summary>
    /// A saved level below 3, even a negative one, is raised to 3 by one learning step, just as
    /// level 0 is.
    /// </summary>
    [Theory]
    [InlineData(-4, 3)]
    [InlineData(1, 3)]
    [InlineData(9, 9)] // above the top: refused, left as saved
    public void A_hand_edited_level_learns_safely(int saved, int after)
    {
        ComboTable();
        Record(0, (ComboType.RAISE_WAVE, saved));
        SkillMgr skills = SkillMgr();
        skills.LearnSkill(ComboType.RAISE_WAVE);
        Assert.Equal(after, skills.GetSkillLevel(ComboType.RAISE_WAVE));
    }

    /// <summary>
    /// The experience may equal the cost, which leaves 0, but one point less is refused. A refusal
    /// leaves both the experience and the Dirty flag as they were.
    /// </summary>
    [Theory]
    // experience, saved level, cost, learned, experience after
    [InlineData(1500, 0, 1000, true, 500)]
    [InlineData(1000, 4, 1000, true, 0)]
    [InlineData(999, 3, 1000, false, 999)]
    [InlineData(5000, 5, 1000, false, 5000)] // top level: nothing is paid
    public void TryLearnSkill_pays_only_for_a_skill_it_raises(int exp, int level, int cost, bool learned, int expAfter)
    {
        ComboTable();
        PersistentDataMgr record = Record(exp, (ComboType.RAISE_WAVE, level));
        SkillMgr skills = SkillMgr();

        Assert.Equal(learned, skills.TryLearnSkill(ComboType.RAISE_WAVE, cost));
        Assert.Equal(expAfter, skills.Exp);
        Assert.Equal(learned, record.Dirty);
        // The price is 0 here, so the refusal can only come from the missing entry and not from
        // too little experience.
        Assert.False(skills.TryLearnSkill(ComboType.JUMP_KILL, 0)); // no entry
    }

    [Fact]
    public void Experience_never_drops_below_zero_and_only_a_gain_blinks()
    {
        ComboTable();
        PersistentDataMgr record = Record(300);
        SkillMgr skills = SkillMgr();
        var display = new TestDisplay();
        Transform expVal = display.Root.transform.Find("Exp/ExpVal")!;
        // The scale at rest is the yardstick: a blink shows as a larger X scale a few frames after
        // the change.
        float rest = expVal.localScale.X;

        // A change of 0 must not mark the record, or it would cause a needless write.
        skills.AddExp(0);
        Assert.False(record.Dirty);
        // 300 - 500 would be -200 and is held at 0. The loss is still a change to save, but the
        // display keeps its resting scale.
        skills.AddExp(-500);
        Frames(3);
        Assert.Equal(0, skills.Exp);
        Assert.True(record.Dirty);
        Assert.Equal(rest, expVal.localScale.X);

        skills.AddExp(250);
        Frames(3);
        Assert.Equal(250, skills.Exp);
        Assert.True(expVal.localScale.X > rest);
    }

    [Fact]
    public void Learned_skills_and_experience_survive_in_the_saved_record()
    {
        ComboTable();
        PersistentDataMgr record = Record(2000, (ComboType.RAISE_WAVE, 3), (ComboType.FLYING_DRAGON, 0));
        SkillMgr skills = SkillMgr();
        skills.TryLearnSkill(ComboType.FLYING_DRAGON, 1200);
        record.Save();

        // Emptying the list in memory makes sure that what is checked below was read back from the
        // stored text.
        record.Data.skills.Clear();
        record.Load();

        Assert.Equal(800, record.Data.exp);
        Assert.Equal((ComboType.RAISE_WAVE, 3), (record.Data.skills[0].comboType, record.Data.skills[0].level));
        Assert.Equal((ComboType.FLYING_DRAGON, 3), (record.Data.skills[1].comboType, record.Data.skills[1].level));
        Assert.Contains("\"skills\":[{\"comboType\":1,\"level\":3}", PlayerPrefs.GetString(PersistentDataMgr.key, ""));
        // Loading puts a new record in place, so SkillMgr has to hand out the list of the current
        // record and not one it kept from before.
        Assert.Same(record.Data.skills, skills.Skills);
    }

    [Fact]
    public void A_saved_list_that_lacks_combos_of_the_table_gets_them_unlearned_so_they_can_be_learned()
    {
        ComboTable();
        PersistentDataMgr record = Record(0, (ComboType.CLOUD_CUT, 4));
        SkillMgr skills = SkillMgr();

        // The one saved entry keeps its level 4, and the missing combos of the table are added to
        // the same list at level 0.
        Assert.Equal(Combos.Length, skills.Skills.Count);
        Assert.Equal(4, skills.GetSkillLevel(ComboType.CLOUD_CUT));
        Assert.All(skills.Skills.Where(s => s.comboType != ComboType.CLOUD_CUT), s => Assert.Equal(0, s.level));
        Assert.True(skills.LearnSkill(ComboType.FLYING_DRAGON));
        Assert.Same(record.Data.skills, skills.Skills);
    }

    [Fact]
    public void The_combo_manager_matches_against_the_record_it_holds_itself()
    {
        ExpectErrors();
        ComboTable();
        PersistentDataMgr record = Record(0, (ComboType.CLOUD_CUT, 0));
        SkillMgr skills = SkillMgr();
        PlayerComboMgr combo = PlayerRig.Player(System.Numerics.Vector3.Zero, planner: false).PlayerComboMgr!;
        combo.Start();
        // At level 0 the combo has no learned step, so its opening O matches nothing.
        Assert.Null(combo.ProcessOrderCombo(OrderAttackType.O));

        skills.LearnSkill(ComboType.CLOUD_CUT); // changes the saved list in place
        // The unmatched O above was already part of the sequence, so progress is reset to make the
        // next O count as an opening press.
        combo.ResetComboProgress();
        Assert.Equal(AttackId(ComboType.CLOUD_CUT, 1), combo.ProcessOrderCombo(OrderAttackType.O)?.id);
    }
}
