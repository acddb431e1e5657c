using Ombrel.UI;
using Engine;
using Engine.Input;

/// <summary>
/// The player's combo manager, on the player's scene object. Every attack button is one step of a combo skill: the
/// manager keeps the buttons of the combo in progress, matches them against the learned skills of the saved record
/// (a skill at level L yields its first L steps), hands the order attack the attack data of the step to play, and
/// shows the progress on the in-fight display. It also keeps the beat count, the hits the player lands, which expires
/// <see cref="_beatCountTime"/> seconds after the last hit. The developer key L raises three skills without cost.
/// </summary>
[UpdateOrder(GameUpdateOrder.PlayerCombo)]
public class PlayerComboMgr : Behaviour
{
    public const KeyCode LearnKey = KeyCode.L;

    /// <summary>The text logged when no learned skill begins with the pressed button.</summary>
    public const string NoComboError = "Could not find any combo attack !!! Some shit happens";

    private static readonly ComboType[] DeveloperSkills = [ComboType.RAISE_WAVE, ComboType.HALF_MOON, ComboType.FLYING_DRAGON];

    private Agent1? _agent;
    private List<PlayerComboData> _skills = new();
    private readonly List<OrderAttackType> _comboProgress = new();
    private readonly List<OrderAttackType> _probe = new();
    private int _beatCount;
    [SerializeField] private float _beatCountTime = 3f;

    /// <summary>Seconds the beat count stays after the last hit.</summary>
    public float BeatCountTime
    {
        get => _beatCountTime;
        set => _beatCountTime = value;
    }
    private float _beatCountExpireTimer;
    private bool _lastAttackInCombo;
    private bool _fullCombo;
    private ViewArena? _viewArena;

    public int BeatCount => _beatCount;

    /// <summary>Level-clock time at which the count expires; 0 when not armed.</summary>
    public float BeatCountExpireTimer => _beatCountExpireTimer;

    /// <summary>The last matched step reached the skill's level.</summary>
    public bool LastAttackInCombo => _lastAttackInCombo;

    /// <summary>The last matched step was the combo's last step.</summary>
    public bool FullCombo => _fullCombo;

    /// <summary>The buttons of the combo in progress, oldest first.</summary>
    public IReadOnlyList<OrderAttackType> ComboProgress => _comboProgress;

    public override void Awake()
    {
        _agent = GetComponent<Agent1>();
    }

    public override void Start()
    {
        _skills = Skills;
        _viewArena = View.Get((int)UIType.VIEW_ARENA) as ViewArena;
    }

    /// <summary>The saved record's skill list itself; the one taken at start while no skill manager is there.</summary>
    private List<PlayerComboData> Skills => SkillMgr.Instance is { } mgr ? mgr.Skills : _skills;

    private AnimSet? AnimSet => _agent.IsAlive() ? _agent!.AnimSet : null;

    // ---- combo matching ----------------------------------------------------------------------------------

    /// <summary>
    /// Takes one attack button and returns the attack data of the step to play. A button that continues a learned
    /// combo plays that combo's next step; one that breaks it (a wrong button, or one press beyond the skill's level)
    /// starts over on the first learned combo, in saved order, that begins with that button. None when no learned
    /// skill begins with it (logged), or for a value that is neither X nor O (nothing changes then).
    /// </summary>
    public AnimAttackData? ProcessOrderCombo(OrderAttackType attackType)
    {
        if (attackType is not (OrderAttackType.X or OrderAttackType.O)) return null;
        _comboProgress.Add(attackType);
        int n = _comboProgress.Count;
        List<PlayerComboData> skills = Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            if (!Matches(skills[i], _comboProgress, out AnimSet.Combo? combo, out int level)) continue;
            _lastAttackInCombo = n >= level;
            _fullCombo = n == combo!.comboSteps.Length;
            ShowComboProgress(skills[i].comboType, _fullCombo);
            return combo.comboSteps[n - 1]?.data;
        }

        // Start over with this one button, under the same checks as a continued combo.
        _comboProgress.Clear();
        ShowComboProgress(ComboType.NONE, false);
        _comboProgress.Add(attackType);
        for (int i = 0; i < skills.Count; i++)
        {
            if (!Matches(skills[i], _comboProgress, out AnimSet.Combo? combo, out _)) continue;
            _lastAttackInCombo = false;
            _fullCombo = false;
            ShowComboProgress(skills[i].comboType, false);
            return combo!.comboSteps[0]?.data;
        }
        Debug.LogError(NoComboError);
        return null;
    }

    /// <summary>Whether one more button would still continue a learned combo; false after a full combo. Changes nothing.</summary>
    public bool CheckInCombo(OrderAttackType nextOrderType)
    {
        if (nextOrderType is not (OrderAttackType.X or OrderAttackType.O) || _fullCombo) return false;
        _probe.Clear();
        _probe.AddRange(_comboProgress);
        _probe.Add(nextOrderType);
        List<PlayerComboData> skills = Skills;
        for (int i = 0; i < skills.Count; i++)
            if (Matches(skills[i], _probe, out _, out _)) return true;
        return false;
    }

    /// <summary>
    /// Whether the saved skill <paramref name="s"/> yields the buttons of <paramref name="progress"/>: learned, its
    /// level at least the number of buttons, the fighter's animation set has the combo with that many steps, and the
    /// combo's row lists those buttons first. The level used is the saved one bounded by the row's buttons and the top
    /// level, since the saved record is outside data.
    /// </summary>
    private bool Matches(PlayerComboData? s, List<OrderAttackType> progress, out AnimSet.Combo? combo, out int level)
    {
        combo = null;
        level = 0;
        int n = progress.Count;
        if (s is null || s.level <= 0) return false;
        PlayerComboOrderData? row = SkillMgr.Instance?.GetSkillOrderData(s.comboType);
        if (row?.orders is not { } orders) return false;
        level = Math.Min(s.level, Math.Min(orders.Length, AssetComboOrder.playerComboSkillCount));
        if (level < n) return false;
        combo = AnimSet?.GetCombo(s.comboType);
        if (combo?.comboSteps is null || combo.comboSteps.Length < n) return false;
        for (int i = 0; i < n; i++)
            if (orders[i] != progress[i]) return false;
        return true;
    }

    /// <summary>Empties the progress and shows no combo on the display.</summary>
    public void ResetComboProgress()
    {
        _comboProgress.Clear();
        _viewArena?.ShowComboProgress(ComboType.NONE, _comboProgress, false);
    }

    /// <summary>Passes the current progress to the display.</summary>
    public void ShowComboProgress(ComboType comboType, bool fullCombo) => _viewArena?.ShowComboProgress(comboType, _comboProgress, fullCombo);

    // ---- beat count ----------------------------------------------------------------------------------------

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
        if (Input.GetKeyUp(LearnKey) && SkillMgr.Instance is { } mgr)
            foreach (ComboType combo in DeveloperSkills) mgr.LearnSkill(combo);
    }
}
