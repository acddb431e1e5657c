/*
 * Runs motion-effect hooks on fighters with real components and reads the results from started
 * audio clips, spawned objects and speech bubbles. Voiced puts the fighter's tag into its clip
 * names, so a started clip tells whose sound table it came from. Particles sets up the scene's
 * particle table and has to run before a hook that spawns from it. Delayed sounds and lines appear
 * only as the tests run frames.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Game.Tests.Feedback;

/// <summary>The motion effects' default output reaches the real sound tables, particle table and speech bubbles.</summary>
public class MotionEffectOutputTests : FeedbackTest
{
    /// <summary>A fighter whose sound table has one clip per sound kind, named "&lt;tag&gt;:&lt;kind&gt;", and a speech bubble.</summary>
    private static Agent1 Voiced(AgentType kind, string tag, Vector3 pos) => Fighter(kind, pos, go =>
    {
        go.AddComponent<AudioSource>();
        SoundComponent sc = go.AddComponent<SoundComponent>();
        // A clip is then called, for example, "player:ATTACK_HIT". With 4410 samples at 44100 a
        // second it lasts a tenth of a second.
        foreach (AgentSoundType t in Enum.GetValues<AgentSoundType>())
            sc.SoundMgr.sounds.Add(new SoundData { soundType = t, clips = [AudioClip.Create($"{tag}:{t}", 4410, 1, 44100)!] });
        go.AddComponent<SpeakSource>()._chatPrefab = Game.Tests.Arena.SpeechTests.BubbleTemplate();
    });

    /// <summary>
    /// Builds the effects object inactive and wakes it once the list is complete, so the component
    /// starts with all the given types. Each prefab emits a single burst of three particles and
    /// does not loop.
    /// </summary>
    private static void Particles(params ParticleType[] types)
    {
        var go = new GameObject("effects");
        go.SetActive(false);
        ParticleComponent pc = go.AddComponent<ParticleComponent>();
        foreach (ParticleType t in types)
        {
            GameObject prefab;
            using (Runtime.AssetScope())
            {
                prefab = new GameObject(t.ToString());
                ParticleSystem ps = prefab.AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                ps.loop = false;
                ps.bursts.Add(new ParticleBurst(0f, 3));
                ps.rateOverTime = 0f;
            }
            pc.ParticlePropList.Add(new ParticleProp { particleType = t, prefab = prefab, poolCapacity = 4 });
        }
        go.SetActive(true);
    }

    [Fact]
    public void An_injury_sounds_from_both_fighters_tables_and_bleeds_where_the_victim_stands()
    {
        using var audio = new RecordingAudio();
        Particles(ParticleType.BLOOD_AND_HIT_BLINK, ParticleType.BIG_BLOOD_AND_HIT_BLINK);
        Frames(1);
        Agent1 victim = Voiced(AgentType.SWORD_MAN, "victim", new Vector3(2f, 0f, 0f));
        Agent1 hitter = Voiced(AgentType.PLAYER, "player", new Vector3(2f, 0f, -1.5f));

        // A damage of 25 is above the limit of twenty, so the big blood is expected although both
        // kinds are registered.
        victim.MotionEffect.OnInjury(victim, hitter, 25f);
        // The victim's cry is delayed by 0.1 s: at 0.05 s only the hit has sounded, and two more
        // frames bring the clock to 0.15 s.
        Frames(1, 0.05f);
        Assert.Equal(new[] { "player:ATTACK_HIT" }, audio.Started);
        Frames(2, 0.05f);
        Assert.Equal(new[] { "player:ATTACK_HIT", "victim:INJURY" }, audio.Started);

        // The prefix match accepts an instance whose name carries a suffix after the prefab's.
        GameObject blood = Assert.Single(Runtime.SceneObjects, g => g.IsAlive() && g.name.StartsWith("BIG_BLOOD"));
        Assert.Equal(victim.Position, blood.transform.position);
        Assert.True(Vector3.Dot(blood.transform.forward, -hitter.Forward) > 0.999f);
    }

    [Fact]
    public void Battle_cries_show_in_the_fighters_bubble_after_their_delay()
    {
        Agent1 buddy = Voiced(AgentType.BUDDY, "buddy", Vector3.Zero);
        Frames(1);
        buddy.MotionEffect.OnSpawn(buddy);
        SpeakSource bubble = buddy.GetComponent<SpeakSource>()!;
        // The line has a delay of one second and is shown for one second: silent at 0.75 s,
        // visible at 1.25 s, gone at 2.25 s.
        Seconds(0.75f);
        Assert.False(bubble.Speaking);
        Seconds(0.5f);
        Assert.True(bubble.Speaking);
        Assert.Equal(MotionEffectBuddy.SpawnLine, bubble.ShownText);
        Seconds(1f);
        Assert.False(bubble.Speaking);
    }

    [Fact]
    public void A_fighter_without_a_sound_table_plays_nothing_and_a_knock_down_sounds_from_the_attacker()
    {
        using var audio = new RecordingAudio();
        Agent1 mute = Fighter(AgentType.SWORD_MAN, Vector3.Zero);
        Agent1 voiced = Voiced(AgentType.ARCHER, "archer", Vector3.UnitX);
        // Showing the sword looks for the sound on the mute fighter and finds none. The knock-down
        // takes it from the second argument, the attacker, so one clip starts.
        mute.MotionEffect.OnShowSword(mute);
        mute.MotionEffect.OnKnockDown(mute, voiced);
        Frames(2);
        Assert.Equal(new[] { "archer:ATTACK_KNOCK_DOWN" }, audio.Started);
    }
}
