using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;
using Ombrel.Pattern;
using Ombrel.Utilities;

// The fighters' goals. Each weight is bounded by the cap field of the fighter's state record that the class names;
// a condition that fails gives 0 at once. The goals whose weighing draws no random number and writes no world state
// say so through their most weight (the cap, or 0 when the cap is below it), so that the planner can pass them over
// when they cannot take the lead.

/// <summary>Turn to a target that is neither looked at nor within weapon reach: 0.01 per degree off, up to the cap.</summary>
public class GOAPGoalAlert(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.ALERT, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!bb.HasAttackTarget || Bit(ws, WorldStatePropType.LOOKING_AT_TARGET) || Bit(ws, WorldStatePropType.IN_WEAPON_RANGE)) return 0f;
        return MathF.Min(bb.GOAPMaxWeightAlert, bb.AngleOfForwardToDesiredTarget * 0.01f);
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightAlert);
}

/// <summary>Step away to the left when a fighter stands close on the right while the target is looked at.</summary>
public class GOAPGoalAvoidLeft(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.AVOID_LEFT, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!bb.HasAttackTarget || !bb.LookAtDesiredTarget) return 0f;
        return Probe(Agent.Right) is not null ? bb.GOAPMaxWeightAvoidLeft : 0f;
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightAvoidLeft);
}

/// <summary>Step away to the right when a fighter stands close on the left while the target is looked at.</summary>
public class GOAPGoalAvoidRight(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.AVOID_RIGHT, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!bb.HasAttackTarget || !bb.LookAtDesiredTarget) return 0f;
        return Probe(-Agent.Right) is not null ? bb.GOAPMaxWeightAvoidRight : 0f;
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightAvoidRight);
}

/// <summary>Close in to combat range over a free way: 0.3 per unit beyond it, up to the cap.</summary>
public class GOAPGoalPress(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.PRESS, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!bb.HasAttackTarget) return 0f;
        if (Probe(Agent.Forward) is not null || Bit(ws, WorldStatePropType.IN_COMBAT_RANGE)) return 0f;
        return MathF.Min(bb.GOAPMaxWeightPress, (bb.DistanceToDesiredTarget - bb.combatRange) * 0.3f);
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightPress);
}

/// <summary>
/// Back out of combat range with a free way behind: during the attack cool-down by the target's reach over the
/// distance; otherwise by fear, more within the target's reach, half when not ahead of the target. Held at the cap
/// while a roll it started runs.
/// </summary>
public class GOAPGoalRetreat(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.RETREAT, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        float cap = bb.GOAPMaxWeightRetreat;
        if (InProgress && bb.InRollMotion) return cap;
        if (!bb.HasAttackTarget) return 0f;
        if (Probe(-Agent.Forward) is not null) return 0f;
        if (!Bit(ws, WorldStatePropType.IN_COMBAT_RANGE)) return 0f;

        float dist = bb.DistanceToDesiredTarget;
        float targetReach = bb.desiredTarget!.BlackBoard.weaponRange;
        if (bb.InAttackCD)
        {
            // Standing on the target itself gives the whole cap rather than a division by zero.
            if (!(dist > 0f)) return cap;
            return MathF.Min(cap * targetReach / dist, cap);
        }
        float w = cap * bb.Fear * 0.01f;
        if (dist <= targetReach) w += 0.2f;
        if (!bb.AheadOfDesiredTarget) w *= 0.5f;
        return w > cap ? cap : w;
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightRetreat);
}

/// <summary>
/// Attack a target out of cool-down over a free way, once rage or berserk has reached a quarter of its maximum:
/// that fraction of the cap. Held at the cap while its attack or roll runs. Entering plays the fighter's battle
/// sound; leaving starts the attack cool-down.
/// </summary>
public class GOAPGoalAttack(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.ATTACK_TARGET, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        float cap = bb.GOAPMaxWeightAttackTarget;
        if (InProgress && (bb.InAttackMotion || bb.InRollMotion)) return cap;
        if (!bb.HasAttackTarget || bb.InAttackCD) return 0f;
        Agent1? inTheWay = Probe(Agent.Forward);
        if (inTheWay is not null && inTheWay != bb.desiredTarget) return 0f;
        float r = bb.maxRage > 0f ? bb.Rage / bb.maxRage : 0f;
        if (bb.maxBerserk > 0f) r = MathF.Max(r, bb.Berserk / bb.maxBerserk);
        if (r < 0.25f) return 0f;
        return MathF.Min(cap, r * cap);
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightAttackTarget);

    public override void OnEnter(WorldState ws)
    {
        base.OnEnter(ws);
        FighterSound.Play(Agent, AgentSoundType.ATTACK_PREPARE);
    }

    public override void OnExit(WorldState ws)
    {
        BlackBoard.nextAttackTimer = Now + BlackBoard.attackCD;
        base.OnExit(ws);
    }
}

