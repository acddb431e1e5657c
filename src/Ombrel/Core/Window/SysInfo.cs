/*
 * Counts frames in Update and turns the count into a frame rate at the end of each half-second
 * period, whether or not the window is collapsed. While the window is expanded, the base class
 * calls Draw, which has GetLines refill a shared list and draws one label per line. The texts are
 * cached, so repeated draws build new strings only when the rate has changed.
 */
using System.Globalization;
using Engine;

namespace Ombrel.Window;

/// <summary>A floating window with the frame rate (sampled every half second of real time) and the machine's facts.</summary>
public class SysInfo : FloatWindow
{
    public bool fps = true;
    public bool operatingSystem = true;
    public bool processorType = true;
    public bool processorFrequency = true;
    public bool processorCount = true;
    public bool systemMemorySize = true;
    public bool graphicsMemorySize = true;
    public bool deviceType = true;

    private float _fps;
    private int _fpsCounter;
    private float _fpsNextSampleTime;
    private const float _fpsSamplePeriod = 0.5f;

    private string? _fpsLine;
    /// <summary>
    /// NaN equals no number, so the first comparison in GetLines cannot match.
    /// </summary>
    private float _fpsLineValue = float.NaN;
    private string[]? _facts;

    /// <summary>The last frame-rate sample.</summary>
    public float FPS => _fps;

    /// <summary>Real time since start-up at which the current sample period ends.</summary>
    public float NextSampleTime => _fpsNextSampleTime;

    public override void Awake()
    {
        // Left at 0, the end would already have passed at the first Update, which would report 2
        // from a single frame.
        _fpsNextSampleTime = Time.realtimeSinceStartup + _fpsSamplePeriod;
    }

    public override void Update()
    {
        _fpsCounter++;
        if (Time.realtimeSinceStartup >= _fpsNextSampleTime)
        {
            // With a 0.5 s period the factor is 2: 31 counted frames give 62.
            _fps = (int)(_fpsCounter * (1f / _fpsSamplePeriod));
            _fpsCounter = 0;
            // Stepping from the old end, not from the current time, keeps late frames from
            // shifting later sample ends.
            _fpsNextSampleTime += _fpsSamplePeriod;
        }
    }

    private readonly List<string> _lines = new();

    /// <summary>Fills <paramref name="into"/> with the lines the window shows, in order, for the switches that are on.</summary>
    public void GetLines(List<string> into)
    {
        into.Clear();
        // Read once per window, on the first call; the order must match the indexes used below.
        _facts ??=
        [
            "operating system: " + SystemInfo.operatingSystem,
            "processor type: " + SystemInfo.processorType,
            "processor frequency: " + SystemInfo.processorFrequency.ToString(CultureInfo.InvariantCulture),
            "processor count: " + SystemInfo.processorCount.ToString(CultureInfo.InvariantCulture),
            "system memory size: " + SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture),
            "graphics memory size: " + SystemInfo.graphicsMemorySize.ToString(CultureInfo.InvariantCulture),
            "device type: " + SystemInfo.deviceType,
        ];
        if (_fpsLineValue != _fps || _fpsLine is null)
        {
            _fpsLineValue = _fps;
            _fpsLine = "fps: " + _fps.ToString(CultureInfo.InvariantCulture);
        }
        if (fps) into.Add(_fpsLine);
        if (operatingSystem) into.Add(_facts[0]);
        if (processorType) into.Add(_facts[1]);
        if (processorFrequency) into.Add(_facts[2]);
        if (processorCount) into.Add(_facts[3]);
        if (systemMemorySize) into.Add(_facts[4]);
        if (graphicsMemorySize) into.Add(_facts[5]);
        if (deviceType) into.Add(_facts[6]);
    }

    protected override void Draw()
    {
        GetLines(_lines);
        foreach (string line in _lines) GUILayout.Label(line);
    }
}
