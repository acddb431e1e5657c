/*
 * Checks the two follow cameras, the slow-motion effect and the picture writer against values
 * worked out by hand. MainCamera makes the tagged camera that the rigs pick up by themselves, so
 * the tests create it before the rig. The slow-motion tests share CameraEffect.Instance and the
 * global Time.timeScale, which the effect both changes and checks before it agrees to start.
 * RunToEnd ticks until a routine has ended and keeps the field of view and time scale of each
 * frame, so that a test can judge the whole course and not only its end.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Camera;

namespace Ombrel.Tests.Presentation;

using Camera = Engine.Rendering.Camera;

public class CameraTests : EngineTest
{
    private static Camera MainCamera(float fov = 60f)
    {
        // Camera.main and the rigs look for this tag; without it they would find no camera.
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Compares by distance, because blended and rotated vectors carry rounding errors that an
    /// exact comparison would trip over.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    // ---- fixed view -----------------------------------------------------------------------------

    [Fact]
    public void Fixed_view_converges_on_the_offset_above_and_behind_the_aimed_point_and_faces_it()
    {
        Camera cam = MainCamera();
        var player = new GameObject("player");
        player.transform.position = new Vector3(3f, 0f, 5f);
        var rig = new GameObject("rig").AddComponent<CameraFollowFixedView>();
        rig.target = player.transform;
        rig.targetOffset = new Vector3(0f, 1f, 0f);
        // Nobody assigned the camera: the rig has found it by the time AddComponent returns.
        Assert.Same(cam, rig.cam);

        Frames(1);
        // One frame: a blend of 4/60 of the way from the origin.
        AssertNear(new Vector3(3f, 9f, -1.4f) * (4f / 60f), cam.transform.position);

        // Each frame leaves 56/60 of the remaining way, so after 400 frames the rest is far below
        // the tolerance.
        Frames(400);
        // The aimed point is the player plus the offset, (3, 1, 5). The camera rests 8 above it
        // and 6.4 behind it.
        AssertNear(new Vector3(3f, 9f, -1.4f), cam.transform.position);
        Vector3 wanted = Vector3.Normalize(new Vector3(3f, 1f, 5f) - new Vector3(3f, 9f, -1.4f));
        AssertNear(wanted, cam.transform.forward);
    }

    [Fact]
    public void Fixed_view_without_target_or_camera_does_nothing()
    {
        Camera cam = MainCamera();
        cam.transform.position = new Vector3(1f, 2f, 3f);
        cam.transform.rotation = Quaternion.Euler(10f, 20f, 0f);
        Quaternion rot = cam.transform.rotation;
        var rig = new GameObject("rig").AddComponent<CameraFollowFixedView>();
        // The rig has a camera but no target here; the second half turns this round, with a target
        // and no camera. Either gap must leave the camera where it is.
        Frames(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
        Assert.Equal(rot, cam.transform.rotation);

        rig.target = new GameObject("t").transform;
        rig.cam = null;
        Frames(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
    }

    // ---- third person ---------------------------------------------------------------------------

    /// <summary>An orbit rig round a target at the origin, after its first frame.</summary>
    private static CameraFollowThirdPerson StartedOrbit(float cameraSpeed = 20f)
    {
        // The camera has to exist before the rig is added, as the rig looks for it on its own.
        MainCamera();
        var rig = new GameObject("rig").AddComponent<CameraFollowThirdPerson>();
        rig.target = new GameObject("t").transform;
        rig.cameraSpeed = cameraSpeed;
        Frames(1);
        return rig;
    }

    /// <summary>
    /// The zoom is subtracted from the distance and the result clamped: 5 - 10 = -5 becomes 2, and
    /// 5 + 10 = 15 becomes 8.
    /// </summary>
    [Theory]
    // zoom, expected distance (defaults 2..8 start at 5)
    [InlineData(1f, 4f)]
    [InlineData(10f, 2f)]
    [InlineData(-10f, 8f)]
    [InlineData(0f, 5f)]
    public void Third_person_zoom_stays_within_its_distances(float zoom, float expected)
    {
        CameraFollowThirdPerson rig = StartedOrbit();
        rig.Zoom(zoom);
        Assert.Equal(expected, rig.distance);
    }

    /// <summary>
    /// The pitch moves against the sign of the input, from 0: 30 gives -30, 100 would give -100 and
    /// stops at -60, and -100 would give 100 and stops at 80.
    /// </summary>
    [Theory]
    [InlineData(100f, -60f)]
    [InlineData(-100f, 80f)]
    [InlineData(30f, -30f)]
    public void Third_person_pitch_cannot_pass_its_limits(float rotate, float expected)
    {
        CameraFollowThirdPerson rig = StartedOrbit();
        rig.RotateV(rotate);
        Assert.Equal(expected, rig.pitch);
    }

    [Fact]
    public void Third_person_orbits_behind_its_point_and_is_pulled_in_by_a_wall()
    {
        CameraFollowThirdPerson rig = StartedOrbit(cameraSpeed: 1000f);   // factor clamps to 1: the camera lands on the wanted point
        Camera cam = Camera.main!;
        rig.RotateH(90f);
        Frames(1);
        // yaw 90: forward is +x, so the camera sits 5 units toward -x
        AssertNear(new Vector3(-5f, 0f, 0f), cam.transform.position);
        AssertNear(Vector3.UnitX, cam.transform.forward);

        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.transform.position = new Vector3(-3f, 0f, 0f);
        // The wall is 0.2 thick round x = -3, so the face toward the target lies at x = -2.9. That
        // is where the camera must stop instead of at -5.
        wall.transform.localScale = new Vector3(0.2f, 4f, 4f);
        // Mask 1 selects layer 0, the layer a new object is on.
        rig.collisionLayerMask = 1;
        Frames(2);
        AssertNear(new Vector3(-2.9f, 0f, 0f), cam.transform.position);

        // Zoom takes the distance from 5 to 3. Reset brings back the distance but leaves the yaw
        // of 90 as it is.
        rig.Zoom(2f);
        rig.Reset();
        Assert.Equal(5f, rig.distance);
        Assert.Equal(90f, rig.yaw);
    }

    // ---- slow motion ----------------------------------------------------------------------------

    private sealed record Trace(List<float> Fov, List<float> Scale, int Frames);

    /// <summary>
    /// Values are read after each tick, so index i holds the state left by tick i + 1. The limit of
    /// 2000 frames keeps a routine that never ends from hanging the run.
    /// </summary>
    private static Trace RunToEnd(Camera cam, StepRoutine handle, float dt = 1f / 60f)
    {
        var fov = new List<float>();
        var scale = new List<float>();
        int frames = 0;
        while (handle.IsRunning && frames < 2000)
        {
            Runtime.Tick(dt);
            frames++;
            fov.Add(cam.fieldOfView);
            scale.Add(Time.timeScale);
        }
        return new Trace(fov, scale, frames);
    }

    [Theory]
    // start fov, fov, scale, ramp in, hold, ramp back
    [InlineData(60f, 40f, 0.25f, 0.5f, 0.2f, 0.5f)]
    [InlineData(55f, 40f, 0.25f, 0.4f, 0.3f, 0.7f)]
    [InlineData(70f, 30f, 0.1f, 0.6f, 0f, 0.3f)]
    public void Slow_motion_reaches_its_targets_exactly_and_returns_exactly_to_where_it_started(
        float startFov, float fov, float scale, float effectTime, float hold, float restoreTime)
    {
        Camera cam = MainCamera(startFov);
        StepRoutine? h = CameraEffect.Instance.SlowMotion(cam, scale, fov, effectTime, hold, restoreTime);
        Assert.NotNull(h);
        Assert.Equal(startFov, cam.fieldOfView);   // nothing changes before the end of the calling frame

        Trace t = RunToEnd(cam, h!);
        Assert.False(h!.IsRunning);
        // Compared without tolerance: the ramp has to set its end value itself, as interpolation
        // alone could stop just short of it. The minimum checks below rule out an overshoot.
        Assert.Contains(fov, t.Fov);
        Assert.Contains(scale, t.Scale);
        Assert.Equal(fov, t.Fov.Min());
        Assert.Equal(scale, t.Scale.Min());
        Assert.Equal(startFov, cam.fieldOfView);
        Assert.Equal(1f, Time.timeScale);
        // The fov ramp and the time-scale ramp move together.
        int reached = t.Fov.IndexOf(fov);
        // Both targets must first appear in the same frame, which fails if the two ramps use
        // different clocks or durations.
        Assert.Equal(reached, t.Scale.IndexOf(scale));
    }

    [Fact]
    public void Slow_motion_runs_on_scaled_time_so_it_lasts_longer_in_real_time()
    {
        Camera cam = MainCamera();
        StepRoutine h = CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f)!;
        Trace t = RunToEnd(cam, h, 0.01f);
        // The hold alone lasts 0.2 scaled seconds at 0.25, that is 0.8 real seconds, and the ramps
        // spend most of their frames at a low scale: well over 0.5 + 0.2 + 0.5 seconds of real time.
        int held = t.Scale.Count(s => s == 0.25f);
        // 0.2 / 0.25 = 0.8 s is 80 frames of 0.01 s; the range leaves room for a few frames at
        // either end.
        Assert.InRange(held * 0.01f, 0.78f, 0.84f);
        Assert.True(t.Frames * 0.01f > 2f, $"lasted {t.Frames * 0.01f} s");
        // The ramp in reaches the end value exactly in the frame its scaled time passes the duration.
        int reached = t.Scale.IndexOf(0.25f);
        float scaled = 0f;
        // A frame's scaled time depends on the scale left by the frame before it, and the first
        // one still ran at 1.
        for (int i = 0; i < reached; i++) scaled += 0.01f * (i == 0 ? 1f : t.Scale[i - 1]);
        // The frames before the target add up to less than 0.5, and the frame that reaches it
        // carries the sum to 0.5 or beyond, give or take rounding.
        Assert.True(scaled < 0.5f && scaled + 0.01f * t.Scale[reached - 1] >= 0.5f - 1e-4f);
    }

    [Fact]
    public void Slow_motion_is_refused_while_one_runs_or_without_camera_and_allowed_again_once_restored()
    {
        Camera cam = MainCamera();
        Assert.Null(CameraEffect.Instance.SlowMotion(null, 0.25f, 40f, 0.5f, 0.2f, 0.5f));
        // No routine is running here; a time scale below 1 is enough for a refusal. It is put back
        // to 1 below, or the next call would be refused too.
        Time.timeScale = 0.5f;
        Assert.Null(CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f));
        Time.timeScale = 1f;

        StepRoutine first = CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f)!;
        Frames(5);
        Assert.True(Time.timeScale < 1f);
        Assert.Null(CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f));
        RunToEnd(cam, first);
        // Accepted because the first run has ended and left the time scale at 1.
        Assert.NotNull(CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f));
    }

    [Fact]
    public void Pausing_during_slow_motion_holds_it_and_resuming_lets_it_finish()
    {
        Camera cam = MainCamera();
        StepRoutine h = CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f)!;
        Frames(10);
        float before = Time.timeScale, fovBefore = cam.fieldOfView;
        // At scale 0 no scaled time passes, so the routine must stand still. If it wrote its own
        // scale during these frames, it would undo the pause.
        Time.timeScale = 0f;             // the pause button
        Frames(30);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(fovBefore, cam.fieldOfView);
        Time.timeScale = before;         // resumed with the scale found at the pause
        RunToEnd(cam, h);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(60f, cam.fieldOfView);
    }

    [Fact]
    public void Slow_motion_brings_the_time_scale_back_after_its_camera_went_with_a_scene_load()
    {
        SceneManager.Register("A", _ => MainCamera());
        // The second camera has another field of view, 50, so a routine that wrote the old 60 into
        // it would be noticed.
        SceneManager.Register("B", _ => MainCamera(50f));
        SceneManager.LoadScene("A");
        Frames(1);
        Camera cam = Camera.main!;
        StepRoutine h = CameraEffect.Instance.SlowMotion(cam, 0.25f, 40f, 0.5f, 0.2f, 0.5f)!;
        Frames(10);
        SceneManager.LoadScene("B");
        Frames(1);
        Assert.False(cam.IsAlive());
        // The new camera is passed only for the record. The routine still belongs to the dead one
        // and must finish without it, or the game would stay slow.
        RunToEnd(Camera.main!, h);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(50f, Camera.main!.fieldOfView);
        Assert.Equal(0, Debug.ErrorCount);
    }

    // ---- picture --------------------------------------------------------------------------------

    [Fact]
    public void Picture_is_written_at_the_end_of_the_frame_as_a_png_of_the_viewport()
    {
        // The screen size is shared by all tests, so it is saved here and put back in the finally
        // block even when an assert fails.
        int w = Screen.width, hgt = Screen.height;
        // A fresh name for each run means the folder does not exist yet, so the picture writer has
        // to create it.
        string dir = Path.Combine(Path.GetTempPath(), "ravok-pic-" + Guid.NewGuid().ToString("N"));
        try
        {
            Screen.width = 64;
            Screen.height = 32;
            Camera cam = MainCamera();
            Assert.Null(CameraEffect.Instance.TakePicture(null, Path.Combine(dir, "x")));
            // The path has no extension; the writer adds the .png that is looked for below.
            StepRoutine? h = CameraEffect.Instance.TakePicture(cam, Path.Combine(dir, "shot"));
            Assert.NotNull(h);
            string file = Path.Combine(dir, "shot.png");
            Assert.False(File.Exists(file));
            Frames(1);
            Assert.True(Png.TryDecode(File.ReadAllBytes(file), out _, out int pw, out int ph, out _));
            // The decoded size must be that of the screen, 64 by 32, which also shows that width
            // and height are not swapped.
            Assert.Equal((64, 32), (pw, ph));
        }
        finally
        {
            Screen.width = w;
            Screen.height = hgt;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
