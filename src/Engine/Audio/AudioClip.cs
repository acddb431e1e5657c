namespace Engine.Audio;

/// <summary>Whether a clip's sample data is in memory.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>
/// A sound: PCM float samples in [-1, 1], interleaved by channel, at a sample rate. Clips are made from
/// samples (the content synthesises its own) with <see cref="Create(string, int, int, int)"/> and filled
/// with <see cref="SetData"/>. Positions and counts in frames ("samples") are per channel: one frame holds
/// one sample of each channel.
/// </summary>
public sealed class AudioClip : EngineObject, IDestroyable
{
    /// <summary>Most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    /// <summary>Highest sample rate a clip may have.</summary>
    public const int MaxFrequency = 192000;

    private readonly float[] _data;

    private AudioClip(string name, int frames, int channels, int frequency)
    {
        this.name = name;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[frames * channels];
    }

    /// <summary>Makes a silent clip of <paramref name="lengthSamples"/> frames; null (with a logged error) for a bad size or rate.</summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels < 1 || channels > MaxChannels || frequency <= 0 || frequency > MaxFrequency
            || (long)lengthSamples * channels > Array.MaxLength)
        {
            Debug.LogError($"AudioClip.Create(\"{name}\"): {lengthSamples} frames of {channels} channels at {frequency} Hz is not a valid clip.");
            return null;
        }
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    /// <summary>Makes a clip holding <paramref name="data"/> (interleaved samples); null (logged) for bad data.</summary>
    public static AudioClip? Create(string name, float[] data, int channels, int frequency)
    {
        if (data is null || channels < 1 || data.Length == 0 || data.Length % channels != 0)
        {
            Debug.LogError($"AudioClip.Create(\"{name}\"): the sample data is missing or not a whole number of {channels}-channel frames.");
            return null;
        }
        AudioClip? clip = Create(name, data.Length / channels, channels, frequency);
        clip?.SetData(data, 0);
        return clip;
    }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Channels per frame (1 mono, 2 stereo).</summary>
    public int channels { get; }

    /// <summary>Length in frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Generated clips always hold their data.</summary>
    public AudioDataLoadState loadState => IsDestroyed ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>Whether the data is loaded; a generated clip's data is always in memory.</summary>
    public bool LoadAudioData() => !IsDestroyed;

    /// <summary>Bumped when the samples change or the clip is destroyed, so that backends can drop what they converted.</summary>
    public int dataVersion { get; private set; }

    /// <summary>The interleaved samples, read-only (backends convert them).</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>
    /// Copies <paramref name="data"/> (interleaved samples) into the clip starting at frame
    /// <paramref name="offsetSamples"/>; data longer than the rest of the clip continues from its start.
    /// Samples that are not finite are stored as 0. False (logged) for a missing array or an offset outside the clip.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples, nameof(SetData))) return false;
        int n = Math.Min(data.Length, _data.Length);
        int at = offsetSamples * channels;
        bool bad = false;
        for (int i = 0; i < n; i++)
        {
            float v = data[i];
            if (!float.IsFinite(v)) { v = 0f; bad = true; }
            _data[at] = v;
            if (++at == _data.Length) at = 0;
        }
        if (bad) Debug.LogWarning($"AudioClip \"{name}\": samples that were not finite numbers were stored as silence.");
        dataVersion++;
        return true;
    }

    /// <summary>Copies the clip's samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>, continuing from the start at the end. False (logged) for a missing array or an offset outside the clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples, nameof(GetData))) return false;
        int n = Math.Min(data.Length, _data.Length);
        int at = offsetSamples * channels;
        for (int i = 0; i < n; i++)
        {
            data[i] = _data[at];
            if (++at == _data.Length) at = 0;
        }
        return true;
    }

    private bool CheckAccess(float[]? data, int offsetSamples, string what)
    {
        if (IsDestroyed)
        {
            Debug.LogError($"AudioClip.{what}: the clip \"{name}\" was destroyed.");
            return false;
        }
        if (data is null || offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogError($"AudioClip.{what}(\"{name}\"): the array is missing or frame {offsetSamples} is outside the clip's {samples} frames.");
            return false;
        }
        return true;
    }

    void IDestroyable.OnDestroyed()
    {
        dataVersion++;
        AudioSettings.backend.ReleaseClip(this);
    }
}
