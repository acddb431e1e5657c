/*
 * Checks the component that carries an agent across off-mesh links, and the static SimpleAct
 * helpers for clips and character moves. The link tests take a crosser already standing on a link,
 * give it its settings and run frames; the component starts and steps itself, so the settings must
 * be in place before the first Frames call. A crossing lasts its length over its speed, and the
 * scripted agent counts the links completed. The SimpleAct tests build a clip or some colliders
 * and call the helper directly.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.AI;
using Ombrel.AI.Locomotion;

namespace Ombrel.Tests.AI.Locomotion;

public class LinkAndActTests : EngineTest
{
    /// <summary>
    /// At speed 1 the time equals the distance, held between 0.5 and 10 seconds: 3 stays 3, 0.1 is
    /// raised to 0.5 and 100 is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(100f, 10f)]
    public void A_crossing_takes_its_distance_over_its_speed_within_the_bounds(float distance, float seconds)
    {
        var link = new GameObject("crosser").AddComponent<NavMeshOffLink>();
        Assert.Equal(seconds, link.GetCustomedMoveTime(Vector3.Zero, new Vector3(distance, 0f, 0f), 1f), 4);
        Assert.Equal(10f, link.GetCustomedMoveTime(Vector3.Zero, Vector3.Zero, 0f)); // no speed: the longest crossing
    }

    /// <summary>A crosser on a mesh of two platforms joined by one link of the kind, 4 units long.</summary>
    private static (ScriptedAgent nav, NavMeshOffLink crosser) Crosser(OffMeshLinkType type, OffMeshLink? owner = null)
    {
        var g = new GameObject("crosser");
        g.transform.position = new Vector3(0f, 0.5f, 0f); // on the surface plus the base offset
        var part = new GameObject("part");
        part.transform.SetParent(g.transform, false);
        // The renderer sits on a child, so hiding the crosser has to reach below its own object.
        part.AddComponent<MeshFilter>();
        part.AddComponent<MeshRenderer>();
        var nav = new ScriptedAgent { baseOffset = 0.5f };
        var crosser = g.AddComponent<NavMeshOffLink>();
        crosser.NavMeshAgent = nav;
        // The agent is on the link before any frame runs, so the crossing begins in the
        // component's first step.
        nav.isOnOffMeshLink = true;
        nav.currentOffMeshLinkData = new OffMeshLinkData
        {
            valid = true, activated = true, linkType = type, startPos = Vector3.Zero, endPos = new Vector3(4f, 0f, 0f), offMeshLink = owner,
        };
        return (nav, crosser);
    }

    [Fact]
    public void A_jump_flies_its_parabola_highest_at_half_way_and_then_completes_the_link_at_the_end()
    {
        var (nav, crosser) = Crosser(OffMeshLinkType.LinkTypeJumpAcross);
        crosser.customedJump = new CustomedMoveData { speed = 4f, traceType = CustomedMoveTrace.PARABOLA, parabolaHeight = 2f };
        crosser.customedFall = new CustomedMoveData { speed = 4f, traceType = CustomedMoveTrace.LINE };
        var begins = new List<string>();
        crosser.onJumpBegin = _ => begins.Add("begin");
        crosser.onJumpEnd = _ => begins.Add("end");
        Frames(1, 0.25f); // the start leaves the crossing to the component; the first step places at progress 0
        Assert.False(nav.autoTraverseOffMeshLink);
        // 4 units at speed 4 take 1 s, so each frame of 0.25 s adds a quarter of progress.
        // Quarters are exact in binary, which lets the positions be compared without a tolerance.
        Assert.Equal(1f, crosser.moveTime);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), crosser.transform.position);
        // each step places from the progress before it moves on
        Frames(1, 0.25f);
        // The lift is height × 4 × (t − t²): at t = 0.25 that is 2 × 4 × 0.1875 = 1.5, and at half
        // way the full height of 2. Both come on top of the base offset of 0.5.
        Assert.Equal(new Vector3(1f, 0.5f + 2f * 4f * (0.25f - 0.0625f), 0f), crosser.transform.position);
        Frames(1, 0.25f);
        Assert.Equal(new Vector3(2f, 0.5f + 2f, 0f), crosser.transform.position);
        Assert.Equal(0, nav.completions);
        Frames(1, 0.25f); // progress reaches 1: placed at the last point before it, and completed
        Assert.Equal(1, nav.completions);
        Assert.Equal(["begin", "end"], begins);
        Assert.Equal(new Vector3(3f, 0.5f + 2f * 4f * (0.75f - 0.5625f), 0f), crosser.transform.position);
    }

    [Fact]
    public void A_drop_uses_the_fall_settings_a_line_and_a_manual_link_picks_its_area_settings()
    {
        var (_, crosser) = Crosser(OffMeshLinkType.LinkTypeDropDown);
        crosser.customedJump = new CustomedMoveData { speed = 4f, traceType = CustomedMoveTrace.PARABOLA };
        crosser.customedFall = new CustomedMoveData { speed = 4f, traceType = CustomedMoveTrace.LINE };
        Frames(2, 0.25f);
        // A quarter of the way along, with the height still at the base offset, as the straight
        // line in customedFall demands.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), crosser.transform.position);

        var gate = new GameObject("gate").AddComponent<OffMeshLink>();
        // The link's area decides which settings a manual crossing takes. Area 4 has no entry in
        // the list, so customedManualLink applies: 4 units at speed 1 take 4 s.
        gate.area = 4;
        var (_, manual) = Crosser(OffMeshLinkType.LinkTypeManual, gate);
        var kept = new CustomedMoveData { speed = 1f, traceType = CustomedMoveTrace.LINE };
        manual.customedManualLink = kept;
        manual.customedManualLinks.Add(new CustomedAreaMoveData { area = 3, data = new CustomedMoveData { speed = 8f } });
        Frames(2, 0.25f);
        Assert.Equal(4f, manual.moveTime); // no area matched: the configured settings
        Assert.Same(kept, manual.customedManualLink);
        // Changed after the first crosser's results are checked, because both crossers share this
        // link. Area 3 does have an entry, with speed 8, so the time becomes 4 / 8 = 0.5 s.
        gate.area = 3;
        var (_, matched) = Crosser(OffMeshLinkType.LinkTypeManual, gate);
        matched.customedManualLinks.Add(new CustomedAreaMoveData { area = 3, data = new CustomedMoveData { speed = 8f } });
        Frames(2, 0.25f);
        Assert.Equal(0.5f, matched.moveTime);
    }

    [Fact]
    public void A_flash_hides_the_object_and_its_parts_for_the_crossing_and_never_moves_it()
    {
        var (nav, crosser) = Crosser(OffMeshLinkType.LinkTypeManual);
        crosser.customedManualLink = new CustomedMoveData { speed = 2f, traceType = CustomedMoveTrace.FLASH };
        var renderer = crosser.GetComponentInChildren<MeshRenderer>()!;
        // 4 units at speed 2 take 2 s, which is 8 frames. After 7 the crossing is still on and the
        // renderer hidden; the eighth completes the link and shows the object again.
        Frames(7, 0.25f); // 2 s
        Assert.False(renderer.enabled);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), crosser.transform.position);
        Assert.Equal(0, nav.completions);
        Frames(1, 0.25f);
        Assert.Equal(1, nav.completions);
        Assert.True(renderer.enabled);
    }

    [Fact]
    public void A_crossing_without_a_trajectory_still_ends_after_its_time()
    {
        var (nav, crosser) = Crosser(OffMeshLinkType.LinkTypeDropDown);
        crosser.customedFall = new CustomedMoveData { speed = 8f, traceType = CustomedMoveTrace.NONE };
        // 4 units at speed 8 take 0.5 s, so the second frame ends the crossing. The link must be
        // completed although nothing moved the object, or the agent would stay on it.
        Frames(2, 0.25f);
        Assert.Equal(1, nav.completions);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), crosser.transform.position);
    }

    [Fact]
    public void With_the_agent_crossing_by_itself_every_crossing_raises_its_begin_event()
    {
        var (nav, crosser) = Crosser(OffMeshLinkType.LinkTypeJumpAcross);
        crosser.isCustomedMove = false;
        int begins = 0, moving = 0, ends = 0;
        crosser.onJumpBegin = _ => begins++;
        crosser.onJumping = _ => moving++;
        crosser.onJumpEnd = _ => ends++;
        Frames(3, 0.25f);
        Assert.True(nav.autoTraverseOffMeshLink);
        // Leaving the link is what lets the next crossing count as a new one, so the begin event
        // comes twice. The moving event comes on each of the 3 + 1 frames spent on the link. The
        // component raises no end event and completes nothing, since the agent does the crossing.
        nav.isOnOffMeshLink = false;
        Frames(2, 0.25f);
        nav.isOnOffMeshLink = true;
        Frames(1, 0.25f);
        Assert.Equal((2, 4, 0), (begins, moving, ends));
        Assert.Equal(0, nav.completions);
    }

    // ---- simple acts ------------------------------------------------------------------------

    [Fact]
    public void Play_action_cross_fades_to_a_clip_and_restarts_one_already_playing()
    {
        var g = new GameObject("actor");
        var anim = g.AddComponent<Engine.Animation.Animation>();
        var clip = new Engine.Animation.AnimationClip { name = "bow", wrapMode = Engine.Animation.WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localPosition.x", Engine.Animation.AnimationCurve.Linear(0f, 0f, 2f, 1f));
        anim.AddClip(clip, "bow");
        SimpleAct.PlayAction(anim, "bow", 0.1f);
        Assert.True(anim.IsPlaying("bow"));
        Frames(4, 0.25f);
        // Four frames of 0.25 s bring the 2 s clip to 1 s. If the second PlayAction let it run on,
        // one more frame would give 1.25, so a time below 0.5 proves the restart.
        Assert.Equal(1f, anim["bow"]!.time, 3);
        SimpleAct.PlayAction(anim, "bow", 0.1f);
        Frames(1, 0.25f);
        Assert.True(anim.IsPlaying("bow"));
        Assert.True(anim["bow"]!.time < 0.5f, "restarted from its beginning");
    }

    private static CharacterController Walker(Vector3 at)
    {
        var g = new GameObject("walker");
        g.transform.position = at;
        var cc = g.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        // Half the height, so that the capsule's feet are at the transform's position and a walker
        // at y = 0 stands on a floor whose top is at 0.
        cc.center = new Vector3(0f, 0.9f, 0f);
        return cc;
    }

    private static void Box(Vector3 centre, Vector3 size)
    {
        var g = new GameObject("box");
        g.transform.position = centre;
        g.AddComponent<BoxCollider>().size = size;
    }

    [Fact]
    public void Move_that_grazes_a_wall_fails_and_is_undone_unless_it_may_slide()
    {
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box(new Vector3(1f, 1f, 0f), new Vector3(0.5f, 2f, 4f)); // a wall to the right, its face at x = 0.75
        // The capsule reaches to 0.3 + 0.4 = 0.7, only 0.05 short of the wall, so a step of 0.2 to
        // the right must touch it. The 0.1 along Z stays free, which is what a slide can still
        // use.
        CharacterController cc = Walker(new Vector3(0.3f, 0f, 0f));
        Frames(1, 0.1f);
        Vector3 start = cc.transform.position;
        Assert.False(SimpleAct.Move(cc.transform, cc, new Vector3(0.2f, 0f, 0.1f), slide: false));
        Assert.Equal(start, cc.transform.position);
        Assert.True(SimpleAct.Move(cc.transform, cc, new Vector3(0.2f, 0f, 0.1f), slide: true));
        Assert.NotEqual(start, cc.transform.position);
        Assert.True(SimpleAct.Move(cc.transform, cc, new Vector3(-0.2f, 0f, 0f), slide: false), "off the wall, on the ground");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(5f, false)]
    public void Move_ex_passes_a_low_drop_and_undoes_a_deep_one(float drop, bool passes)
    {
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f));             // a ledge, its top at 0, its rim at x = 1
        Box(new Vector3(4f, -drop - 0.5f, 0f), new Vector3(8f, 1f, 6f));      // the ground below
        // The capsule's near side is at 1.6 − 0.4 = 1.2, past the rim at 1, so only the lower
        // ground is beneath it. With that ground 1 below, the move stands; with it 5 below, MoveEx
        // answers false and puts the walker back.
        CharacterController cc = Walker(new Vector3(1.6f, 0f, 0f));
        Frames(1, 0.1f);
        Vector3 start = cc.transform.position;
        Assert.Equal(passes, SimpleAct.MoveEx(cc.transform, cc, new Vector3(0.2f, 0f, 0f)));
        if (passes) Assert.NotEqual(start, cc.transform.position);
        else Assert.Equal(start, cc.transform.position);
    }
}
