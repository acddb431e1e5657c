namespace Engine;

/// <summary>
/// The clocks. The frame loop advances them; headless runs and tests feed scripted frame times.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    internal static bool _inFixedStep;

    /// <summary>Scaled seconds since the game started (the game clock).</summary>
    public static float time { get; internal set; }

    /// <summary>Scaled seconds since the active scene was loaded (the level clock).</summary>
    public static float timeSinceLevelLoad { get; internal set; }

    /// <summary>Scaled length of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => _inFixedStep ? fixedDeltaTime : frameDeltaTime;

    internal static float frameDeltaTime { get; set; }

    /// <summary>Unscaled length of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the game started.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up (unscaled, including while the time scale is 0).</summary>
    public static float realtimeSinceStartup { get; internal set; }

    /// <summary>A smoothed scaled frame time.</summary>
    public static float smoothDeltaTime { get; internal set; }

    /// <summary>The physics step length (0.02 s to start).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled time at the start of the current physics step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>The longest scaled frame time the loop will simulate at once.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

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
        time = 0f;
        timeSinceLevelLoad = 0f;
        frameDeltaTime = 0f;
        unscaledDeltaTime = 0f;
        unscaledTime = 0f;
        realtimeSinceStartup = 0f;
        smoothDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        fixedTime = 0f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
