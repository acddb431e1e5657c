using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. <see cref="TryInstall"/> opens the device and installs the backend;
/// without a device (as on build machines) it logs one plain line and the game stays silent, its sources
/// keeping their timing. <see cref="Shutdown"/> releases everything and closes the device.
/// </summary>
public static class RaylibAudio
{
    private static RaylibAudioBackend? _backend;

    /// <summary>True while the device backend is installed.</summary>
    public static bool isInstalled => _backend is not null;

    /// <summary>Opens the audio device and makes it the engine's audio backend. False (silent) without a device.</summary>
    public static bool TryInstall()
    {
        if (_backend is not null) return true;
        using (AlsaQuiet.Scope()) RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.Log("Audio: no audio device; the game runs silent.");
            return false;
        }
        _backend = new RaylibAudioBackend();
        AudioSettings.backend = _backend;
        return true;
    }

    /// <summary>Ends every voice, frees every converted clip and closes the device (safe to call twice).</summary>
    public static void Shutdown()
    {
        if (_backend is null) return;
        if (ReferenceEquals(AudioSettings.backend, _backend)) AudioSettings.backend = SilentAudioBackend.Instance;
        _backend.Dispose();
        _backend = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Keeps the ALSA library from printing its own diagnostics while the device is probed: on a machine
/// without a sound card it writes a screenful of lines to standard error before the probe fails, and the
/// one line the engine logs says all that matters. Elsewhere (no ALSA, not Linux) it does nothing.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // The handler is variadic in C; extra arguments are the caller's to clean up, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public static IDisposable Scope()
    {
        if (!OperatingSystem.IsLinux()) return Restore.None;
        try
        {
            SetErrorHandler(&Ignore);
            return Restore.Default;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Restore.None;
        }
    }

    private sealed class Restore(bool active) : IDisposable
    {
        public static readonly Restore None = new(false), Default = new(true);

        public void Dispose()
        {
            if (active) SetErrorHandler(null); // back to the library's own handler
        }
    }
}

