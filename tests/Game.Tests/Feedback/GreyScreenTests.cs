/*
 * Runs the BlackAndWhite camera effect on hand-driven frames. With a shader, the grey factor rises
 * with game time, stops once past one, and the pass leaves the camera after the component is
 * destroyed; without one, no pass is added and a message is logged.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Feedback;

public class GreyScreenTests : FeedbackTest
{
    [Fact]
    public void The_grey_factor_climbs_by_three_tenths_a_second_and_stops_once_grey()
    {
        var camGo = new GameObject("Main Camera");
        Camera cam = camGo.AddComponent<Camera>();
        BlackAndWhite bw = camGo.AddComponent<BlackAndWhite>();
        bw.shader = Shader.Find("Hidden/Gray");
        Frames(1, 0f);

        Assert.NotNull(bw.Material);
        Assert.Contains(bw.Material!, cam.postPasses);
        Seconds(1f);
        Assert.Equal(0.3f, bw.GrayFactor, 3);
        Assert.Equal(0.3f, bw.Material!.GetFloat("_GrayFactor"), 3);
        // At 0.075 a quarter-second frame, the factor passes 1 on the fourteenth at about 1.05;
        // the range allows that overshoot, while an unstopped climb would reach 1.2.
        Seconds(3f);
        float grey = bw.GrayFactor;
        Assert.True(grey >= 1f && grey < 1.1f);
        Seconds(2f);
        Assert.Equal(grey, bw.GrayFactor);

        EngineObject.Destroy(bw);
        Frames(1);
        Assert.Empty(cam.postPasses);
    }

    [Fact]
    public void Without_a_shader_the_picture_stays_in_colour()
    {
        using var log = new LogCapture();
        var camGo = new GameObject("Main Camera");
        Camera cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<BlackAndWhite>();
        Frames(2);
        Assert.Empty(cam.postPasses);
        Assert.True(log.Has("no grey-scale shader"));
    }
}
