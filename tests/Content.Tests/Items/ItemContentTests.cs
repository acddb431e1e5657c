/*
 * Checks that item rows, atlas sprites and worn models agree, then equips a spawned player. Each
 * row must resolve its sprite and, where its slot has an attach bone, a model with a mesh
 * renderer. ApplyEquip is then tried on head, face and waist, counting the children under each
 * attach point.
 */
using Content.Items;
using Engine;
using Engine.Rendering;
using Content.Tests.Fighters;

namespace Content.Tests.Items;

public class ItemContentTests : FighterTestBase
{
    [Fact]
    public void Every_item_has_a_row_with_a_picture_and_the_hat_mask_and_gourd_have_models_on_their_attach_points()
    {
        var table = Assert.IsType<AssetItem>(Resources.Load<DataAsset>("DataAssets/Items"));
        SpriteAtlas atlas = Resources.Load<SpriteAtlas>(ItemAtlas.Path)!;
        foreach (int type in new[] { 1, 2, 3, 4, 1001, 1011, 1051, 1061 })
        {
            ItemAssetData row = table.Get((ItemType)type)!;
            Assert.NotNull(row);
            Assert.NotEmpty(row.name);
            Assert.NotEmpty(row.brief);
            Assert.NotNull(atlas.GetSprite(row.spriteName));
            // The slot decides whether a model is due: with an attach bone the row must name a
            // prefab, and without one the name must be empty.
            bool shows = ItemEffect.AttachBoneOf(ItemMgr.ItemCatalog.BandSlot((ItemType)type)) is not null;
            Assert.Equal(shows, row.prefabName.Length > 0);
            if (shows) Assert.NotNull(Resources.Load<GameObject>(ItemEffect.EquipsFolder + row.prefabName)!.GetComponent<MeshRenderer>());
        }
        // Log leaves out plain messages, so this rejects warnings too. It runs before the spawn,
        // so only the loading above is judged.
        Assert.Empty(Log);

        // Worn by the player: one model on each of the three attach points.
        Agent1 player = Spawn(Content.Fighters.FighterKinds.Player);
        foreach ((ItemType t, EquipSlotType s) in new[] { (ItemType.CAP, EquipSlotType.HEAD), (ItemType.MASK, EquipSlotType.FACE), (ItemType.WINE_BOTTLE, EquipSlotType.WAIST) })
        {
            ItemEffect.ApplyEquip(new ItemDataInEquip { instID = 1, itemType = t, slotType = s }, player.transform);
            Assert.Equal(1, player.transform.Find(ItemEffect.AttachBoneOf(s) + "/attach")!.childCount);
        }
    }
}
