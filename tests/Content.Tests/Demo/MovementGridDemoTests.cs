/*
 * Runs the movement scene for 3600 frames and watches three things side by side: a walking figure,
 * hex tokens and a projectile. Flags and the greatest height are updated after each frame, while
 * listeners store where shots were predicted to land and where they did. The results are judged at
 * the end, with a trace of the figure's path as the failure message.
 */
using System.Numerics;
using Content.Demo;
using Content.Tests.Fighters;
using Engine;
using Ombrel.Movement;

namespace Content.Tests.Demo;

public class MovementGridDemoTests : FighterTestBase
{
    [Fact]
    public void The_figure_walks_its_course_the_tokens_take_turns_and_the_shots_land_where_predicted()
    {
        SceneManager.LoadScene(MovementGridDemo.SceneName);
        Frames(1);
        MovementController motor = EngineObject.FindObjectOfType<MovementController>()!;
        HexToken[] tokens = EngineObject.FindObjectsOfType<HexToken>();
        Projectile shot = EngineObject.FindObjectOfType<Projectile>()!;
        var hits = new List<Vector3>();
        var predicted = new List<Vector3>();
        shot.onTargetHit!.AddListener((_, _, at) => hits.Add(at));
        shot.onPredictTargetHit!.AddListener((_, _, at) => predicted.Add(at));
        Vector3[] tokenStart = tokens.Select(t => t.transform.position).ToArray();

        float highest = 0f;
        bool slid = false, climbedSteps = false;
        var trace = new List<string>();
        for (int i = 0; i < 60 * 60; i++)
        {
            Frames(1);
            Vector3 p = motor.transform.position;
            highest = MathF.Max(highest, p.Y);
            slid |= motor.IsSliding;
            // Height and place must hold in the same frame, so being high up elsewhere on the
            // course does not count as climbing the steps.
            climbedSteps |= p.Y > 0.44f && p.Z < -3f;
            if (i % 120 == 0) trace.Add($"{i}: {p} ground {motor.IsTouchingGround} slide {motor.IsSliding}");
            Assert.True(p.Y > -0.5f, string.Join("\n", trace));
        }
        string log = string.Join("\n", trace);
        Assert.True(climbedSteps, log);
        Assert.True(highest > 1.3f, log); // the lift took it up to the deck
        Assert.True(slid, log);
        Assert.True(tokens.Select((t, k) => Vector3.Distance(t.transform.position, tokenStart[k])).All(d => d > 0.5f));
        Assert.True(hits.Count >= 5, $"{hits.Count} hits");
        // Hits and predictions are paired by index, which relies on each shot raising one
        // prediction and one hit in the same order.
        for (int k = 0; k < hits.Count; k++) Assert.True(Vector3.Distance(hits[k], predicted[k]) < 0.3f, $"{hits[k]} against {predicted[k]}");
        Assert.Empty(Errors);
    }
}
