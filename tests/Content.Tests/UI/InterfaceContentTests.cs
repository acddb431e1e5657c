/*
 * Loads the registered interface assets through Resources and checks them against what the screens
 * look up by name: child paths, sprites, digits, book papers, texts and sounds. The constructor
 * registers the sound, data and interface content before each test, and the tests then only read
 * the loaded assets. Paths feeds the template theory, while the other tests look closer at the
 * wiring and the amounts. A renamed child or sprite therefore fails here with its name, before a
 * screen meets a null.
 */
using Content.UI;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

namespace Content.Tests.UI;

/// <summary>The interface's content: every path the screens look for, the atlases' sprites, the number font, the
/// books' papers, the story and tip tables and the screens' sounds.</summary>
public class InterfaceContentTests : ContentTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each of them and the
    /// resource paths are known when a test loads them.
    /// </summary>
    public InterfaceContentTests()
    {
        Content.Sound.SoundLibrary.RegisterResources();
        Data.GameData.RegisterResources();
        UIContent.Register();
    }

    /// <summary>
    /// Static because MemberData reads it without an instance, before the constructor has
    /// registered anything. It must therefore hold only names and load nothing. The child paths are
    /// relative to the template's root.
    /// </summary>
    public static TheoryData<string, string[]> Paths => new()
    {
        { ScreenTemplates.SplashPath, ["Stamp"] },
        { ScreenTemplates.MainMenuPath, ["Background", "CoverRight", "Background/SwordTrace", "Background/BtnEnter", "Background/BtnExit"] },
        { ScreenTemplates.SelectStagePath, ["Stages/Buttons/BtnReturn", "Stages/Buttons/BtnEnterStage", "Stages/Book", "Stages/Book/Right/Passed", "Stages/Book/Right/Lock"] },
        { ScreenTemplates.LoadingPath, ["Story/Words", "Tip", "Percent", "ProgressBackground"] },
        { ScreenTemplates.OpenStoryPath, ["BookBorder/Book", "Words", "BtnSkip"] },
        { ArenaDisplayTemplate.Path, [
            "PanelPlayer/Head", "PanelPlayer/HP", "PanelPlayer/HP/Dead", "PanelTarget/Head", "PanelTarget/HP", "PanelTarget/HP/Dead",
            "Exp/ExpVal", "Money/MoneyVal", "ComboProgress/Progress", "ComboProgress/ComboTypeName", "BeatCount/BeatCountVal",
            "BeatCount/BeatWord", "ScreenBlood", "MobileInput/Buttons/BtnX", "MobileInput/Buttons/BtnO", "MobileInput/Buttons/BtnRoll",
            "MobileInput/StickPanel/StickSlider", "ArcView", "ArcView/BtnSwitch", "ArcView/HotSpot", "ArcView/Content/BtnSkill",
            "ArcView/Content/BtnItem", "ArcView/Content/BtnAbout", "ArcView/Content/BtnFace", "ArcView/Content/BtnQuit",
            "PausePanel", "Todo", "BossComing", "Drunken", "WayIndicator"] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_template_has_every_path_its_screen_looks_for(string template, string[] paths)
    {
        GameObject? root = Resources.Load<GameObject>(template);
        Assert.NotNull(root);
        var rt = Assert.IsType<RectTransform>(root!.transform);
        // Anchors from (0, 0) to (1, 1) stretch the root over its parent, so a screen fills the
        // canvas at whatever size that has.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.anchorMin, rt.anchorMax));
        foreach (string p in paths) Assert.True(root.transform.Find(p) is not null, $"{template} has no \"{p}\"");
        // Building a template can log an error and still return an object, so the error count is
        // checked as well.
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void The_display_carries_its_widgets_wired_to_each_other()
    {
        GameObject root = Resources.Load<GameObject>(ArenaDisplayTemplate.Path)!;
        JoyStick stick = root.transform.Find("MobileInput/StickPanel/StickSlider")!.gameObject.GetComponent<JoyStick>()!;
        // The slider's panel is its direct parent, and the drag events come from the component on
        // that panel, not from the slider. Assert.Same compares references, so an equal-looking
        // widget elsewhere would fail.
        Assert.Same(root.transform.Find("MobileInput/StickPanel"), stick.panel);
        Assert.Same(stick.panel!.gameObject.GetComponent<UIDragable>(), stick.dragable);
        ArcView arc = root.transform.Find("ArcView")!.gameObject.GetComponent<ArcView>()!;
        // One cell for each button under ArcView/Content: skill, item, about, face and quit.
        Assert.Equal(5, arc.cells.Count);
        Assert.Same(root.transform.Find("ArcView/BtnSwitch")!.gameObject.GetComponent<Button>(), arc.btnSwitch);
        // Two caps and five order slots make seven. The fight display's combo test removes two of
        // the slots and counts on five images being left.
        Assert.True(root.transform.Find("ComboProgress/Progress")!.gameObject.GetComponentsInChildren<Image>(false).Length >= 7);
        Assert.Equal(Image.Type.Filled, root.transform.Find("WayIndicator")!.gameObject.GetComponent<Image>()!.type);
        foreach (string b in new[] { "ArcView/BtnSwitch", "ArcView/Content/BtnSkill", "ArcView/Content/BtnQuit", "MobileInput/Buttons/BtnX" })
            Assert.NotNull(root.transform.Find(b)!.gameObject.GetComponent<AudioSource>()!.clip);
        Assert.NotNull(root.transform.Find("Exp/ExpVal")!.gameObject.GetComponent<NumFont>()!._numFontAsset);
    }

    [Fact]
    public void The_books_have_even_sets_of_papers_and_a_centred_panel_at_the_origin()
    {
        // Both books use the same flipping component, so they share its rules: papers come in
        // pairs, none is null, and the panel is centred on its pivot at position zero.
        foreach ((string template, string book) in new[] { (ScreenTemplates.OpenStoryPath, "BookBorder/Book"), (ScreenTemplates.SelectStagePath, "Stages/Book") })
        {
            FlipPage flip = Resources.Load<GameObject>(template)!.transform.Find(book)!.gameObject.GetComponent<FlipPage>()!;
            Assert.True(flip.papers.Count > 0 && flip.papers.Count % 2 == 0);
            Assert.All(flip.papers, p => Assert.NotNull(p));
            var panel = flip.bookPanel!;
            Assert.Equal((new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero), (panel.pivot, panel.anchoredPosition));
        }
        // Two papers for each stage, so 12 papers give 6, which matches the six stage stories in
        // the table.
        Assert.Equal(6, Resources.Load<PaperSet>(UIArt.StagePapersPath)!.papers.Count / 2);
    }

    [Fact]
    public void The_atlases_and_the_number_font_have_the_sprites_the_screens_name()
    {
        // Sprites are found by name at run time, so the compiler cannot notice a missing one. The
        // second argument of each assertion puts the absent name in the failure message.
        SpriteAtlas combat = Resources.Load<SpriteAtlas>(UIArt.CombatAtlasPath)!;
        foreach (string s in new[] { "guiHD_47", "guiHD_48", "guiHD_165", "guiHD_16", "guiHD_179", "guiHD_181", "guiHD_178", "guiHD_164",
                     "Splatter1", "Splatter3", "Splatter4", "win", "fail", "guiHD_53", "guiHD_54", "guiHD_177" })
            Assert.True(combat.Contains(s), s);
        NumFontAsset digits = Resources.Load<NumFontAsset>(UIArt.NumFontPath)!;
        // One sprite for each digit from 0 to 9; a null entry would leave a gap in any number that
        // contains that digit.
        Assert.Equal(10, digits.numSprites.Length);
        Assert.All(digits.numSprites, d => Assert.NotNull(d));
    }

    [Fact]
    public void The_stories_open_with_pages_and_tell_one_story_per_stage_and_the_tips_are_there()
    {
        var stories = Resources.Load<AssetStory>("DataAssets/Stories")!;
        Assert.True(stories.openStories.Count >= 3);
        // The escaped backslash means the table holds the two characters \ and n, not a real line
        // break, so whatever shows these texts has to convert them.
        Assert.Contains(stories.openStories, p => p.Contains("\\n"));
        Assert.Equal(6, stories.stageStories.Count);
        // Stage stories are counted from zero, so index 0 is the first stage and 5 the last.
        Assert.Contains("庭院", stories.GetStageStory(0));
        Assert.NotEmpty(Resources.Load<AssetTip>("DataAssets/Tips")!.tips);
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void The_screens_sounds_are_made()
    {
        // Recipe names are joined to the Sounds/ folder to form the resource path. A clip of zero
        // length would load without complaint and play nothing, hence the length check.
        foreach (string s in new[] { Content.Sound.UISoundRecipes.SwordFlash, Content.Sound.UISoundRecipes.StoryMusic, "ui_click" })
            Assert.True(Resources.Load<AudioClip>("Sounds/" + s)!.length > 0f, s);
    }
}