/// <summary>
/// Voices as Raylib sounds. A clip is converted once to a 16-bit sound (cached per clip, dropped when its
/// samples change or it is destroyed); each plain voice plays an alias of it, so one-shots of one clip
/// overlap, each with its own volume, pitch and pan. Voices that loop or start part-way into their clip play
/// a music stream over an in-memory copy of the clip instead, which loops without a gap and can seek.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Start offsets shorter than this play from the clip's start (not worth a stream).
    private const float OffsetThreshold = 0.02f;

    // Frames a voice whose clip has ended on the engine's clock may still sound before it is cut.
    private const int FinishFrames = 15;

    private sealed class ClipSound
    {
        public Sound Sound;
        public int Version;
        public int Users;
        public bool Retired;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class Voice
    {
        public int Id;
        public ClipSound? Owner;
        public Sound Alias;
        public bool IsMusic;
        public Music Music;
        public byte* WavMemory;
        public bool Loop, Paused, Finishing;
        public int FinishedFor;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipSound> _retired = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _live = new();
    private readonly Stack<Voice> _pool = new();
    private short[] _scratch = new short[4096];

    public bool isAudible => true;

    public void StartVoice(int voice, AudioClip clip, float startTime, float volume, float pan, float pitch, bool loop)
    {
        if (_voices.ContainsKey(voice)) StopVoice(voice, false);
        if (!clip.IsAlive()) return;
        Voice v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Id = voice;
        v.Loop = loop;
        v.Paused = v.Finishing = false;
        v.FinishedFor = 0;
        if (!((loop || startTime > OffsetThreshold) && OpenStream(v, clip, startTime)) && !OpenAlias(v, clip))
        {
            _pool.Push(v);
            return;
        }
        _voices[voice] = v;
        _live.Add(v);
        Apply(v, volume, pan, pitch);
        if (v.IsMusic)
        {
            RL.PlayMusicStream(v.Music);
            if (startTime > OffsetThreshold) RL.SeekMusicStream(v.Music, startTime);
        }
        else RL.PlaySound(v.Alias);
    }

    public void UpdateVoice(int voice, float volume, float pan, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
        Apply(v, volume, pan, pitch);
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Alias);
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Alias);
    }

    public void StopVoice(int voice, bool reachedEnd)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (reachedEnd && !v.Paused && IsSounding(v))
        {
            // Let the device play out the last moments the engine's clock has already counted.
            v.Finishing = true;
            v.Loop = false;
            if (v.IsMusic) v.Music.Looping = false;
            return;
        }
        Release(v);
    }

    public void StopAll()
    {
        for (int i = _live.Count - 1; i >= 0; i--) Release(_live[i]);
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (_clips.Remove(clip, out ClipSound? cs)) Retire(cs);
    }

    public void EndFrame()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            Voice v = _live[i];
            if (v.Paused) continue;
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
            bool sounding = IsSounding(v);
            if (v.Finishing)
            {
                if (!sounding || ++v.FinishedFor > FinishFrames) Release(v);
                continue;
            }
            // A plain voice that was switched to looping starts over when the device reaches its end.
            if (!sounding && v.Loop && !v.IsMusic) RL.PlaySound(v.Alias);
        }
        for (int i = _retired.Count - 1; i >= 0; i--)
            if (_retired[i].Users == 0) { Unload(_retired[i]); _retired.RemoveAt(i); }
    }

    public void Dispose()
    {
        StopAll();
        foreach (ClipSound cs in _clips.Values) Unload(cs);
        _clips.Clear();
        foreach (ClipSound cs in _retired) Unload(cs);
        _retired.Clear();
    }

    // ---- voices ----------------------------------------------------------------------------

    private static bool IsSounding(Voice v) => v.IsMusic ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Alias);

    private static void Apply(Voice v, float volume, float pan, float pitch)
    {
        // Raylib's pan runs from 1 (full left) through 0.5 (centre) to 0 (full right).
        float rlPan = Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);
        float vol = Math.Clamp(volume, 0f, 1f);
        float speed = MathF.Max(0.001f, pitch);
        if (v.IsMusic)
        {
            RL.SetMusicVolume(v.Music, vol);
            RL.SetMusicPitch(v.Music, speed);
            RL.SetMusicPan(v.Music, rlPan);
        }
        else
        {
            RL.SetSoundVolume(v.Alias, vol);
            RL.SetSoundPitch(v.Alias, speed);
            RL.SetSoundPan(v.Alias, rlPan);
        }
    }

    private bool OpenAlias(Voice v, AudioClip clip)
    {
        ClipSound? cs = SoundOf(clip);
        if (cs is null) return false;
        Sound alias = cs.FreeAliases.Count > 0 ? cs.FreeAliases.Pop() : RL.LoadSoundAlias(cs.Sound);
        if (!RL.IsSoundValid(alias)) return false;
        cs.Users++;
        v.Owner = cs;
        v.Alias = alias;
        v.IsMusic = false;
        return true;
    }

    private bool OpenStream(Voice v, AudioClip clip, float startTime)
    {
        int size = 44 + clip.Data.Length * 2;
        byte* mem = (byte*)RL.MemAlloc((uint)size);
        if (mem is null) return false;
        WriteWav(new Span<byte>(mem, size), clip);
        Music music;
        fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, mem, size);
        if (!RL.IsMusicValid(music))
        {
            RL.MemFree(mem);
            return false;
        }
        music.Looping = v.Loop;
        v.Music = music;
        v.WavMemory = mem;
        v.IsMusic = true;
        v.Owner = null;
        return true;
    }

    private void Release(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            RL.MemFree(v.WavMemory);
            v.WavMemory = null;
        }
        else if (v.Owner is { } cs)
        {
            RL.StopSound(v.Alias);
            if (cs.Retired) RL.UnloadSoundAlias(v.Alias);
            else cs.FreeAliases.Push(v.Alias);
            cs.Users--;
        }
        v.Owner = null;
        _voices.Remove(v.Id);
        _live.Remove(v);
        _pool.Push(v);
    }

    // ---- clips -----------------------------------------------------------------------------

    /// <summary>The clip as a Raylib sound, converted on first use and again after its samples change.</summary>
    private ClipSound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipSound? cs))
        {
            if (cs.Version == clip.dataVersion) return cs;
            _clips.Remove(clip);
            Retire(cs);
        }
        ReadOnlySpan<float> data = clip.Data;
        if (_scratch.Length < data.Length) _scratch = new short[data.Length];
        ToPcm16(data, _scratch);
        Sound sound;
        fixed (short* p = _scratch)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = RL.LoadSoundFromWave(wave); // copies the samples
        }
        if (!RL.IsSoundValid(sound))
        {
            Debug.LogWarning($"Audio: the clip \"{clip.name}\" could not be turned into a sound.");
            return null;
        }
        cs = new ClipSound { Sound = sound, Version = clip.dataVersion };
        _clips[clip] = cs;
        return cs;
    }

    private void Retire(ClipSound cs)
    {
        cs.Retired = true;
        while (cs.FreeAliases.Count > 0) RL.UnloadSoundAlias(cs.FreeAliases.Pop());
        if (cs.Users == 0) Unload(cs);
        else _retired.Add(cs);
    }

    private static void Unload(ClipSound cs)
    {
        while (cs.FreeAliases.Count > 0) RL.UnloadSoundAlias(cs.FreeAliases.Pop());
        RL.UnloadSound(cs.Sound);
        cs.Sound = default;
    }

    private static void ToPcm16(ReadOnlySpan<float> from, Span<short> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = (short)MathF.Round(Math.Clamp(from[i], -1f, 1f) * short.MaxValue);
    }

    /// <summary>A 16-bit PCM WAV image of the clip (header and samples).</summary>
    private static void WriteWav(Span<byte> into, AudioClip clip)
    {
        int dataBytes = clip.Data.Length * 2;
        int blockAlign = clip.channels * 2;
        "RIFF"u8.CopyTo(into);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(into[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], clip.frequency * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        "data"u8.CopyTo(into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        ToPcm16(clip.Data, System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(into[44..]));
    }
}
