using Ombrel.UI;
using Engine;
using Ombrel.Pattern;

/// <summary>
/// The scene's skill manager: the learned combo skills and the experience, both kept in the saved record, and the
/// combo-order data asset that gives each skill its buttons and its cost.
/// </summary>
public class SkillMgr : Singleton<SkillMgr>
{
    private AssetComboOrder? _comboOrder;
    private static readonly List<PlayerComboData> NoSkills = new();

    public override void Start()
    {
        _comboOrder = AssetDataMgr.Instance?.Get(AssetDataType.PLAYER_COMBO_ORDER) as AssetComboOrder;
        if (_comboOrder is null) Debug.LogError("SkillMgr: there is no combo-order data asset; no combo can be matched.");
    }

    /// <summary>The combo-order data asset (looked up again while the manager has not started).</summary>
    private AssetComboOrder? ComboOrder => _comboOrder ??= AssetDataMgr.Instance?.Get(AssetDataType.PLAYER_COMBO_ORDER) as AssetComboOrder;

    private static PlayerPersistentData? Record => Singleton<PersistentDataMgr>.Instance?.Data;

    /// <summary>The saved record's experience; 0 without a record manager.</summary>
    public int Exp => Record?.exp ?? 0;

    private List<PlayerComboData>? _completed;

    /// <summary>
    /// The saved record's skill list itself (an empty list without a record manager). Every combo of the combo-order
    /// asset the list lacks is added to it, not learned (level 0), the first time the list is asked for: a skill can
    /// only be learned when the list has an entry for it, and the saved record is outside data.
    /// </summary>
    public List<PlayerComboData> Skills
    {
        get
        {
            List<PlayerComboData>? skills = Record?.skills;
            if (skills is null) return NoSkills;
            if (skills != _completed && ComboOrder is { } order)
            {
                _completed = skills;
                foreach (PlayerComboOrderData? row in order.skills)
                {
                    if (row is null || row.comboType == ComboType.NONE || skills.Exists(s => s?.comboType == row.comboType)) continue;
                    skills.Add(new PlayerComboData { comboType = row.comboType, level = 0 });
                }
            }
            return skills;
        }
    }

    /// <summary>The first saved entry of the combo, or none.</summary>
    public PlayerComboData? GetSkill(ComboType comboType)
    {
        List<PlayerComboData> skills = Skills;
        for (int i = 0; i < skills.Count; i++)
            if (skills[i] is { } s && s.comboType == comboType) return s;
        return null;
    }

    /// <summary>The level of the first saved entry of the combo; 0 when there is none.</summary>
    public int GetSkillLevel(ComboType comboType) => GetSkill(comboType)?.level ?? 0;

    /// <summary>The combo's row of the combo-order data asset, or none.</summary>
    public PlayerComboOrderData? GetSkillOrderData(ComboType comboType) => ComboOrder?.Get(comboType);

    /// <summary>Whether <see cref="LearnSkill"/> would raise the combo: it has a saved entry below the top level.</summary>
    public bool CanLearnSkill(ComboType comboType)
        => GetSkill(comboType) is { } s && s.level < AssetComboOrder.playerComboSkillCount;

    /// <summary>
    /// Raises the first saved entry of the combo: to 3 when it was not learned, else by one; the record is marked
    /// changed. False, with nothing changed, when the combo has no entry or is at the top level. A saved level below
    /// 3 other than 0 (a hand-edited record) counts as not learned.
    /// </summary>
    public bool LearnSkill(ComboType comboType)
    {
        PlayerComboData? s = GetSkill(comboType);
        if (s is null || s.level >= AssetComboOrder.playerComboSkillCount) return false;
        s.level = s.level < 3 ? 3 : s.level + 1;
        MarkDirty();
        return true;
    }

    /// <summary>
    /// Learns the combo for <paramref name="expCost"/> experience: nothing is paid unless the skill can be raised and
    /// the experience covers the cost; then the cost is paid and the skill raised. False when nothing changed.
    /// </summary>
    public bool TryLearnSkill(ComboType comboType, int expCost)
    {
        if (expCost < 0 || !CanLearnSkill(comboType) || Exp < expCost) return false;
        if (expCost > 0) AddExp(-expCost);
        return LearnSkill(comboType);
    }

    /// <summary>Adds <paramref name="val"/> to the saved experience (never below 0) and marks the record changed; a
    /// gain makes the in-fight display's experience blink. 0 does nothing.</summary>
    public void AddExp(int val)
    {
        if (val == 0) return;
        PersistentDataMgr? mgr = Singleton<PersistentDataMgr>.Instance;
        if (mgr is null)
        {
            Debug.LogError("SkillMgr.AddExp: no saved-record manager in the scene; the experience is not kept.");
            return;
        }
        long total = (long)mgr.Data.exp + val;
        mgr.Data.exp = (int)Math.Clamp(total, 0, int.MaxValue);
        mgr.Dirty = true;
        if (val > 0 && View.Get((int)UIType.VIEW_ARENA) is ViewArena view) view.ExpBlink();
    }

    private static void MarkDirty()
    {
        PersistentDataMgr? mgr = Singleton<PersistentDataMgr>.Instance;
        if (mgr is not null) mgr.Dirty = true;
    }
}
