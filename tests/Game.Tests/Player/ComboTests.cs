/*
 * Checks how PlayerComboMgr turns presses of X and O into the attack steps of learned skills, and
 * also its beat count and the L key's skill raise. Setup builds the table, record, managers,
 * display and player, and each test then feeds buttons through Press and compares the attack ids
 * returned, the progress kept and what the display shows. A skill's level sets how many steps it
 * offers, up to five. When a button continues no skill, the chain starts over on the first listed
 * skill that begins with it, so the order of the skills given to Setup decides results.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using static Game.Tests.Player.PlayerRig;

namespace Game.Tests.Player;

public class ComboTests : PlayerTest
{
    /// <summary>
    /// These fields stay null until Setup has run, so each test calls it before anything else.
    /// </summary>
    private PersistentDataMgr _record = null!;
    private PlayerComboMgr _combo = null!;
    private ViewArena _display = null!;

    /// <summary>
    /// The table, record, skill manager and display are in place before the combo manager's Start.
    /// Tests that leave rows out still find every combo in Combos, while rows passed in limit the
    /// table to those given.
    /// </summary>
    private void Setup(int comboSteps = 5, PlayerComboOrderData[]? rows = null, params (ComboType, int)[] skills)
    {
        PlayerRig.ComboTable(rows ?? []);
        _record = Record(0, skills);
        SkillMgr();
        _display = Display();
        Agent1 player = PlayerRig.Player(Vector3.Zero, comboSteps: comboSteps, planner: false);
        _combo = player.PlayerComboMgr!;
        _combo.Start();
    }

    /// <summary>
    /// Any character but X counts as O. The result is null when the press yields no attack, and
    /// taking a char lets a whole button string be mapped through it.
    /// </summary>
    private int? Press(char button) => _combo.ProcessOrderCombo(button == 'X' ? OrderAttackType.X : OrderAttackType.O)?.id;

    /// <summary>
    /// Joins the enum names, so X followed by O reads as "XO".
    /// </summary>
    private string Progress => string.Concat(_combo.ComboProgress.Select(b => b.ToString()));

    [Fact]
    public void A_level_three_skill_yields_three_steps_then_a_fourth_press_restarts_on_the_first_skill_with_that_button()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3), (ComboType.HALF_MOON, 5)]);

        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), Press('X'));
        Assert.False(_combo.LastAttackInCombo);
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 2), Press('X'));
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 3), Press('O'));
        // The skill's third level makes the third step its last, yet the combo is not full, as
        // that takes all five steps.
        Assert.True(_combo.LastAttackInCombo);
        Assert.False(_combo.FullCombo);
        Assert.Equal(ComboType.RAISE_WAVE, _display.ComboShown);
        Assert.Equal([OrderAttackType.X, OrderAttackType.X, OrderAttackType.O], _display.ComboOrdersShown);

        // XXOX continues nothing, so the chain restarts. Both skills begin with X, and RAISE_WAVE
        // wins because it is listed first.
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), Press('X'));
        Assert.Equal("X", Progress);
        Assert.False(_combo.LastAttackInCombo);
    }

    [Fact]
    public void A_button_that_leaves_one_skill_continues_another_that_shares_the_start()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3), (ComboType.HALF_MOON, 5)]);

        Press('X');
        // XO does not fit RAISE_WAVE, which goes on with X. HALF_MOON takes over at its second
        // step although the first attack came from the other skill.
        Assert.Equal(AttackId(ComboType.HALF_MOON, 2), Press('O'));
        Assert.Equal("XO", Progress);
        Assert.Equal(ComboType.HALF_MOON, _display.ComboShown);
    }

    public static TheoryData<ComboType> AllCombos() => new(Combos.Select(c => c.type));

    [Theory]
    [MemberData(nameof(AllCombos))]
    public void Every_skill_at_the_top_level_plays_its_five_steps_and_ends_full(ComboType type)
    {
        // The other skills stop at three steps, so a fourth or fifth step can come only from the
        // skill under test.
        Setup(skills: Combos.Select(c => (c.type, c.type == type ? 5 : 3)).ToArray());
        string buttons = Combos.First(c => c.type == type).buttons;

        var ids = buttons.Select(Press).ToArray();

        // A shorter skill listed earlier may share the first buttons; from the first button that parts them this
        // skill's own steps are played, and the last ones always are.
        Assert.Equal(AttackId(type, 5), ids[4]);
        Assert.Equal(AttackId(type, 4), ids[3]);
        Assert.True(_combo.FullCombo);
        Assert.True(_combo.LastAttackInCombo);
        Assert.Equal(buttons, Progress);
        Assert.True(_display.FullComboShown);
        // No skill has a sixth step, so neither button can continue a full combo.
        Assert.False(_combo.CheckInCombo(OrderAttackType.X));
        Assert.False(_combo.CheckInCombo(OrderAttackType.O));
    }

    [Fact]
    public void CheckInCombo_tells_whether_a_button_continues_a_learned_skill_and_changes_nothing()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3), (ComboType.CLOUD_CUT, 0)]);
        Press('X');

        Assert.True(_combo.CheckInCombo(OrderAttackType.X));
        Assert.False(_combo.CheckInCombo(OrderAttackType.O));
        Assert.False(_combo.CheckInCombo(OrderAttackType.NONE));
        Assert.Equal("X", Progress);

        // NONE leaves the progress as it was, unlike a real button that matches nothing, which is
        // kept as the only entry.
        Assert.Null(_combo.ProcessOrderCombo(OrderAttackType.NONE));
        Assert.Equal("X", Progress);
    }

    [Fact]
    public void A_button_no_learned_skill_begins_with_logs_and_gives_nothing_keeping_the_one_button()
    {
        ExpectErrors();
        Setup(skills: [(ComboType.RAISE_WAVE, 3), (ComboType.CLOUD_CUT, 0)]);

        Assert.Null(Press('O'));
        Assert.Equal("O", Progress);
        Assert.Contains(PlayerComboMgr.NoComboError, Errors);
    }

    [Fact]
    public void The_restart_skips_a_skill_the_animation_set_or_the_combo_table_lacks()
    {
        // CLOUD_CUT is learned but has no row; FLYING_DRAGON has a row but the animation set lacks its combo.
        PlayerComboOrderData[] rows = [Row(ComboType.FLYING_DRAGON, "OXOXO"), Row(ComboType.CRASH_GENERAL, "OOXOO")];
        Setup(rows: rows, skills: [(ComboType.CLOUD_CUT, 3), (ComboType.FLYING_DRAGON, 3), (ComboType.CRASH_GENERAL, 4)]);
        // Removed after Start, so the skill is skipped only if the animation set is consulted at
        // the press. It is listed before CRASH_GENERAL and also begins with O, so it would win
        // otherwise.
        _combo.GetComponent<AnimSet>()!.comboAttacks.RemoveAll(c => c.comboType == ComboType.FLYING_DRAGON);

        Assert.Equal(AttackId(ComboType.CRASH_GENERAL, 1), Press('O'));
        Assert.Equal(AttackId(ComboType.CRASH_GENERAL, 2), Press('O'));
        Assert.Equal(AttackId(ComboType.CRASH_GENERAL, 1), Press('O')); // OOO continues nothing: starts over
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(50)]
    public void A_saved_level_above_the_top_counts_as_the_top(int savedLevel)
    {
        Setup(skills: [(ComboType.WALKING_DEATH, savedLevel)]);
        // This skill is played with X alone. Four presses must not end it and the fifth must, so
        // level 9 or 50 behaves exactly like 5.
        for (int i = 0; i < 4; i++) Press('X');
        Assert.False(_combo.LastAttackInCombo);
        Assert.Equal(AttackId(ComboType.WALKING_DEATH, 5), Press('X'));
        Assert.True(_combo.LastAttackInCombo);
        Assert.Equal(AttackId(ComboType.WALKING_DEATH, 1), Press('X')); // past the end: starts over
    }

    [Fact]
    public void A_combo_row_with_fewer_buttons_than_the_level_caps_the_chain_at_its_buttons()
    {
        var shortRow = new PlayerComboOrderData { comboType = ComboType.WALKING_DEATH, orders = Buttons("XXX") };
        Setup(rows: [shortRow], skills: [(ComboType.WALKING_DEATH, 5)]);

        // Level 5 would allow five steps, but the row has three buttons. The fourth press
        // therefore starts over at step 1 and logs no error.
        int?[] ids = [Press('X'), Press('X'), Press('X'), Press('X')];
        Assert.Equal([AttackId(ComboType.WALKING_DEATH, 1), AttackId(ComboType.WALKING_DEATH, 2), AttackId(ComboType.WALKING_DEATH, 3), AttackId(ComboType.WALKING_DEATH, 1)], ids);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    public void A_skill_not_learned_never_matches(int level)
    {
        // WALKING_DEATH is listed first and begins with X, so it would be chosen here if a level
        // of zero or below counted as learned.
        Setup(skills: [(ComboType.WALKING_DEATH, level), (ComboType.RAISE_WAVE, 3)]);
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), Press('X'));
    }

    [Fact]
    public void ResetComboProgress_empties_the_progress_and_clears_the_display()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3)]);
        Press('X');
        Press('X');

        _combo.ResetComboProgress();

        Assert.Equal("", Progress);
        Assert.Equal(ComboType.NONE, _display.ComboShown);
        Assert.Empty(_display.ComboOrdersShown);
        // The same button gives step 1 again, which shows that the two earlier presses are
        // forgotten.
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), Press('X'));
    }

    [Fact]
    public void The_beat_count_expires_three_seconds_after_the_last_hit()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3)]);
        _combo.IncBeatCount();
        // Two seconds are within the limit of three, so the second hit adds to the count and
        // starts the wait again.
        Frames(60, 1f / 30f); // 2 s
        _combo.IncBeatCount();
        Assert.Equal(2, _display.BeatCountShown);

        // With 3.5 s since the last hit, the count has dropped to 0 and the next hit shows 1
        // rather than 3.
        Frames(105, 1f / 30f); // 3.5 s
        Assert.Equal(0, _combo.BeatCount);
        _combo.IncBeatCount();
        Assert.Equal(1, _display.BeatCountShown);

        _combo.ResetBeatCount();
        Assert.Equal(0, _combo.BeatCountExpireTimer);
    }

    [Fact]
    public void Releasing_L_raises_three_skills_without_paying()
    {
        Setup(skills: [(ComboType.RAISE_WAVE, 3), (ComboType.HALF_MOON, 0), (ComboType.CLOUD_CUT, 0), (ComboType.FLYING_DRAGON, 5)]);
        _record.Data.exp = 100;

        Release(KeyCode.L);

        // Level 3 rises to 4, and the first unlearned skill goes straight from 0 to 3. The second
        // unlearned one stays at 0, and the one already at the top stays at 5.
        Assert.Equal([4, 3, 0, 5], _record.Data.skills.Take(4).Select(s => s.level));
        Assert.Equal(100, _record.Data.exp);
        Assert.True(_record.Dirty);
    }
}
