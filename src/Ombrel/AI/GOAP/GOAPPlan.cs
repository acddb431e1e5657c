using Engine;
using Ombrel.AI.SEARCH;

namespace Ombrel.AI.GOAP;

/// <summary>The plan of the current goal: a queue of actions whose front step runs.</summary>
public class GOAPPlan
{
    /// <summary>Open-list limit of every plan search.</summary>
    public const int MaxOverload = 100;

    private readonly Queue<GOAPAction> steps = new();
    private readonly GOAPAStarBase _astar;
    private List<GOAPAction> _path = new();

    // The failure texts per goal class, made once so that a goal failing every tick formats nothing.
    private static readonly Dictionary<Type, (string noWay, string overload)> FailureTexts = new();

    public GOAPPlan(GOAPAStarBase astar)
    {
        _astar = astar;
    }

    /// <summary>The world state the plan runs against; none until the first build.</summary>
    protected WorldState? CurWorldState { get; private set; }

    /// <summary>Number of queued steps.</summary>
    public int Count => steps.Count;

    /// <summary>The running step, or none.</summary>
    public GOAPAction? Current => steps.Count > 0 ? steps.Peek() : null;

    /// <summary>Exits every queued step (entered or not), searches a new plan and enters its first step.</summary>
    public void Build(WorldState curWS, GOAPGoal goal)
    {
        CurWorldState = curWS;
        while (steps.Count > 0) steps.Dequeue().OnExit(curWS);
        BuildPlan(goal);
        if (steps.Count > 0) steps.Peek().OnEnter();
    }

    /// <summary>Runs the front step; a finished step writes its effects, is exited and the next is entered.</summary>
    public void OnUpdate()
    {
        if (steps.Count == 0) return;
        GOAPAction front = steps.Peek();
        front.OnUpdate();
        if (!front.IsFinished()) return;
        WorldState ws = CurWorldState!;
        front.ApplyWorldStateEffect(ws);
        front.OnExit(ws);
        // The step may have been dropped meanwhile by a rebuild from inside its own hooks.
        if (steps.Count > 0 && steps.Peek() == front) steps.Dequeue();
        if (steps.Count > 0) steps.Peek().OnEnter();
    }

    public bool IsEmpty() => steps.Count == 0;

    public bool IsAborted() => steps.Count > 0 && steps.Peek().IsAborted();

    /// <summary>Forgets the world state and drops the steps without exiting them.</summary>
    public void Reset()
    {
        CurWorldState = null;
        steps.Clear();
    }

    private void BuildPlan(GOAPGoal goal)
    {
        AStarResultCode result = _astar.FindPath(goal, CurWorldState!, ref _path, MaxOverload);
        switch (result)
        {
            case AStarResultCode.SUCCESS:
                for (int i = 0; i < _path.Count; i++) steps.Enqueue(_path[i]);
                break;
            case AStarResultCode.FAIL_OVERLOAD:
                Debug.Log(Texts(goal).overload);
                break;
            case AStarResultCode.FAIL_NO_WAY:
                Debug.Log(Texts(goal).noWay);
                break;
        }
    }

    private static (string noWay, string overload) Texts(GOAPGoal goal)
    {
        Type t = goal.GetType();
        if (!FailureTexts.TryGetValue(t, out var texts))
        {
            texts = ($"寻路失败！无法获得goalType = {t.Name}的路径。",
                     $"寻路失败！在寻找goalType = {t.Name}的路径时open列表元素个数超过上限{MaxOverload}。");
            FailureTexts[t] = texts;
        }
        return texts;
    }
}
