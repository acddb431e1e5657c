using BenchmarkDotNet.Attributes;
using Engine;
using Ombrel.AI.GOAP;
using Ombrel.AI.SEARCH;

namespace Bench;

/// <summary>
/// The planner on a problem of the game's size: 30 actions over a 33-bit world state, goals whose shortest
/// plans take one to four steps, among actions that open many side branches.
/// </summary>
[MemoryDiagnoser]
public class PlannerBench
{
    private const int Bits = 33;
    private const int ActionCount = 30;

    private sealed class Goal(int type, int bit) : GOAPGoal(type, [new WorldStateBitDataGoal(bit, true, false)])
    {
        public float Weight;
        public override float GetWeight(WorldState ws) => Weight;
    }

    private sealed class Act(int type, List<WorldStateBitData> pre, List<WorldStateBitDataAction> eff) : GOAPAction(type, pre, eff)
    {
        public override bool IsFinished() => false;
    }

    private sealed class Search(List<GOAPAction> actions) : GOAPAStarBase(actions);

    private Search _search = null!;
    private WorldState _ws = null!;
    private readonly Goal[] _goals = new Goal[5];
    private List<GOAPAction> _path = new();
    private GOAP _planner = null!;
    private List<GOAPAction> _actions = null!;
    private int _tick;

    [GlobalSetup(Target = nameof(Plan))]
    public void Setup()
    {
        Engine.Random.InitState(7);
        var actions = new List<GOAPAction>();
        // A chain of four: bit 29 → 30 → 31 → 32; the goals want a bit k steps down this chain.
        actions.Add(new Act(0, [], [new WorldStateBitDataAction(29, true, false)]));
        actions.Add(new Act(1, [new WorldStateBitData(29, true)], [new WorldStateBitDataAction(30, true, false)]));
        actions.Add(new Act(2, [new WorldStateBitData(30, true)], [new WorldStateBitDataAction(31, true, false)]));
        actions.Add(new Act(3, [new WorldStateBitData(31, true)], [new WorldStateBitDataAction(32, true, false)]));
        // Side branches: each needs up to two of the low bits and sets one or two others, like the fighters'
        // moves, turns and attacks that are possible in most states but do not serve the goal at hand.
        var rng = new System.Random(11);
        for (int i = 4; i < ActionCount; i++)
        {
            var pre = new List<WorldStateBitData>();
            int preCount = rng.Next(0, 3);
            for (int p = 0; p < preCount; p++) pre.Add(new WorldStateBitData(rng.Next(0, 29), rng.Next(2) == 0));
            var eff = new List<WorldStateBitDataAction> { new(rng.Next(0, 29), rng.Next(3) != 0, false) };
            if (rng.Next(2) == 0) eff.Add(new WorldStateBitDataAction(rng.Next(0, 29), true, false));
            actions.Add(new Act(i, pre, eff));
        }
        _ws = new WorldState(Bits);
        for (int b = 0; b < 29; b += 3) _ws.Set(b, true);
        _actions = actions;
        _search = new Search(actions);
        _goals[1] = new Goal(1, 29);
        _goals[2] = new Goal(2, 30);
        _goals[3] = new Goal(3, 31);
        _goals[4] = new Goal(4, 32);
        for (int k = 1; k <= 4; k++)
        {
            if (_search.FindPath(_goals[k], _ws, ref _path, GOAPPlan.MaxOverload) != AStarResultCode.SUCCESS || _path.Count != k)
                throw new InvalidOperationException($"the synthetic problem must plan goal {k} in {k} steps, found {_path.Count}");
        }
    }

    [Params(1, 4)]
    public int Steps;

    [GlobalSetup(Target = nameof(TickWithGoalSwitch))]
    public void SetupTick()
    {
        Setup();
        // Two goals that want the same property: every tick switches between them and plans Steps steps.
        int bit = 28 + Steps;
        _goals[0] = new Goal(0, bit);
        _planner = new GOAP(_ws, [_goals[0], _goals[Steps]], _actions, _search);
    }

    /// <summary>One plan search.</summary>
    [Benchmark]
    public int Plan()
    {
        _search.FindPath(_goals[Steps], _ws, ref _path, GOAPPlan.MaxOverload);
        return _path.Count;
    }

    /// <summary>A planner tick that switches goals, so it exits the old steps, plans afresh and enters the first.</summary>
    [Benchmark]
    public GOAPGoal? TickWithGoalSwitch()
    {
        _tick++;
        _goals[0].Weight = (_tick & 1) == 0 ? 2f : 1f;
        _goals[Steps].Weight = (_tick & 1) == 0 ? 1f : 2f;
        _planner.OnUpdate();
        return _planner.CurGoal;
    }
}
