using Engine;
using Ombrel.Pattern;

/// <summary>
/// The scene's item manager. Here: dressing the player's figure with everything equipped in the saved record
/// (the equipment models on the attach points of the head, face and waist bones).
/// </summary>
public class ItemMgr : Singleton<ItemMgr>
{
    /// <summary>The equipment bands, their slots and the bones their models hang on.</summary>
    public static class ItemCatalog
    {
        public const string headOffsetStr = "root/spine01/spine02/head";
        public const string faceOffsetStr = "root/spine01/spine02/head/face";
        public const string waistOffsetStr = "root/spine01";

        public static bool IsEquip(ItemType t) => (int)t > 1000;
        private static bool InBand(ItemType t, int first) => (int)t >= first && (int)t <= first + 9;
        public static bool IsHeadStuff(ItemType t) => InBand(t, 1001);
        public static bool IsFaceStuff(ItemType t) => InBand(t, 1011);
        public static bool IsNeckStuff(ItemType t) => InBand(t, 1021);
        public static bool IsBodyStuff(ItemType t) => InBand(t, 1031);
        public static bool IsHandStuff(ItemType t) => InBand(t, 1041);
        public static bool IsWaistStuff(ItemType t) => InBand(t, 1051);
        public static bool IsFootStuff(ItemType t) => InBand(t, 1061);
    }

    /// <summary>Puts the model of every equipped item of the saved record, in list order, on the object tagged "Player".</summary>
    public void ApplyAllEquips()
    {
        PersistentDataMgr? data = Singleton<PersistentDataMgr>.Instance;
        if (data is null)
        {
            Debug.LogWarning("ItemMgr.ApplyAllEquips: no saved-record manager in the scene; nothing is equipped.");
            return;
        }
        GameObject? player = GameObject.FindWithTag("Player");
        if (player is null)
        {
            Debug.LogWarning("ItemMgr.ApplyAllEquips: no object is tagged \"Player\".");
            return;
        }
        foreach (ItemDataInEquip item in data.Data.equipItems) ItemEffect.ApplyEquip(item, player.transform);
    }
}

/// <summary>Applying items to figures.</summary>
public static class ItemEffect
{
    public const string EquipsFolder = "Prefabs/Equips/";

    /// <summary>The bone a slot's model hangs on; none for the slots that show no model.</summary>
    public static string? AttachBoneOf(EquipSlotType slot) => slot switch
    {
        EquipSlotType.HEAD => ItemMgr.ItemCatalog.headOffsetStr,
        EquipSlotType.FACE => ItemMgr.ItemCatalog.faceOffsetStr,
        EquipSlotType.WAIST => ItemMgr.ItemCatalog.waistOffsetStr,
        _ => null,
    };

    /// <summary>Puts the item's model on the figure under <paramref name="player"/>; items of slots without a model add nothing.</summary>
    public static void ApplyEquip(ItemDataInEquip? item, Transform? player)
    {
        if (item is null || !player.IsAlive()) return;
        string? bone = AttachBoneOf(item.slotType);
        if (bone is null) return;
        ItemAssetData? row = (AssetDataMgr.Instance?.Get(AssetDataType.ITEM) as AssetItem)?.Get(item.itemType);
        if (row is null || string.IsNullOrEmpty(row.prefabName))
        {
            Debug.LogWarning($"ItemEffect.ApplyEquip: the item table has no model for {item.itemType}.");
            return;
        }
        GameObject? template = Resources.Load<GameObject>(EquipsFolder + row.prefabName);
        if (template is null) return;
        AttachEquipToPlayer(player!, bone, EngineObject.Instantiate(template));
    }

    /// <summary>Hangs <paramref name="equip"/> on the attach point under the bone at <paramref name="attachParentOffsetStr"/>,
    /// replacing the model that hung there.</summary>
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
        equip.transform.localPosition = System.Numerics.Vector3.Zero;
        equip.transform.localRotation = System.Numerics.Quaternion.Identity;
        equip.transform.localScale = System.Numerics.Vector3.One;
    }
}
