/*
 * Lines up humanoid figures, gives each the same named clip in a stance suited to its weapons, and
 * aims a camera at the row so poses can be judged by eye. Environment variables steer everything
 * and are read while the scene is built. Build runs straight through: it narrows the list of
 * designs, makes and poses one figure per entry, then sets the camera distance from the number of
 * entries left.
 */
using System.Numerics;
using Content.Clips;
using Content.Figures;
using Engine;
using Engine.Animation;

namespace Content.Demo;

/// <summary>A viewing scene for figures and clips: LAB_CLIP picks a clip, LAB_T a time to hold, LAB_VIEW front/side/back/top.</summary>
public static class FigureLab
{
    public static void Build(Scene scene)
    {
        ArenaBuilder.BuildCourtyard();
        ArenaBuilder.SetupDusk();
        string view = Environment.GetEnvironmentVariable("LAB_VIEW") ?? "front";
        // In the side view the figures stand one behind the other along z, the earliest on the left.
        string only = Environment.GetEnvironmentVariable("LAB_ONLY") ?? "";
        // A missing or unreadable number falls back to 1. The camera distance is divided by it, so
        // 2 halves the distance.
        float zoom = float.TryParse(Environment.GetEnvironmentVariable("LAB_ZOOM"), System.Globalization.CultureInfo.InvariantCulture, out float zz) ? zz : 1f;
        FigureDesign[] specs = [FigurePresets.Player, FigurePresets.SwordmanRed, FigurePresets.SwordmanBlue, FigurePresets.PeasantBrown, FigurePresets.PeasantOlive,
            FigurePresets.DoubleSwordman, FigurePresets.Archer, FigurePresets.Ninja, FigurePresets.MiniBoss, FigurePresets.BossOrochi, FigurePresets.Ravok, FigurePresets.Buddy];
        // Names must match exactly: the list is split at commas without trimming, so a space after
        // a comma makes that name match nothing.
        if (only.Length > 0) specs = specs.Where(s => only.Split(',').Contains(s.Name)).ToArray();
        string[] times = (Environment.GetEnvironmentVariable("LAB_TIMES") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float[] at = times.Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // With times given, the row becomes one design repeated like a film strip: "0 0.2 0.4"
        // shows the first chosen design three times. The filter must leave at least one design,
        // since specs[0] throws on an empty list.
        if (at.Length > 0) specs = Enumerable.Repeat(specs[0], at.Length).ToArray();
        string clipName = Environment.GetEnvironmentVariable("LAB_CLIP") ?? "idle";
        // A negative time means the clip is not held; zero is a valid time and holds the start of
        // the clip.
        float t = float.TryParse(Environment.GetEnvironmentVariable("LAB_T"), System.Globalization.CultureInfo.InvariantCulture, out float tt) ? tt : -1f;
        float spacing = 1.3f;
        for (int i = 0; i < specs.Length; i++)
        {
            Figure f = HumanoidBuilder.Build(specs[i]);
            // Centres the row on the origin: three figures get the offsets -1.3, 0 and 1.3.
            float offset = (i - (specs.Length - 1) * 0.5f) * spacing;
            f.transform.position = view == "side" ? new Vector3(0f, 0f, -offset * 1.3f) : new Vector3(offset, 0f, 0f);
            var anim = f.gameObject.AddComponent<Engine.Animation.Animation>();
            // The left hand is tested first, so a bow or a second sword there outranks whatever
            // the right hand holds.
            Stance st = specs[i].LeftHand == WeaponKind.Bow ? Stance.Bow : specs[i].LeftHand == WeaponKind.Sword ? Stance.Dual : specs[i].RightHand == WeaponKind.Club ? Stance.Heavy : specs[i].RightHand == WeaponKind.Sword ? Stance.OneHand : Stance.Katana;
            AnimationClip c = clipName switch
            {
                "rest" => Clip.Named("rest").Key(0f, Pose.Rest).Build(),
                "walk" => MotionShapes.Walk("walk", 1.05f, st),
                "walku" => MotionShapes.Walk("walk", 1.05f, Stance.Unarmed),
                "run" => MotionShapes.Run("run", 0.7f, st),
                "runu" => MotionShapes.Run("run", 0.7f, Stance.Unarmed),
                "sprint" => MotionShapes.Sprint("sprint", 0.55f, st),
                "strafeR" => MotionShapes.Strafe("s", MoveDirection.Right, 0.9f, st),
                "stepF" => MotionShapes.CombatStep("s", MoveDirection.Forward, 0.9f, st),
                "rl" => MotionShapes.Slash("a", 0.9f, 0.38f, SlashDirection.RightToLeft, st),
                "lr" => MotionShapes.Slash("a", 0.9f, 0.38f, SlashDirection.LeftToRight, st),
                "down" => MotionShapes.Slash("a", 0.9f, 0.38f, SlashDirection.Down, st),
                "rise" => MotionShapes.Slash("a", 0.9f, 0.38f, SlashDirection.Rising, st),
                "diag" => MotionShapes.Slash("a", 0.9f, 0.38f, SlashDirection.Diagonal, st),
                "thrust" => MotionShapes.Thrust("a", 0.9f, 0.4f, st),
                "spin" => MotionShapes.Spin("a", 1.2f, 1f, st),
                "block" => MotionShapes.BlockHold("a", 1.6f, st),
                "blockfail" => MotionShapes.BlockFail("a", 0.9f, st),
                "roll" => MotionShapes.Roll("a", 0.8f, st),
                "flinch" => MotionShapes.Flinch("a", 0.6f, false, st),
                "knock" => MotionShapes.KnockDown("a", 1.1f, st),
                "getup" => MotionShapes.GetUp("a", 1.2f, st),
                "deathF" => MotionShapes.Death("a", 1.4f, true, st),
                "deathB" => MotionShapes.Death("a", 1.4f, false, st),
                "draw" => MotionShapes.DrawSword("a", 1f, 0.35f, st),
                "sheathe" => MotionShapes.SheatheSword("a", 1.1f, 0.65f, st),
                "taunt" => MotionShapes.Taunt("a", 2f, st),
                "bow" => MotionShapes.BowShot("a", 1.4f, 0.8f),
                "turn" => MotionShapes.Turn("a", MoveDirection.Left, 0.8f, st),
                "backstep" => MotionShapes.BackStep("a", 0.6f, st),
                _ => MotionShapes.Idle("idle", 2.4f, st),
            };
            anim.clip = c;
            if (at.Length > 0) t = at[i];
            if (t >= 0f)
            {
                // The state is looked up by the clip's own name, which can differ from LAB_CLIP:
                // "walku" makes a clip called "walk". Speed 0 then keeps it at the chosen time.
                anim.Play(c.name);
                anim[c.name]!.time = t;
                anim[c.name]!.speed = 0f;
            }
            if (clipName is "draw") f.SetWeaponsInHand(false);
        }
        float width = specs.Length * spacing;
        Vector3 look = new(0f, 0.95f, 0f);
        // The distance grows with the row but has a floor: twelve figures give 15.6 * 0.9 = 14.04,
        // while two give 2.34 and are raised to 3.2.
        float dist = MathF.Max(3.2f, width * 0.9f) / zoom;
        Vector3 camPos = view switch
        {
            "side" => new Vector3(dist, 1.3f, 0f),
            "back" => new Vector3(0f, 1.4f, -dist),
            "top" => new Vector3(0f, 8f, -6.4f) / zoom,
            "topfront" => new Vector3(0f, 8f, 6.4f) / zoom,
            _ => new Vector3(0f, 1.4f, dist),
        };
        // Adding the target after the division by zoom makes zoom scale the offset from the
        // target, not from the ground.
        if (view.StartsWith("top")) { look = new Vector3(0f, 0.9f, 0f); camPos += look; }
        ArenaBuilder.CreateMainCamera(camPos, look, 40f);
    }
}
