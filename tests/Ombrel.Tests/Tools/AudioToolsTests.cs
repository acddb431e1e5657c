/*
 * Checks the timing of one-shots, fades, loops and cross-fades started through AudioTools, and the
 * choice of clips by an AudioMgr subclass. The constructor makes the AudioSource that a test plays
 * on; the test then steps the clock with Frames or Until and reads volume, clip, loop and
 * isPlaying in between. PlayIn and PlayOut take their first step inside the call, so expected
 * volumes begin one step in, while a timed loop starts at the end of the frame. A returned
 * StepRoutine is the handle of a running sound routine; null means that none was started.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Ombrel.Audio;
using Ombrel.Utilities;

namespace Ombrel.Tests.Tools;

/// <summary>Audio timings against a silent source (no device: the engine keeps the timing) and a clock of quarter-second frames.</summary>
public class AudioToolsTests : EngineTest
{
    private const float Dt = 0.25f;
    private static AudioTools Tools => AudioTools.Instance;
    private readonly AudioSource _source;

    public AudioToolsTests()
    {
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        Frames(1, Dt); // so that the frame time is a quarter second when the tests start their sounds
    }

    /// <summary>
    /// At 1000 samples a second the sample count is the length in milliseconds, so 0.5 gives 500
    /// samples; the cast cuts off any fraction.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000)!;

    /// <summary>Runs frames until the predicate holds; the seconds of game time that took (frames × dt).</summary>
    private static float Until(Func<bool> done, int maxFrames = 200)
    {
        // A frame runs before the first check, so the result is at least one Dt even if the
        // condition already held; after 200 frames, by default, the test fails instead of hanging.
        for (int i = 1; i <= maxFrames; i++)
        {
            Frames(1, Dt);
            if (done()) return i * Dt;
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    [Fact]
    public void One_shot_at_once_returns_none_and_plays_over_the_sources_clip()
    {
        AudioClip music = Clip("music", 10f);
        _source.clip = music;
        _source.volume = 0.3f;
        Assert.Null(Tools.PlayOneShot(_source, Clip("hit", 0.5f), 0f));
        Assert.True(_source.isPlaying);
        Assert.Equal(1f, _source.volume);
        Assert.Same(music, _source.clip);
    }

    [Fact]
    public void Delayed_one_shot_starts_after_its_delay_of_game_time_and_can_be_stopped()
    {
        StepRoutine? h = Tools.PlayOneShot(_source, Clip("hit", 0.5f), 0.5f);
        Assert.NotNull(h);
        Frames(1, Dt);
        Assert.False(_source.isPlaying);
        // One frame has already gone by, so its Dt is added: 0.25 + 0.25 makes the delay of 0.5.
        Assert.Equal(0.5f, Until(() => _source.isPlaying) + Dt);

        Until(() => !_source.isPlaying);
        StepRoutine? stopped = Tools.PlayOneShot(_source, Clip("miss", 0.5f), 0.5f);
        Frames(1, Dt);
        Tools.StopRoutine(stopped);
        for (int i = 0; i < 8; i++)
        {
            Frames(1, Dt);
            Assert.False(_source.isPlaying);
        }
    }

    /// <summary>
    /// Over 2 seconds the volume climbs by 0.25 / 2 = 0.125 a step, the first within the call, so
    /// it is full seven frames later; over 0.5 one frame is enough. With 0 seconds the loop body,
    /// and with it the division by fadeInTime, is skipped and the volume must be 1 at once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 7)]
    [InlineData(0.5f, 1)]
    public void FadeIn_rises_by_frame_time_over_fade_time_each_frame(float fadeInTime, int framesToFull)
    {
        AudioClip clip = Clip("theme", 10f);
        Assert.NotNull(Tools.PlayIn(_source, clip, fadeInTime));
        Assert.Same(clip, _source.clip);
        Assert.False(_source.loop);
        Assert.True(_source.isPlaying);
        for (int n = 0; n < framesToFull; n++)
        {
            Assert.Equal(MathF.Min(1f, (n + 1) * Dt / fadeInTime), _source.volume, 1e-5f);
            Frames(1, Dt);
        }
        Assert.Equal(1f, _source.volume);
    }

    /// <summary>
    /// The volume of 0.2 set beforehand plays no part: the fade starts from 1, so its first step
    /// gives 0.75. Reaching 0 and stopping fall in separate frames, and the volume returns to 1
    /// with the stop, so that a later sound is not muted.
    /// </summary>
    [Fact]
    public void FadeOut_dies_away_and_leaves_the_source_stopped_at_full_volume()
    {
        _source.volume = 0.2f;
        StepRoutine? h = Tools.PlayOut(_source, Clip("theme", 10f), 1f);
        Assert.Equal(0.75f, _source.volume);
        Assert.True(_source.isPlaying);
        Frames(3, Dt);
        Assert.Equal(0f, _source.volume);
        Assert.True(_source.isPlaying);
        Frames(1, Dt);
        Assert.False(_source.isPlaying);
        Assert.Equal(1f, _source.volume);
        Assert.False(h!.IsRunning);
    }

    [Fact]
    public void Timed_loop_that_the_fades_do_not_fit_changes_nothing()
    {
        AudioClip old = Clip("old", 1f);
        _source.clip = old;
        // The fades need 3 + 3 = 6 seconds but the loop has 5, so the call is refused and the
        // source keeps its state.
        Assert.Null(Tools.PlayLoop(_source, Clip("loop", 0.5f), 5f, 3f, 3f));
        Assert.Same(old, _source.clip);
        Assert.False(_source.loop);
        Assert.False(_source.isPlaying);
    }

    /// <summary>
    /// Counted from the call, the fade-in ends at 1, the hold at 5 - 2 = 3 and the fade-out at 5.
    /// The bounds allow a frame either way, and the end one more.
    /// </summary>
    [Fact]
    public void Timed_loop_fades_in_holds_and_fades_out_over_its_time()
    {
        AudioClip loop = Clip("loop", 0.5f);
        StepRoutine? h = Tools.PlayLoop(_source, loop, 5f, 1f, 2f);
        Assert.NotNull(h);
        Assert.True(_source.loop);
        Assert.Same(loop, _source.clip);
        Assert.False(_source.isPlaying); // starts at the end of the frame

        // The source has not started yet and may still stand at full volume, so the condition asks
        // for isPlaying too.
        float fullAt = Until(() => _source.isPlaying && _source.volume >= 1f);
        Assert.InRange(fullAt, 1f - Dt, 1f + Dt);
        float fadingAt = fullAt + Until(() => _source.volume < 1f);
        Assert.InRange(fadingAt, 3f - Dt, 3f + Dt);
        Assert.True(_source.isPlaying); // a short clip loops all along
        float endAt = fadingAt + Until(() => !_source.isPlaying);
        Assert.InRange(endAt, 5f - Dt, 5f + 2 * Dt);
        Assert.Equal(1f, _source.volume);
        Assert.False(h!.IsRunning);
    }

    [Fact]
    public void Endless_loop_plays_at_full_volume_without_a_routine()
    {
        _source.volume = 0f;
        Tools.PlayLoop(_source, Clip("loop", 0.5f));
        Assert.True(_source.loop);
        Assert.Equal(1f, _source.volume);
        Frames(20, Dt);
        Assert.True(_source.isPlaying);
    }

    /// <summary>
    /// With nothing playing there is nothing to fade out, and the fade-in time is not used either:
    /// the clip starts at full volume. The source's own loop flag is kept.
    /// </summary>
    [Fact]
    public void CrossFade_on_a_silent_source_starts_the_clip_at_full_volume_one_frame_later()
    {
        AudioClip next = Clip("next", 10f);
        _source.loop = true;
        Assert.NotNull(Tools.PlayCross(_source, next, 1f, 1f));
        Assert.Null(_source.clip);
        Frames(1, Dt);
        Assert.Same(next, _source.clip);
        Assert.True(_source.isPlaying);
        Assert.Equal(1f, _source.volume);
        Assert.True(_source.loop);
    }

    private AudioClip PlayOld()
    {
        AudioClip old = Clip("old", 10f);
        _source.clip = old;
        _source.Play();
        return old;
    }

    /// <summary>
    /// The old clip falls by 0.25 a step, the first taken in the call, and stays assigned at 0 for
    /// one more frame. Only then does the new one come in, rising by 0.25 / 0.5 = 0.5 a frame.
    /// Floats hold these values exactly, so the trace is compared without tolerance.
    /// </summary>
    [Fact]
    public void CrossFade_fades_the_old_clip_out_stops_and_fades_the_new_one_in_from_zero()
    {
        AudioClip next = Clip("next", 10f);
        PlayOld();
        Tools.PlayCross(_source, next, 1f, 0.5f);
        var trace = new List<(string clip, float volume)> { (_source.clip!.name, _source.volume) };
        for (int i = 0; i < 8; i++)
        {
            Frames(1, Dt);
            trace.Add((_source.clip!.name, _source.volume));
        }
        Assert.Equal(
            [("old", 0.75f), ("old", 0.5f), ("old", 0.25f), ("old", 0f), ("old", 0f), ("next", 0.5f), ("next", 1f), ("next", 1f), ("next", 1f)],
            trace);
        Assert.True(_source.isPlaying);
    }

    [Fact]
    public void CrossFade_to_a_clip_destroyed_meanwhile_ends_with_the_source_silent()
    {
        AudioClip old = PlayOld(), next = Clip("next", 10f);
        StepRoutine? h = Tools.PlayCross(_source, next, 0.25f, 0.5f);
        // The fade-out of 0.25 reaches 0 within the call, but the clip is swapped in a later
        // frame; destroying it here hits that gap.
        EngineObject.DestroyImmediate(next);
        Frames(3, Dt);
        Assert.False(h!.IsRunning);
        Assert.Same(old, _source.clip);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void Sound_at_a_position_lives_for_the_clips_length()
    {
        AudioClip hit = Clip("Hit", 0.5f);
        Tools.PlaySoundAtPosition(hit, new Vector3(1f, 2f, 3f), 0.5f, 4f);
        Tools.PlaySoundAtPosition(hit, Vector3.Zero, 1f, 1f);
        // Both objects bear the same name; Find is expected to give the one made first, whose
        // values are checked below.
        GameObject? go = GameObject.Find("SoundHit");
        Assert.NotNull(go);
        AudioSource s = go!.GetComponent<AudioSource>()!;
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
        Assert.Equal((0.5f, 4f, true), (s.volume, s.minDistance, s.isPlaying));
        Assert.Equal(2, Runtime.SceneObjects.Count(o => o.name == "SoundHit"));
        Frames(3, Dt);
        Assert.Null(GameObject.Find("SoundHit"));
    }

    public static TheoryData<string> MissingCases => new() { "no source", "destroyed source", "no clip", "destroyed clip" };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void Every_operation_with_a_missing_source_or_clip_returns_none_and_changes_nothing(string missing)
    {
        AudioClip clip = Clip("c", 1f);
        AudioSource? source = _source;
        if (missing == "no source") source = null;
        // A separate source is destroyed, so _source stays alive to show that nothing reached it.
        if (missing == "destroyed source") { source = new GameObject("gone").AddComponent<AudioSource>(); EngineObject.DestroyImmediate(source.gameObject); }
        AudioClip? c = clip;
        if (missing == "no clip") c = null;
        if (missing == "destroyed clip") EngineObject.DestroyImmediate(clip);
        // These operations set the volume when they do run, so 0.4 surviving shows that they went
        // no further.
        _source.volume = 0.4f;

        Assert.Null(Tools.PlayOneShot(source, c, 0f));
        Assert.Null(Tools.PlayOneShot(source, c, 1f));
        Assert.Null(Tools.PlayIn(source, c, 1f));
        Assert.Null(Tools.PlayOut(source, c, 1f));
        Tools.PlayLoop(source, c);
        Assert.Null(Tools.PlayLoop(source, c, 5f, 1f, 1f));
        Assert.Null(Tools.PlayCross(source, c, 1f, 1f));
        // This call takes no source, so it belongs only to the cases where the clip is missing.
        if (missing.EndsWith("clip")) Tools.PlaySoundAtPosition(c, Vector3.Zero, 1f, 1f);

        Assert.Equal((0.4f, false, false, (AudioClip?)null), (_source.volume, _source.loop, _source.isPlaying, _source.clip));
        Assert.DoesNotContain(Runtime.SceneObjects, o => o.name.StartsWith("Sound"));
    }

    /// <summary>
    /// Fills the manager from pairs of kind and clip; a pair given twice is added twice and so
    /// weighs double in the draw.
    /// </summary>
    private sealed class Sounds : AudioMgr
    {
        public Sounds(AudioSource? source, params (int type, AudioClip clip)[] clips)
        {
            audioSource = source;
            foreach (var (type, clip) in clips) Add(type, clip);
        }
    }

    [Fact]
    public void Audio_manager_plays_nothing_for_a_kind_without_clips()
    {
        var mgr = new Sounds(_source, (1, Clip("a", 1f)));
        Assert.Null(mgr.PlayOneShot(7, 0f));
        Assert.Null(mgr.PlayOneShot(7, 1f));
        mgr.PlayIn(7, 1f);
        mgr.PlayLoop(7);
        mgr.PlayCross(7, 1f, 1f);
        Frames(2, Dt);
        Assert.False(_source.isPlaying);
        Assert.Null(_source.clip);
    }

    [Fact]
    public void Audio_manager_draws_clips_in_proportion_to_their_entries()
    {
        AudioClip a = Clip("a", 1f), b = Clip("b", 1f), only = Clip("only", 1f);
        var mgr = new Sounds(_source, (1, a), (1, b), (1, a), (2, only));
        Engine.Random.InitState(7);
        int countA = 0;
        const int Draws = 600;
        for (int i = 0; i < Draws; i++)
        {
            mgr.PlayIn(1, 0f);
            if (_source.clip == a) countA++;
        }
        // Two of the three entries for kind 1 are a, so about 600 × 2 / 3 = 400 draws should give
        // it; the fixed seed makes the count repeatable, and 40 allows for scatter.
        Assert.InRange(countA, Draws * 2 / 3 - 40, Draws * 2 / 3 + 40);
        for (int i = 0; i < 20; i++)
        {
            mgr.PlayOut(2, 1f);
            Assert.Same(only, _source.clip);
        }
    }

    [Fact]
    public void Audio_manager_hands_the_timings_through()
    {
        var mgr = new Sounds(_source, (1, Clip("a", 0.5f)));
        Assert.Null(mgr.PlayOneShot(1, 0f));
        Assert.NotNull(mgr.PlayOneShot(1, 0.5f));
        mgr.PlayLoop(1, 5f, 1f, 2f);
        Assert.True(_source.loop);
        Frames(1, Dt);
        // One step of the loop's fade-in gives 0.25 / 1; the one-shot's delay of 0.5 seconds is
        // not over yet.
        Assert.Equal(0.25f, _source.volume);
    }
}
