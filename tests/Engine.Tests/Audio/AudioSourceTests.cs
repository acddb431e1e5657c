/*
 * Checks AudioSource playback by counting frames and by watching what reaches the audio backend.
 * Record installs a RecordingBackend, which keeps a table of live voices and a log of stopped
 * ones; tests that look only at isPlaying and time do without it. Source and Clip build the
 * objects, and Frames advances the engine in steps of Dt, so durations become exact frame counts:
 * 0.5 s is 30 frames. The backend is static state, so Dispose resets it after a test.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Records what the engine tells a backend: live voices with their last settings.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    public sealed class Voice
    {
        public AudioClip Clip = null!;
        public float StartTime, Volume, Pan, Pitch;
        public bool Loop, Paused;
    }

    /// <summary>
    /// Keyed by the voice number the engine passes in. An entry lives from StartVoice until
    /// StopVoice or StopAll, so an empty table means that nothing is sounding.
    /// </summary>
    public readonly Dictionary<int, Voice> Live = new();
    /// <summary>
    /// One entry per stopped voice in order of stopping: the clip name plus ":end" when it ran out
    /// or ":cut" when it was stopped early.
    /// </summary>
    public readonly List<string> Stops = new();
    public int Started;

    public bool isAudible => true;

    public void StartVoice(int voice, AudioClip clip, float startTime, float volume, float pan, float pitch, bool loop)
    {
        Started++;
        // StartTime is written here and nowhere else, so a test that sees a new start time knows
        // that the voice was started again.
        Live[voice] = new Voice { Clip = clip, StartTime = startTime, Volume = volume, Pan = pan, Pitch = pitch, Loop = loop };
    }

    public void UpdateVoice(int voice, float volume, float pan, float pitch, bool loop)
    {
        // Updates for a number that is not live are ignored, so a late call cannot bring back a
        // stopped voice.
        if (!Live.TryGetValue(voice, out Voice? v)) return;
        v.Volume = volume; v.Pan = pan; v.Pitch = pitch; v.Loop = loop;
    }

    public void PauseVoice(int voice) { if (Live.TryGetValue(voice, out Voice? v)) v.Paused = true; }
    public void ResumeVoice(int voice) { if (Live.TryGetValue(voice, out Voice? v)) v.Paused = false; }

    public void StopVoice(int voice, bool reachedEnd)
    {
        // Removing and logging go together, so a second stop of the same voice adds no second
        // entry.
        if (Live.Remove(voice, out Voice? v)) Stops.Add(v.Clip.name + (reachedEnd ? ":end" : ":cut"));
    }

    public void StopAll() => Live.Clear();
    public void ReleaseClip(AudioClip clip) { }
    public void EndFrame() { }

    /// <summary>
    /// Fails the test unless exactly one voice is live, so reading a setting through it also checks
    /// the voice count.
    /// </summary>
    public Voice Only => Assert.Single(Live.Values);
}

public class AudioSourceTests : EngineTest
{
    private const float Dt = 1f / 60f;

    private static RecordingBackend Record()
    {
        var backend = new RecordingBackend();
        AudioSettings.backend = backend;
        return backend;
    }

    /// <summary>The source still plays after <paramref name="frames"/> − 1 more frames and has stopped after one more.</summary>
    private static void PlaysFor(AudioSource s, int frames)
    {
        // Checking on both sides of the last frame pins the length exactly: one frame too short
        // fails the first check, one too long the second.
        Frames(frames - 1, Dt);
        Assert.True(s.isPlaying);
        Frames(1, Dt);
        Assert.False(s.isPlaying);
    }

    private static AudioClip Clip(string name, float seconds, int rate = 44100) =>
        AudioClip.Create(name, (int)MathF.Round(seconds * rate), 1, rate)!;

    private static AudioSource Source(AudioClip? clip, Vector3 at = default)
    {
        var go = new GameObject("src");
        go.transform.position = at;
        AudioSource s = go.AddComponent<AudioSource>()!;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Calls Play from inside a frame's Update, to compare with a Play made between frames.
    /// </summary>
    private sealed class PlayOnFrame : Behaviour
    {
        public AudioSource? Target;
        public int Frame;
        public override void Update() { if (Time.frameCount == Frame) Target!.Play(); }
    }

    /// <summary>Frames a silent source reports playing for, counted from the frame after the one that started it.</summary>
    [Theory]
    [InlineData(1f, 1f, false, 30)]   // 0.5 s clip at 60 frames a second
    [InlineData(2f, 1f, false, 15)]   // twice as fast: half as long
    [InlineData(0.5f, 1f, false, 60)]
    [InlineData(1f, 0f, false, 30)]   // real time: a stopped game clock does not hold sound
    [InlineData(1f, 0.25f, true, 30)] // started from a per-frame hook
    public void A_silent_source_plays_for_its_clips_length_over_pitch(float pitch, float timeScale, bool fromUpdate, int frames)
    {
        AudioSource s = Source(Clip("c", 0.5f));
        s.pitch = pitch;
        Time.timeScale = timeScale;
        if (fromUpdate)
        {
            PlayOnFrame p = s.gameObject.AddComponent<PlayOnFrame>()!;
            p.Target = s;
            p.Frame = 3;
            // The source starts during the third and last of these frames. That frame must not use
            // up any of the clip, since the count of 30 begins with the next one.
            Frames(3, Dt);
            Assert.True(s.isPlaying);
        }
        else s.Play();

        Frames(frames - 1, Dt);
        Assert.True(s.isPlaying);
        // One frame before the end the time must be close to the clip's length. The margin is two
        // frames of playback, scaled by pitch because a faster source covers more of the clip per
        // frame.
        Assert.InRange(s.time, 0.5f - 2f * Dt * pitch, 0.5f);
        Frames(1, Dt);
        Assert.False(s.isPlaying);
        // Reaching the end rewinds, so the time reads 0 and not the clip length.
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        AudioSource s = Source(Clip("c", 0.5f));
        s.loop = true;
        s.Play();
        Frames(45, Dt);
        Assert.True(s.isPlaying);
        // 45 frames are 0.75 s, which wraps once around the 0.5 s clip to 0.25 s. With looping
        // off, the remaining 0.25 s takes 15 frames.
        Assert.Equal(0.25f, s.time, 3);
        s.loop = false;
        PlaysFor(s, 15);
    }

    [Fact]
    public void Pause_holds_the_position_UnPause_goes_on_and_Stop_rewinds()
    {
        AudioSource s = Source(Clip("c", 0.5f));
        s.Play();
        Frames(10, Dt);
        s.Pause();
        Assert.False(s.isPlaying);
        Frames(100, Dt);
        // The 100 paused frames add nothing, so the position is still that of frame 10 and 20 of
        // the 30 frames remain.
        Assert.Equal(10 * Dt, s.time, 4);
        s.UnPause();
        Assert.True(s.isPlaying);
        PlaysFor(s, 20);

        s.Play();
        Frames(5, Dt);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // UnPause resumes a paused source but does not start one that Stop has ended.
        s.UnPause();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_Play_starts_and_while_playing_jumps()
    {
        ExpectErrors();
        RecordingBackend backend = Record();
        AudioSource s = Source(Clip("c", 0.5f));
        s.time = 0.25f;
        s.Play();
        Assert.Equal(0.25f, backend.Only.StartTime, 3);
        PlaysFor(s, 15);

        s.Play();
        s.time = 0.4f;
        // A jump during playback reaches the backend as a fresh start at the new position. From
        // 0.4 s there is 0.1 s left, hence the 6 frames.
        Assert.Equal(0.4f, backend.Only.StartTime, 3);
        Frames(6, Dt);
        Assert.False(s.isPlaying);
        // A time that is not a number is refused with one logged error.
        s.time = float.NaN;
        Assert.Equal(1, Debug.ErrorCount);
    }

    [Fact]
    public void A_delayed_play_reports_playing_through_its_delay_and_then_the_clip()
    {
        RecordingBackend backend = Record();
        AudioSource s = Source(Clip("c", 0.5f));
        s.PlayDelayed(0.25f);
        Assert.True(s.isPlaying);
        // The source counts as playing during the delay, but no voice exists until the 15 frames
        // (0.25 s) have gone by.
        Assert.Empty(backend.Live);
        Frames(15, Dt);
        Assert.Single(backend.Live);
        PlaysFor(s, 30);
        Assert.Empty(backend.Live);

        s.Play((ulong)AudioSettings.outputSampleRate); // one second in output frames
        // This overload takes its delay in samples at the output rate: 60 frames of waiting plus
        // 30 of clip make 90.
        PlaysFor(s, 90);
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_main_clip_alone()
    {
        RecordingBackend backend = Record();
        AudioClip bed = Clip("bed", 1f), hit = Clip("hit", 0.25f);
        AudioSource s = Source(bed);
        s.volume = 0.8f;
        s.loop = true;
        s.Play();
        Frames(6, Dt);
        s.PlayOneShot(hit, 0.5f);
        Frames(6, Dt);
        s.PlayOneShot(hit);
        Assert.Equal(3, backend.Live.Count);
        // Sorted by voice number, which here matches starting order: the bed at 0.8, the first
        // shot at 0.8 × 0.5 = 0.4, the second at its full scale, 0.8.
        Assert.Equal(new[] { 0.8f, 0.4f, 0.8f }, backend.Live.OrderBy(kv => kv.Key).Select(kv => kv.Value.Volume));
        Assert.Equal(12 * Dt, s.time, 4);
        Assert.Same(bed, s.clip);

        Frames(9, Dt); // the first one-shot (started in frame 6) has had its 15 frames
        Assert.Equal(2, backend.Live.Count);
        // The second shot began after frame 12 and ends at frame 27, which is 6 frames after the
        // 21 reached above.
        Frames(6, Dt);
        Assert.Equal("bed", backend.Only.Clip.name);
        Assert.True(s.isPlaying);
        Assert.Equal(27 * Dt, s.time, 3);

        s.Stop();
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void A_source_with_only_a_one_shot_plays_for_the_one_shots_length()
    {
        AudioSource s = Source(null);
        s.PlayOneShot(Clip("hit", 0.25f));
        // With no main clip, isPlaying follows the one-shot alone: 0.25 s is 15 frames.
        PlaysFor(s, 15);

        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        // A null one-shot starts nothing and leaves one warning.
        Assert.Equal(1, Debug.WarningCount);
    }

    [Fact]
    public void PlayClipAtPoint_places_a_temporary_object_that_goes_when_the_clip_ends()
    {
        // With the game clock stopped, the object must be removed by real time, or it would stay
        // for ever.
        Time.timeScale = 0f;
        AudioSource s = AudioSource.PlayClipAtPoint(Clip("boom", 0.25f), new Vector3(3, 0, 4), 0.5f)!;
        GameObject go = s.gameObject;
        Assert.Equal("One shot audio", go.name);
        Assert.Equal(new Vector3(3, 0, 4), go.transform.position);
        Assert.Equal(1f, s.spatialBlend);
        Assert.Equal(0.5f, s.volume);
        // 0.25 s is 15 frames, so the object is alive after 14 and gone after one more.
        Frames(14, Dt);
        Assert.True(go.IsAlive());
        Frames(1, Dt);
        Assert.False(go.IsAlive());

        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    /// <summary>Listener at the origin facing +z; the source on the +x side at a distance.</summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2f, 10f, 0.5f)]   // stops falling at the max distance
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 20f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 2f, 12f, 7f, 0.5f)]
    public void Spatial_volume_rolls_off_with_distance_from_the_listener(AudioRolloffMode mode, float min, float max, float distance, float expected)
    {
        // Logarithmic volume is min / distance, with the distance held between min and max: 1/4 =
        // 0.25, and with max 2 a distance of 10 counts as 2, giving 0.5. Linear is (max −
        // distance) / (max − min): (11 − 6) / 10 = 0.5. The custom row sets no curve and expects
        // the linear result, (12 − 7) / 10 = 0.5.
        RecordingBackend backend = Record();
        new GameObject("ears").AddComponent<AudioListener>();
        AudioSource s = Source(Clip("c", 1f), new Vector3(distance, 0, 0));
        s.spatialBlend = 1f;
        s.rolloffMode = mode;
        s.minDistance = min;
        s.maxDistance = max;
        s.Play();
        Assert.Equal(expected, backend.Only.Volume, 4);
        Assert.Equal(1f, backend.Only.Pan, 4);

        // At blend 0 the position no longer matters, so volume returns to 1 and pan to the middle.
        // A frame runs first so that the playing voice receives the new settings.
        s.spatialBlend = 0f;
        Frames(1, Dt);
        Assert.Equal(1f, backend.Only.Volume, 4);
        Assert.Equal(0f, backend.Only.Pan, 4);
    }

    [Fact]
    public void Moving_the_source_or_the_master_volume_changes_the_voice_as_it_plays()
    {
        RecordingBackend backend = Record();
        AudioListener ears = new GameObject("ears").AddComponent<AudioListener>()!;
        AudioSource s = Source(Clip("c", 1f), new Vector3(0, 0, 2));
        s.spatialBlend = 1f;
        s.Play();
        Assert.Equal(0.5f, backend.Only.Volume, 4);
        s.transform.position = new Vector3(-8, 0, 0);
        AudioListener.volume = 0.5f;
        Frames(1, Dt);
        // Distance 8 gives 1/8, and the master volume halves it to 0.0625. The source is now on
        // the left, so pan goes to −1.
        Assert.Equal(0.0625f, backend.Only.Volume, 4);
        Assert.Equal(-1f, backend.Only.Pan, 4);

        ears.enabled = false; // no listener: flat sound
        Frames(1, Dt);
        // Without an active listener distance and pan drop out, but the master volume of 0.5 still
        // applies.
        Assert.Equal(0.5f, backend.Only.Volume, 4);
        s.mute = true;
        Frames(1, Dt);
        Assert.Equal(0f, backend.Only.Volume);
        // Mute sets the voice's volume to 0 without stopping it, so playback goes on.
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void The_listeners_pause_holds_sources_that_do_not_ignore_it()
    {
        RecordingBackend backend = Record();
        AudioSource game = Source(Clip("game", 0.5f)), menu = Source(Clip("menu", 0.5f));
        menu.ignoreListenerPause = true;
        game.Play();
        menu.Play();
        AudioListener.pause = true;
        Frames(40, Dt);
        // A source held by the listener still reports playing, unlike one paused by its own Pause.
        // Menu ignores the pause and ends after 30 of the 40 frames, so the one voice left is the
        // game's.
        Assert.True(game.isPlaying);
        Assert.Equal(0f, game.time);
        Assert.False(menu.isPlaying);
        Assert.True(backend.Only.Paused);
        AudioListener.pause = false;
        // The pause began before any frame ran, so the whole clip of 30 frames is still to come.
        Frames(30, Dt);
        Assert.False(game.isPlaying);
        Assert.Empty(backend.Live);
    }

    [Fact]
    public void Disabling_deactivating_destroying_or_changing_the_clip_stops_the_source()
    {
        RecordingBackend backend = Record();
        AudioSource s = Source(Clip("a", 1f));
        s.loop = true;

        s.Play(); s.enabled = false;
        Assert.False(s.isPlaying);
        // Play on a disabled source starts no voice and logs a warning, so it leaves no entry in
        // Stops.
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Equal(1, Debug.WarningCount);
        s.enabled = true;

        s.Play(); s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);

        // Assigning another clip cuts the main voice but spares the one-shot, so b is the voice
        // left and keeps isPlaying true. Clip c is never started.
        s.Play(); s.PlayOneShot(Clip("b", 1f)); s.clip = Clip("c", 1f);
        Assert.True(s.isPlaying);
        Assert.Equal("b", backend.Only.Clip.name);
        Assert.Equal(0f, s.time);

        EngineObject.Destroy(s.gameObject);
        Frames(1, Dt);
        Assert.Empty(backend.Live);
        // The three a entries come from disabling, deactivating and changing the clip, and b's
        // from destroying the object. Looping rules out a natural end for a.
        Assert.Equal(new[] { "a:cut", "a:cut", "a:cut", "b:cut" }, backend.Stops);
    }

    [Fact]
    public void PlayOnAwake_plays_when_a_template_copy_wakes_and_copies_start_silent()
    {
        GameObject template;
        // Objects made inside this scope are templates that do not wake, so neither playOnAwake
        // nor a direct Play starts them. Instantiating outside the scope wakes the copy.
        using (Runtime.AssetScope())
        {
            template = new GameObject("t");
            AudioSource ts = template.AddComponent<AudioSource>()!;
            ts.clip = Clip("c", 0.5f);
            ts.playOnAwake = true;
            ts.Play();
            Assert.False(ts.isPlaying);
        }
        AudioSource a = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(a.isPlaying);
        Frames(10, Dt);
        // Turned off before copying, so that b stays silent unless the copy wrongly took over the
        // playing state of a. The clip is shared and the position starts at 0, while a plays on
        // undisturbed.
        a.playOnAwake = false;
        AudioSource b = EngineObject.Instantiate(a.gameObject).GetComponent<AudioSource>()!;
        Assert.False(b.isPlaying);
        Assert.Equal(0f, b.time);
        Assert.Equal(10 * Dt, a.time, 4);
        Assert.Same(a.clip, b.clip);
    }

    [Fact]
    public void A_destroyed_clip_ends_its_voices()
    {
        AudioClip c = Clip("c", 1f);
        AudioSource s = Source(c);
        s.Play();
        s.PlayOneShot(c);
        EngineObject.Destroy(c);
        // Both the main voice and the one-shot use the clip, and isPlaying turns false only if
        // both end. A later Play with the destroyed clip starts nothing.
        Frames(2, Dt);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.False(s.isPlaying);
    }

    public override void Dispose()
    {
        // The setting is static and would outlive the test, so the recorder is taken out before
        // the base class tears down. Sharing it this way also relies on the assembly not running
        // tests in parallel.
        AudioSettings.backend = null!;
        base.Dispose();
    }
}
