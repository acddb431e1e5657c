/*
 * Checks the sound tables of the fighter kinds: that the needed rows exist, that their clips are
 * audible and of a fair length, and that a template given a table can play from it. The list of
 * needed sounds is written out here per kind and compared with what the tables return. Samples are
 * read straight from the clips, and playback is observed through a recording audio backend, so
 * nothing has to be heard.
 */
using Content.Sound;
using Engine;
using Engine.Audio;

namespace Game.Tests.Feedback;

public class FighterSoundContentTests : FeedbackTest
{
    /// <summary>The sound kinds each fighter kind's fight plays: its hooks, its attacks, its rolls and its whirl.</summary>
    private static IEnumerable<AgentSoundType> Played(AgentType kind)
    {
        // These eleven apply to each kind, and the conditions below add the rest. The mini boss,
        // for example, also gets SPAWN, TAUNT and the two roll sounds, which makes fifteen, while
        // the ninja stays at eleven.
        AgentSoundType[] all =
        [
            AgentSoundType.WEAPON_ON, AgentSoundType.WEAPON_OFF, AgentSoundType.ATTACK_MISS, AgentSoundType.ATTACK_HIT,
            AgentSoundType.ATTACK_BLOCK, AgentSoundType.ATTACK_FATAL, AgentSoundType.ATTACK_KNOCK_DOWN, AgentSoundType.INJURY,
            AgentSoundType.DEAD, AgentSoundType.ATTACK_PREPARE, AgentSoundType.BERSERK,
        ];
        foreach (AgentSoundType t in all) yield return t;
        if (kind is not (AgentType.PLAYER or AgentType.BOSS_OROCHI or AgentType.NINJA or AgentType.RAVOK)) yield return AgentSoundType.SPAWN;
        if (kind == AgentType.PLAYER) yield return AgentSoundType.ROLL;
        if (kind is AgentType.MINI_BOSS or AgentType.BOSS_OROCHI) yield return AgentSoundType.TAUNT;
        if (kind == AgentType.MINI_BOSS) { yield return AgentSoundType.ATTACK_ROLL_BEGIN; yield return AgentSoundType.ATTACK_ROLL_END; }
        if (kind == AgentType.BOSS_OROCHI) yield return AgentSoundType.KILL_OTHER;
    }

    /// <summary>
    /// Takes the kinds from the enum itself, so a newly added kind is tested at once. NONE and
    /// NPC_MAX are left out because they are not fighters.
    /// </summary>
    public static TheoryData<AgentType> FightingKinds() => new(Enum.GetValues<AgentType>().Where(k => k is not (AgentType.NONE or AgentType.NPC_MAX)));

    /// <summary>
    /// Uses absolute values, so a negative swing counts as much as a positive one. A clip with no
    /// samples gives 0 and fails the 0.3 minimum.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        float peak = 0f;
        foreach (float s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Theory]
    [MemberData(nameof(FightingKinds))]
    public void Every_sound_a_kind_plays_has_audible_clips_of_a_sensible_length(AgentType kind)
    {
        // ToDictionary throws on a repeated key, so a table with two rows for one sound type fails
        // here.
        Dictionary<AgentSoundType, SoundData> rows = FightersSoundTables.Table(kind).ToDictionary(r => r.soundType);
        foreach (AgentSoundType type in Played(kind))
        {
            Assert.True(rows.TryGetValue(type, out SoundData? row), $"{kind} has no {type} sound");
            Assert.NotEmpty(row!.clips);
            foreach (AudioClip clip in row.clips)
            {
                Assert.InRange(clip.length, 0.15f, 4f);
                Assert.InRange(Peak(clip), 0.3f, 1f);
                Assert.True(SoundLibrary.Has(clip.name));
            }
        }
    }

    [Fact]
    public void Tables_made_ahead_for_every_kind_hold_the_samples_made_in_place()
    {
        AgentType[] kinds = [AgentType.NINJA, AgentType.BOSS_OROCHI, AgentType.PLAYER];
        // Builds the clips by name before Prepare runs and copies their samples, so the later
        // comparison is of sample values and not of shared clip objects.
        float[][] inPlace = kinds.SelectMany(k => FightersSoundTables.ClipNames(k, AgentSoundType.DEAD))
            .Select(n => SoundLibrary.Build(n)!.Data.ToArray()).ToArray();
        // The list deliberately holds NINJA twice and NPC_MAX, whose table is empty, so Prepare
        // must cope with both. The results are read back in the order of kinds, which has to match
        // the order used above.
        FightersSoundTables.Prepare([.. kinds, AgentType.NINJA, AgentType.NPC_MAX]);
        float[][] ahead = kinds.SelectMany(FightersSoundTables.Table).Where(r => r.soundType == AgentSoundType.DEAD)
            .SelectMany(r => r.clips).Select(c => c.Data.ToArray()).ToArray();
        Assert.Equal(inPlace, ahead);
    }

    [Fact]
    public void The_whirl_loop_lasts_long_enough_and_joins_without_a_jump()
    {
        AudioClip whirl = Assert.Single(FightersSoundTables.Table(AgentType.DOUBLE_SWORDS_MAN).Single(r => r.soundType == AgentSoundType.BERSERK).clips);
        Assert.True(whirl.length >= 3.4f);
        float[] d = whirl.Data.ToArray();
        float Rms(int from, int count) => MathF.Sqrt(d.Skip(from).Take(count).Select(x => x * x).Average());
        // Compares the loudness of the first and last quarters, which meet when the clip repeats.
        // Integer division drops up to three samples at the end: with 10 samples a quarter is 2,
        // and samples 0 to 1 are set against 6 to 7.
        int quarter = d.Length / 4;
        Assert.InRange(Rms(0, quarter) / Rms(3 * quarter, quarter), 0.7f, 1.4f);
    }

    [Fact]
    public void A_template_gets_its_source_and_a_filled_table_that_plays_on_it()
    {
        GameObject template;
        using (Runtime.AssetScope())
        {
            template = new GameObject("Ninja");
            template.AddComponent<Agent1>().agentType = AgentType.NINJA;
            FightersSoundTables.AddTo(template, AgentType.NINJA);
        }
        // The recorder has to be in place before the sound is played, or the start would not be
        // recorded.
        using var audio = new RecordingAudio();
        GameObject ninja = EngineObject.Instantiate(template);
        ninja.GetComponent<SoundComponent>()!.SoundMgr.Play(AgentSoundType.DEAD);
        Frames(1);
        Assert.Equal(new[] { "fighter_ninja_dead_1" }, audio.Started);
        Assert.Empty(FightersSoundTables.Table(AgentType.NPC_MAX));
    }
}
