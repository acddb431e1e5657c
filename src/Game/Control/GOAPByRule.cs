using Ombrel.AI.GOAP;

/// <summary>
/// The planner built for the selection mode BY_RULE. It chooses goals as the weighing planner does (the first goal
/// of highest weight); it exists so that a rule-based choice can take its place without changing the decision
/// component.
/// </summary>
public class GOAPByRule(WorldState ws, List<GOAPGoal> goals, List<GOAPAction> actions, GOAPAStarBase astar)
    : GOAP(ws, goals, actions, astar)
{
    protected override GOAPGoal? FindTopGoal() => base.FindTopGoal();
}
