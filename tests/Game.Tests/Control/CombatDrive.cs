using System.Numerics;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Fighters;
using Ombrel.AI.GOAP;

namespace Game.Tests.Control;

/// <summary>
/// Base of the decision tests that need the fighting states: combat fighters (every action state, clips of one
/// second) on a floor and a stage list, with combos of the attack rows given.
/// </summary>
public abstract class CombatDrive : GameTest
{
    protected const float Dt = 1f / 60f;

    protected CombatDrive()
    {
        Engine.Random.InitState(4321);
        Rig.Floor(60f);
        CombatRig.Stage();
    }

    /// <summary>A combat fighter entered in the stage list, with the goals and actions listed and the combos given
    /// (each step its own attack row).</summary>
    protected static Agent1 Fighter(string name, Vector3 feet, int group, GOAPGoalType1[]? goals = null, GOAPActionType1[]? actions = null,
        Action<BlackBoard1>? tune = null, Vector3? forward = null, AgentType kind = AgentType.SWORD_MAN,
        params (ComboType type, bool normal, AnimAttackData[] steps)[] combos)
    {
        Agent1 a = CombatRig.Fighter(name, feet, group, kind, tune, forward);
        foreach ((ComboType type, bool normal, AnimAttackData[] steps) in combos)
            a.AnimSet!.AddComboAttack(new AnimSet.Combo
            {
                comboType = type,
                isNormal = normal,
                comboSteps = steps.Select(d => new AnimSet.ComboStep { animAttackID = d.id, data = d }).ToArray(),
            });
        var d = (DecisionGOAP)a.Decision!;
        if (goals is not null) d.GoalTypes.AddRange(goals);
        if (actions is not null) d.ActionTypes.AddRange(actions);
        RoundMgr.Instance!.Agents.Add(a);
        return a;
    }

    /// <summary>An attack row with its own id, a hit at <paramref name="hitTime"/> (none when negative) and its active window
    /// ending at <paramref name="end"/>.</summary>
    protected static AnimAttackData Row(int id, float damage = 5f, float hitTime = 0.3f, float end = 0.5f, string clip = "attack")
    {
        AnimAttackData row = hitTime >= 0f ? CombatRig.Attack(clip, damage, attackEndTime: end, hitTimes: hitTime) : CombatRig.Attack(clip, damage, attackEndTime: end);
        row.id = id;
        return row;
    }

    protected static bool Tick(GOAPAction action, WorldState ws) => ActionTicks.Tick(action, ws);

    protected static (int frames, bool finished) Run(GOAPAction action, WorldState ws, int max = 600, Action? watch = null)
        => ActionTicks.Run(action, ws, max, Dt, watch);
}
