/*
 * Plays the opening scene at two frame rates and checks that cuts raise a ribbon mesh together
 * with slow motion and a narrowed view, and that the run stops on a frame showing all of it with
 * sparks.
 */
using Content.Demo;
using Engine;
using Engine.Rendering;
using Ombrel.Effect;

namespace Content.Tests.Demo;

public class SlashEffectsTests : ContentTest
{
    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void The_first_scenes_cuts_leave_a_trail_and_sparks_in_slow_motion_and_the_showcase_ends_on_one(float fps)
    {
        ContentCatalog.RegisterAll();
        SceneManager.LoadScene(ContentCatalog.FirstScene);
        Frames(1, 1f / fps);
        SlashFx fx = EngineObject.FindObjectOfType<SlashFx>()!;
        TrailMgr trails = fx.GetComponent<TrailMgr>()!;
        Assert.Equal(SlashEffects.Cuts.Length, trails.trailConfigList.Count);
        Assert.All(trails.trailConfigList, t => Assert.NotNull(t.clip));

        // The end is set as a frame number worked out from 8 seconds: 160 at 20 fps and 480 at 60.
        // Both cases therefore close at the same moment of the show.
        int last = (int)(8f * fps);
        fx.showcaseEnd = last;
        bool trailSeen = false, slowSeen = false;
        while (Time.frameCount < last)
        {
            Runtime.Tick(1f / fps);
            trailSeen |= trails.trailConfigList.Any(t => t.MeshFilter!.sharedMesh?.vertexCount > 0);
            // Both values must hold in one frame. The exact comparison works because 0.25 and 40
            // have exact float forms.
            slowSeen |= Time.timeScale == 0.25f && Camera.main!.fieldOfView == 40f;
        }
        Assert.True(trailSeen && slowSeen);
        // The closing frame: slowed, narrowed, a ribbon on the blade and sparks in the air.
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Equal(40f, Camera.main!.fieldOfView);
        Assert.True(trails.trailConfigList.Sum(t => t.MeshFilter!.sharedMesh?.vertexCount ?? 0) > 20);
        Assert.True(EngineObject.FindObjectsOfType<ParticleSystem>().Sum(p => p.particleCount) > 10);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
