using Engine;
using Engine.Input;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// Keys for the screens, beside the mouse: Enter presses the open screen's button that leads on (the main menu's
/// Enter, the story book's Skip, stage selection's Enter), Escape the one that goes back or stops (stage selection's
/// Return; in a fight the arc menu's switch, which pauses), and the left and right arrows turn the stage book's
/// pages. A key does what a click on its button does, sounds included.
/// </summary>
[UpdateOrder(GameUpdateOrder.UIFacade + 1)]
public class ScreenKeys : Behaviour
{
    public const float PageTurnTime = 0.6f;

    public override void Update()
    {
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        bool back = Input.GetKeyDown(KeyCode.Escape);
        bool left = Input.GetKeyDown(KeyCode.LeftArrow), right = Input.GetKeyDown(KeyCode.RightArrow);
        if (!enter && !back && !left && !right) return;
        if (Shown(UIType.VIEW_ARENA) is ViewArena arena)
        {
            if (back && !arena.Ending) Press(arena.SwitchButton);
            return;
        }
        if (Shown(UIType.VIEW_SELECT_STAGE) is ViewSelectStage select)
        {
            if (enter) Press(select.EnterButton);
            else if (back) Press(select.ReturnButton);
            else if (left) select.Book?.AutoFlipLeft(PageTurnTime);
            else if (right) select.Book?.AutoFlipRight(PageTurnTime);
            return;
        }
        if (Shown(UIType.VIEW_OPEN_STORY) is ViewOpenStory story)
        {
            if (enter || back) Press(story.SkipButton);
            return;
        }
        if (enter && Shown(UIType.VIEW_MAIN_MENU) is ViewMainMenu menu) Press(menu.EnterButton);
    }

    private static View? Shown(UIType id) => View.Get((int)id) is { Visible: true, UIRoot: { } root } v && root.activeInHierarchy ? v : null;

    private static void Press(Button? b)
    {
        if (b.IsAlive() && b!.IsInteractable() && b.gameObject.activeInHierarchy) b.onClick.Invoke();
    }
}
