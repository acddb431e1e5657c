using Engine;
using Ombrel.Pattern;

/// <summary>
/// The item manager: the bag (40 places) and the equipment, both kept in the saved record's lists
/// (<c>bagItems</c>, <c>equipItems</c>); every change marks the record changed. Ids are unique among the bag and
/// the equipment together, and an item keeps its id when it moves between them. Refusals are results (null, -1,
/// false), reported by the callers.
/// </summary>
public class ItemMgr : Singleton<ItemMgr>
{
    public const int BagCapacity = 40;

    private static readonly List<ItemDataInBag> NoBag = new();
    private static readonly List<ItemDataInEquip> NoEquip = new();

    [SerializeField] private int _capacity = BagCapacity;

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

        /// <summary>The slot of a band (either hand's band gives <see cref="EquipSlotType.LEFT_HAND"/>); NONE for a type of no band.</summary>
        public static EquipSlotType BandSlot(ItemType t) =>
            IsHeadStuff(t) ? EquipSlotType.HEAD
            : IsFaceStuff(t) ? EquipSlotType.FACE
            : IsNeckStuff(t) ? EquipSlotType.NECK
            : IsBodyStuff(t) ? EquipSlotType.BODY
            : IsHandStuff(t) ? EquipSlotType.LEFT_HAND
            : IsWaistStuff(t) ? EquipSlotType.WAIST
            : IsFootStuff(t) ? EquipSlotType.FOOT
            : EquipSlotType.NONE;

        /// <summary>Whether an item of type <paramref name="t"/> can be worn in <paramref name="slot"/>.</summary>
        public static bool FitsSlot(ItemType t, EquipSlotType slot) =>
            IsHandStuff(t) ? slot is EquipSlotType.LEFT_HAND or EquipSlotType.RIGHT_HAND : slot != EquipSlotType.NONE && BandSlot(t) == slot;

