using Engine;

namespace Ombrel.AI.GOAP;

/// <summary>
/// The goal-oriented action planner. Each tick (<see cref="OnUpdate"/>) it drops the current goal when it is
/// aborted, reached or its plan is aborted; chooses the goal of highest weight among those not cooling down;
/// builds a plan for a newly chosen goal (or again when the plan ran empty); and runs the plan's front step.
/// </summary>
public class GOAP
{
    private readonly List<GOAPGoal> _goals;
    private readonly List<GOAPAction> _actions;
    private GOAPGoal? _curGoal;
    private readonly GOAPPlan _plan;

    /// <summary>The goals by kind (not read by the planner).</summary>
    public readonly Dictionary<int, GOAPGoal> goalsMap = new();

    /// <summary>Called after a goal is left: true when another goal replaced it, false when it was dropped.</summary>
    public Action<bool>? onGoalExit;

    /// <summary>
    /// Called right before the goals are weighed (true) and right after (false, also when a weight threw): in between
    /// only the goals' weights run, so an owner may share what they ask of the world among them.
    /// </summary>
    public Action<bool>? onWeighing;

    public GOAP(WorldState ws, List<GOAPGoal> goals, List<GOAPAction> actions, GOAPAStarBase astar)
    {
        WorldState = ws;
        _goals = goals;
        _actions = actions;
        _plan = new GOAPPlan(astar);
        foreach (GOAPGoal g in goals)
        {
            if (!goalsMap.TryAdd(g.GOAPGoalType, g))
                Debug.LogError($"GOAP: two goals of type {g.GOAPGoalType} ({goalsMap[g.GOAPGoalType].GetType().Name} and {g.GetType().Name}); the second is not keyed.");
        }
    }

    /// <summary>The planner's world state, shared with the owner who writes the observed bits into it.</summary>
    public WorldState WorldState { get; private set; }

    /// <summary>The goal being pursued; none between goals.</summary>
    public GOAPGoal? CurGoal => _curGoal;

    /// <summary>The plan of the current goal.</summary>
    public GOAPPlan Plan => _plan;

    /// <summary>The candidate goals in the owner's order.</summary>
    protected IReadOnlyList<GOAPGoal> Goals => _goals;

    /// <summary>One decision tick.</summary>
    public void OnUpdate()
    {
        if (_curGoal is not null && (_curGoal.IsAborted() || _curGoal.IsFinished(WorldState) || _plan.IsAborted()))
        {
            GOAPGoal left = _curGoal;
            left.OnExit(WorldState);
            onGoalExit?.Invoke(false);
            _curGoal = null;
        }

        GOAPGoal? top;
        if (onWeighing is null) top = FindTopGoal();
        else
        {
            onWeighing(true);
            try { top = FindTopGoal(); }
            finally { onWeighing(false); }
        }
        if (top is not null && !top.IsFinished(WorldState))
        {
            if (top != _curGoal)
            {
                if (_curGoal is not null)
                {
                    _curGoal.OnExit(WorldState);
                    onGoalExit?.Invoke(true);
                }
                _curGoal = top;
                for (int i = 0; i < _actions.Count; i++) _actions[i].BeforeBuildPlan(top);
                _plan.Build(WorldState, top);
                top.OnEnter(WorldState);
            }
            else if (_plan.IsEmpty())
            {
                _plan.Build(WorldState, top);
            }
            _plan.OnUpdate();
        }
        else if (_curGoal is not null)
        {
            _plan.OnUpdate();
        }
    }

    /// <summary>The first goal of highest weight among those not cooling down (a goal in its cool-down is not
    /// weighed at all); none when no goal weighs more than -1. A goal that says it can weigh no more than the best
    /// one so far is not weighed either: it could not take the lead.</summary>
    protected virtual GOAPGoal? FindTopGoal()
    {
        GOAPGoal? best = null;
        float bestWeight = -1f;
        for (int i = 0; i < _goals.Count; i++)
        {
            GOAPGoal g = _goals[i];
            if (g.InCD()) continue;
            if (g.MostWeight(WorldState) <= bestWeight) continue;
            float w = g.GetWeight(WorldState);
            if (w > bestWeight)
            {
                bestWeight = w;
                best = g;
            }
        }
        return best;
    }

    /// <summary>Clears the world state and the plan, forgets the current goal (without exiting it), then resets
    /// every goal and every action.</summary>
    public void Reset()
    {
        WorldState.Clear();
        _plan.Reset();
        _curGoal = null;
        foreach (GOAPGoal g in _goals) g.Reset();
        foreach (GOAPAction a in _actions) a.Reset();
    }
}
