using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The item screen's model (UI id 7): the bag and the equipment through <see cref="ItemMgr"/>, the item rows of
/// the item data asset and their sprites in the item atlas. Item cells are named "id-type" (decimal numbers).
/// </summary>
public class ModelItem : Model
{
    public const string ItemAtlasPath = "Atlas/ItemAtlas";

    private SpriteAtlas? _spriteAtlas;

    public ModelItem(UIType uiType) : base((int)uiType) { }

    public ModelItem() : this(UIType.VIEW_ITEM) { }

    public override void Init()
    {
        _spriteAtlas = Resources.Load<SpriteAtlas>(ItemAtlasPath);
    }

    private static ItemMgr? Items => ItemMgr.Instance;

    private static AssetItem? Table => AssetDataMgr.Instance?.Get(AssetDataType.ITEM) as AssetItem;

    public ItemDataInBag? GetBagItemBySlotID(int slotID) => Items?.GetBagItemBySlotID(slotID);
    public ItemDataInEquip? GetEquipItem(EquipSlotType slotType) => Items?.GetEquipItem(slotType);
    public bool InBag(int instID) => Items?.ExistInBag(instID) ?? false;
    public bool InEquip(int instID) => Items?.GetEquipItem(instID) is not null;
    public int GetBagCapacity() => Items?.Capacity ?? ItemMgr.BagCapacity;
    public bool IsEquip(ItemType itemType) => ItemMgr.ItemCatalog.IsEquip(itemType);

    /// <summary>The atlas sprite named by the type's row; none (with a warning) for a type without a row or a sprite.</summary>
    public Sprite? GetItemSprite(ItemType itemType)
    {
        ItemAssetData? row = Table?.Get(itemType);
        if (row is null)
        {
            Debug.LogWarning($"ModelItem: the item table has no row for {UIScreens.NameOf(itemType)}; it shows no picture.");
            return null;
        }
        Sprite? sprite = _spriteAtlas.IsAlive() ? _spriteAtlas!.GetSprite(row.spriteName) : null;
        if (sprite is null) Debug.LogWarning($"ModelItem: \"{ItemAtlasPath}\" has no sprite \"{row.spriteName}\" for {UIScreens.NameOf(itemType)}.");
        return sprite;
    }

    /// <summary>The row's name and brief; a type without a row leaves both as they were.</summary>
    public void GetItemData(ItemType itemType, ref string itemName, ref string itemBrief)
    {
        if (Table?.Get(itemType) is not { } row) return;
        itemName = row.name;
        itemBrief = row.brief;
    }

    /// <summary>The id and type from an item cell's name "id-type"; any other name leaves both as they were.</summary>
    public void GetItemData(GameObject? item, ref int instID, ref ItemType itemType)
    {
        if (!item.IsAlive()) return;
        string[] parts = item!.name.Split('-');
        if (parts.Length != 2) return;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)) return;
        instID = id;
        itemType = (ItemType)type;
    }

    /// <summary>Whether the bag holds the item of a cell; false for no cell or a cell not named after an item.</summary>
    public bool InBag(GameObject? item)
    {
        if (!item.IsAlive()) return false;
        int id = int.MinValue;
        ItemType type = ItemType.NONE;
        GetItemData(item, ref id, ref type);
        return id != int.MinValue && InBag(id);
    }
}
