/*
 * Shows the bag and equipment held by ModelItem and turns clicks into messages. Init finds the
 * widgets, and each Open rebuilds all cells and clears the selection. A cell's toggle sets
 * _itemSelected, which the tip, the button states in OnUpdate and the click handlers all share. A
 * cell's item is read back from its GameObject through the model, so name and picture must change
 * together. The operations at the end update cells in place or rebuild the bag after the record
 * has changed.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The bag and equipment panel (UI id 7), a pop-up panel: a grid with one cell per bag place, eight equipment
/// slots, a tip beside the selected cell, the Use/Equip, Unequip, Discard, Arrange and Close buttons, and the
/// dressed player model that turns while a turn button is held. It never changes the bag or the equipment itself:
/// its buttons send the item messages, whose handlers change the saved record through <see cref="ItemMgr"/> and
/// then bring the panel up to date through the operations below. Item cells are named "id-type"; an empty bag
/// cell is "EmptySlot".
/// </summary>
public class ViewItem : View
{
    public const string EmptySlotName = "EmptySlot";
    public const string EquipText = "装  备", UseText = "使  用";

    /// <summary>
    /// Where Init looks for the holder of each slot. A path that isn't found leaves its slot out of
    /// _equipSlots, and GetEquipParent then gives null for it.
    /// </summary>
    private static readonly (EquipSlotType slot, string path)[] SlotPaths =
    [
        (EquipSlotType.HEAD, "Panel/Equip/Head"), (EquipSlotType.FACE, "Panel/Equip/Face"),
        (EquipSlotType.NECK, "Panel/Equip/Neck"), (EquipSlotType.BODY, "Panel/Equip/Body"),
        (EquipSlotType.LEFT_HAND, "Panel/Equip/LeftHand"), (EquipSlotType.RIGHT_HAND, "Panel/Equip/RightHand"),
        (EquipSlotType.FOOT, "Panel/Equip/Foot"), (EquipSlotType.WAIST, "Panel/Equip/Waist"),
    ];

    /// <summary>
    /// The order in which LoadEquip builds cells and applies the items to the player model. It
    /// differs from SlotPaths in taking WAIST before FOOT.
    /// </summary>
    private static readonly EquipSlotType[] LoadOrder =
    [
        EquipSlotType.HEAD, EquipSlotType.FACE, EquipSlotType.NECK, EquipSlotType.BODY,
        EquipSlotType.LEFT_HAND, EquipSlotType.RIGHT_HAND, EquipSlotType.WAIST, EquipSlotType.FOOT,
    ];

    private ModelItem? _model;
    private GridView? _bagGrid;
    private Transform? _playerDisplay;
    private float _rotateSpeed;
    private LongPressable? _btnTurnLeft, _btnTurnRight;
    private readonly Dictionary<EquipSlotType, Transform> _equipSlots = new();
    private Button? _btnUseOrLoad, _btnUnload, _btnClose, _btnDiscard, _btnArrange;
    private Text? _btnUseOrLoadLabel;
    private GameObject? _itemPrefab;
    private ToggleGroup? _toggleGroup;
    private Transform? _bag;
    private Transform? _equip;
    /// <summary>
    /// May still refer to a destroyed cell, for example after the bag was rebuilt, so read it
    /// through ItemSelected, which turns that into null.
    /// </summary>
    private GameObject? _itemSelected;
    /// <summary>
    /// Created at the first selection, then hidden and shown again instead of being made anew.
    /// </summary>
    private GameObject? _popSelected;
    private Text? _popItemNameSelected, _popItemBriefSelected;
    private readonly PanelSlide _slide = new();
    private static readonly Vector3[] s_corners = new Vector3[4];

    public ViewItem(UIType uiType) : base((int)uiType) => _rotateSpeed = 1f;

    public ViewItem() : this(UIType.VIEW_ITEM) { }

    /// <summary>The 3D player model shown in the panel, which equipping dresses; none without a template.</summary>
    public virtual Transform? PlayerDisplay => _playerDisplay.IsAlive() ? _playerDisplay : null;

    /// <summary>The selected cell (bag or equipment); a destroyed one counts as none.</summary>
    public GameObject? ItemSelected => _itemSelected.IsAlive() ? _itemSelected : null;

    /// <summary>The bag grid, one cell per place in place order.</summary>
    public GridView? BagGrid => _bagGrid;

    /// <summary>The tip shown beside the selected cell; none until a cell was first selected.</summary>
    public GameObject? PopSelected => _popSelected;

    public override void Init()
    {
        base.Init();
        _model = Model.Get(UIID) as ModelItem;
        _bagGrid = Find("Panel/Bag/GridView")?.GetComponent<GridView>();
        foreach ((EquipSlotType slot, string path) in SlotPaths)
            if (Find(path) is { } c) _equipSlots[slot] = c.transform;
        _playerDisplay = Find("TVShow/TVCamera/Target/Player")?.transform;
        _btnTurnLeft = Find("BtnTurnLeft")?.GetComponent<LongPressable>();
        _btnTurnRight = Find("BtnTurnRight")?.GetComponent<LongPressable>();
        _btnUseOrLoad = FindButton("BtnUseOrLoad", OnClickUseOrLoad);
        // The argument true makes the search include inactive children, so the label is found even
        // while it is hidden.
        _btnUseOrLoadLabel = _btnUseOrLoad?.GetComponentInChildren<Text>(true);
        _btnUnload = FindButton("BtnUnload", OnClickUnload);
        _btnClose = FindButton("BtnClose", OnClickClose);
        _btnDiscard = FindButton("BtnDiscard", OnClickDiscard);
        _btnArrange = FindButton("BtnArrange", OnClickArrange);
        _itemPrefab = (AssetDataMgr.Instance?.Get(AssetDataType.UI) as AssetUI)?.Get(UIType.ITEM)?.prefab;
        if (!_itemPrefab.IsAlive()) Debug.LogError("ViewItem: the template has no item cell (no ITEM row in the UI data asset); the bag shows no cells.");
        _toggleGroup = Find("Panel")?.GetComponent<ToggleGroup>();
        _bag = Find("Panel/Bag")?.transform;
        _equip = Find("Panel/Equip")?.transform;
        ScrollRect? scroll = _bag?.Find("GridView")?.gameObject.GetComponent<ScrollRect>();
        scroll?.onValueChanged.AddListener(OnBagGridDrag);
        _btnTurnLeft?.onLongPressing.AddListener(_ => Turn(-_rotateSpeed));
        _btnTurnRight?.onLongPressing.AddListener(_ => Turn(_rotateSpeed));
    }

    private Button? FindButton(string path, Action onClick)
    {
        Button? b = Find(path)?.GetComponent<Button>();
        b?.onClick.AddListener(onClick);
        return b;
    }

    private void Turn(float degrees)
    {
        // Goes through the virtual property and not the field, so a destroyed model is skipped and
        // an override is respected.
        if (PlayerDisplay is { } t) t.Rotate(Vector3.UnitY * degrees, Space.Self);
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        LoadBag();
        LoadEquip();
        // Runs after the cells are rebuilt: it drops a selection left from the previous opening
        // and hides its tip.
        UnselectItem();
        _slide.In(UIRoot);
    }

    public override void Close() => _slide.Out(UIRoot, () => base.Close());

    /// <summary>
    /// Polls the selection each frame while the panel is visible, so handlers that change the
    /// record needn't touch the buttons. An item in the bag enables Use/Equip and Discard, an
    /// equipped one enables Unequip, and no selection disables all three.
    /// </summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!Visible) return;
        GameObject? sel = ItemSelected;
        if (sel is null)
        {
            SetInteractable(_btnUnload, false);
            SetInteractable(_btnUseOrLoad, false);
            SetInteractable(_btnDiscard, false);
            return;
        }
        (int instID, ItemType itemType) = ReadCell(sel);
        bool inBag = _model?.InBag(instID) ?? false;
        SetInteractable(_btnUnload, _model?.InEquip(instID) ?? false);
        SetInteractable(_btnUseOrLoad, inBag);
        SetInteractable(_btnDiscard, inBag);
        // For an equipped item the label keeps its last text, as the button is disabled then
        // anyway.
        if (inBag && _btnUseOrLoadLabel is not null)
        {
            string label = _model?.IsEquip(itemType) ?? false ? EquipText : UseText;
            if (_btnUseOrLoadLabel.text != label) _btnUseOrLoadLabel.text = label;
        }
    }

    private static void SetInteractable(Button? b, bool on)
    {
        if (b is not null && b.interactable != on) b.interactable = on;
    }

    /// <summary>
    /// Gives id 0 and type NONE unless the model overwrites them, so without a model each cell
    /// reads as (0, NONE).
    /// </summary>
    private (int instID, ItemType itemType) ReadCell(GameObject? cell)
    {
        int id = 0;
        ItemType type = ItemType.NONE;
        _model?.GetItemData(cell, ref id, ref type);
        return (id, type);
    }

    // ---- buttons ---------------------------------------------------------------------------------

    private static void PlaySound(Button? b) => b?.GetComponent<AudioSource>()?.Play();

    private void OnClickUseOrLoad()
    {
        PlaySound(_btnUseOrLoad);
        (int id, ItemType type) = ReadCell(ItemSelected);
        // The type alone decides the message: equipment is sent to be put on, anything else to be
        // used.
        if (_model?.IsEquip(type) ?? false)
        {
            MsgLoadItem msg = MsgLoadItem.pool.Get();
            msg.instID = id;
            msg.itemType = type;
            Send(msg);
        }
        else
        {
            MsgUseItem msg = MsgUseItem.pool.Get();
            msg.instID = id;
            msg.itemType = type;
            Send(msg);
        }
    }

    private void OnClickUnload()
    {
        PlaySound(_btnUnload);
        (int id, ItemType type) = ReadCell(ItemSelected);
        // Button states are refreshed only once a frame, so the click checks again that the item
        // is still equipped.
        if (!(_model?.InEquip(id) ?? false)) return;
        MsgUnloadItem msg = MsgUnloadItem.pool.Get();
        msg.instID = id;
        msg.itemType = type;
        Send(msg);
    }

    private void OnClickDiscard()
    {
        PlaySound(_btnDiscard);
        (int id, _) = ReadCell(ItemSelected);
        MsgDiscardItem msg = MsgDiscardItem.pool.Get();
        msg.instID = id;
        Send(msg);
    }

    private void OnClickArrange()
    {
        PlaySound(_btnArrange);
        Send(MsgArrangeItem.pool.Get());
    }

    private void OnClickClose() => Send(MsgCloseItem.pool.Get());

    private static void Send(Ombrel.Message.Message msg)
    {
        // Hands the pooled message to the facade, or returns it to the pool when there is none to
        // receive it.
        if (UIFacadeComponent.Instance is { } ui) ui.SendMsg(msg);
        else msg.Release();
    }

    // ---- bag and equipment cells -------------------------------------------------------------------

    private void LoadBag()
    {
        if (_bagGrid is null) return;
        _bagGrid.Clear();
        // Without a model the panel still shows a full grid of empty cells, sized by the constant
        // in ItemMgr.
        int capacity = _model?.GetBagCapacity() ?? ItemMgr.BagCapacity;
        // Empty places get a cell too, so the index of a cell equals its place in the bag. AddItem
        // relies on this when it looks up a cell by placeIdx.
        for (int place = 0; place < capacity; place++)
            if (CreateBagItem(place) is { } cell) _bagGrid.Add(cell);
    }

    private GameObject? NewCell()
    {
        if (!_itemPrefab.IsAlive()) return null;
        GameObject cell = EngineObject.Instantiate(_itemPrefab!);
        cell.SetActive(true);
        Toggle? toggle = cell.GetComponent<Toggle>();
        if (toggle is not null)
        {
            // State and group are set before the listener is added, so setting up a cell can't
            // reach OnItemToggleChange and disturb the selection.
            toggle.isOn = false;
            toggle.group = _toggleGroup;
            toggle.onValueChanged.AddListener(OnItemToggleChange);
        }
        return cell;
    }

    private GameObject? CreateBagItem(int slotID)
    {
        GameObject? cell = NewCell();
        if (cell is null) return null;
        ItemDataInBag? item = _model?.GetBagItemBySlotID(slotID);
        if (item is not null) FillCell(cell, item.instID, item.itemType);
        else ChangeBagItemToEmpty(cell);
        return cell;
    }

    /// <summary>
    /// Undoes all that ChangeBagItemToEmpty does, including the disabled image and toggle, so one
    /// cell can go from empty to filled and back without being recreated.
    /// </summary>
    private void FillCell(GameObject cell, int instID, ItemType itemType)
    {
        cell.name = CellName(instID, itemType);
        if (cell.GetComponent<Image>() is { } img)
        {
            img.enabled = true;
            img.sprite = _model?.GetItemSprite(itemType);
        }
        if (cell.GetComponent<Toggle>() is { } t) t.enabled = true;
    }

    /// <summary>
    /// Joins both numbers in invariant form, so the name doesn't vary with the system's culture: id
    /// 12 with a type of value 3 gives "12-3".
    /// </summary>
    private static string CellName(int instID, ItemType itemType) =>
        instID.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + ((int)itemType).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void ChangeBagItemToEmpty(GameObject cell)
    {
        cell.name = EmptySlotName;
        if (cell.GetComponent<Image>() is { } img)
        {
            img.sprite = null;
            img.enabled = false;
        }
        if (cell.GetComponent<Toggle>() is { } t)
        {
            // Switched off silently, because a notification would run UnselectItem in the middle
            // of emptying the cell. The toggle is then disabled so that an empty place can't be
            // picked.
            t.SetIsOnWithoutNotify(false);
            t.enabled = false;
        }
    }

    private void LoadEquip()
    {
        foreach (EquipSlotType slot in LoadOrder)
        {
            // Destroyed at once and not at the end of the frame, because GetEquip takes child 0 as
            // the slot's cell and would otherwise still find the old one.
            if (GetEquipParent(slot) is { childCount: > 0 } parent) EngineObject.DestroyImmediate(parent.GetChild(0).gameObject);
            ItemDataInEquip? item = CreateEquipCell(slot);
            // Runs for any equipped item, even when its cell could not be made, so the player
            // model is dressed regardless of missing slots or templates.
            if (item is not null) ItemEffect.ApplyEquip(item, PlayerDisplay);
        }
    }

    /// <summary>Creates the equipment cell of a slot from the saved equipment; the equipped item, or null when the slot is empty.</summary>
    public virtual ItemDataInEquip? CreateEquipItem(EquipSlotType slotType) => CreateEquipCell(slotType);

    private ItemDataInEquip? CreateEquipCell(EquipSlotType slotType)
    {
        // The model is asked first, and only when there is none does the manager answer directly.
        ItemDataInEquip? item = _model is not null ? _model.GetEquipItem(slotType) : ItemMgr.Instance?.GetEquipItem(slotType);
        if (item is null) return null;
        Transform? parent = GetEquipParent(slotType);
        GameObject? cell = parent is null ? null : NewCell();
        // Returns the item although nothing is shown for it: the result says whether the slot is
        // occupied, not whether a cell exists.
        if (cell is null) return item;
        cell.transform.Find("Border")?.gameObject.SetActive(false);
        FillCell(cell, item.instID, item.itemType);
        var rt = (RectTransform)cell.transform;
        rt.SetParent(parent, false);
        rt.localScale = Vector3.One;
        rt.localPosition = Vector3.Zero;
        // Anchors at 0 and 1 with a zero sizeDelta stretch the cell over its whole slot, whatever
        // the slot's size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        return item;
    }

    private Transform? GetEquipParent(EquipSlotType slot) => _equipSlots.TryGetValue(slot, out Transform? t) && t.IsAlive() ? t : null;

    /// <summary>
    /// Child 0 of the holder is the equipment cell, so nothing else may be placed before it there.
    /// </summary>
    private GameObject? GetEquip(EquipSlotType slot) => GetEquipParent(slot) is { childCount: > 0 } p ? p.GetChild(0).gameObject : null;

    // ---- selection and the tip -------------------------------------------------------------------

    private static Toggle? GetToggleSelected(ToggleGroup? group)
    {
        if (group is null) return null;
        foreach (Toggle t in group.ActiveToggles())
            if (t.isOn) return t;
        return null;
    }

    private void OnItemToggleChange(bool selected)
    {
        if (selected)
        {
            // The event says only that some toggle went on, not which one, so the group is asked
            // for it.
            _itemSelected = GetToggleSelected(_toggleGroup)?.gameObject;
            CreatePopOnItemSelected();
        }
        else UnselectItem();
    }

    /// <summary>Selects a cell and shows its tip.</summary>
    public void SelectItem(GameObject? item)
    {
        _itemSelected = item;
        CreatePopOnItemSelected();
    }

    private void UnselectItem()
    {
        if (ItemSelected is { } sel)
        {
            // Cleared before the toggle goes off, because that fires OnItemToggleChange(false),
            // which calls this method again. The second call finds no selection and so the
            // recursion ends there.
            _itemSelected = null;
            if (sel.GetComponent<Toggle>() is { } t) t.isOn = false;
        }
        // Also drops a reference to a destroyed cell, which ItemSelected reports as null and the
        // block above therefore skips.
        _itemSelected = null;
        HidePopSelected();
    }

    private void CreatePopOnItemSelected()
    {
        GameObject? sel = ItemSelected;
        if (sel is null) return;
        (_, ItemType type) = ReadCell(sel);
        // Builds the tip and finds its two texts together, at the first selection or after the tip
        // was destroyed, so the cached texts belong to the current tip.
        if (!_popSelected.IsAlive())
        {
            GameObject? tipTemplate = (AssetDataMgr.Instance?.Get(AssetDataType.UI) as AssetUI)?.Get(UIType.SELECTED_ITEM_TIP)?.prefab;
            if (!tipTemplate.IsAlive())
            {
                Debug.LogWarning("ViewItem: the UI data asset has no tip template (SELECTED_ITEM_TIP); no tip is shown.");
                return;
            }
            _popSelected = EngineObject.Instantiate(tipTemplate!);
            _popSelected.name = "PopSelected";
            _popItemNameSelected = _popSelected.transform.Find("Tip/ItemName/Val")?.gameObject.GetComponent<Text>();
            _popItemBriefSelected = _popSelected.transform.Find("Tip/ItemBrief/Val")?.gameObject.GetComponent<Text>();
        }
        string itemName = "", itemBrief = "";
        _model?.GetItemData(type, ref itemName, ref itemBrief);
        if (_popItemNameSelected is not null) _popItemNameSelected.text = itemName;
        if (_popItemBriefSelected is not null) _popItemBriefSelected.text = itemBrief;
        ShowPopItemTips();
    }

    /// <summary>Places the tip beside the selected cell: left-below, left-above, right-below or right-above, the first that stays inside the cell's area.</summary>
    private void ShowPopItemTips()
    {
        GameObject? sel = ItemSelected;
        if (!_popSelected.IsAlive() || sel is null || !UIRoot.IsAlive()) return;
        GameObject pop = _popSelected!;
        pop.SetActive(true);
        pop.transform.SetParent(UIRoot!.transform, true);
        // The last sibling is drawn on top, so the cells don't cover the tip.
        pop.transform.SetAsLastSibling();
        Vector3 cellPos = sel.transform.position;
        pop.transform.position = cellPos;
        pop.transform.localScale = Vector3.One;
        var selRect = (RectTransform)sel.transform;
        // The root takes the size of the cell, while its child "Tip" is the box that is placed
        // around the cell's position below.
        if (pop.transform is RectTransform popRt) popRt.sizeDelta = selRect.rect.size;
        if (pop.transform.Find("Tip") is not RectTransform tip) return;
        // Rect sizes are in local units and positions in world units. The canvas scale converts
        // between them: a tip 200 wide at scale 0.5 covers 100.
        Vector3 s = Canvas.IsAlive() ? Canvas!.transform.localScale : Vector3.One;
        float w = tip.rect.width * s.X, h = tip.rect.height * s.Y;
        // A bag cell keeps its tip within the grid, any other cell within the equipment panel.
        Transform? area = (_model?.InBag(sel) ?? false) ? _bagGrid?.transform : _equip;
        if (area is not RectTransform areaRt) return;
        Vector3 c = areaRt.position;
        float aw = areaRt.rect.width * s.X, ah = areaRt.rect.height * s.Y;
        // Takes the area's position as its centre, which holds for a rect with a centred pivot.
        float minX = c.X - aw / 2f, maxX = c.X + aw / 2f, minY = c.Y - ah / 2f, maxY = c.Y + ah / 2f;
        bool Inside(float x, float y) => x >= minX && x < maxX && y >= minY && y < maxY;
        // Testing the lower-left and upper-right corners is enough, since both rectangles are
        // upright. The upper bounds are exclusive, so a corner exactly on maxX or maxY doesn't
        // fit.
        bool Fits(float llx, float lly) => Inside(llx, lly) && Inside(llx + w, lly + h);
        float x0 = cellPos.X, y0 = cellPos.Y;
        // The pivot is the corner of the tip that lies on the cell's position, so (1, 1) makes it
        // extend left and down. With a cell at (50, 300), a tip of 100 by 80 and an area from (0,
        // 0) to (500, 400), both left placements start at x = -50 and fail. Right-below spans (50,
        // 220) to (150, 300) and fits, giving pivot (0, 1).
        if (Fits(x0 - w, y0 - h)) tip.pivot = new Vector2(1f, 1f);
        else if (Fits(x0 - w, y0)) tip.pivot = new Vector2(1f, 0f);
        else if (Fits(x0, y0 - h)) tip.pivot = new Vector2(0f, 1f);
        else if (Fits(x0, y0)) tip.pivot = new Vector2(0f, 0f);
    }

    private void HidePopSelected()
    {
        if (_popSelected.IsAlive()) _popSelected!.SetActive(false);
    }

    /// <summary>
    /// The tip is placed once and doesn't follow the scrolling grid, so a scroll drops a bag
    /// selection. An equipment selection stays, as its cell doesn't move.
    /// </summary>
    private void OnBagGridDrag(Vector2 delta)
    {
        if (ItemSelected is { } sel && (_model?.InBag(sel) ?? false)) UnselectItem();
    }

    // ---- called by the item handlers --------------------------------------------------------------

    /// <summary>Fills the empty cell at the bag item's place; a place that holds an item already is left alone.</summary>
    public virtual void AddItem(ItemDataInBag bagItem)
    {
        if (bagItem is null || _bagGrid?.GetCell(bagItem.placeIdx) is not { } cell || cell.name != EmptySlotName) return;
        FillCell(cell, bagItem.instID, bagItem.itemType);
    }

    /// <summary>Rebuilds the bag cells (after sorting).</summary>
    public virtual void RefreshBag()
    {
        // Unselects while the old cell still exists, because LoadBag clears the grid.
        if (ItemSelected is { } sel && (_model?.InBag(sel) ?? false)) UnselectItem();
        LoadBag();
    }

    /// <summary>Turns the selected bag cell into an empty cell and unselects it.</summary>
    public virtual void RemoveBagItemSelected()
    {
        if (ItemSelected is not { } sel) return;
        // The cell itself stays in the grid, so the places after it keep their index.
        ChangeBagItemToEmpty(sel);
        UnselectItem();
    }

    /// <summary>Destroys the selected equipment cell and hides the tip.</summary>
    public virtual void RemoveEquipItemSelected()
    {
        if (ItemSelected is not { } sel) return;
        // Cleared first, so nothing refers to the cell while it is destroyed. Its slot has no
        // child afterwards, and GetEquip gives null for it.
        _itemSelected = null;
        EngineObject.DestroyImmediate(sel);
        HidePopSelected();
    }

    /// <summary>Swaps what the selected bag cell and the slot's equipment cell show, then unselects.</summary>
    public virtual void ExchangeDataWithBagItemSelected(EquipSlotType equipSlotType)
    {
        if (ItemSelected is not { } sel || GetEquip(equipSlotType) is not { } equip) return;
        (sel.name, equip.name) = (equip.name, sel.name);
        Image? a = sel.GetComponent<Image>(), b = equip.GetComponent<Image>();
        // Only names and pictures change places, the objects stay where they are: a bag cell
        // "12-3" and a slot cell "7-3" end up as "7-3" in the bag and "12-3" in the slot.
        if (a is not null && b is not null) (a.sprite, b.sprite) = (b.sprite, a.sprite);
        UnselectItem();
    }
}
