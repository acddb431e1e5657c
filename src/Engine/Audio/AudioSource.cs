using System.Numerics;

namespace Engine.Audio;

/// <summary>How a spatial source's volume falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to <see cref="AudioSource.minDistance"/>, then minDistance / distance, held from <see cref="AudioSource.maxDistance"/> on.</summary>
    Logarithmic = 0,
    /// <summary>Full volume up to minDistance, falling in a straight line to silence at maxDistance.</summary>
    Linear = 1,
    /// <summary>A hand-drawn curve in the authoring tool; without one it falls as <see cref="Linear"/> does.</summary>
    Custom = 2,
}

/// <summary>
/// Plays clips from a point in the scene: a main clip (<see cref="clip"/>, played by <see cref="Play()"/>)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>) that leave the main clip alone.
/// <para>
/// Timing: sources play in real time. Each frame a playing source moves on by the frame's unscaled time ×
/// <see cref="pitch"/>, whatever the time scale (so a paused game, time scale 0, lets sounds finish);
/// <see cref="Pause"/> and <see cref="AudioListener.pause"/> hold it. A sound started during a frame starts
/// counting with the next frame, so <see cref="isPlaying"/> is true for exactly the clip's length / pitch of
/// frame time after the frame that started it, then false (unless looping). This holds with or without an
/// audio device: the engine keeps the timing and the backend only mirrors it.
/// </para>
/// Disabling the source, deactivating or destroying its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Most one-shots one source sounds at once; a new one ends the oldest.</summary>
    public const int MaxOneShots = 16;

    // Clips end when less than this many frames are left (frame times summed in floats rarely land exactly).
    private const double EndTolerance = 0.05;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playOnAwake;
    private bool _ignoreListenerPause;
    private float _spatialBlend;
    private float _panStereo;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioRolloffMode _rolloffMode = AudioRolloffMode.Logarithmic;

    // ---- playback state (never cloned: a copy starts silent) --------------------------------

    private struct Voice
    {
        public AudioClip clip;
        public double position;   // frames into the clip
        public double delay;      // real seconds before it starts sounding
        public float scale;       // one-shot volume scale
        public int id;            // backend voice, 0 while waiting for its delay
        public int startFrame;    // the frame it was started in (not counted)
        public float sentVolume, sentPan, sentPitch;
        public bool sentLoop;
    }

    [NonSerialized] private Voice _main;
    [NonSerialized] private bool _mainActive;      // playing or waiting for its delay
    [NonSerialized] private double _heldPosition;  // where the next Play starts (set through time while stopped)
    [NonSerialized] private bool _paused;
    [NonSerialized] private bool _backendHeld;     // voices are paused in the backend
    [NonSerialized] private List<Voice> _oneShots = new(2);
    [NonSerialized] private bool _registered;
    [NonSerialized] private bool _destroyWhenDone;

    private static readonly List<AudioSource> Active = new();
    private static int _nextVoice;

    // ---- settings ----------------------------------------------------------------------------

    /// <summary>The main clip. Setting another clip stops the main clip (one-shots go on) and rewinds.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_mainActive) EndMain(reachedEnd: false);
            _clip = value;
            _heldPosition = 0;
        }
    }

    /// <summary>Volume 0..1 (values outside are clamped); one-shots follow it too.</summary>
    public float volume
    {
        get => _volume;
        set { if (Finite(value, nameof(volume))) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed, 0..3 (1 normal); a faster clip also ends sooner.</summary>
    public float pitch
    {
        get => _pitch;
        set { if (Finite(value, nameof(pitch))) _pitch = Math.Clamp(value, 0f, 3f); }
    }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool loop { get => _loop; set => _loop = value; }

    /// <summary>Silences the source without changing its timing.</summary>
    public bool mute { get => _mute; set => _mute = value; }

    /// <summary>Plays the main clip each time the source is enabled (off by default: the content plays its sources explicitly).</summary>
    public bool playOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set (menu sounds).</summary>
    public bool ignoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }

    /// <summary>0: a flat stereo sound (no roll-off, <see cref="panStereo"/>); 1: fully placed in the scene; in between a mix.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set { if (Finite(value, nameof(spatialBlend))) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Stereo position of the flat part of the sound: -1 left .. +1 right.</summary>
    public float panStereo
    {
        get => _panStereo;
        set { if (Finite(value, nameof(panStereo))) _panStereo = Math.Clamp(value, -1f, 1f); }
    }

    /// <summary>Within this distance of the listener the source sounds at full volume (0 or more).</summary>
    public float minDistance
    {
        get => _minDistance;
        set { if (Finite(value, nameof(minDistance))) _minDistance = MathF.Max(0f, value); }
    }

    /// <summary>Linear roll-off reaches silence here; logarithmic roll-off stops falling here. A value below
    /// <see cref="minDistance"/> counts as minDistance.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set { if (Finite(value, nameof(maxDistance))) _maxDistance = MathF.Max(0f, value); }
    }

    public AudioRolloffMode rolloffMode { get => _rolloffMode; set => _rolloffMode = value; }

    // ---- state -------------------------------------------------------------------------------

    /// <summary>True while the main clip or a one-shot is playing (or waiting out its delay) and the source is not paused.</summary>
    public bool isPlaying => !_paused && (_mainActive || _oneShots.Count > 0);

    /// <summary>Seconds into the main clip. Setting it while playing jumps there; while stopped, the next Play starts there.</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(CurrentPosition / _clip.frequency);
        set
        {
            if (!Finite(value, nameof(time)) || _clip is null) return;
            Seek((double)value * _clip.frequency);
        }
    }

    /// <summary>Frames into the main clip; see <see cref="time"/>.</summary>
    public int timeSamples
    {
        get => (int)CurrentPosition;
        set { if (_clip is not null) Seek(value); }
    }

    private double CurrentPosition => _mainActive ? _main.position : _heldPosition;

    // ---- playing -----------------------------------------------------------------------------

    /// <summary>Plays the main clip from the start (from <see cref="time"/> when that was set while stopped).
    /// Playing again while playing or paused starts over; a paused source is resumed.</summary>
    public void Play() => StartMain(0.0);

    /// <summary>Plays the main clip after a delay counted in frames of the output rate (<see cref="AudioSettings.outputSampleRate"/>).</summary>
    public void Play(ulong delaySamples) => StartMain((double)delaySamples / AudioSettings.outputSampleRate);

    /// <summary>Plays the main clip after <paramref name="delay"/> real seconds (negative or not finite: at once).</summary>
    public void PlayDelayed(float delay) => StartMain(float.IsFinite(delay) && delay > 0f ? delay : 0.0);

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing, at the source's volume ×
    /// <paramref name="volumeScale"/>; the main clip and its timing are not touched.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip.IsAlive())
        {
            Debug.LogWarning("AudioSource.PlayOneShot: the clip is missing or destroyed.", this);
            return;
        }
        if (!CanPlay()) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            AudioSettings.backend.StopVoice(_oneShots[0].id, false);
            _oneShots.RemoveAt(0);
        }
        var v = new Voice
        {
            clip = clip!,
            scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f,
            startFrame = Time.frameCount,
        };
        StartVoice(ref v, loop: false);
        _oneShots.Add(v);
        Register();
    }

    /// <summary>Ends the main clip and every one-shot, rewinds and clears a pause.</summary>
    public void Stop()
    {
        if (_mainActive) EndMain(reachedEnd: false);
        _heldPosition = 0;
        StopOneShots();
        _paused = false;
        SyncHold();
    }

    /// <summary>Holds the main clip and the one-shots where they are; <see cref="isPlaying"/> is false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (!_mainActive && _oneShots.Count == 0) return;
        _paused = true;
        SyncHold();
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the source.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SyncHold();
    }

    /// <summary>Plays a clip once at a point: a temporary scene object "One shot audio" with a fully spatial
    /// source, destroyed when the clip has played. Returns that source, or null for a missing clip.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (!clip.IsAlive())
        {
            Debug.LogWarning("AudioSource.PlayClipAtPoint: the clip is missing or destroyed.");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        AudioSource src = go.AddComponent<AudioSource>()!;
        src.clip = clip;
        src.spatialBlend = 1f;
        src.volume = volume;
        src._destroyWhenDone = true;
        src.Play();
        if (!src.isPlaying) Destroy(go);
        return src;
    }

    // ---- hooks -------------------------------------------------------------------------------

    public override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    public override void OnDisable() => Stop();

    // ---- internals ---------------------------------------------------------------------------

    private bool CanPlay()
    {
        if (IsDestroyed || _gameObject is null || gameObject.isAsset) return false;
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("AudioSource: a disabled source (or one on an inactive object) cannot play.", this);
            return false;
        }
        return true;
    }

    private void StartMain(double delay)
    {
        if (!_clip.IsAlive() || !CanPlay()) return;
        double from = 0;
        if (_mainActive) EndMain(reachedEnd: false);
        else if (!_paused) from = _heldPosition;
        _heldPosition = 0;
        _paused = false;
        _main = new Voice { clip = _clip!, position = from, delay = delay, scale = 1f, startFrame = Time.frameCount };
        _mainActive = true;
        if (delay <= 0) StartVoice(ref _main, _loop);
        SyncHold();
        Register();
    }

    private void EndMain(bool reachedEnd)
    {
        if (_main.id != 0) AudioSettings.backend.StopVoice(_main.id, reachedEnd);
        _main = default;
        _mainActive = false;
    }

    private void StopOneShots()
    {
        for (int i = 0; i < _oneShots.Count; i++) AudioSettings.backend.StopVoice(_oneShots[i].id, false);
        _oneShots.Clear();
    }

    private void Seek(double frames)
    {
        if (_clip is null) return;
        frames = Math.Clamp(frames, 0.0, Math.Max(0.0, _clip.samples - 1));
        if (!_mainActive) { _heldPosition = frames; return; }
        _main.position = frames;
        if (_main.id != 0)
        {
            AudioSettings.backend.StopVoice(_main.id, false);
            StartVoice(ref _main, _loop);
            if (_backendHeld) AudioSettings.backend.PauseVoice(_main.id);
        }
    }

    private void StartVoice(ref Voice v, bool loop)
    {
        v.id = ++_nextVoice;
        if (_nextVoice == int.MaxValue) _nextVoice = 0;
        Mix(out float gain, out float pan);
        v.sentVolume = VoiceVolume(v.scale, gain);
        v.sentPan = pan;
        v.sentPitch = _pitch;
        v.sentLoop = loop;
        AudioSettings.backend.StartVoice(v.id, v.clip, (float)(v.position / v.clip.frequency), v.sentVolume, pan, _pitch, loop);
        if (_backendHeld) AudioSettings.backend.PauseVoice(v.id);
    }

    private float VoiceVolume(float scale, float gain) =>
        _mute ? 0f : Math.Clamp(_volume * scale * gain * AudioListener.volume, 0f, 1f);

    private bool Held => _paused || (AudioListener.pause && !_ignoreListenerPause);

    /// <summary>Pauses or resumes the backend's voices to match the source's and the listener's pause.</summary>
    private void SyncHold()
    {
        bool held = Held;
        if (held == _backendHeld) return;
        _backendHeld = held;
        IAudioBackend b = AudioSettings.backend;
        if (_mainActive && _main.id != 0) { if (held) b.PauseVoice(_main.id); else b.ResumeVoice(_main.id); }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            int id = _oneShots[i].id;
            if (held) b.PauseVoice(id); else b.ResumeVoice(id);
        }
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        Active.Add(this);
    }

    /// <summary>Gain (roll-off mixed by the spatial blend) and pan for the current listener.</summary>
    private void Mix(out float gain, out float pan)
    {
        gain = 1f;
        pan = _panStereo;
        if (_spatialBlend <= 0f) return;
        AudioListener? listener = AudioListener.current;
        if (listener is null) return;
        Transform lt = listener.transform;
        Vector3 d = transform.position - lt.position;
        float distance = d.Length();
        float att = Rolloff(distance);
        gain = 1f + (att - 1f) * _spatialBlend;
        float side = distance > 1e-5f ? Vector3.Dot(d / distance, lt.right) : 0f;
        pan = _panStereo * (1f - _spatialBlend) + Math.Clamp(side, -1f, 1f) * _spatialBlend;
    }

    private float Rolloff(float distance)
    {
        float min = _minDistance, max = MathF.Max(_maxDistance, _minDistance);
        if (distance <= min) return 1f;
        if (_rolloffMode == AudioRolloffMode.Logarithmic) return min / MathF.Min(distance, max);
        if (max <= min) return 0f;
        return 1f - Math.Clamp((distance - min) / (max - min), 0f, 1f);
    }

    /// <summary>Moves a voice on by <paramref name="dt"/> real seconds; false when it has played to its end.</summary>
    private bool Advance(ref Voice v, double dt, bool loop)
    {
        if (v.startFrame == Time.frameCount) return true;
        if (v.delay > 0)
        {
            v.delay -= dt;
            if (v.delay > 0) return true;
            dt = -v.delay;
            v.delay = 0;
            StartVoice(ref v, loop);
        }
        v.position += dt * v.clip.frequency * _pitch;
        int n = v.clip.samples;
        if (v.position < n - EndTolerance) return true;
        if (!loop) return false;
        v.position -= n * Math.Floor(v.position / n);
        if (v.position >= n - EndTolerance) v.position = 0;
        return true;
    }

    private void Send(ref Voice v, float gain, float pan, bool loop)
    {
        if (v.id == 0) return;
        float vol = VoiceVolume(v.scale, gain);
        if (vol == v.sentVolume && pan == v.sentPan && _pitch == v.sentPitch && loop == v.sentLoop) return;
        v.sentVolume = vol;
        v.sentPan = pan;
        v.sentPitch = _pitch;
        v.sentLoop = loop;
        AudioSettings.backend.UpdateVoice(v.id, vol, pan, _pitch, loop);
    }

    /// <summary>One frame of this source; false once it has nothing left to play.</summary>
    private bool Step(double dt)
    {
        if (IsDestroyed || _gameObject is null) { _mainActive = false; _oneShots.Clear(); return false; }
        SyncHold();
        if (!_backendHeld)
        {
            if (_mainActive && (!_main.clip.IsAlive() || !Advance(ref _main, dt, _loop))) EndMain(reachedEnd: true);
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                Voice v = _oneShots[i];
                if (v.clip.IsAlive() && Advance(ref v, dt, loop: false)) { _oneShots[i] = v; continue; }
                AudioSettings.backend.StopVoice(v.id, reachedEnd: true);
                _oneShots.RemoveAt(i);
            }
        }
        if (!_mainActive && _oneShots.Count == 0) return false;
        Mix(out float gain, out float pan);
        if (_mainActive) Send(ref _main, gain, pan, _loop);
        for (int i = 0; i < _oneShots.Count; i++)
        {
            Voice v = _oneShots[i];
            Send(ref v, gain, pan, false);
            _oneShots[i] = v;
        }
        return true;
    }

    /// <summary>The frame's audio step: moves every playing source on by the frame's real time.</summary>
    internal static void UpdateAll(float unscaledDeltaTime)
    {
        double dt = unscaledDeltaTime;
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            AudioSource s = Active[i];
            if (s.Step(dt)) continue;
            s._registered = false;
            s._paused = false;
            s._backendHeld = false;
            Active[i] = Active[^1];
            Active.RemoveAt(Active.Count - 1);
            if (s._destroyWhenDone && s._gameObject is not null && s.gameObject.IsAlive()) Destroy(s.gameObject);
        }
        AudioSettings.backend.EndFrame();
    }

    /// <summary>Forgets every playing source and ends every voice (runtime reset).</summary>
    internal static void ResetAll()
    {
        foreach (AudioSource s in Active)
        {
            s._mainActive = false;
            s._main = default;
            s._oneShots.Clear();
            s._registered = false;
            s._paused = false;
            s._backendHeld = false;
        }
        Active.Clear();
        AudioSettings.backend.StopAll();
    }

    /// <summary>Starts what is playing again on a newly installed backend.</summary>
    internal static void RestartVoices()
    {
        foreach (AudioSource s in Active)
        {
            if (s._mainActive && s._main.id != 0) s.StartVoice(ref s._main, s._loop);
            for (int i = 0; i < s._oneShots.Count; i++)
            {
                Voice v = s._oneShots[i];
                s.StartVoice(ref v, false);
                s._oneShots[i] = v;
            }
        }
    }

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Debug.LogError($"AudioSource.{what} must be a finite number, not {value}.", this);
        return false;
    }
}
