using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Persistence;
using Engine.Rendering;

namespace Ombrel.AI.Locomotion;

/// <summary>The trajectory of a link crossing: none, a straight line, a parabola, a curve over the line, or an invisible jump.</summary>
public enum CustomedMoveTrace
{
    NONE = 0,
    LINE = 1,
    PARABOLA = 2,
    CURVE = 3,
    FLASH = 4,
}

/// <summary>How one kind of link is crossed.</summary>
[Serializable]
public class CustomedMoveData
{
    /// <summary>Units per second, from which the crossing time follows.</summary>
    public float speed = 1f;
    public CustomedMoveTrace traceType = CustomedMoveTrace.LINE;
    /// <summary>Peak height of the parabola over the straight line.</summary>
    public float parabolaHeight = 1f;
    /// <summary>Height over the straight line by progress (0 to 1), for CURVE.</summary>
    public AnimationCurve curve = new();
    public bool faceToTrace;
}

/// <summary>Crossing settings for the manual links of one navigation area.</summary>
[Serializable]
public class CustomedAreaMoveData
{
    public int area;
    public CustomedMoveData data = new();
}

/// <summary>
/// Crosses the navigation links of its object's agent: instead of letting the agent cross by itself it moves the
/// object from the link's start to its end along the trajectory set for the link's kind (line, parabola,
/// curve or an invisible jump), in a time that follows from the distance, then completes the link; it raises an
/// event and writes a log line when a crossing begins and ends, and an event in every frame between. With custom
/// moves off the agent crosses links itself and the component only reports their beginnings and frames.
/// </summary>
public class NavMeshOffLink : Behaviour
{
    /// <summary>The agent of the same object, fetched when the component is made.</summary>
    public INavMeshAgent? NavMeshAgent { get; set; }

    public Action<OffMeshLinkData>? onFall, onFalling, onLand;
    public Action<OffMeshLinkData>? onJumpBegin, onJumping, onJumpEnd;
    public Action<OffMeshLinkData>? onManualLinkBegin, onManualLinkMoving, onManualLinkEnd;

    public float minCustomedMoveTime = 0.5f;
    public float maxCustomedMoveTime = 10f;

    [SerializeField] private bool _isCustomedMove = true;
    [SerializeField] private CustomedMoveData _customedFall = new();
    [SerializeField] private CustomedMoveData _customedJump = new();
    [SerializeField] private List<CustomedAreaMoveData> _customedManualLinks = new();
    [SerializeField] private CustomedMoveData _customedManualLink = new();

    private bool _preIsOnOffMeshLink;
    private OffMeshLinkData _offData;
    private float _moveTimeForCustomed;
    private Vector3 _beginPosForCustomed, _endPosForCustomed;
    private float _progressForCustomed;
    private readonly List<Renderer> _hidden = new();

    /// <summary>Cross links with this component's trajectories (true) or leave the crossing to the agent.</summary>
    public bool isCustomedMove { get => _isCustomedMove; set => _isCustomedMove = value; }
    public CustomedMoveData customedFall { get => _customedFall; set => _customedFall = value ?? new(); }
    public CustomedMoveData customedJump { get => _customedJump; set => _customedJump = value ?? new(); }
    public List<CustomedAreaMoveData> customedManualLinks => _customedManualLinks;
    public CustomedMoveData customedManualLink { get => _customedManualLink; set => _customedManualLink = value ?? new(); }

    /// <summary>The crossing's progress, 0 to 1.</summary>
    public float progress => _progressForCustomed;

    /// <summary>How long the current crossing takes.</summary>
    public float moveTime => _moveTimeForCustomed;

    public override void Awake() => NavMeshAgent ??= GetComponent<NavMeshAgent>();

    public override void Start()
    {
        if (NavMeshAgent is not null) NavMeshAgent.autoTraverseOffMeshLink = !_isCustomedMove;
    }

    public override void Update()
    {
        INavMeshAgent? agent = NavMeshAgent;
        if (agent is null || agent is EngineObject eo && !eo.IsAlive()) return;
        if (!agent.isOnOffMeshLink)
        {
            // off a link: the next link the agent steps on is a new crossing, also when the agent crosses by itself
            _preIsOnOffMeshLink = false;
            return;
        }
        if (!_preIsOnOffMeshLink)
        {
            _offData = agent.currentOffMeshLinkData;
            OnEnterLink();
            _preIsOnOffMeshLink = true;
        }
        OnMoveInLink();
    }

    public float GetCustomedMoveTime(Vector3 beginPos, Vector3 endPos, float speed)
    {
        if (!(speed > 0f)) return maxCustomedMoveTime;
        return MathF.Min(MathF.Max(Vector3.Distance(endPos, beginPos) / speed, minCustomedMoveTime), maxCustomedMoveTime);
    }

    private CustomedMoveData? Settings => _offData.linkType switch
    {
        OffMeshLinkType.LinkTypeManual => _customedManualLink,
        OffMeshLinkType.LinkTypeDropDown => _customedFall,
        OffMeshLinkType.LinkTypeJumpAcross => _customedJump,
        _ => null,
    };

