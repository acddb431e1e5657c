/*
 * Covers the player's hit counter and the experience total, each with its on-screen number. The
 * counter tests drive `PlayerComboMgr` with hand-sized frames and read the count, its expiry time
 * and the arena view. The experience tests go through `SkillMgr`, which changes the record kept by
 * `PersistentDataMgr`. Tests that need the display must build the view first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Fighters;
using Game.Tests.UI;
using Ombrel.Pattern;

namespace Game.Tests.Control;

public class PlayerComboMgrTests : GameTest
{
    private static PlayerComboMgr Player()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, kind: AgentType.PLAYER);
        PlayerComboMgr combo = a.gameObject.AddComponent<PlayerComboMgr>();
        // Started by hand, so the component is ready before the first frame is run.
        combo.Start();
        return combo;
    }

    [Fact]
    public void Hits_count_up_and_the_count_expires_three_seconds_after_the_last()
    {
        ViewArena view = UI.ArenaView.Build();
        PlayerComboMgr combo = Player();
        combo.IncBeatCount();
        Frames(4, 0.25f);
        combo.IncBeatCount();
        Assert.Equal(2, combo.BeatCount);
        Assert.Equal(2, view.BeatCountShown);
        Assert.True(UI.ArenaView.Child(view, "BeatCount").activeSelf);
        Assert.Equal(2ul, UI.ArenaView.Child(view, "BeatCount/BeatCountVal").GetComponent<Ombrel.UI.NumFont>()!.Value);
        Near(4f, combo.BeatCountExpireTimer); // the second hit at 1 s, plus 3
        // The clock reaches 1 + 13 × 0.25 = 4.25 s, just past the expiry at 4 s.
        Frames(13, 0.25f); // 3.25 s after the second hit
        Assert.Equal((0, 0f), (combo.BeatCount, combo.BeatCountExpireTimer));
        Assert.False(UI.ArenaView.Child(view, "BeatCount").activeSelf);
        // The next hit counts as 1, not 3: expiry drops the old run.
        combo.IncBeatCount();
        Assert.Equal(1, combo.BeatCount);
    }

    [Fact]
    public void A_reset_clears_and_disarms_the_count_and_hides_it()
    {
        ViewArena view = UI.ArenaView.Build();
        PlayerComboMgr combo = Player();
        combo.IncBeatCount();
        combo.ResetBeatCount();
        Assert.Equal((0, 0f), (combo.BeatCount, combo.BeatCountExpireTimer));
        Assert.False(UI.ArenaView.Child(view, "BeatCount").activeSelf);
    }

    [Fact]
    public void Without_the_in_fight_display_the_count_still_runs()
    {
        PlayerComboMgr combo = Player();
        combo.IncBeatCount();
        combo.IncBeatCount();
        Assert.Equal(2, combo.BeatCount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Puts both managers on one object; the tests then reach `SkillMgr` through its singleton.
    /// </summary>
    private static PersistentDataMgr Saved(int exp)
    {
        var go = new GameObject("managers");
        PersistentDataMgr mgr = go.AddComponent<PersistentDataMgr>();
        go.AddComponent<SkillMgr>();
        mgr.Data.exp = exp;
        return mgr;
    }

    [Fact]
    public void Experience_is_added_floored_at_zero_and_marks_the_record_changed()
    {
        PersistentDataMgr mgr = Saved(300);
        SkillMgr skills = Singleton<SkillMgr>.Instance!;
        // Adding zero must not mark the record, so `Dirty` is checked before any real change.
        skills.AddExp(0);
        Assert.False(mgr.Dirty);
        // 300 − 500 would be −200; the total stops at 0.
        skills.AddExp(-500);
        Assert.Equal((0, true), (mgr.Data.exp, mgr.Dirty));
        skills.AddExp(250);
        Assert.Equal(250, skills.Exp);
        // 250 + `int.MaxValue` exceeds an int, so the total is held at the maximum.
        skills.AddExp(int.MaxValue);
        Assert.Equal(int.MaxValue, skills.Exp); // no wrap-around
    }

    [Fact]
    public void A_gain_pulses_the_experience_number_and_a_loss_does_not()
    {
        ViewArena view = UI.ArenaView.Build();
        Game.Tests.Player.PlayerRig.ComboTable();
        Saved(0);
        Transform exp = UI.ArenaView.Child(view, "Exp/ExpVal").transform;
        Vector3 rest = exp.localScale;
        Singleton<SkillMgr>.Instance!.AddExp(-10);
        Frames(3, 0.05f);
        Assert.Equal(rest, exp.localScale);
        Singleton<SkillMgr>.Instance!.AddExp(10);
        Frames(2, 0.05f);
        // After 0.1 s the number must stand more than a tenth above its resting size.
        Assert.True(exp.localScale.X > rest.X * 1.1f);
        Time.timeScale = 0f; // the pulse runs on unscaled time
        Frames(20, 0.05f);
        Assert.Equal(rest, exp.localScale);
    }
}
