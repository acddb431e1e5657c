using System.Numerics;
using Engine;

/// <summary>
/// What items do: consumables heal the player or call the ally; equipment of the head, face and waist slots
/// shows as a model hung on the "attach" child of a bone of the figure (one model per attach point).
/// </summary>
public static class ItemEffect
{
    public const string EquipsFolder = "Prefabs/Equips/";

    /// <summary>Share of the maximum health that the two healing items restore.</summary>
    public const float AddHp1Share = 0.1f, AddHp2Share = 0.4f;

    /// <summary>The bone a slot's model hangs on; none for the slots that show no model.</summary>
    public static string? AttachBoneOf(EquipSlotType slot) => slot switch
    {
        EquipSlotType.HEAD => ItemMgr.ItemCatalog.headOffsetStr,
        EquipSlotType.FACE => ItemMgr.ItemCatalog.faceOffsetStr,
        EquipSlotType.WAIST => ItemMgr.ItemCatalog.waistOffsetStr,
        _ => null,
    };

    /// <summary>
    /// Applies a consumable to the player (the fighter of the object tagged "Player"). The healing items raise its
    /// health by a share of the maximum, never above it; the ally item calls the ally into the stage; a lottery
    /// ticket does nothing. False, with a warning, when the item could not act (no player, no stage to call the
    /// ally into, or a type that is not a consumable): the caller then keeps the item.
    /// </summary>
    public static bool UseItem(ItemType itemType)
    {
        if (itemType is not (ItemType.ADD_HP_1 or ItemType.ADD_HP_2 or ItemType.BUDDY or ItemType.LOTTERY))
        {
            Debug.LogWarning($"ItemEffect: {UIScreens.NameOf(itemType)} is not a consumable; it is not used.");
            return false;
        }
        Agent1? player = GameObject.FindWithTag("Player")?.GetComponent<Agent1>();
        if (!player.IsAlive())
        {
            Debug.LogWarning($"ItemEffect: there is no player to use {itemType} on; the item is kept.");
            return false;
        }
        switch (itemType)
        {
            case ItemType.BUDDY:
                RoundMgr? stage = RoundMgr.Instance;
                if (stage is null)
                {
                    Debug.LogWarning("ItemEffect: the ally can only be called into a stage; the item is kept.");
                    return false;
                }
                return stage.SpawnBuddy() is not null;
            case ItemType.ADD_HP_1:
            case ItemType.ADD_HP_2:
                BlackBoard1 record = player!.BlackBoard;
                record.health += record.maxHealth * (itemType == ItemType.ADD_HP_1 ? AddHp1Share : AddHp2Share);
                if (record.health > record.maxHealth) record.health = record.maxHealth;
                return true;
            default:
                return true;
        }
    }

    /// <summary>Puts the item's model on the figure under <paramref name="player"/>; items of slots without a model add nothing.</summary>
    public static void ApplyEquip(ItemDataInEquip? item, Transform? player)
    {
        if (item is null || !player.IsAlive()) return;
        string? bone = AttachBoneOf(item.slotType);
        if (bone is null) return;
        ItemAssetData? row = (AssetDataMgr.Instance?.Get(AssetDataType.ITEM) as AssetItem)?.Get(item.itemType);
        if (row is null || string.IsNullOrEmpty(row.prefabName))
        {
            Debug.LogWarning($"ItemEffect.ApplyEquip: the item table has no model for {UIScreens.NameOf(item.itemType)}.");
            return;
        }
        GameObject? template = Resources.Load<GameObject>(EquipsFolder + row.prefabName);
        if (template is null) return;
        AttachEquipToPlayer(player!, bone, EngineObject.Instantiate(template));
    }

    /// <summary>Hangs <paramref name="equip"/> on the attach point under the bone at <paramref name="attachParentOffsetStr"/>,
    /// replacing the model that hung there (destroyed at once).</summary>
    public static void AttachEquipToPlayer(Transform player, string attachParentOffsetStr, GameObject equip)
    {
        Transform? attach = player.Find(attachParentOffsetStr + "/attach");
        if (attach is null)
        {
            Debug.LogWarning($"ItemEffect: '{player.name}' has no \"{attachParentOffsetStr}/attach\"; the model is dropped.");
            EngineObject.DestroyImmediate(equip);
            return;
        }
        if (attach.childCount > 0) EngineObject.DestroyImmediate(attach.GetChild(0).gameObject);
        equip.transform.SetParent(attach, false);
        equip.transform.localPosition = Vector3.Zero;
        equip.transform.localRotation = Quaternion.Identity;
        equip.transform.localScale = Vector3.One;
    }

    /// <summary>Takes the model of a head, face or waist slot off the figure (destroyed at once); other slots have none.</summary>
    public static void UnapplyEquip(EquipSlotType slotType, Transform? player)
    {
        if (!player.IsAlive() || AttachBoneOf(slotType) is not { } bone) return;
        Transform? attach = player!.Find(bone + "/attach");
        if (attach is not null && attach.childCount > 0) EngineObject.DestroyImmediate(attach.GetChild(0).gameObject);
    }
}
