using Ombrel.AI.SEARCH;
using Ombrel.Collection;
using Ombrel.Extend;

namespace Ombrel.AI.GOAP;

/// <summary>A node of the planner's search: one action (none for the start) and the world state after it.</summary>
public class GOAPAStarNode : AStarNode<GOAPAStarNode>, IHeapSlot
{
    public WorldState? nodeWS;
    public GOAPAction? goapAction;

    public GOAPAStarNode(GOAPAction? action)
    {
        goapAction = action;
    }

    public GOAPAStarNode? Parent { get; set; }
    public AStarNodeStatus Status { get; set; }
    public float G { get; set; }
    public int PathCacheIdx { get; set; }
    public int HeapSlot { get; set; }
}

/// <summary>
/// The planner's A* search over actions. A node's world state is its parent's with the node's action's
/// effects applied; the neighbours of a node are the other actions whose preconditions hold there; the
/// search ends at the first opened node whose world state reaches the goal. Each action is opened at most
/// once per search, so a plan never repeats an action. The node order is shuffled before every search.
/// </summary>
public abstract class GOAPAStarBase : AStar<GOAPAStarNode>
{
    private GOAPGoal? _goal;
    private readonly GOAPAStarNode _start;
    private readonly List<GOAPAStarNode> _nodes;
    private List<GOAPAStarNode> _nodePath = new();

    protected GOAPAStarBase(List<GOAPAction> actions)
    {
        _start = new GOAPAStarNode(null);
        _nodes = new List<GOAPAStarNode>(actions.Count);
        foreach (GOAPAction a in actions) _nodes.Add(new GOAPAStarNode(a));
    }

    /// <summary>Searches a sequence of actions that reaches <paramref name="goal"/> from <paramref name="curWorldState"/>.</summary>
    public AStarResultCode FindPath(GOAPGoal goal, WorldState curWorldState, ref List<GOAPAction> path, int maxOverload)
    {
        path.Clear();
        _goal = goal;
        _nodes.Shuffle();
        curWorldState.CopyTo(ref _start.nodeWS);
        AStarResultCode result = FindPath(_start, null, ref _nodePath, maxOverload);
        if (result == AStarResultCode.SUCCESS)
        {
            for (int i = 0; i < _nodePath.Count; i++)
                if (_nodePath[i].goapAction is { } a) path.Add(a);
        }
        return result;
    }

    protected override float GetCost(GOAPAStarNode node) => GetCost(node.goapAction, _goal!);

    protected override float GetH(GOAPAStarNode node, GOAPAStarNode? finish) => GetH(node.goapAction, _goal!);

    protected override bool Arrived(GOAPAStarNode node, GOAPAStarNode? finish) => node is not null && _goal!.IsFinished(node.nodeWS);

    protected override void Neighbors(GOAPAStarNode curNode, ref List<GOAPAStarNode> neighbors)
    {
        neighbors.Clear();
        WorldState ws = curNode.nodeWS!;
        for (int i = 0; i < _nodes.Count; i++)
        {
            GOAPAStarNode n = _nodes[i];
            if (n != curNode && n.goapAction!.CheckWorldStatePrecondition(ws)) neighbors.Add(n);
        }
    }

    protected override void OnOpenedNodeAdded(GOAPAStarNode node, GOAPAStarNode cur)
    {
        cur.nodeWS!.CopyTo(ref node.nodeWS);
        node.goapAction?.ApplyWorldStateEffect(node.nodeWS!);
    }

    /// <summary>A cheaper parent was found: the node's world state is recomputed from it.</summary>
    protected override void OnOpenedNodeChanged(GOAPAStarNode node, GOAPAStarNode cur) => OnOpenedNodeAdded(node, cur);

    /// <summary>Cost of a step into <paramref name="action"/> for <paramref name="goal"/> (none for the start node).</summary>
    public virtual float GetCost(GOAPAction? action, GOAPGoal goal) => 1f;

    /// <summary>Heuristic of <paramref name="action"/> for <paramref name="goal"/>; <paramref name="action"/> is none for the start node.</summary>
    public virtual float GetH(GOAPAction? action, GOAPGoal goal) => 0f;
}