/// <summary>
/// Show off to a target out of weapon reach while standing, once health is below half: one chance in 100 per
/// evaluation, then the cap for as long as the show-off clip plays.
/// </summary>
public class GOAPGoalShow(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.SHOW_ANIM, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!bb.HasAttackTarget || bb.DesiredTargetInWeaponRange) return 0f;
        if (bb.motionType != MotionType.NONE && bb.motionType != MotionType.SHOW_ANIMATION) return 0f;
        if (bb.health >= bb.maxHealth * 0.5f) return 0f;
        if (bb.motionType != MotionType.SHOW_ANIMATION && Engine.Random.Range(0, 100) != 0) return 0f;
        return bb.GOAPMaxWeightShow;
    }
}

/// <summary>Play the reaction to a blow: weight 1 while REACT_TO_DAMAGE is set. Leaving clears the blow's result.</summary>
public class GOAPGoalReactToDamage1(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.REACT_TO_DAMAGE, agent, goalProps)
{
    public override float GetWeight(WorldState ws) => Bit(ws, WorldStatePropType.REACT_TO_DAMAGE) ? 1f : 0f;

    public override float MostWeight(WorldState ws) => 1f;

    public override void OnExit(WorldState ws)
    {
        BlackBoard.damageResultType = DamageResultType.NONE;
        base.OnExit(ws);
    }
}

/// <summary>Stand idle: always the cap, the fall-back when nothing else weighs more.</summary>
public class GOAPGoalIdle(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.IDLE, agent, goalProps)
{
    public override float GetWeight(WorldState ws) => BlackBoard.GOAPMaxWeightIdle;

    public override float MostWeight(WorldState ws) => BlackBoard.GOAPMaxWeightIdle;
}

/// <summary>Put the sword away when idle, armed, without a target and with no living fighter of another group left.</summary>
public class GOAPGoalCalm(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.CALM, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!Bit(ws, WorldStatePropType.IN_IDLE) || !bb.WeaponInHand || bb.HasAttackTarget) return 0f;
        if (Decision.SurvivingEnemyCount(Agent) != 0) return 0f;
        return bb.GOAPMaxWeightCalm;
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightCalm);
}

/// <summary>
/// Block a target that attacks from within combat range, face to face: after a draw under the block chance, the cap
/// times the angle between the two forward directions over 180. Held at the cap while the block runs.
/// </summary>
public class GOAPGoalBlock1(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.BLOCK, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        float cap = bb.GOAPMaxWeightBlock;
        if (InProgress) return cap;
        if (!bb.HasAttackTarget || !bb.DesiredTargetInCombatRange || !bb.LookAtDesiredTarget || !bb.AheadOfDesiredTarget) return 0f;
        Agent1 target = bb.desiredTarget!;
        if (target.BlackBoard.motionType != MotionType.ATTACK) return 0f;
        if (Engine.Random.Range(0, 100) >= bb.blockChance) return 0f;
        float angle = TransformTools.Instance.ForwardAngleToForward(Agent.Transform, target.Transform);
        return cap * Mathf.Clamp01(angle / 180f);
    }
}

/// <summary>Draw the sword when idle and unarmed while an enemy of the player's side lives.</summary>
public class GOAPGoalPlayerAlert(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(GOAPGoalType1.PLAYER_ALERT, agent, goalProps)
{
    public override float GetWeight(WorldState ws)
    {
        BlackBoard1 bb = BlackBoard;
        if (!Bit(ws, WorldStatePropType.IN_IDLE) || bb.WeaponInHand) return 0f;
        if (Decision.SurvivingEnemyCount() < 1) return 0f;
        return bb.GOAPMaxWeightPlayerAlert;
    }

    public override float MostWeight(WorldState ws) => MathF.Max(0f, BlackBoard.GOAPMaxWeightPlayerAlert);
}
