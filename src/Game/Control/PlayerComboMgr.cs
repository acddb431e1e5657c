using Ombrel.UI;
using Engine;

/// <summary>
/// The player's combo manager. Here: the beat count, the hits the player lands for the combo display, which
/// expires <see cref="_beatCountTime"/> seconds after the last hit and is shown on the in-fight display.
/// </summary>
[UpdateOrder(GameUpdateOrder.PlayerCombo)]
public class PlayerComboMgr : Behaviour
{
    private Agent1? _agent;
    private int _beatCount;
    public float _beatCountTime = 3f;
    private float _beatCountExpireTimer;
    private ViewArena? _viewArena;

    public int BeatCount => _beatCount;

    /// <summary>Level-clock time at which the count expires; 0 when not armed.</summary>
    public float BeatCountExpireTimer => _beatCountExpireTimer;

    public override void Awake()
    {
        _agent = GetComponent<Agent1>();
    }

    public override void Start()
    {
        _viewArena = View.Get((int)UIType.VIEW_ARENA) as ViewArena;
    }

    /// <summary>One more hit: the count rises, its expiry moves to now + the beat-count time, the display shows it.</summary>
    public void IncBeatCount()
    {
        _beatCount++;
        _beatCountExpireTimer = Time.timeSinceLevelLoad + _beatCountTime;
        ShowBeatCount();
    }

    /// <summary>The count goes to 0, its expiry is disarmed and the display hides it.</summary>
    public void ResetBeatCount()
    {
        _beatCount = 0;
        _beatCountExpireTimer = 0f;
        HideBeatCount();
    }

    public void ShowBeatCount() => _viewArena?.ShowBeatCount(_beatCount);

    public void HideBeatCount() => _viewArena?.HideBeatCount();

    public override void Update()
    {
        if (_beatCountExpireTimer > 0f && Time.timeSinceLevelLoad > _beatCountExpireTimer) ResetBeatCount();
    }
}
