using System.Numerics;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace Content.Arena;

/// <summary>
/// The actors of the entrance cut scenes. Each is a scene object carrying its cut scene, its speech bubble and a
/// state-machine animator that moves the object itself along its entrance (so the cut scene's position is
/// where the real fighter appears), with the kind's figure as a child that plays its own walk, idle or bow.
/// </summary>
public static class CutSceneActors
{
    // Animator states and clip names of the actors.
    public const string Wait = "wait";
    public const string NinjaLeap = "ninjaLeap";
    public const string NinjaBow = "ninjaBow";
    public const string RavokWalkIn = "ravokWalkIn";
    public const string OrochiWalkOut = "orochiWalkOut";
    public const string Walk = "walk";
    public const string Idle = "idle";
    public const string HallDoorOpen = "hallDoorOpen";

    // Positions are in the space of the parent, which the actor's animator moves it in.

    /// <summary>The ninja drops from <paramref name="from"/> (a roof or wall top) to <paramref name="to"/> in one leap at its fourth step.</summary>
    public static CGNinja Ninja(Transform parent, Vector3 from, Vector3 to)
    {
        GameObject actor = Actor("Ninja Entrance", parent, from, to, FigurePresets.Ninja, out Figure figure, out SpeakSource speaker);
        CGNinja cg = actor.AddComponent<CGNinja>();
        AnimationClip leap = Leap(NinjaLeap, from, to, 2f, 1.6f);
        cg._move = Mover(actor, from, leap);
        cg._moveClip = leap;

        AnimationClip bow = Bow(NinjaBow, 2f);
        var controller = new RuntimeAnimatorController("Ninja actor");
        controller.AddState(Idle, MotionShapes.Idle(Idle, 2.4f, Stance.OneHand), loop: true);
        controller.AddState(NinjaBow, bow, loop: false);
        Animator action = figure.gameObject.AddComponent<Animator>();
        action.runtimeAnimatorController = controller;
        cg._action = action;
        cg._actionClip = bow;
        cg._speakSrc = speaker;
        Register(CGNinja.Line1, CGNinja.Line2, CGNinja.Line3);
        return cg;
    }

    /// <summary>The Ravok swordsman walks from <paramref name="from"/> to <paramref name="to"/> over seven seconds, then stands.</summary>
    public static CGRavok Ravok(Transform parent, Vector3 from, Vector3 to)
    {
        GameObject actor = Actor("Ravok Entrance", parent, from, to, FigurePresets.Ravok, out Figure figure, out SpeakSource speaker);
        CGRavok cg = actor.AddComponent<CGRavok>();
        AnimationClip move = Straight(RavokWalkIn, from, to, 7f);
        cg._move = Mover(actor, from, move);
        cg._moveClip = move;
        (Animation anim, AnimationClip walk, AnimationClip idle) = WalkAndIdle(figure, Stance.Unarmed);
        cg._actionWalk = cg._actionIdle = anim;
        cg._actionWalkClip = walk;
        cg._actionIdleClip = idle;
        cg._speakSrc = speaker;
        Register(CGRavok.Line1, CGRavok.Line2, CGRavok.Line3, CGRavok.Line4);
        return cg;
    }

    /// <summary>
    /// The demon boss: the hall door <paramref name="door"/> swings open, then the boss walks out from
    /// <paramref name="from"/> to <paramref name="to"/> over six seconds and stands to speak.
    /// </summary>
    public static CGBossOrochi Orochi(Transform parent, Vector3 from, Vector3 to, HallDoor door)
    {
        GameObject actor = Actor("Orochi Entrance", parent, from, to, FigurePresets.BossOrochi, out Figure figure, out SpeakSource speaker);
        CGBossOrochi cg = actor.AddComponent<CGBossOrochi>();
        // A low camera looking up at the boss: it sees him in the doorway under the porch roofs.
        cg._camTargetOffset = new Vector3(0f, 3.2f, 0f);
        cg._camOffset = new Vector3(0f, -0.5f, -8f);
        cg._door = door.animation;
        cg._doorClip = door.openClip;
        AnimationClip move = Straight(OrochiWalkOut, from, to, 6f);
        cg._move = Mover(actor, from, move);
        cg._moveClip = move;
        (Animation anim, AnimationClip walk, AnimationClip idle) = WalkAndIdle(figure, Stance.Katana, slow: true);
        cg._actionWalk = cg._actionIdle = anim;
        cg._actionWalkClip = walk;
        cg._actionIdleClip = idle;
        cg._speakSrc = speaker;
        Register(CGBossOrochi.Line1, CGBossOrochi.Line2, CGBossOrochi.Line3);
        return cg;
    }

    /// <summary>The two leaves of a hall's door (children "Left" and "Right") and the clip that swings them open.</summary>
    public readonly record struct HallDoor(Animation animation, AnimationClip openClip);

