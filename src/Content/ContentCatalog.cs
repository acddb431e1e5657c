using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content;

/// <summary>Registers the game's scenes and resources. Scenes get their build index in the order registered here.</summary>
public static class ContentCatalog
{
    private static bool _registered;

    /// <summary>The scene the program opens on: the global services, the UI root and its splash.</summary>
    public const string StartScene = UI.StartScene.Name;

    /// <summary>The courtyard demo scene.</summary>
    public const string FirstScene = "Arena";

    /// <summary>Registers everything once; later calls do nothing.</summary>
    public static void RegisterAll()
    {
        // The layer names are set on every call: they are cheap, and a fresh runtime may have dropped them.
        ArenaBuilder.RegisterLayers();
        if (_registered) return;
        _registered = true;
        RegisterResources();
        UI.StartScene.Register(); // first: the program opens on the splash
        Arena.ArenaStages.RegisterAll();
        UI.ScreenScenes.Register();
        UI.InterfaceGallery.Register();
        SceneManager.Register(FirstScene, BuildArena);
        SceneManager.Register("FigureLab", Demo.FigureLab.Build);
        SceneManager.Register(Demo.FighterGallery.SceneName, Demo.FighterGallery.Build);
        SceneManager.Register(Demo.CombatDemo.SceneName, Demo.CombatDemo.Build);
        SceneManager.Register(Demo.BrawlDemo.SceneName, Demo.BrawlDemo.Build);
        Demo.FeedbackDemo.Register();
        Demo.MovementGridDemo.Register();
        Demo.BehaviourTreeDemo.Register();
        Navigation.NavigationDemo.Register();
    }

    private static void RegisterResources()
    {
        // The full-screen grey pass of the failure display.
        Resources.Register("Shaders/BlackAndWhite", () => Shader.Find("Hidden/Gray"));
        Content.Sound.SoundLibrary.RegisterResources();
        Data.GameData.RegisterResources();
        Fighters.FighterTemplates.Register();
        Fighters.ArrowTemplate.Register();
        Items.EquipTemplates.Register();
        Items.ItemAtlas.Register();
        Effects.FeedbackContent.Register();
        UI.UIContent.Register();
    }

    /// <summary>The courtyard at dusk with its main camera behind and above the centre.</summary>
    private static void BuildArena(Scene scene)
    {
        ArenaBuilder.BuildCourtyard();
        ArenaBuilder.SetupDusk();
        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(0f, 8f, -6.4f), Vector3.Zero, 50f);
        UI.TestPanel.Build(camera);
        Demo.FigureDemo.Build();
        Demo.SlashEffects.Attach();
    }
}
