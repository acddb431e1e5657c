using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

/// <summary>What the skill screen shows of one combo: its brief, one sprite per step, the experience and the cost (0 at the top level).</summary>
public class ViewSkillData
{
    public string brief = "";
    public Sprite?[] progress = new Sprite?[ModelSkill.playerComboSkillCount];
    public int exp;
    public int expCost;
}

/// <summary>The skill screen's model (UI id 8): prepares what the screen shows for one combo from the combo-order table and the learned level.</summary>
public class ModelSkill : Model
{
    public const int playerComboSkillCount = 5;
    public const string LockedSprite = "guiHD_177", XSprite = "guiHD_53", OSprite = "guiHD_54";

    private SpriteAtlas? _spriteAtlas;
    private AssetComboOrder? _comboOrder;

    public ModelSkill(UIType uiType) : base((int)uiType) { }

    public ModelSkill() : this(UIType.VIEW_SKILL) { }

    public override void Init()
    {
        _spriteAtlas = Resources.Load<SpriteAtlas>(ViewArena.CombatAtlasPath);
        _comboOrder = AssetDataMgr.Instance?.Get(AssetDataType.PLAYER_COMBO_ORDER) as AssetComboOrder;
    }

    private Sprite? Sprite(string name) => _spriteAtlas.IsAlive() ? _spriteAtlas!.GetSprite(name) : null;

    /// <summary>
    /// Fills <paramref name="viewData"/> for a combo. A combo without a row gets an empty brief, no cost and locked
    /// steps (with a warning); of a row's orders only the first five are shown.
    /// </summary>
    public void GetViewSkillData(ComboType comboType, ref ViewSkillData viewData)
    {
        viewData ??= new ViewSkillData();
        if (viewData.progress is null || viewData.progress.Length < playerComboSkillCount)
            Array.Resize(ref viewData.progress, playerComboSkillCount);
        SkillMgr? skills = SkillMgr.Instance;
        viewData.exp = skills?.Exp ?? 0;
        PlayerComboOrderData? row = _comboOrder?.Get(comboType);
        int level = skills?.GetSkillLevel(comboType) ?? 0;
        if (row is null)
        {
            Debug.LogWarning($"ModelSkill: the combo-order table has no row for {UIScreens.NameOf(comboType)}; it shows as locked.");
            viewData.brief = "";
            viewData.expCost = 0;
            for (int j = 0; j < playerComboSkillCount; j++) viewData.progress[j] = Sprite(LockedSprite);
            return;
        }
        viewData.brief = row.brief;
        viewData.expCost = level == playerComboSkillCount ? 0 : row.learnCost;
        if (level == 0)
        {
            for (int j = 0; j < playerComboSkillCount; j++) viewData.progress[j] = Sprite(LockedSprite);
            return;
        }
        OrderAttackType[] orders = row.orders ?? [];
        for (int j = 0; j < orders.Length && j < playerComboSkillCount; j++)
        {
            if (j >= level)
            {
                viewData.progress[j] = Sprite(LockedSprite);
                continue;
            }
            switch (orders[j])
            {
                case OrderAttackType.X: viewData.progress[j] = Sprite(XSprite); break;
                case OrderAttackType.O: viewData.progress[j] = Sprite(OSprite); break;
                default: Debug.LogError("OrderAttackType非法数据: " + orders[j]); break;
            }
        }
    }
}
