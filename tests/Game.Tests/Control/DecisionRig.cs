using System.Numerics;
using Engine;
using Game.Tests.Fighters;
using Ombrel.AI.GOAP;

namespace Game.Tests.Control;

/// <summary>Fighters with planner lists on a stage: the stage's fighter list is what the decisions look at.</summary>
public static class DecisionRig
{
    /// <summary>A stage whose fighter list the decisions read; its own flow is switched off.</summary>
    public static RoundMgr Stage(float floor = 60f)
    {
        Rig.Floor(floor);
        var go = new GameObject("stage");
        var mgr = go.AddComponent<RoundMgr>();
        mgr.enabled = false;
        return mgr;
    }

    /// <summary>
    /// A fighter (see <see cref="Rig.Fighter"/>) with the goals and actions listed, entered in the stage's list. The
    /// decision builds its planner at the next frame's start step, or at the first use of <see cref="Brain"/>'s planner.
    /// </summary>
    public static Agent1 Fighter(Vector3 feet, int group, GOAPGoalType1[]? goals = null, GOAPActionType1[]? actions = null,
        AgentType kind = AgentType.SWORD_MAN, Action<BlackBoard1>? tune = null, Vector3? forward = null, string name = "fighter",
        IEnumerable<AnimFSMStateType>? states = null)
    {
        Agent1 a = Rig.Fighter(feet, kind, group, tune, forward, name: name, states: states);
        DecisionGOAP d = a.Brain();
        if (goals is not null) d.GoalTypes.AddRange(goals);
        if (actions is not null) d.ActionTypes.AddRange(actions);
        RoundMgr.Instance?.Agents.Add(a);
        return a;
    }

    /// <summary>A fighter that only stands (no goals, no actions).</summary>
    public static Agent1 Dummy(Vector3 feet, int group, Vector3? forward = null, string name = "dummy", Action<BlackBoard1>? tune = null)
        => Fighter(feet, group, forward: forward, name: name, tune: tune);

    public static DecisionGOAP Brain(this Agent1 a) => (DecisionGOAP)a.Decision!;

    public static bool Bit(this Agent1 a, WorldStatePropType prop) => a.Brain().GetWorldState(prop);

    public static T Goal<T>(this Agent1 a) where T : GOAPGoal => (T)a.Brain().Goals.Single(g => g.GetType() == typeof(T));

    public static T Action<T>(this Agent1 a) where T : GOAPAction => (T)a.Brain().Actions.Single(x => x.GetType() == typeof(T));

    /// <summary>Turns the fighter to face the point (on the ground plane).</summary>
    public static void Face(this Agent1 a, Vector3 point)
    {
        Vector3 d = point - a.Position;
        d.Y = 0f;
        a.transform.rotation = Quaternion.LookRotation(Vector3.Normalize(d), Vector3.up);
    }

    public static GOAPGoal? CurGoal(this Agent1 a) => a.Brain().Planner.CurGoal;

    public static GOAPAction? CurAction(this Agent1 a) => a.Brain().Planner.Plan.Current;
}
