using Engine;
using Engine.Rendering;
using Ombrel.Anim;

namespace Ombrel.Effect;

/// <summary>
/// Ribbon trails behind a weapon while chosen stretches of chosen clips play. Each <see cref="TrailData"/>
/// samples its trail object's pose during its clip's sampling windows, smooths the stroke into a path and
/// rebuilds a ribbon mesh on the trail object every frame from the path points younger than the trail's
/// life. Runs after all per-frame updates, so it samples the pose animated in the same frame.
/// </summary>
public class TrailMgr : Behaviour
{
    public enum InterpolationMode
    {
        LINE = 0,
        CATMULLROM = 1,
        BEZIER = 2,
    }

    private float _smooth = 10f;
    private AnimProxy? _animProxy;
    private InterpolationMode _interpolationMode = InterpolationMode.LINE;
    private List<TrailData> _trailConfigList = new();

    /// <summary>Smoothing amount; each trail's step count is twice this, truncated.</summary>
    public float smooth { get => _smooth; set => _smooth = value; }
    /// <summary>The animation facade of the character that wields the weapon.</summary>
    public AnimProxy? animProxy { get => _animProxy; set => _animProxy = value; }
    public InterpolationMode interpolationMode { get => _interpolationMode; set => _interpolationMode = value; }
    /// <summary>The trails, updated in list order.</summary>
    public List<TrailData> trailConfigList { get => _trailConfigList; set => _trailConfigList = value ?? new(); }

    public override void Start()
    {
        foreach (TrailData data in _trailConfigList) data.Init(data.mat, _smooth);
    }

    public override void LateUpdate()
    {
        foreach (TrailData data in _trailConfigList) data.OnUpdate(_animProxy, _interpolationMode);
    }
}
