/*
 * Takes the place of the audio backend so that a test can read which clips were started without
 * hearing them. Constructing it installs it in the static AudioSettings.backend and disposing it
 * clears that setting, so hold it in a using.
 */
using Engine.Audio;

namespace Game.Tests.Feedback;

/// <summary>An audio backend that writes down the clips it is asked to sound, in order.</summary>
public sealed class RecordingAudio : IAudioBackend, IDisposable
{
    public readonly List<string> Started = new();
    public readonly List<(string clip, bool loop)> Voices = new();

    public RecordingAudio() => AudioSettings.backend = this;

    public bool isAudible => true;
    /// <summary>
    /// The only callback that records. Both lists grow together, so an index means the same start
    /// in either.
    /// </summary>
    public void StartVoice(int voice, AudioClip clip, float startTime, float volume, float pan, float pitch, bool loop)
    {
        Started.Add(clip.name);
        Voices.Add((clip.name, loop));
    }
    public void UpdateVoice(int voice, float volume, float pan, float pitch, bool loop) { }
    public void PauseVoice(int voice) { }
    public void ResumeVoice(int voice) { }
    public void StopVoice(int voice, bool reachedEnd) { }
    public void StopAll() { }
    public void ReleaseClip(AudioClip clip) { }
    public void EndFrame() { }

    public void Clear() { Started.Clear(); Voices.Clear(); }

    public void Dispose() => AudioSettings.backend = null!;
}
