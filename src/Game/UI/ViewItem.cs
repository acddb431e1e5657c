using Engine;
using Ombrel.UI;

/// <summary>
/// The bag and equipment panel (UI id 7), a pop-up panel. It never changes the bag or the equipment itself: its
/// buttons send the item messages, whose handlers change the saved record through <see cref="ItemMgr"/> and then
/// bring the panel up to date through the operations below.
/// </summary>
public class ViewItem : View
{
    public ViewItem(UIType uiType) : base((int)uiType) { }

    public ViewItem() : this(UIType.VIEW_ITEM) { }

    /// <summary>The 3D player model shown in the panel, which equipping dresses; none without a template.</summary>
    public virtual Transform? PlayerDisplay => null;

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    /// <summary>Fills the empty cell at the bag item's place.</summary>
    public virtual void AddItem(ItemDataInBag bagItem) { }

    /// <summary>Rebuilds the bag cells (after sorting).</summary>
    public virtual void RefreshBag() { }

    /// <summary>Turns the selected bag cell into an empty cell and unselects it.</summary>
    public virtual void RemoveBagItemSelected() { }

    /// <summary>Destroys the selected equipment cell and hides the tip.</summary>
    public virtual void RemoveEquipItemSelected() { }

    /// <summary>Swaps what the selected bag cell and the slot's equipment cell show, then unselects.</summary>
    public virtual void ExchangeDataWithBagItemSelected(EquipSlotType equipSlotType) { }

    /// <summary>Creates the equipment cell of a slot from the saved equipment; the equipped item, or null when the slot is empty.</summary>
    public virtual ItemDataInEquip? CreateEquipItem(EquipSlotType slotType) => ItemMgr.Instance?.GetEquipItem(slotType);
}
