/*
 * Runs the navigation demo scenes frame by frame and judges them by what the director's figures
 * did. The first test gathers link crossings, state texts and the patroller's height over a fixed
 * run, and checks them afterwards. The second ticks until the director reports its showcase
 * moment, then checks that time is stopped with the crosser in mid-jump.
 */
using System.Numerics;
using Content.Navigation;
using Engine;
using Engine.Navigation;
using Ombrel.AI.Locomotion;

namespace Content.Tests.Navigation;

public class NavigationDemoTests : ContentTest
{
    [Fact]
    public void The_figures_patrol_chase_flee_and_cross_every_kind_of_link()
    {
        ContentCatalog.RegisterAll();
        SceneManager.LoadScene(NavigationDemo.SceneName);
        Frames(1);
        var director = EngineObject.FindObjectOfType<NavigationDirector>()!;
        DemoFigure Named(string n) => director.figures.Single(f => f.name == n);
        // Sets ignore repeats, so a count of 3 means that each of the three link types was crossed
        // at least once.
        var crossings = new HashSet<OffMeshLinkType>();
        NavMeshOffLink crosser = director.crosser!;
        crosser.onJumpEnd += _ => crossings.Add(OffMeshLinkType.LinkTypeJumpAcross);
        crosser.onLand += _ => crossings.Add(OffMeshLinkType.LinkTypeDropDown);
        crosser.onManualLinkEnd += _ => crossings.Add(OffMeshLinkType.LinkTypeManual);
        var states = new Dictionary<string, HashSet<string>>();
        float highest = 0f;
        // 60 * 70 is 4200 ticks of 1/60 s, or 70 simulated seconds; everything expected below must
        // happen within that time.
        for (int i = 0; i < 60 * 70; i++)
        {
            Runtime.Tick(1f / 60f);
            foreach (DemoFigure f in director.figures)
            {
                // The first sight of a figure creates its set, which then keeps each distinct
                // state text, however briefly it was shown.
                if (!states.TryGetValue(f.name, out var set)) states[f.name] = set = new();
                set.Add(f.state);
            }
            highest = MathF.Max(highest, Named("Patroller").transform.position.Y);
        }
        string Seen(string n) => n + ": " + string.Join(", ", states[n]);
        Assert.True(crossings.Count == 3, "crossed: " + string.Join(", ", crossings) + "; " + Seen("Crosser"));
        Assert.Contains("caught the wanderer", states["Seeker"]);
        Assert.Contains(states["Fleer"], s => s.StartsWith("flees from"));
        Assert.Contains("patrols to Waypoint4", states["Patroller"]);
        Assert.True(highest > NavigationDemo.TerraceHeight - 0.05f, "the patroller walks up the ramp to the terrace");
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void The_still_holds_the_picture_with_the_crosser_half_way_through_a_jump()
    {
        ContentCatalog.RegisterAll();
        SceneManager.LoadScene(NavigationDemo.StillSceneName);
        Frames(1);
        var director = EngineObject.FindObjectOfType<NavigationDirector>()!;
        // The wait is capped at 7200 ticks, or 120 simulated seconds, so a showcase that does not
        // come fails the next assertion instead of hanging.
        int frames = 0;
        while (!director.showcased && frames++ < 60 * 120) Runtime.Tick(1f / 60f);
        Assert.True(director.showcased);
        // A time scale of zero is what keeps the jump frozen at the progress checked next.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(director.crosser!.progress is > 0.4f and < 0.62f);
        Assert.True(director.crosser.transform.position.Y > NavigationDemo.TerraceHeight + 0.8f, "in the air");
        System.Console.WriteLine($"held after {frames / 60f:0.0} s; fleeing: {director.fleer!.fleeing}");
    }
}
