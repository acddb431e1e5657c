/// <summary>One combo skill of the player: its text, the experience it costs and its button sequence.</summary>
[Serializable]
public class PlayerComboOrderData : IDataRow
{
    public ComboType comboType = ComboType.NONE;
    /// <summary>Shown by the skill screen.</summary>
    public string brief = "";
    /// <summary>Experience needed to learn or raise the skill.</summary>
    public int learnCost = 1000;
    /// <summary>The buttons of the combo's steps: element i is the button of step i + 1.</summary>
    public OrderAttackType[] orders = new OrderAttackType[AssetComboOrder.playerComboSkillCount];

    public string? Problem()
    {
        if (orders.Length != AssetComboOrder.playerComboSkillCount)
            return $"the combo has {orders.Length} buttons, not {AssetComboOrder.playerComboSkillCount}";
        foreach (OrderAttackType o in orders)
            if (o is not (OrderAttackType.X or OrderAttackType.O)) return $"'{o}' is not an attack button";
        return null;
    }
}