        /// <summary>A type the game knows: a named consumable, or any value of an equipment band.</summary>
        public static bool IsKnown(ItemType t) => t is ItemType.ADD_HP_1 or ItemType.ADD_HP_2 or ItemType.BUDDY or ItemType.LOTTERY || BandSlot(t) != EquipSlotType.NONE;
    }

    public int Capacity => _capacity;

    private static PersistentDataMgr? Record => PersistentDataMgr.Instance;

    private static List<ItemDataInBag> Bag => Record?.Data.bagItems ?? NoBag;

    private static List<ItemDataInEquip> Equip => Record?.Data.equipItems ?? NoEquip;

    private static void MarkDirty()
    {
        if (Record is { } r) r.Dirty = true;
    }

    public bool FullBag() => Bag.Count >= Capacity;

    public ItemDataInBag? GetBagItem(int instID) => Bag.Find(i => i.instID == instID);

    public ItemDataInBag? GetBagItemBySlotID(int slotID) => Bag.Find(i => i.placeIdx == slotID);

    public ItemDataInEquip? GetEquipItem(int instID) => Equip.Find(i => i.instID == instID);

    public ItemDataInEquip? GetEquipItem(EquipSlotType slotType) => Equip.Find(i => i.slotType == slotType);

    public bool ExistInBag(int instID) => GetBagItem(instID) is not null;

    public bool ExistInEquipSlot(EquipSlotType slotType) => GetEquipItem(slotType) is not null;

    /// <summary>The lowest free bag place, or -1.</summary>
    public int GetEmptyBagSlot()
    {
        if (FullBag()) return -1;
        List<ItemDataInBag> bag = Bag;
        for (int place = 0; place < Capacity; place++)
            if (!bag.Exists(i => i.placeIdx == place)) return place;
        return -1;
    }

    /// <summary>The highest id among the bag and the equipment; 0 when both are empty.</summary>
    public int GetMaxItemInstID()
    {
        int max = 0;
        foreach (ItemDataInBag i in Bag) max = Math.Max(max, i.instID);
        foreach (ItemDataInEquip i in Equip) max = Math.Max(max, i.instID);
        return max;
    }

    /// <summary>Puts an item into the lowest free place: the new record, or null (nothing changed) when the bag is full or already holds the id.</summary>
    public ItemDataInBag? AddToBag(int instID, ItemType itemType)
    {
        if (Record is null)
        {
            Debug.LogWarning("ItemMgr: no saved-record manager in the scene; the item is not kept.");
            return null;
        }
        if (FullBag() || ExistInBag(instID)) return null;
        int place = GetEmptyBagSlot();
        if (place < 0) return null;
        var item = new ItemDataInBag { instID = instID, itemType = itemType, placeIdx = place };
        Bag.Add(item);
        MarkDirty();
        return item;
    }

    /// <summary>As <see cref="AddToBag(int, ItemType)"/> with a new id, one above the highest held.</summary>
    public ItemDataInBag? AddToBag(ItemType itemType)
    {
        int max = GetMaxItemInstID();
        return max == int.MaxValue ? null : AddToBag(max + 1, itemType);
    }

    public void RemoveFromBag(int instID)
    {
        int i = Bag.FindIndex(b => b.instID == instID);
        if (i < 0) return;
        Bag.RemoveAt(i);
        MarkDirty();
    }

    /// <summary>Sorts the bag by item type (stable: items of one type keep their order) and gives each its index as its place.</summary>
    public void ArrangeBag()
    {
        List<ItemDataInBag> bag = Bag;
        List<ItemDataInBag> sorted = bag.OrderBy(i => (int)i.itemType).ToList();
        bag.Clear();
        bag.AddRange(sorted);
        for (int i = 0; i < bag.Count; i++) bag[i].placeIdx = i;
        MarkDirty();
    }

    /// <summary>
    /// The slot an item of the type goes to, and whether that slot is taken. Hand items take the left hand, then the
    /// right, and then swap with the left. Any other type: NONE, and <paramref name="replace"/> is left as it was.
    /// </summary>
    public EquipSlotType GetAvailableSlot(ItemType itemType, out bool replace)
    {
        replace = false;
        if (ItemCatalog.IsHandStuff(itemType))
        {
            if (!ExistInEquipSlot(EquipSlotType.LEFT_HAND)) return EquipSlotType.LEFT_HAND;
            if (ExistInEquipSlot(EquipSlotType.RIGHT_HAND))
            {
                replace = true;
                return EquipSlotType.LEFT_HAND;
            }
            return EquipSlotType.RIGHT_HAND;
        }
        EquipSlotType slot = ItemCatalog.BandSlot(itemType);
        if (slot != EquipSlotType.NONE) replace = ExistInEquipSlot(slot);
        return slot;
    }

    /// <summary>
    /// Equips a bag item: into its free slot (a new equipment record; the caller takes it out of the bag), or, when
    /// the slot is taken, by swapping ids and types with the slot's record, so that the bag place now holds the
    /// item taken off. The slot's record, or null with nothing changed when the type fits no slot or the bag holds
    /// no item of that id and type.
    /// </summary>
    public ItemDataInEquip? AddToEquip(int instID, ItemType itemType, out bool replace)
    {
        EquipSlotType slot = GetAvailableSlot(itemType, out replace);
        if (slot == EquipSlotType.NONE || Record is null) return null;
        ItemDataInBag? bagItem = GetBagItem(instID);
        if (bagItem is null || bagItem.itemType != itemType)
        {
            replace = false;
            return null;
        }
        ItemDataInEquip record;
        if (replace)
        {
            record = GetEquipItem(slot)!;
            (record.instID, bagItem.instID) = (bagItem.instID, record.instID);
            (record.itemType, bagItem.itemType) = (bagItem.itemType, record.itemType);
        }
        else
        {
            record = new ItemDataInEquip { instID = instID, itemType = itemType, slotType = slot };
            Equip.Add(record);
        }
        MarkDirty();
        return record;
    }

    public void RemoveFromEquip(int instID)
    {
        int i = Equip.FindIndex(e => e.instID == instID);
        if (i < 0) return;
        Equip.RemoveAt(i);
        MarkDirty();
    }

    /// <summary>Puts the model of every equipped item, in list order, on the object tagged "Player".</summary>
    public void ApplyAllEquips()
    {
        if (Record is null)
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
        foreach (ItemDataInEquip item in Equip.ToArray()) ItemEffect.ApplyEquip(item, player.transform);
    }
}