    /// <summary>Builds a pair of lacquered hall doors centred on <paramref name="position"/> across a doorway along x; they swing open toward −z.</summary>
    public static HallDoor HallDoors(Transform parent, Vector3 position, float width, float height)
    {
        var go = new GameObject("Hall Door");
        go.transform.SetParent(parent, false);
        go.transform.position = position;
        Material mat = new(Shader.standard) { name = "Hall door" };
        mat.SetFloat("_Glossiness", 0.35f);
        Color lacquer = new(0.45f, 0.07f, 0.06f), gold = new(0.86f, 0.68f, 0.27f);
        float leaf = width * 0.5f;
        foreach ((string name, float side) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var hinge = new GameObject(name);
            hinge.transform.SetParent(go.transform, false);
            hinge.transform.localPosition = new Vector3(side * leaf, 0f, 0f);
            var b = new MeshBuilder();
            float mid = -side * leaf * 0.5f;
            b.AddBox(new Vector3(mid, height * 0.5f, 0f), new Vector3(leaf - 0.04f, height, 0.16f), lacquer);
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(mid, 0.6f + i * (height - 1.2f) / 3f, -0.1f), new Vector3(leaf - 0.2f, 0.1f, 0.04f), gold);
            b.AddRing(new Vector3(-side * (leaf - 0.3f), height * 0.48f, -0.1f), 0.1f, 0.16f, gold, 16);
            hinge.AddComponent<MeshFilter>().sharedMesh = b.Build("Hall door leaf");
            hinge.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var open = new AnimationClip(HallDoorOpen) { wrapMode = WrapMode.ClampForever };
        open.SetCurve("Left", typeof(Transform), "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 2.6f, -105f));
        open.SetCurve("Right", typeof(Transform), "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 2.6f, 105f));
        Animation anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(open);
        return new HallDoor(anim, open);
    }

    // ---- pieces ------------------------------------------------------------------------------

    private static GameObject Actor(string name, Transform parent, Vector3 from, Vector3 to, FigureDesign design, out Figure figure, out SpeakSource speaker)
    {
        var actor = new GameObject(name);
        actor.transform.SetParent(parent, false);
        actor.transform.localPosition = from;
        Vector3 dir = to - from;
        dir.Y = 0f;
        if (dir.sqrMagnitude > 1e-6f) actor.transform.rotation = Quaternion.LookRotation(dir.normalized, Vector3.up);
        figure = HumanoidBuilder.Build(design, actor.transform);
        speaker = BubbleTemplate.AddSpeaker(actor, 1.8f * design.HeightScale);
        return actor;
    }

    /// <summary>The actor's own animator: a still state at the starting point, and the entrance state.</summary>
    private static Animator Mover(GameObject actor, Vector3 from, AnimationClip entrance)
    {
        var still = new AnimationClip(Wait) { wrapMode = WrapMode.Loop };
        SetPosition(still, AnimationCurve.Constant(0f, 1f, from.X), AnimationCurve.Constant(0f, 1f, from.Y), AnimationCurve.Constant(0f, 1f, from.Z));
        var controller = new RuntimeAnimatorController(actor.name);
        controller.AddState(Wait, still, loop: true);
        controller.AddState(entrance.name, entrance, loop: false);
        Animator move = actor.AddComponent<Animator>();
        move.runtimeAnimatorController = controller;
        return move;
    }

    private static void SetPosition(AnimationClip clip, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        clip.SetCurve("", typeof(Transform), "localPosition.x", x);
        clip.SetCurve("", typeof(Transform), "localPosition.y", y);
        clip.SetCurve("", typeof(Transform), "localPosition.z", z);
    }

    /// <summary>A walk at even speed from one point to the other.</summary>
    private static AnimationClip Straight(string name, Vector3 from, Vector3 to, float seconds)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        SetPosition(clip, AnimationCurve.Linear(0f, from.X, seconds, to.X), AnimationCurve.Linear(0f, from.Y, seconds, to.Y), AnimationCurve.Linear(0f, from.Z, seconds, to.Z));
        return clip;
    }

    /// <summary>A crouch, a high arc from one point to the other, and a landing, all within <paramref name="seconds"/>.</summary>
    private static AnimationClip Leap(string name, Vector3 from, Vector3 to, float seconds, float apex)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever };
        float t0 = seconds * 0.15f, t1 = seconds * 0.6f;
        float top = MathF.Max(from.Y, to.Y) + apex;
        var x = new AnimationCurve(new Keyframe(0f, from.X), new Keyframe(t0, from.X), new Keyframe(t1, to.X), new Keyframe(seconds, to.X));
        var z = new AnimationCurve(new Keyframe(0f, from.Z), new Keyframe(t0, from.Z), new Keyframe(t1, to.Z), new Keyframe(seconds, to.Z));
        var y = new AnimationCurve(new Keyframe(0f, from.Y), new Keyframe(t0, from.Y - 0.1f), new Keyframe((t0 + t1) * 0.5f, top),
            new Keyframe(t1, to.Y), new Keyframe(seconds, to.Y));
        SetPosition(clip, x, y, z);
        return clip;
    }

    /// <summary>A deep bow with the hands together, held, and back up.</summary>
    private static AnimationClip Bow(string name, float seconds)
    {
        Pose stand = Poses.Of(Stance.OneHand);
        Pose bow = stand.Spine(38f, 0f, 0f).Head(10f, 0f, 0f).ArmL(-40f, 0f, -10f).ElbowL(80f).ArmR(-40f, 0f, -10f).ElbowR(80f);
        return Clip.Named(name).Length(seconds).Once()
            .Key(0f, stand).Key(seconds * 0.35f, bow).Key(seconds * 0.7f, bow).Key(seconds, stand)
            .Build();
    }

    private static (Animation anim, AnimationClip walk, AnimationClip idle) WalkAndIdle(Figure figure, Stance stance, bool slow = false)
    {
        AnimationClip walk = MotionShapes.Walk(Walk, slow ? 1.4f : 1.1f, stance, stride: slow ? 0.8f : 0.95f);
        AnimationClip idle = MotionShapes.Idle(Idle, 2.4f, stance);
        Animation anim = figure.gameObject.AddComponent<Animation>();
        anim.AddClip(idle);
        anim.AddClip(walk);
        anim.clip = idle;
        return (anim, walk, idle);
    }

    private static void Register(params string[] lines)
    {
        foreach (string l in lines) FontService.RegisterText(l);
    }
}