    private void OnEnterLink()
    {
        if (_isCustomedMove)
        {
            _progressForCustomed = 0f;
            _beginPosForCustomed = transform.position;
            _endPosForCustomed = _offData.endPos + Vector3.up * (NavMeshAgent?.baseOffset ?? 0f);
        }
        switch (_offData.linkType)
        {
            case OffMeshLinkType.LinkTypeManual:
                OnManualLinkBegin();
                break;
            case OffMeshLinkType.LinkTypeDropDown:
                OnFall();
                break;
            case OffMeshLinkType.LinkTypeJumpAcross:
                OnJumpBegin();
                break;
        }
    }

    private void OnMoveInLink()
    {
        CustomedMoveData? settings = Settings;
        if (settings is not null)
        {
            if (_isCustomedMove) CustomedMoving(settings.parabolaHeight, settings.curve);
            MovingEvent()?.Invoke(_offData);
        }
        if (_isCustomedMove && _progressForCustomed == 1f)
        {
            NavMeshAgent!.CompleteOffMeshLink();
            OnExitLink();
            _offData = default;
        }
        _preIsOnOffMeshLink = NavMeshAgent!.isOnOffMeshLink;
    }

    private Action<OffMeshLinkData>? MovingEvent() => _offData.linkType switch
    {
        OffMeshLinkType.LinkTypeManual => onManualLinkMoving,
        OffMeshLinkType.LinkTypeDropDown => onFalling,
        OffMeshLinkType.LinkTypeJumpAcross => onJumping,
        _ => null,
    };

    private void OnExitLink()
    {
        switch (_offData.linkType)
        {
            case OffMeshLinkType.LinkTypeManual:
                End("ManualLinkEnd", _customedManualLink, onManualLinkEnd);
                break;
            case OffMeshLinkType.LinkTypeDropDown:
                End("Land", _customedFall, onLand);
                break;
            case OffMeshLinkType.LinkTypeJumpAcross:
                End("JumpEnd", _customedJump, onJumpEnd);
                break;
        }
    }

    private void OnManualLinkBegin()
    {
        OffMeshLink? link = _offData.offMeshLink;
        if (link.IsAlive())
            foreach (CustomedAreaMoveData entry in _customedManualLinks)
                if (entry is not null && entry.area == link!.area)
                {
                    _customedManualLink = entry.data ?? new CustomedMoveData();
                    break;
                }
        Begin("ManualLinkBegin", _customedManualLink, onManualLinkBegin);
    }

    private void OnFall() => Begin("Fall", _customedFall, onFall);

    private void OnJumpBegin() => Begin("JumpBegin", _customedJump, onJumpBegin);

    private void Begin(string text, CustomedMoveData settings, Action<OffMeshLinkData>? begin)
    {
        Debug.Log(text);
        _moveTimeForCustomed = GetCustomedMoveTime(_beginPosForCustomed, _endPosForCustomed, settings.speed);
        if (settings.traceType == CustomedMoveTrace.FLASH) Hide();
        begin?.Invoke(_offData);
    }

    private void End(string text, CustomedMoveData settings, Action<OffMeshLinkData>? end)
    {
        Debug.Log(text);
        if (settings.traceType == CustomedMoveTrace.FLASH) Show();
        end?.Invoke(_offData);
    }

    /// <summary>Hides the object: its own renderer and those of its parts (a figure has its renderers on its parts).</summary>
    private void Hide()
    {
        _hidden.Clear();
        foreach (Renderer r in GetComponentsInChildren<Renderer>())
            if (r.enabled)
            {
                r.enabled = false;
                _hidden.Add(r);
            }
    }

    private void Show()
    {
        foreach (Renderer r in _hidden)
            if (r.IsAlive()) r.enabled = true;
        _hidden.Clear();
    }

    // ---- trajectories -----------------------------------------------------------------------

    /// <summary>One step of the current crossing by the trajectory of its kind's settings.</summary>
    public void CustomedMoving(float parabolaHeight, AnimationCurve curve)
    {
        if (_progressForCustomed >= 1f) return;
        switch (Settings?.traceType ?? CustomedMoveTrace.NONE)
        {
            case CustomedMoveTrace.LINE:
                CustomedLineMoving();
                break;
            case CustomedMoveTrace.PARABOLA:
                CustomedParabolaMoving(parabolaHeight);
                break;
            case CustomedMoveTrace.CURVE:
                CustomedCurveMoving(curve);
                break;
            case CustomedMoveTrace.FLASH:
                CustomedFlashMoving();
                break;
            default:
                // no trajectory: the object stays put for the crossing time and is then placed at the end
                Advance();
                break;
        }
    }

    public void CustomedLineMoving()
    {
        transform.position = Vector3.Lerp(_beginPosForCustomed, _endPosForCustomed, Math.Clamp(_progressForCustomed, 0f, 1f));
        Advance();
    }

    public void CustomedParabolaMoving(float height)
    {
        float p = _progressForCustomed;
        transform.position = Vector3.Lerp(_beginPosForCustomed, _endPosForCustomed, Math.Clamp(p, 0f, 1f)) + Vector3.up * (height * 4f * (p - p * p));
        Advance();
    }

    public void CustomedCurveMoving(AnimationCurve curve)
    {
        float p = _progressForCustomed;
        transform.position = Vector3.Lerp(_beginPosForCustomed, _endPosForCustomed, Math.Clamp(p, 0f, 1f)) + Vector3.up * (curve?.Evaluate(p) ?? 0f);
        Advance();
    }

    public void CustomedFlashMoving() => Advance();

    private void Advance()
    {
        _progressForCustomed = MathF.Min(_progressForCustomed + Time.deltaTime / _moveTimeForCustomed, 1f);
    }
}
