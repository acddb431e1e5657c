using Engine;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.Scene;
using Ombrel.UI;

// One handler per UI message id. Each runs inside the sender's SendMsg, after which the message goes back to its
// pool: a handler copies out of the message whatever a later step (a scene-load callback) needs.

/// <summary>The in-fight model's target changes; the target panel shows for a living fighter and hides otherwise.</summary>
public sealed class MessageHandlerTargetChanged : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgTargetChanged m) return;
        ModelArena? model = UIScreens.Model<ModelArena>(UIType.VIEW_ARENA, "following the new target");
        if (model is null) return;
        model.Target = m.newAgent;
        ViewArena? view = UIScreens.View<ViewArena>(UIType.VIEW_ARENA, "the target panel");
        if (view is null) return;
        if (m.newAgent.IsAlive()) view.ShowTargetPanel();
        else view.HideTargetPanel();
    }
}

/// <summary>Scene loads of the screen flow.</summary>
internal static class ScreenFlow
{
    public const string MainMenuScene = "MainMenu";
    public const string SelectStageScene = "SelectStage";

    /// <summary>The scene loader for a load of <paramref name="scene"/>, or null with a warning naming what is skipped
    /// (no loader, or no such scene in this build: the current screen stays).</summary>
    public static SceneMgr? Loader(string scene, string purpose)
    {
        SceneMgr? mgr = Singleton<SceneMgr>.Instance;
        if (mgr is null) Debug.LogWarning($"UI: no scene loader in the scene; {purpose} is skipped.");
        else if (!SceneManager.IsRegistered(scene))
        {
            Debug.LogWarning($"UI: there is no scene \"{scene}\"; {purpose} is skipped.");
            return null;
        }
        return mgr;
    }

    /// <summary>Loads <paramref name="scene"/> with activation allowed and opens <paramref name="target"/> as a full screen once it is active.</summary>
    public static void LoadThenOpen(string scene, View? target, Action? beforeOpen = null)
    {
        SceneMgr? mgr = Loader(scene, $"loading \"{scene}\"");
        if (mgr is null) return;
        mgr.LoadScene(scene, true, null, null, () =>
        {
            beforeOpen?.Invoke();
            target?.Open(false);
        });
    }
}

/// <summary>The splash ended: load the main menu; the splash stays up until the menu's scene is loaded.</summary>
public sealed class MessageHandlerSplashCompleted : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        View? splash = View.Get((int)UIType.VIEW_SPLASH);
        ViewMainMenu? menu = UIScreens.View<ViewMainMenu>(UIType.VIEW_MAIN_MENU, "opening the main menu");
        ScreenFlow.LoadThenOpen(ScreenFlow.MainMenuScene, menu, () => splash?.Close());
    }
}

/// <summary>Close the screen being left and go to stage selection.</summary>
public sealed class MessageHandlerEnterSelectStage : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgEnterSelectStage m) return;
        m.leaveView?.Close();
        ViewSelectStage? target = UIScreens.View<ViewSelectStage>(UIType.VIEW_SELECT_STAGE, "opening stage selection");
        ScreenFlow.LoadThenOpen(ScreenFlow.SelectStageScene, target);
    }
}

/// <summary>Load a stage behind the loading screen, which lets the scene activate once it has shown the load; then open the screen to enter.</summary>
public sealed class MessageHandlerEnterStage : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgEnterStage m) return;
        // The message goes back to its pool when this returns; the load's callbacks keep their own copies.
        string stageName = m.stageName ?? "";
        View? enterView = m.enterView;
        m.leaveView?.Close();
        SceneMgr? mgr = ScreenFlow.Loader(stageName, $"loading the stage \"{stageName}\"");
        if (mgr is null) return;
        ViewLoading? loading = UIScreens.View<ViewLoading>(UIType.VIEW_LOADING, "the loading screen");
        if (loading is null)
        {
            // Nobody would let a held scene activate: load it straight away.
            mgr.LoadScene(stageName, true, null, null, () => enterView?.Open(false));
            return;
        }
        loading.tarStageIdx = m.stageIdx;
        loading.Open(false);
        mgr.LoadScene(stageName, false, loading.OnLoading, loading.OnReady, () =>
        {
            loading.Close();
            enterView?.Open(false);
        });
    }
}

