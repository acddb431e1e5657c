using Ombrel.AI.GOAP;

/// <summary>The fighters' plan search over their actions: every step costs 1 and no heuristic guides it.</summary>
public class GOAPAStar(List<GOAPAction> actions) : GOAPAStarBase(actions);
