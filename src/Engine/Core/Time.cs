namespace Engine;

/// <summary>
/// The clocks. The frame loop advances them; headless runs and tests feed scripted frame times.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    internal static bool _inFixedStep;

    // The clocks are sums of frame times kept in double: a float sum drifts by whole percents over hours of play and
    // stops moving at all once it is large (above 2^19 s a 1/60 s step is below half its precision). The float
    // readings are the double clocks rounded.
    internal static double _time, _timeSinceLevelLoad, _unscaledTime, _realtimeSinceStartup, _fixedTime;

    /// <summary>
    /// How early a timed wait, delayed call or delayed destroy counts as due. Frame lengths such as 0.01 s or 1/60 s
    /// are not exact in binary, so a sum of them can fall a hair short of the deadline that the same number of frames
    /// reaches; without this the wait would run one frame long.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    /// <summary>Scaled seconds since the game started (the game clock).</summary>
    public static float time => (float)_time;

    /// <summary>The game clock at full precision.</summary>
    public static double timeAsDouble => _time;

    /// <summary>Scaled seconds since the active scene was loaded (the level clock).</summary>
    public static float timeSinceLevelLoad => (float)_timeSinceLevelLoad;

    /// <summary>The level clock at full precision.</summary>
    public static double timeSinceLevelLoadAsDouble => _timeSinceLevelLoad;

    /// <summary>Scaled length of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : frameDeltaTime;

    internal static float frameDeltaTime { get; set; }

    /// <summary>Unscaled length of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the game started.</summary>
    public static float unscaledTime => (float)_unscaledTime;

    /// <summary>Unscaled seconds since the game started, at full precision.</summary>
    public static double unscaledTimeAsDouble => _unscaledTime;

    /// <summary>Real seconds since start-up (unscaled, including while the time scale is 0).</summary>
    public static float realtimeSinceStartup => (float)_realtimeSinceStartup;

    /// <summary>Real seconds since start-up at full precision.</summary>
    public static double realtimeSinceStartupAsDouble => _realtimeSinceStartup;

    /// <summary>A smoothed scaled frame time.</summary>
    public static float smoothDeltaTime { get; internal set; }

    /// <summary>The physics step length (0.02 s to start).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public static float fixedTime => (float)_fixedTime;

    /// <summary>Scaled time of the current physics step at full precision.</summary>
    public static double fixedTimeAsDouble => _fixedTime;

    private static float _maximumDeltaTime = 1f / 3f;

    /// <summary>
    /// The longest frame time the loop will simulate at once (a longer frame is cut to it). Must be a finite value
    /// above 0: anything else is refused with an error and the previous value kept.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogError("The longest frame time must be a finite value above 0, not " + value);
                return;
            }
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Advances the clocks by one frame (the frame loop's step); <paramref name="scaled"/> is the frame's game time.</summary>
    internal static void Advance(float unscaled, float scaled)
    {
        frameCount++;
        unscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        _realtimeSinceStartup += unscaled;
        frameDeltaTime = scaled;
        _time += scaled;
        _timeSinceLevelLoad += scaled;
        smoothDeltaTime = frameCount <= 1 ? scaled : smoothDeltaTime + (scaled - smoothDeltaTime) * 0.2f;
    }

    /// <summary>Starts the level clock again (a scene was loaded).</summary>
    internal static void RestartLevelClock() => _timeSinceLevelLoad = 0;

    /// <summary>Frames since start-up.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses the game clock and physics.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Debug.LogError("Time scale must be a finite value of 0 or more, not " + value);
                return;
            }
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _inFixedStep = false;
        _time = 0;
        _timeSinceLevelLoad = 0;
        frameDeltaTime = 0f;
        unscaledDeltaTime = 0f;
        _unscaledTime = 0;
        _realtimeSinceStartup = 0;
        smoothDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        _fixedTime = 0;
        _maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
