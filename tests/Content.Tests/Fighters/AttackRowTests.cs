/*
 * Holds the attack rows of each fighter kind against the animation clips they name. For each combo
 * step the row and its clip are looked up on a spawned fighter, then Timing checks the times and,
 * for melee combos, BladeProblem poses the figure at each hit time and measures where the weapon
 * is. Both return text instead of asserting, so one run lists all the problems of a kind. A second
 * test goes the other way, from the clips to the rows.
 */
using System.Numerics;
using Content.Clips.Fighters;
using Content.Figures;
using Content.Fighters;
using Engine;
using Engine.Animation;

namespace Content.Tests.Fighters;

/// <summary>Every attack row against the clip it plays, on the fighter that plays it.</summary>
public class AttackRowTests : FighterTestBase
{
    /// <summary>The state that plays a combo's steps, which decides how its row's times are read.</summary>
    private enum Player { Melee, Whirl, Roll, Bow }

    /// <summary>
    /// A combo type not named here is read as melee, so it must have hits and its blade is
    /// measured. A new combo played by another state needs its own arm.
    /// </summary>
    private static Player PlayedBy(ComboType combo) => combo switch
    {
        ComboType.DOUBLE_SWORDS_MAN_WHIRL => Player.Whirl,
        ComboType.MINI_BOSS_ATTACK_ROLL => Player.Roll,
        ComboType.ARCHER_BOW => Player.Bow,
        _ => Player.Melee,
    };

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_attack_row_fits_its_clip_and_its_blade_passes_the_target_at_the_hit_times(string name)
    {
        FighterKind kind = Kind(name);
        Agent1 agent = Spawn(kind);
        Animation anim = agent.AnimEngine!;
        var problems = new List<string>();
        foreach (AnimSet.Combo combo in agent.AnimSet!.comboAttacks)
        {
            foreach (AnimSet.ComboStep step in combo.comboSteps)
            {
                AnimAttackData? row = step.data;
                string where = $"{combo.comboType} row {step.animAttackID}";
                // Without a row or a clip there is nothing to measure, so the step is reported and
                // skipped while the others are still checked.
                if (row is null) { problems.Add($"{where}: no row"); continue; }
                AnimationState? clip = anim[row.animName];
                if (clip is null) { problems.Add($"{where}: no clip '{row.animName}'"); continue; }
                problems.AddRange(Timing(PlayedBy(combo.comboType), row, clip, kind).Select(p => $"{where} '{row.animName}': {p}"));
                // Only melee hit times are clip times at which a weapon should be in front, so the
                // other players skip the pose check.
                if (PlayedBy(combo.comboType) == Player.Melee)
                    foreach (float hit in row.hitTimes)
                        if (BladeProblem(agent, clip.clip, hit, kind.Body) is string p) problems.Add($"{where} '{row.animName}' at {hit}: {p}");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Two time scales meet here: length is in clip time, and real is the same span on the clock. A
    /// clip of 1.2 at speed 1.5 lasts 0.8 on the clock, so a melee attack end of 0.9 passes the
    /// clip check but is reported by the clock check.
    /// </summary>
    private static IEnumerable<string> Timing(Player player, AnimAttackData row, AnimationState clip, FighterKind kind)
    {
        float length = clip.length, speed = clip.speed, real = length / speed;
        // The whole chain is negated, so a NaN in any of the times is reported too, since its
        // comparisons are false.
        if (!(0f <= row.moveStartTime && row.moveStartTime <= row.moveEndTime && row.moveEndTime <= row.attackEndTime))
            yield return $"slide {row.moveStartTime} to {row.moveEndTime} and attack end {row.attackEndTime} are out of order";
        if (row.attackEndTime > length + 1e-4f) yield return $"the attack ends at {row.attackEndTime}, after the clip's {length}";
        foreach (float hit in row.hitTimes)
            if (!(hit > 0f && hit < length)) yield return $"the hit at {hit} is outside the clip's {length}";
        switch (player)
        {
            case Player.Melee:
                if (row.hitTimes.Count == 0) yield return "a melee attack without hits";
                if (row.attackEndTime > real + 1e-4f) yield return $"the attack ends at {row.attackEndTime}, after the clip's {real} at speed {speed}";
                // Melee hits are in clip time while the attack end is on the clock, hence the
                // division. A hit at 0.6 at speed 1.5 falls at 0.4 and needs an attack end of at
                // least about 0.4.
                foreach (float hit in row.hitTimes)
                    if (hit / speed > row.attackEndTime + 1e-4f) yield return $"the hit at {hit} (at speed {speed}) falls after the attack ends";
                break;
            case Player.Bow:
                // The arrow leaves at the hit time on the clock: the bow clip looses it then.
                if (row.hitTimes.Count != 1) yield return "a bow shot needs exactly one hit time";
                AttackMove shot = FighterClips.Archer().Attacks[row.animName];
                // Here the hit time is on the clock, so it is multiplied by the speed to reach
                // clip time. A hit at 0.5 at speed 1.2 gives 0.6, which must lie within 0.01 of
                // the clip's Strike.
                foreach (float hit in row.hitTimes)
                    if (MathF.Abs(hit * speed - shot.Strike) > 0.01f) yield return $"the arrow leaves at clip time {hit * speed}, the clip looses it at {shot.Strike}";
                break;
            case Player.Whirl:
            case Player.Roll:
                if (row.hitTimes.Count != 0) yield return "the whirl and the roll hit on a tick, not at hit times";
                break;
        }
    }

    /// <summary>Null when, at the clip time, the blade (or an empty hand) points straight ahead at the target's height and reach.</summary>
    private static string? BladeProblem(Agent1 agent, AnimationClip clip, float time, FigureDesign body)
    {
        Figure figure = agent.GetComponent<Figure>()!;
        // An armed figure is measured at the weapon's tip. One without a live right-hand weapon is
        // measured at the Weapon bone, which is why its required reach below is shorter.
        bool armed = figure.weaponR.IsAlive();
        Transform tip = armed ? figure.weaponR!.transform.Find("tip")! : figure.Bone(FigureBone.Weapon)!;
        // The weapon must be in the hand before the clip is sampled, otherwise the tip would not
        // follow the posed arm.
        figure.SetWeaponsInHand(true);
        clip.SampleAnimation(agent.gameObject, time);
        // Brings the point into the fighter's own space and divides by its height scale, so one
        // set of limits fits bodies of different sizes.
        Vector3 p = agent.transform.InverseTransformPoint(tip.position) / body.HeightScale;
        // The angle is taken from the forward Z axis. A point at X 0.1, Z 0.8 is about 7° off with
        // a reach of 0.81 and passes, while X 0.2, Z 0.8 is 14° off and is reported.
        float yaw = MathF.Atan2(p.X, p.Z) * Mathf.Rad2Deg;
        float reach = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        if (MathF.Abs(yaw) > 10f) return $"the blade points {yaw:0}° off straight ahead";
        if (reach < (armed ? 0.65f : 0.4f)) return $"the blade reaches only {reach:0.00} ahead";
        if (p.Y is < 0.3f or > 1.9f) return $"the blade is {p.Y:0.00} above the ground";
        return null;
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_attack_clip_of_a_kind_has_a_row_in_its_combos(string name)
    {
        FighterKind kind = Kind(name);
        Agent1 agent = Spawn(kind);
        var played = agent.AnimSet!.comboAttacks.SelectMany(c => c.comboSteps).Select(s => s.data?.animName).ToHashSet();
        // The first argument is the larger set: each attack clip of the kind must be among the
        // names the rows play. Rows may name further clips.
        Assert.Subset(played, kind.Clips().Attacks.Keys.ToHashSet<string?>());
        // The roll is made of three clips fetched by fixed names, so a kind that has the roll
        // state must carry all three.
        if (kind.ExtraStates.Contains(AnimFSMStateType.ATTACK_ROLL))
            foreach (string c in new[] { "attackRollStart", "attackRollLoop", "attackRollEnd" })
                Assert.NotNull(agent.AnimEngine![c]);
    }
}
