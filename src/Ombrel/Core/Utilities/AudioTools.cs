using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>
/// Plays clips on an audio source with a delay, a fade-in, a fade-out, as an endless or a timed loop with
/// fades, or as a cross-fade from what the source plays to a new clip; and one-off sounds at a world
/// position. Only the given source changes (clip, loop flag, volume, playing). The timed behaviour runs as
/// step routines on this service's hidden object, so it outlives scene loads; every fade step follows a wait
/// until the end of the frame and moves the volume by frame time / fade time (scaled game time), and a
/// routine ends quietly once its source is destroyed. Each starter returns the routine's handle, or none when
/// it starts nothing; stopping a handle leaves the source as the routine last set it.
/// </summary>
public class AudioTools : StandAloneSingleton<AudioTools>
{
    private static bool Usable(AudioSource? audioSource, AudioClip? clip) => audioSource.IsAlive() && clip.IsAlive();

    /// <summary>
    /// Volume 1, then <paramref name="clip"/> once over whatever the source plays (the source's own clip stays):
    /// at once for a delay of 0 (none returned), else after <paramref name="delay"/> seconds of game time.
    /// </summary>
    public StepRoutine? PlayOneShot(AudioSource? audioSource, AudioClip? clip, float delay)
    {
        if (!Usable(audioSource, clip)) return null;
        audioSource!.volume = 1f;
        if (delay == 0f)
        {
            audioSource.PlayOneShot(clip);
            return null;
        }
        return StartRoutine(PlayOneShotImpl(delay, audioSource, clip!));
    }

    /// <summary>Plays <paramref name="clip"/> once (looping off), its volume rising from 0 to 1 over <paramref name="fadeInTime"/> seconds.</summary>
    public StepRoutine? PlayIn(AudioSource? audioSource, AudioClip? clip, float fadeInTime)
    {
        if (!Usable(audioSource, clip)) return null;
        PlayOnceFrom(audioSource!, clip!, 0f);
        return StartRoutine(PlayInImpl(audioSource!, fadeInTime));
    }

    /// <summary>Plays <paramref name="clip"/> once (looping off) from full volume, dying away over <paramref name="fadeOutTime"/>
    /// seconds; the source is left stopped at volume 1.</summary>
    public StepRoutine? PlayOut(AudioSource? audioSource, AudioClip? clip, float fadeOutTime)
    {
        if (!Usable(audioSource, clip)) return null;
        PlayOnceFrom(audioSource!, clip!, 1f);
        return StartRoutine(PlayOutImpl(audioSource!, fadeOutTime));
    }

    /// <summary>The clip, looping off, the starting volume of a fade.</summary>
    private static void PlayOnceFrom(AudioSource audioSource, AudioClip clip, float volume)
    {
        audioSource.clip = clip;
        audioSource.loop = false;
        audioSource.volume = volume;
    }

    /// <summary>Loops <paramref name="clip"/> at volume 1 until someone stops the source.</summary>
    public void PlayLoop(AudioSource? audioSource, AudioClip? clip)
    {
        if (!Usable(audioSource, clip)) return;
        audioSource!.clip = clip;
        audioSource.volume = 1f;
        audioSource.loop = true;
        audioSource.Play();
    }

    /// <summary>
    /// Loops <paramref name="clip"/> for <paramref name="time"/> seconds: from the end of this frame it fades in over
    /// <paramref name="fadeInTime"/>, holds, and fades out over <paramref name="fadeOutTime"/>, leaving the source
    /// stopped at volume 1. None and no change when the fades do not fit in a positive time. With a time of 0
    /// or less it fades in, holds for about one frame and fades out.
    /// </summary>
    public StepRoutine? PlayLoop(AudioSource? audioSource, AudioClip? clip, float time, float fadeInTime, float fadeOutTime)
    {
        if (!Usable(audioSource, clip)) return null;
        if (time > 0f && fadeInTime + fadeOutTime > time) return null;
        audioSource!.clip = clip;
        audioSource.loop = true;
        return StartRoutine(PlayLoopImpl(audioSource, fadeInTime, time, fadeOutTime));
    }

    /// <summary>
    /// Fades out what the source plays over <paramref name="fadeOutTime"/> seconds and stops it, then plays
    /// <paramref name="clip"/> and fades it in over <paramref name="fadeInTime"/> seconds. A source that plays
    /// nothing starts the new clip one frame later at its current volume. The looping flag is left as it is.
    /// </summary>
    public StepRoutine? PlayCross(AudioSource? audioSource, AudioClip? clip, float fadeOutTime, float fadeInTime)
    {
        if (!Usable(audioSource, clip)) return null;
        return StartRoutine(PlayCrossImpl(audioSource!, fadeOutTime, clip!, fadeInTime));
    }

