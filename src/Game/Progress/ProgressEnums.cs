/// <summary>
/// Item kinds: consumables below 1000; every value above 1000 is equipment, in bands of ten by body part
/// (head 1001-1010, face 1011-1020, neck 1021-1030, body 1031-1040, hand 1041-1050, waist 1051-1060,
/// foot 1061-1070). A value inside a band without a name of its own is equipment all the same.
/// </summary>
public enum ItemType
{
    NONE = 0,
    ADD_HP_1 = 1,
    ADD_HP_2 = 2,
    BUDDY = 3,
    LOTTERY = 4,
    CAP = 1001,
    MASK = 1011,
    WINE_BOTTLE = 1051,
    SHOE = 1061,
}

/// <summary>The body slots of equipment.</summary>
public enum EquipSlotType
{
    NONE = 0,
    HEAD = 1,
    FACE = 2,
    NECK = 3,
    BODY = 4,
    LEFT_HAND = 5,
    RIGHT_HAND = 6,
    FOOT = 7,
    WAIST = 8,
}