/// <summary>Close stage selection and go back to the main menu.</summary>
public sealed class MessageHandlerReturnMainMenu : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        View.Get((int)UIType.VIEW_SELECT_STAGE)?.Close();
        ViewMainMenu? menu = UIScreens.View<ViewMainMenu>(UIType.VIEW_MAIN_MENU, "opening the main menu");
        ScreenFlow.LoadThenOpen(ScreenFlow.MainMenuScene, menu);
    }
}

/// <summary>Quit the game (inside the authoring editor nothing happens).</summary>
public sealed class MessageHandlerExitGame : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (Application.isEditor) return;
        Application.Quit();
    }
}

/// <summary>Opens a panel on top of the other screens, or closes it.</summary>
public abstract class MessageHandlerPanel<TView>(UIType id, bool open) : MessageHandler where TView : View
{
    public override void OnMessage(Message msg)
    {
        TView? view = UIScreens.View<TView>(id, open ? $"opening {typeof(TView).Name}" : $"closing {typeof(TView).Name}");
        if (view is null) return;
        if (open) view.Open(true);
        else view.Close();
    }
}

public sealed class MessageHandlerOpenFace() : MessageHandlerPanel<ViewFace>(UIType.VIEW_FACE, true);

public sealed class MessageHandlerCloseFace() : MessageHandlerPanel<ViewFace>(UIType.VIEW_FACE, false);

public sealed class MessageHandlerOpenItem() : MessageHandlerPanel<ViewItem>(UIType.VIEW_ITEM, true);

public sealed class MessageHandlerCloseItem() : MessageHandlerPanel<ViewItem>(UIType.VIEW_ITEM, false);

public sealed class MessageHandlerOpenSkill() : MessageHandlerPanel<ViewSkill>(UIType.VIEW_SKILL, true);

public sealed class MessageHandlerCloseSkill() : MessageHandlerPanel<ViewSkill>(UIType.VIEW_SKILL, false);

public sealed class MessageHandlerOpenAbout() : MessageHandlerPanel<ViewAbout>(UIType.VIEW_ABOUT, true);

public sealed class MessageHandlerCloseAbout() : MessageHandlerPanel<ViewAbout>(UIType.VIEW_ABOUT, false);

/// <summary>The on-screen X, O and roll buttons raise the player's one-shot input flags, in that order.</summary>
public sealed class MessageHandlerMobileInputAction : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgMobileInputAction m || !(m.inputX || m.inputO || m.inputRoll)) return;
        ModelArena? model = UIScreens.Model<ModelArena>(UIType.VIEW_ARENA, "the on-screen buttons");
        if (model is null) return;
        PlayerInput1? input = model.Player?.PlayerInput;
        if (!input.IsAlive())
        {
            Debug.LogWarning("UI: there is no player to take the on-screen buttons; the press is ignored.");
            return;
        }
        if (m.inputX) input!.InputMobileX = true;
        if (m.inputO) input!.InputMobileO = true;
        if (m.inputRoll) input!.InputMobileRoll = true;
    }
}

/// <summary>The items' handlers reach the item manager and the item screen.</summary>
internal static class ItemHandlers
{
    public static ItemMgr? Items(string purpose)
    {
        ItemMgr? items = ItemMgr.Instance;
        if (items is null) Debug.LogWarning($"UI: no item manager in the scene; {purpose} is skipped.");
        return items;
    }

    /// <summary>The object tagged "Player", whose figure wears the equipment; none outside a stage.</summary>
    public static Transform? PlayerFigure() => GameObject.FindWithTag("Player")?.transform;
}

/// <summary>Use a consumable: its effect, then it leaves the bag and its cell empties. An item that could not act stays in the bag.</summary>
public sealed class MessageHandlerUseItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgUseItem m) return;
        ItemMgr? items = ItemHandlers.Items("using an item");
        if (items is null) return;
        if (items.GetBagItem(m.instID) is not { } bagItem || bagItem.itemType != m.itemType)
        {
            Debug.LogWarning($"UI: item {m.instID} ({UIScreens.NameOf(m.itemType)}) is not in the bag; it cannot be used.");
            return;
        }
        if (!ItemEffect.UseItem(m.itemType)) return;
        items.RemoveFromBag(m.instID);
        UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM)?.RemoveBagItemSelected();
    }
}