    /// <summary>
    /// A new scene object "Sound" + the clip's name at <paramref name="pos"/> with its own source (clip, volume,
    /// minimum distance) playing the clip once; the object is destroyed after the clip's length.
    /// </summary>
    public void PlaySoundAtPosition(AudioClip? sound, Vector3 pos, float volume, float minDistance)
    {
        if (!sound.IsAlive()) return;
        var go = new GameObject("Sound" + sound!.name);
        go.transform.position = pos;
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = sound;
        source.volume = volume;
        source.minDistance = minDistance;
        source.Play();
        Destroy(go, sound.length);
    }

    // ---- routines ----------------------------------------------------------------------------

    private static IEnumerator PlayOneShotImpl(float delay, AudioSource audioSource, AudioClip clip)
    {
        yield return new WaitForSeconds(delay);
        if (audioSource.IsAlive() && clip.IsAlive()) audioSource.PlayOneShot(clip);
    }

    private static IEnumerator PlayInImpl(AudioSource audioSource, float fadeInTime)
    {
        audioSource.Play();
        yield return FadeUp(audioSource, fadeInTime);
    }

    private static IEnumerator PlayOutImpl(AudioSource audioSource, float fadeOutTime)
    {
        audioSource.volume = 1f;
        audioSource.Play();
        yield return FadeDownAndStop(audioSource, fadeOutTime);
    }

    private static IEnumerator PlayLoopImpl(AudioSource audioSource, float fadeInTime, float time, float fadeOutTime)
    {
        yield return WaitForEndOfFrame.Instance;
        if (!audioSource.IsAlive()) yield break;
        audioSource.Play();
        audioSource.volume = 0f;
        yield return FadeUp(audioSource, fadeInTime);
        if (!audioSource.IsAlive()) yield break;
        yield return new WaitForSeconds(time - fadeInTime - fadeOutTime);
        if (!audioSource.IsAlive()) yield break;
        yield return FadeDownAndStop(audioSource, fadeOutTime);
    }

    private static IEnumerator PlayCrossImpl(AudioSource audioSource, float fadeOutTime, AudioClip clip, float fadeInTime)
    {
        if (audioSource.isPlaying)
        {
            yield return FadeDown(audioSource, fadeOutTime);
            if (!audioSource.IsAlive()) yield break;
            audioSource.Stop();
            audioSource.volume = 0f;
        }
        yield return WaitForEndOfFrame.Instance;
        if (!clip.IsAlive() || !audioSource.IsAlive()) yield break;
        audioSource.clip = clip;
        audioSource.Play();
        yield return FadeUp(audioSource, fadeInTime);
    }

    /// <summary>Raises the volume by frame time / <paramref name="fadeTime"/> once per frame until it reaches 1; ends with volume 1.</summary>
    private static IEnumerator FadeUp(AudioSource audioSource, float fadeTime)
    {
        while (fadeTime > 0f && audioSource.volume < 1f)
        {
            audioSource.volume = MathF.Min(1f, audioSource.volume + Time.deltaTime / fadeTime);
            yield return WaitForEndOfFrame.Instance;
            if (!audioSource.IsAlive()) yield break;
        }
        audioSource.volume = 1f;
    }

    /// <summary>Lowers the volume by frame time / <paramref name="fadeTime"/> once per frame until it reaches 0.</summary>
    private static IEnumerator FadeDown(AudioSource audioSource, float fadeTime)
    {
        while (fadeTime > 0f && audioSource.volume > 0f)
        {
            audioSource.volume = MathF.Max(0f, audioSource.volume - Time.deltaTime / fadeTime);
            yield return WaitForEndOfFrame.Instance;
            if (!audioSource.IsAlive()) yield break;
        }
    }

    /// <summary><see cref="FadeDown"/>, then volume 0, stop, and the volume back to 1.</summary>
    private static IEnumerator FadeDownAndStop(AudioSource audioSource, float fadeTime)
    {
        yield return FadeDown(audioSource, fadeTime);
        if (!audioSource.IsAlive()) yield break;
        audioSource.volume = 0f;
        audioSource.Stop();
        audioSource.volume = 1f;
    }
}
