using Engine;
using Engine.Audio;
using Ombrel.Utilities;

namespace Ombrel.Audio;

/// <summary>
/// A registry of sounds by integer kind for one audio source. A subclass adds clips under its kinds and sets
/// the source; each play request draws one clip of the kind at random (a clip listed twice is twice as
/// likely) and hands it, with the source and the caller's timings, to the <see cref="AudioTools"/> operation of
/// the same name. A kind without clips plays nothing.
/// </summary>
public abstract class AudioMgr
{
    private readonly Dictionary<int, List<AudioClip>> _audios = new();

    /// <summary>The source every sound of this registry plays on; the subclass sets it before the first play.</summary>
    protected AudioSource? audioSource;

    /// <summary>Appends a clip to the list of a sound kind.</summary>
    protected void Add(int audioType, AudioClip clip)
    {
        if (_audios.TryGetValue(audioType, out List<AudioClip>? list)) list.Add(clip);
        else _audios[audioType] = new List<AudioClip> { clip };
    }

    /// <summary>A uniformly drawn clip of the kind; null when the kind has none.</summary>
    private AudioClip? GetClip(int soundType)
    {
        if (!_audios.TryGetValue(soundType, out List<AudioClip>? list) || list.Count == 0) return null;
        return list[Engine.Random.Range(0, list.Count)];
    }

    private static AudioTools Tools => AudioTools.Instance;

    /// <summary>The handle of the waiting routine for a delay; none when the sound played at once or nothing played.</summary>
    public StepRoutine? PlayOneShot(int soundType, float delay) => Tools.PlayOneShot(audioSource, GetClip(soundType), delay);

    public void PlayIn(int soundType, float fadeInTime) => Tools.PlayIn(audioSource, GetClip(soundType), fadeInTime);

    public void PlayOut(int soundType, float fadeOutTime) => Tools.PlayOut(audioSource, GetClip(soundType), fadeOutTime);

    /// <summary>An endless loop.</summary>
    public void PlayLoop(int soundType) => Tools.PlayLoop(audioSource, GetClip(soundType));

    /// <summary>A loop of <paramref name="time"/> seconds with fades.</summary>
    public void PlayLoop(int soundType, float time, float fadeInTime, float fadeOutTime)
        => Tools.PlayLoop(audioSource, GetClip(soundType), time, fadeInTime, fadeOutTime);

    public void PlayCross(int soundType, float fadeOutTime, float fadeInTime)
        => Tools.PlayCross(audioSource, GetClip(soundType), fadeOutTime, fadeInTime);
}