/// <summary>Equip a bag item: into a free slot, or swapped with what the slot held; both figures are dressed.</summary>
public sealed class MessageHandlerLoadItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgLoadItem m) return;
        ItemMgr? items = ItemHandlers.Items("equipping an item");
        if (items is null) return;
        if (!items.ExistInBag(m.instID))
        {
            Debug.LogWarning($"UI: item {m.instID} is not in the bag; it cannot be equipped.");
            return;
        }
        ItemDataInEquip? record = items.AddToEquip(m.instID, m.itemType, out bool replace);
        if (record is null)
        {
            Debug.LogError("fail to load item, the item type is " + UIScreens.NameOf(m.itemType));
            return;
        }
        ViewItem? view = UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM);
        if (replace)
        {
            view?.ExchangeDataWithBagItemSelected(record.slotType);
        }
        else
        {
            items.RemoveFromBag(m.instID);
            view?.RemoveBagItemSelected();
            view?.CreateEquipItem(record.slotType);
        }
        if (view?.PlayerDisplay is { } display) ItemEffect.ApplyEquip(record, display);
        if (ItemHandlers.PlayerFigure() is { } player) ItemEffect.ApplyEquip(record, player);
    }
}

/// <summary>Put an equipped item back into the bag; both figures are undressed.</summary>
public sealed class MessageHandlerUnloadItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgUnloadItem m) return;
        ItemMgr? items = ItemHandlers.Items("taking an item off");
        if (items is null) return;
        ItemDataInEquip? equipped = items.GetEquipItem(m.instID);
        if (equipped is null) return;
        if (items.FullBag())
        {
            Debug.Log("fail to unload item, the bag is full.");
            return;
        }
        // The equipment record holds the id and type; the message's copy may be stale.
        ItemType itemType = equipped.itemType;
        EquipSlotType slot = equipped.slotType;
        ItemDataInBag? bagItem = items.AddToBag(m.instID, itemType);
        if (bagItem is null)
        {
            Debug.LogError("fail to unload item, the item type is " + UIScreens.NameOf(itemType));
            return;
        }
        items.RemoveFromEquip(m.instID);
        ViewItem? view = UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM);
        view?.RemoveEquipItemSelected();
        view?.AddItem(bagItem);
        if (view?.PlayerDisplay is { } display) ItemEffect.UnapplyEquip(slot, display);
        if (ItemHandlers.PlayerFigure() is { } player) ItemEffect.UnapplyEquip(slot, player);
    }
}

/// <summary>Sort the bag and redraw it.</summary>
public sealed class MessageHandlerArrangeItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        ItemMgr? items = ItemHandlers.Items("sorting the bag");
        if (items is null) return;
        items.ArrangeBag();
        UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM)?.RefreshBag();
    }
}

/// <summary>Throw a bag item away and empty its cell.</summary>
public sealed class MessageHandlerDiscardItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgDiscardItem m) return;
        ItemMgr? items = ItemHandlers.Items("throwing an item away");
        if (items is null) return;
        items.RemoveFromBag(m.instID);
        UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM)?.RemoveBagItemSelected();
    }
}

/// <summary>Put a new item into the bag; an open item screen shows it.</summary>
public sealed class MessageHandlerAddBagItem : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgAddBagItem m) return;
        ItemMgr? items = ItemHandlers.Items("adding an item to the bag");
        ItemDataInBag? added = items?.AddToBag(m.itemType);
        if (added is null) return;
        if (UIScreens.TryView<ViewItem>(UIType.VIEW_ITEM) is { Visible: true } view) view.AddItem(added);
    }
}

