/// <summary>The player's combo skills, indexed by combo.</summary>
public class AssetComboOrder : KeyedTableAsset<PlayerComboOrderData, ComboType>
{
    /// <summary>The length of every combo order, the highest level of a skill and the length of the skill screen's progress row.</summary>
    public static int playerComboSkillCount = 5;

    public List<PlayerComboOrderData?> skills = new();

    protected override List<PlayerComboOrderData?> Rows => skills;

    protected override ComboType KeyOf(PlayerComboOrderData row) => row.comboType;

    /// <summary>The row of that combo, or null.</summary>
    public PlayerComboOrderData? Get(ComboType comboType) => Find(comboType);
}
