/// <summary>
/// The player's whole progress, saved as one JSON text: experience, money, the reached stage, the presented
/// characters, the bag, the equipment and the learned combo skills. Field order is the order of the stored keys.
/// </summary>
[Serializable]
public class PlayerPersistentData
{
    /// <summary>Number of fighter kinds the presented-character bits cover.</summary>
    public const int PresentCharacterCount = 15;

    /// <summary>Experience points; never below 0.</summary>
    public int exp;
    public int money;
    /// <summary>Stages passed, which is also the index of the first stage not yet passed.</summary>
    public int reachedStageIdx;
    /// <summary>One bit per fighter kind.</summary>
    public bool[] presentCharacters = new bool[PresentCharacterCount];
    public List<ItemDataInBag> bagItems = new();
    public List<ItemDataInEquip> equipItems = new();
    public List<PlayerComboData> skills = new();

    /// <summary>Replaces missing lists by empty ones and fixes values a hand-edited text may carry.</summary>
    public void Normalize()
    {
        if (exp < 0) exp = 0;
        if (reachedStageIdx < 0) reachedStageIdx = 0;
        if (presentCharacters is null || presentCharacters.Length != PresentCharacterCount)
        {
            var bits = new bool[PresentCharacterCount];
            if (presentCharacters is not null) Array.Copy(presentCharacters, bits, Math.Min(bits.Length, presentCharacters.Length));
            presentCharacters = bits;
        }
        bagItems ??= new();
        equipItems ??= new();
        skills ??= new();
        bagItems.RemoveAll(i => i is null);
        equipItems.RemoveAll(i => i is null);
        skills.RemoveAll(s => s is null);
    }
}

/// <summary>An item in the bag at its place (0 to 39).</summary>
[Serializable]
public class ItemDataInBag
{
    /// <summary>Unique among the bag and the equipment together.</summary>
    public int instID;
    public ItemType itemType;
    public int placeIdx;
}

/// <summary>An equipped item in its slot.</summary>
[Serializable]
public class ItemDataInEquip
{
    public int instID;
    public ItemType itemType;
    public EquipSlotType slotType;
}

/// <summary>The learned level of one combo skill: 0 not learned, 3 when first learned, at most 5.</summary>
[Serializable]
public class PlayerComboData
{
    public ComboType comboType;
    public int level;
}
