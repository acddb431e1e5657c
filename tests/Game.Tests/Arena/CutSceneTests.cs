/*
 * Runs the three boss entrance scenes frame by frame and checks their timing, their camera and
 * display handling, and how they behave under a pause. Build assembles a stage: camera, player,
 * actor with a speaker, and the scene component with its clips wired in. While wiring, it
 * registers a probe for each watched clip in the stage's Plays, so the timing test can poll
 * different animation components in one way. Scripts holds the expected times, in seconds from
 * StartDrama. A test must build the stage first and only then start the scene.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Ombrel.Camera;

namespace Game.Tests.Arena;

public class CutSceneTests : ArenaTest
{
    /// <summary>
    /// Frames of a hundredth of a second, fine enough to measure step times given in tenths.
    /// </summary>
    private const float Dt = 0.01f;
    /// <summary>
    /// How late a step may be seen: five frames of Dt.
    /// </summary>
    private const float Slack = 0.05f;

    private static AnimationClip Clip(string name)
    {
        // Looping keeps the clip playing past its one second, so a probe cannot miss it; the curve
        // runs from 1 to 1 and leaves the scale alone.
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 1f));
        return clip;
    }

    private static Animation ClipPlayer(GameObject on, AnimationClip clip)
    {
        Animation a = on.AddComponent<Animation>();
        // Without this the clip could start by itself, and its recorded start would say nothing
        // about the scene.
        a.playAutomatically = false;
        a.AddClip(clip);
        return a;
    }

    private static Animator StatePlayer(GameObject on, AnimationClip clip)
    {
        var controller = new RuntimeAnimatorController("Actor");
        // Gives the animator a state to stand in before the scene starts; were the watched clip
        // the only state, its probe could hold from the beginning.
        controller.AddState("Rest", Clip("rest"));
        controller.AddState(clip.name, clip);
        Animator an = on.AddComponent<Animator>();
        an.runtimeAnimatorController = controller;
        return an;
    }

    /// <summary>A scene with a main camera and its rig on a stand-in player, the in-fight view, and the cut scene built by <paramref name="make"/>.</summary>
    private sealed class Stage
    {
        /// <summary>
        /// Stays null when Build is called with withRig false.
        /// </summary>
        public CameraFollowFixedView Rig = null!;
        public Transform Player = null!;
        public TestDisplay View = null!;
        public CGBase Cut = null!;
        public SpeakSource Speaker = null!;
        /// <summary>
        /// Maps a clip's label to a probe that reads the live component on each call.
        /// </summary>
        public readonly Dictionary<string, Func<bool>> Plays = new();

        public void Add(string what, Animation a, AnimationClip c) => Plays[what] = () => a.IsPlaying(c.name);
        /// <summary>
        /// Relies on StatePlayer naming the state after the clip; looks at layer 0 only.
        /// </summary>
        public void Add(string what, Animator a, AnimationClip c) => Plays[what] = () => a.GetCurrentAnimatorStateInfo(0).IsName(c.name);
    }

    private static Stage Build(string kind, bool camFocus = true, bool hideUI = true, bool withRig = true)
    {
        var s = new Stage();
        s.View = new TestDisplay();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        s.Player = new GameObject("Player").transform;
        if (withRig)
        {
            s.Rig = camGo.AddComponent<CameraFollowFixedView>();
            // Player and height offset are the values the camera must come back to after the
            // scene.
            s.Rig.target = s.Player;
            s.Rig.targetOffset = new Vector3(0f, 1f, 0f);
        }

        var actor = new GameObject(kind + " entrance");
        actor.transform.position = new Vector3(3f, 0f, 8f);
        var model = new GameObject("Model");
        model.transform.SetParent(actor.transform, false);
        s.Speaker = actor.AddComponent<SpeakSource>();
        s.Speaker._chatPrefab = SpeechTests.BubbleTemplateAsset();

        switch (kind)
        {
            case "Orochi":
            {
                var doorGo = new GameObject("Hall door");
                AnimationClip door = Clip("doorOpen");
                CGBossOrochi cg = actor.AddComponent<CGBossOrochi>();
                cg._door = ClipPlayer(doorGo, door);
                cg._doorClip = door;
                s.Add("door", cg._door, door);
                (cg._move, cg._moveClip, cg._actionWalk, cg._actionWalkClip, cg._actionIdleClip) = WalkIn(s, actor, model, "orochiMove");
                // Walk and idle share one component, because WalkIn adds both clips to the same
                // Animation.
                cg._actionIdle = cg._actionWalk;
                cg._speakSrc = s.Speaker;
                s.Cut = cg;
                break;
            }
            case "Ninja":
            {
                AnimationClip move = Clip("ninjaMove"), action = Clip("ninjaBow");
                CGNinja cg = actor.AddComponent<CGNinja>();
                // Mover and action sit on different objects, actor and model, so both can play at
                // the same time; the script expects both at 2.9 s.
                cg._move = StatePlayer(actor, move);
                cg._moveClip = move;
                cg._action = StatePlayer(model, action);
                cg._actionClip = action;
                cg._speakSrc = s.Speaker;
                s.Add("move", cg._move, move);
                s.Add("action", cg._action, action);
                s.Cut = cg;
                break;
            }
            // Takes "Ravok" and also any unknown kind, so a misspelt name would test this scene
            // instead of failing.
            default:
            {
                CGRavok cg = actor.AddComponent<CGRavok>();
                (cg._move, cg._moveClip, cg._actionWalk, cg._actionWalkClip, cg._actionIdleClip) = WalkIn(s, actor, model, "ravokMove");
                cg._actionIdle = cg._actionWalk;
                cg._speakSrc = s.Speaker;
                s.Cut = cg;
                break;
            }
        }
        // Set before StartDrama, since the effects of both flags are checked straight after that
        // call.
        s.Cut._camFocus = camFocus;
        s.Cut._hideUI = hideUI;
        // Lets the new objects live through two frames before a test starts the scene.
        Frames(2, Dt);
        return s;
    }

    /// <summary>The actor's mover and the model's walk and idle on one clip component, watched under "move", "walk" and "idle".</summary>
    private static (Animator, AnimationClip, Animation, AnimationClip, AnimationClip) WalkIn(Stage s, GameObject actor, GameObject model, string moveName)
    {
        AnimationClip move = Clip(moveName), walk = Clip("walk"), idle = Clip("idle");
        Animator mover = StatePlayer(actor, move);
        Animation body = ClipPlayer(model, walk);
        body.AddClip(idle);
        s.Add("move", mover, move);
        s.Add("walk", body, walk);
        s.Add("idle", body, idle);
        return (mover, move, body, walk, idle);
    }

    public static IEnumerable<object[]> Scripts()
    {
        // Each row gives the kind, the total length, the lines with their first and last moment,
        // and the clips with their start. Here the first line stands from 3.5 to 8.5 s, and the
        // scene ends half a second after the last line.
        yield return ["Orochi", 13.5f, new (string, float, float)[]
        {
            (CGBossOrochi.Line1, 3.5f, 8.5f), (CGBossOrochi.Line2, 9.5f, 11.5f), (CGBossOrochi.Line3, 12f, 13f),
        }, new (string, float)[] { ("door", 0f), ("move", 3.5f), ("walk", 3.5f), ("idle", 9.5f) }];
        // The last line ends together with the scene, at 5.4 s.
        yield return ["Ninja", 5.4f, new (string, float, float)[]
        {
            (CGNinja.Line1, 0.5f, 1.5f), (CGNinja.Line2, 1.7f, 2.7f), (CGNinja.Line3, 4.9f, 5.4f),
        }, new (string, float)[] { ("move", 2.9f), ("action", 2.9f) }];
        yield return ["Ravok", 11f, new (string, float, float)[]
        {
            (CGRavok.Line1, 1.5f, 2.5f), (CGRavok.Line2, 3.5f, 5f), (CGRavok.Line3, 6f, 7.5f), (CGRavok.Line4, 9.5f, 10.5f),
        }, new (string, float)[] { ("move", 1.5f), ("walk", 1.5f), ("idle", 8.5f) }];
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_script_plays_its_clips_and_lines_at_its_step_times_and_ends_at_its_length(string kind, float length, (string line, float from, float to)[] lines, (string what, float at)[] plays)
    {
        Stage s = Build(kind);
        var shown = new Dictionary<string, (float from, float to)>();
        var started = new Dictionary<string, float>();
        // Build has already run frames, so times are measured from here and not from zero.
        float t0 = Time.time;
        s.Cut.StartDrama();
        float doneAt = -1f;
        // Runs a second past the expected length; a scene that never ends leaves doneAt at -1 and
        // fails the range check.
        while (Time.time - t0 < length + 1f)
        {
            // State is sampled before the frame is run, so what StartDrama does at once is seen at
            // 0, such as the Orochi door. A line's first sighting sets both ends of its span;
            // later ones move only the end.
            float t = Time.time - t0;
            if (s.Speaker.Speaking && s.Speaker.ShownText is string l)
                shown[l] = shown.TryGetValue(l, out var span) ? (span.from, t) : (t, t);
            // Only the first sighting counts, as the looping clips stay on afterwards.
            foreach (var (what, playing) in s.Plays)
                if (!started.ContainsKey(what) && playing()) started[what] = t;
            if (doneAt < 0f && s.Cut.Status == Drama.DramaStatus.DONE) doneAt = t;
            Frames(1, Dt);
        }

        // One frame early to five frames late: for the Ninja, 5.39 to 5.45 s.
        Assert.InRange(doneAt, length - Dt, length + Slack);
        // Equal sorted lists mean that no line was missed and no other text was shown.
        Assert.Equal(lines.Select(l => l.line).OrderBy(x => x), shown.Keys.OrderBy(x => x));
        foreach (var (line, from, to) in lines)
        {
            Assert.InRange(shown[line].from, from - Dt, from + Slack);
            // Two frames early are allowed here, because the last sample that still sees the line
            // lies before the moment it goes. For an end at 8.5 s the range is 8.48 to 8.55.
            Assert.InRange(shown[line].to, to - 2 * Dt, to + Slack);
        }
        // A clip that never started has no entry, so the lookup throws and the test fails.
        foreach (var (what, at) in plays)
            Assert.InRange(started[what], at - Dt, at + Slack);
    }

    [Theory]
    [InlineData("Orochi")]
    [InlineData("Ninja")]
    [InlineData("Ravok")]
    public void The_camera_aims_at_the_actor_during_the_scene_and_returns_afterwards_while_the_display_hides_and_comes_back(string kind)
    {
        Stage s = Build(kind);
        // Vector3 is a value type, so this copy stays as it was while the scene moves the camera.
        Vector3 offset = s.Rig.offset;
        s.Cut.StartDrama();
        // No frame has run since StartDrama, so the camera and display must change within that
        // call.
        Assert.Same(s.Cut.transform, s.Rig.target);
        Assert.Equal(new Vector3(0f, 2f, 0f), s.Rig.targetOffset);
        Assert.Equal(new Vector3(0f, 6f, -5f), s.Rig.offset);
        Assert.False(s.View.Visible);

        // 2000 frames make 20 s, more than the longest script of 13.5 s.
        Assert.True(RunUntil(() => s.Cut.Status == Drama.DramaStatus.DONE, 2000, Dt));
        // The return of camera and display and the hiding of the actor are checked one frame after
        // DONE.
        Frames(1, Dt);
        Assert.Same(s.Player, s.Rig.target);
        Assert.Equal(new Vector3(0f, 1f, 0f), s.Rig.targetOffset);
        Assert.Equal(offset, s.Rig.offset);
        Assert.True(s.View.Visible);
        Assert.False(s.Cut.gameObject.activeSelf);
    }

    [Fact]
    public void Without_camera_focus_or_without_a_rig_the_camera_is_left_alone_and_without_hiding_the_display_stays_up()
    {
        Stage s = Build("Ninja", camFocus: false, hideUI: false);
        s.Cut.StartDrama();
        Assert.Same(s.Player, s.Rig.target);
        Assert.True(s.View.Visible);
        RunUntil(() => !s.Cut.gameObject.activeSelf, 2000, Dt);
        Assert.Same(s.Player, s.Rig.target);
        Assert.True(s.View.Visible);

        // The second stage is about a scene with no rig, so the first stage, which has one, must
        // not carry over.
        Runtime.Reset();
        Stage bare = Build("Ravok", withRig: false);
        bare.Cut.StartDrama();
        Assert.True(RunUntil(() => !bare.Cut.gameObject.activeSelf, 2000, Dt));
        // A missing rig must be passed over without a logged error, not merely survived.
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void A_pause_holds_the_script_and_its_lines()
    {
        Stage s = Build("Orochi");
        s.Cut.StartDrama();
        Frames(400, Dt); // 4 s: the first line is up
        Assert.True(s.Speaker.Speaking);
        Time.timeScale = 0f;
        // At normal speed these 20 s would outlast the whole script, so still running shows that
        // it follows scaled time.
        Frames(2000, Dt);
        Assert.True(s.Speaker.Speaking);
        Assert.Equal(Drama.DramaStatus.RUNNING, s.Cut.Status);
        Time.timeScale = 1f;
        Frames(940, Dt); // 13.4 s of game time in all
        Assert.Equal(Drama.DramaStatus.RUNNING, s.Cut.Status);
        // 1355 unpaused frames make 13.55 s, just past the length of 13.5 s.
        Frames(15, Dt);
        Assert.Equal(Drama.DramaStatus.DONE, s.Cut.Status);
    }
}
