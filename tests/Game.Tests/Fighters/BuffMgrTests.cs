/*
 * Checks how a fighter's BuffMgr times, restarts and removes a buff. Each test gets a real fighter
 * from Rig, puts a recorder in place of its motion effect, and then adds or removes buffs and
 * steps frames by hand. Progress gives the state between frames, while the shared log gives the
 * order of the begin and end announcements.
 */
using System.Numerics;

namespace Game.Tests.Fighters;

public class BuffMgrTests : GameTest
{
    /// <summary>Counts the buff announcements a fighter's motion effect receives.</summary>
    private static (List<string> log, BuffMgr buffs) Watched()
    {
        var log = new List<string>();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        // The recorder goes in by reflection before any buff is added, so the log holds the
        // announcements from the first one on.
        typeof(Agent1).GetProperty(nameof(Agent1.MotionEffect))!.SetValue(a, new Recorder(log));
        return (log, a.BuffMgr!);
    }

    private sealed class Recorder(List<string> log) : MotionEffectBase
    {
        public override void OnBuffBegin(Agent1 agent, BuffType buffType, float buffTime) => log.Add($"begin {buffTime}");
        public override void OnBuffEnd(Agent1 agent, BuffType buffType) => log.Add("end");
    }

    [Fact]
    public void A_buff_reports_its_progress_and_is_removed_by_the_first_update_at_its_expiry()
    {
        (List<string> log, BuffMgr buffs) = Watched();
        buffs.AddBuff(BuffType.DRUNKEN, 5f);
        Assert.True(buffs.Progress(BuffType.DRUNKEN, out float p));
        Assert.Equal(0f, p);
        // Ten frames of 0.25 s make 2.5 s of 5, hence 0.5. A step of 0.25 has no rounding error,
        // so the sums meet the expiry exactly.
        Frames(10, 0.25f);
        buffs.Progress(BuffType.DRUNKEN, out p);
        Near(0.5f, p);
        Frames(9, 0.25f); // 4.75 s
        Assert.True(buffs.Progress(BuffType.DRUNKEN, out _));
        Frames(1, 0.25f); // 5 s: removed in this update
        Assert.False(buffs.Progress(BuffType.DRUNKEN, out p));
        Assert.Equal(0f, p);
        Assert.Equal(["begin 5", "end"], log);
    }

    [Fact]
    public void Adding_again_restarts_with_the_new_duration_and_announces_again()
    {
        (List<string> log, BuffMgr buffs) = Watched();
        buffs.AddBuff(BuffType.DRUNKEN, 5f);
        Frames(4, 0.25f);
        buffs.AddBuff(BuffType.DRUNKEN, 2f);
        buffs.Progress(BuffType.DRUNKEN, out float p);
        Assert.Equal(0f, p);
        // 1.75 s of the new 2 s have passed; the next frame reaches 2 s, though only 3 s have gone
        // by since the first add.
        Frames(7, 0.25f);
        Assert.True(buffs.Progress(BuffType.DRUNKEN, out _));
        Frames(1, 0.25f);
        Assert.False(buffs.Progress(BuffType.DRUNKEN, out _));
        // Replacing a running buff announces no end for the old one: the log has one "end" for two
        // begins.
        Assert.Equal(["begin 5", "begin 2", "end"], log);
    }

    [Fact]
    public void A_zero_duration_reports_full_progress_until_the_next_update_removes_it()
    {
        (List<string> log, BuffMgr buffs) = Watched();
        buffs.AddBuff(BuffType.DRUNKEN, 0f);
        Assert.True(buffs.Progress(BuffType.DRUNKEN, out float p));
        // Elapsed time and duration are both 0 here, so a plain division would give NaN; callers
        // get 1 instead.
        Assert.Equal(1f, p);
        Frames(1, 0.25f);
        Assert.False(buffs.Progress(BuffType.DRUNKEN, out _));
        Assert.Equal(["begin 0", "end"], log);
    }

    [Fact]
    public void Removing_an_inactive_buff_still_announces_its_end()
    {
        (List<string> log, BuffMgr buffs) = Watched();
        buffs.RemoveBuff(BuffType.DRUNKEN);
        Assert.Equal(["end"], log);
    }
}