/// <summary>Learn a combo skill when the experience covers its cost; nothing is paid for a skill that cannot rise.</summary>
public sealed class MessageHandlerLearnSkill : MessageHandler
{
    public const string TopLevelText = "该技能已满级。技能类型是：";
    public const string NoExpText = "经验值不足，无法参悟。";

    public override void OnMessage(Message msg)
    {
        if (msg is not MsgLearnSkill m) return;
        if (m.expCost == 0)
        {
            Debug.Log(TopLevelText + UIScreens.NameOf(m.comboType));
            return;
        }
        SkillMgr? skills = SkillMgr.Instance;
        if (skills is null)
        {
            Debug.LogWarning("UI: no skill manager in the scene; the skill is not learned.");
            return;
        }
        if (skills.Exp < m.expCost)
        {
            Debug.Log(NoExpText);
            return;
        }
        if (!skills.TryLearnSkill(m.comboType, m.expCost))
        {
            Debug.LogWarning($"UI: the skill {UIScreens.NameOf(m.comboType)} cannot be raised (not listed, or at its top level); nothing was paid.");
            return;
        }
        UIScreens.TryView<ViewSkill>(UIType.VIEW_SKILL)?.LoadSkill(m.comboType);
    }
}

/// <summary>Shows the in-fight display's notice.</summary>
public sealed class MessageHandlerOpenBet : MessageHandler
{
    public override void OnMessage(Message msg) => UIScreens.View<ViewArena>(UIType.VIEW_ARENA, "the notice")?.ShowTodo();
}

public sealed class MessageHandlerCloseBet : MessageHandler;

/// <summary>
/// Pauses or resumes the game clock. A running game stops (its time scale remembered) unless the message forces
/// play; a stopped game resumes at the remembered time scale, or at normal speed when none above 0 was remembered.
/// </summary>
public sealed class MessageHandlerPlayOrPause : MessageHandler
{
    private float _preTimeScale;

    /// <summary>The time scale in force before the last pause.</summary>
    public float PreTimeScale => _preTimeScale;

    public override void OnMessage(Message msg)
    {
        if (msg is not MsgPlayOrPause m) return;
        if (Time.timeScale > 0f)
        {
            if (m.forcePlay) return;
            _preTimeScale = Time.timeScale;
            Time.timeScale = 0f;
            UIScreens.View<ViewArena>(UIType.VIEW_ARENA, "the pause panel")?.OnPause();
            return;
        }
        Time.timeScale = _preTimeScale > 0f ? _preTimeScale : 1f;
        UIScreens.View<ViewArena>(UIType.VIEW_ARENA, "hiding the pause panel")?.OnResume();
    }
}

/// <summary>Opens the story dialog with the host's lines; closing it sets the host DONE. Without a dialog to show them the host is DONE at once.</summary>
public sealed class MessageHandlerOpenDramaDialog : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        if (msg is not MsgOpenDramaDialog m) return;
        Dialog? host = m.host;
        if (!host.IsAlive())
        {
            Debug.LogWarning("UI: a story dialog was asked for without its drama; nothing is shown.");
            return;
        }
        ViewDramaDialog? dialog = UIScreens.TryView<ViewDramaDialog>(UIType.VIEW_DRAMA_DIALOG);
        if (dialog is null || !dialog.UIRoot.IsAlive())
        {
            // Nobody could close a dialog that is not shown, and the stage would wait for ever.
            Debug.LogWarning($"UI: no story dialog to show '{host!.name}'; the story step is skipped.");
            host.Status = Drama.DramaStatus.DONE;
            return;
        }
        dialog.LoadWords(host!.words);
        dialog.onClosed = () =>
        {
            if (host.IsAlive()) host.Status = Drama.DramaStatus.DONE;
        };
        dialog.Open(true);
    }
}

/// <summary>From the main menu to the opening story book.</summary>
public sealed class MessageHandlerOpenOpenStory : MessageHandler
{
    public override void OnMessage(Message msg)
    {
        View.Get((int)UIType.VIEW_MAIN_MENU)?.Close();
        UIScreens.View<ViewOpenStory>(UIType.VIEW_OPEN_STORY, "opening the story book")?.Open(false);
    }
}

public sealed class MessageHandlerCloseOpenStory : MessageHandler;
