using Ombrel.Collection;
using Ombrel.Message;
using Ombrel.UI;

/// <summary>
/// A UI message class with its class-wide pool (50 idle messages kept; a take leaves the payload as it was, so the
/// sender sets every field each time). The facade releases a message after its handler ran, which gives it back here.
/// </summary>
public abstract class UIMsg<T> : Message where T : UIMsg<T>, new()
{
    public static readonly Pool<T> pool = new(50, static m => m._inPool = false, 0f);

    private bool _inPool;

    protected UIMsg(UIMessageType id)
    {
        msgID = (int)id;
    }

    /// <summary>Gives the message back; a second give-back is ignored so that one object never sits in the pool twice.</summary>
    public override void Release()
    {
        if (_inPool) return;
        _inPool = true;
        pool.Collect((T)this);
    }
}

/// <summary>The stage's target changed; its handler shows the target panel for a fighter and hides it for none.</summary>
public sealed class MsgTargetChanged() : UIMsg<MsgTargetChanged>(UIMessageType.TARGET_CHANGED)
{
    public Agent1? newAgent;
}

/// <summary>The splash ended: on to the main menu.</summary>
public sealed class MsgSplashCompleted() : UIMsg<MsgSplashCompleted>(UIMessageType.SPLASH_COMPLETED);

/// <summary>Leave for stage selection, closing <see cref="leaveView"/>.</summary>
public sealed class MsgEnterSelectStage() : UIMsg<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE)
{
    public View? leaveView;
}

/// <summary>Load the stage scene <see cref="stageName"/> behind the loading screen, then open <see cref="enterView"/>.</summary>
public sealed class MsgEnterStage() : UIMsg<MsgEnterStage>(UIMessageType.ENTER_STAGE)
{
    public string stageName = "";
    public View? leaveView;
    public View? enterView;
    /// <summary>Zero-based index of the stage.</summary>
    public int stageIdx;
}

/// <summary>Back from stage selection to the main menu.</summary>
public sealed class MsgReturnMainMenu() : UIMsg<MsgReturnMainMenu>(UIMessageType.RETURN_MAIN_MENU);

/// <summary>Quit the game.</summary>
public sealed class MsgExitGame() : UIMsg<MsgExitGame>(UIMessageType.EXIT_GAME);

public sealed class MsgOpenFace() : UIMsg<MsgOpenFace>(UIMessageType.OPEN_FACE);

public sealed class MsgCloseFace() : UIMsg<MsgCloseFace>(UIMessageType.CLOSE_FACE);

/// <summary>The on-screen X, O and roll buttons; each button sets its own flag and clears the other two.</summary>
public sealed class MsgMobileInputAction() : UIMsg<MsgMobileInputAction>(UIMessageType.MOBILE_INPUT_ACTION)
{
    public bool inputX;
    public bool inputO;
    public bool inputRoll;
}

/// <summary>Use a consumable from the bag.</summary>
public sealed class MsgUseItem() : UIMsg<MsgUseItem>(UIMessageType.USE_ITEM)
{
    public int instID;
    public ItemType itemType;
}

/// <summary>Equip an item from the bag.</summary>
public sealed class MsgLoadItem() : UIMsg<MsgLoadItem>(UIMessageType.LOAD_ITEM)
{
    public int instID;
    public ItemType itemType;
}

/// <summary>Put an equipped item back into the bag.</summary>
public sealed class MsgUnloadItem() : UIMsg<MsgUnloadItem>(UIMessageType.UNLOAD_ITEM)
{
    public int instID;
    public ItemType itemType;
}

/// <summary>Sort the bag.</summary>
public sealed class MsgArrangeItem() : UIMsg<MsgArrangeItem>(UIMessageType.ARRANGE_ITEM);

/// <summary>Throw a bag item away.</summary>
public sealed class MsgDiscardItem() : UIMsg<MsgDiscardItem>(UIMessageType.DISCARD_ITEM)
{
    public int instID;
}

/// <summary>Put a new item of <see cref="itemType"/> into the bag.</summary>
public sealed class MsgAddBagItem() : UIMsg<MsgAddBagItem>(UIMessageType.ADD_BAG_ITEM)
{
    public ItemType itemType;
}

/// <summary>Learn a combo skill for <see cref="expCost"/> experience (0: the skill is at its top level).</summary>
public sealed class MsgLearnSkill() : UIMsg<MsgLearnSkill>(UIMessageType.LEARN_SKILL)
{
    public ComboType comboType;
    public int expCost;
}

public sealed class MsgOpenItem() : UIMsg<MsgOpenItem>(UIMessageType.OPEN_ITEM);

public sealed class MsgCloseItem() : UIMsg<MsgCloseItem>(UIMessageType.CLOSE_ITEM);

public sealed class MsgOpenSkill() : UIMsg<MsgOpenSkill>(UIMessageType.OPEN_SKILL);

public sealed class MsgCloseSkill() : UIMsg<MsgCloseSkill>(UIMessageType.CLOSE_SKILL);

public sealed class MsgOpenAbout() : UIMsg<MsgOpenAbout>(UIMessageType.OPEN_ABOUT);

public sealed class MsgCloseAbout() : UIMsg<MsgCloseAbout>(UIMessageType.CLOSE_ABOUT);

/// <summary>Shows the in-fight display's "Todo" notice.</summary>
public sealed class MsgOpenBet() : UIMsg<MsgOpenBet>(UIMessageType.OPEN_BET);

public sealed class MsgCloseBet() : UIMsg<MsgCloseBet>(UIMessageType.CLOSE_BET);

/// <summary>Pause or resume the game clock; with <see cref="forcePlay"/> a running game stays running.</summary>
public sealed class MsgPlayOrPause() : UIMsg<MsgPlayOrPause>(UIMessageType.PLAY_OR_PAUSE)
{
    public bool forcePlay;
}

/// <summary>Open the story dialog with the lines of <see cref="host"/>; closing the dialog sets the host's status to DONE.</summary>
public sealed class MsgOpenDramaDialog() : UIMsg<MsgOpenDramaDialog>(UIMessageType.OPEN_DRAMA_DIALOG)
{
    public Dialog? host;
}

/// <summary>From the main menu to the opening story book.</summary>
public sealed class MsgOpenOpenStory() : UIMsg<MsgOpenOpenStory>(UIMessageType.OPEN_OPEN_STORY);

public sealed class MsgCloseOpenStory() : UIMsg<MsgCloseOpenStory>(UIMessageType.CLOSE_OPEN_STORY);
