/// <summary>The kinds of the game's data assets; each kind is registered once in <see cref="AssetDataMgr"/>.</summary>
public enum AssetDataType
{
    NONE = -1,
    TIP = 0,
    STORY = 1,
    FACE = 2,
    STAGE = 3,
    ITEM = 4,
    UI = 5,
    PLAYER_COMBO_ORDER = 6,
    ATTACK_ANIM = 7,
}
