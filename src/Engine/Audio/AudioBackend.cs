namespace Engine.Audio;

/// <summary>
/// What makes sound: the engine keeps every source's timing itself and tells the backend which voices sound,
/// from where in their clip, how loud, where in the stereo field and how fast. A voice is one playing clip
/// (a source's main clip or one of its one-shots), named by a number the engine chooses; a backend ignores
/// calls about voices it does not know. All calls come from the main thread, during the frame.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when voices reach a device; false for the silent backend.</summary>
    bool isAudible { get; }

    /// <summary>Starts a voice playing <paramref name="clip"/> from <paramref name="startTime"/> seconds.</summary>
    /// <param name="volume">0..1, every gain already applied (source, one-shot scale, roll-off, master).</param>
    /// <param name="pan">-1 full left .. 0 centre .. +1 full right.</param>
    /// <param name="pitch">Playback speed, 1 normal.</param>
    /// <param name="loop">Whether the voice starts over when it reaches the clip's end.</param>
    void StartVoice(int voice, AudioClip clip, float startTime, float volume, float pan, float pitch, bool loop);

    /// <summary>Changes a voice's volume, pan, speed and loop flag.</summary>
    void UpdateVoice(int voice, float volume, float pan, float pitch, bool loop);

    /// <summary>Holds a voice where it is.</summary>
    void PauseVoice(int voice);

    /// <summary>Goes on with a held voice.</summary>
    void ResumeVoice(int voice);

    /// <summary>Ends a voice. <paramref name="reachedEnd"/> is true when the engine's clock says the clip has
    /// played to its end, so the backend may let the last few milliseconds sound instead of cutting them.</summary>
    void StopVoice(int voice, bool reachedEnd);

    /// <summary>Ends every voice (engine reset, backend change).</summary>
    void StopAll();

    /// <summary>The clip is gone or its samples changed: drop anything converted from it.</summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Once per frame, after every voice of the frame was started, updated or stopped.</summary>
    void EndFrame();
}

/// <summary>The default backend: no device, no sound. The engine keeps the sources' timing all the same.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool isAudible => false;
    public void StartVoice(int voice, AudioClip clip, float startTime, float volume, float pan, float pitch, bool loop) { }
    public void UpdateVoice(int voice, float volume, float pan, float pitch, bool loop) { }
    public void PauseVoice(int voice) { }
    public void ResumeVoice(int voice) { }
    public void StopVoice(int voice, bool reachedEnd) { }
    public void StopAll() { }
    public void ReleaseClip(AudioClip clip) { }
    public void EndFrame() { }
}

/// <summary>Audio settings: the installed backend and the output rate.</summary>
public static class AudioSettings
{
    private static IAudioBackend _backend = SilentAudioBackend.Instance;

    /// <summary>The rate in which <see cref="AudioSource.Play(ulong)"/> counts its delay.</summary>
    public const int outputSampleRate = 44100;

    /// <summary>
    /// The backend that makes the sound (the silent one until a device backend is installed; null restores it).
    /// Changing it ends the old backend's voices and starts what is playing on the new one.
    /// </summary>
    public static IAudioBackend backend
    {
        get => _backend;
        set
        {
            IAudioBackend next = value ?? SilentAudioBackend.Instance;
            if (ReferenceEquals(next, _backend)) return;
            _backend.StopAll();
            _backend = next;
            AudioSource.RestartVoices();
        }
    }
}
