using Content.Arena;
using Content.UI;
using Engine;
using Engine.Input;
using Ombrel.Pattern;
using Ombrel.UI;
using Xunit.Abstractions;

namespace Game.Tests.UI;

/// <summary>
/// The whole loop headless from the first scene with the game's own content: a scripted pointer presses the
/// screens' buttons (menu, story book, stage selection), drags the stick, and the autopilot's keys fight stage 1;
/// the win leads back to stage selection, which shows page 0 passed and page 1 open.
/// </summary>
public class GameLoopTests(ITestOutputHelper output) : GameTest
{
    private const float Dt = 1f / 30f;

    public override void Dispose()
    {
        LayerMask.SetLayerName(Content.ArenaBuilder.BoundaryLayer, null);
        Input.Source = null;
        base.Dispose();
    }

    private static void RegisterGameContent()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Content.ContentCatalog.RegisterAll();
    }

    [Fact]
    public void From_the_splash_the_pointer_and_the_autopilot_play_stage_one_and_come_back_to_selection()
    {
        RegisterGameContent();
        SceneManager.LoadScene(StartScene.Name);
        var tourGo = new GameObject("Tour");
        EngineObject.DontDestroyOnLoad(tourGo);
        ScreenTour tour = tourGo.AddComponent<ScreenTour>();
        Runtime.Tick(0f);
        Assert.True(View.Get((int)UIType.VIEW_SPLASH)!.Visible);

        int frames = 0;
        while (tour.Current != ScreenTour.Step.Fighting && frames++ < 30 * 120) Runtime.Tick(Dt);
        Assert.Equal(["splash", "menu", "story", "select", "loading"], tour.Shots.Take(5));
        Assert.Equal("Arena1", SceneManager.GetActiveScene().name);

        var select = (ViewSelectStage)View.Get((int)UIType.VIEW_SELECT_STAGE)!;
        while (!select.Visible && frames++ < 30 * 60 * 6) Runtime.Tick(Dt);
        output.WriteLine($"frames {frames}, stick frames {tour.StickFrames}, stick walk {tour.StickWalk:0.00} m, step {tour.Current}, shots {string.Join(",", tour.Shots)}, dialog {View.Get((int)UIType.VIEW_DRAMA_DIALOG)?.Visible}");

        Assert.True(select.Visible, $"still in {SceneManager.GetActiveScene().name} after {frames} frames");
        // On the way the tour opened each panel from the arc menu.
        Assert.Equal(["bag", "skills", "profiles", "about"], tour.Shots.Where(s => s is "bag" or "skills" or "profiles" or "about"));
        Assert.Contains("dialog", tour.Shots);
        Assert.Equal(ItemType.CAP, Singleton<ItemMgr>.Instance!.GetEquipItem(EquipSlotType.HEAD)?.itemType);
        Assert.True(tour.StickFrames > 10);
        Assert.True(tour.StickWalk > 0.5f, $"the stick walked the player {tour.StickWalk} m");
        Assert.Equal(1, Singleton<PersistentDataMgr>.Instance!.Data.reachedStageIdx);
        Assert.Equal("SelectStage", SceneManager.GetActiveScene().name);
        Assert.Equal(0, select.Book!.CurPage);
        Assert.True(select.PassedFlag!.activeSelf);
        Assert.True(select.Book.TurnToPage(1));
        Assert.False(select.PassedFlag.activeSelf);
        Assert.False(select.LockFlag!.activeSelf);
        Assert.True(select.EnterButton!.interactable);
        Assert.False(View.Get((int)UIType.VIEW_ARENA)!.Visible);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(Errors);
    }
}
