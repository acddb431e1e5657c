namespace Ombrel.AI.GOAP;

/// <summary>
/// Base of a planner action: its kind, the preconditions that must hold before it may follow in a plan, its
/// effects, and the hooks that run it while it is the front step of a plan.
/// </summary>
public abstract class GOAPAction
{
    private readonly List<WorldStateBitData> _WSPrecondition;
    private readonly List<WorldStateBitDataAction> _WSEffect;

    /// <summary>Keeps the two lists themselves (shared, not copied).</summary>
    protected GOAPAction(int actionType, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    {
        GOAPActionType = actionType;
        _WSPrecondition = WSPrecondition;
        _WSEffect = WSEffect;
    }

    /// <summary>The action's kind (the owner's enumeration of actions).</summary>
    public int GOAPActionType { get; protected set; }

    public virtual void Reset() { }

    /// <summary>Not used by the planner.</summary>
    public virtual int GetCost() => 0;

    /// <summary>Not used by the planner.</summary>
    public virtual int GetPrecedence() => 0;

    /// <summary>The action becomes the front step of the plan.</summary>
    public virtual void OnEnter() { }

    /// <summary>Writes the effects flagged to apply on exit, in list order; the others are left alone.</summary>
    public virtual void OnExit(WorldState ws)
    {
        for (int i = 0; i < _WSEffect.Count; i++)
        {
            WorldStateBitDataAction e = _WSEffect[i];
            if (e.applyActionEffectOnActionExit) ws.Set(e.worldStateBitData.bit, e.worldStateBitData.val);
        }
    }

    /// <summary>Once per planner update while the action is the front step.</summary>
    public virtual void OnUpdate() { }

    public virtual bool IsAborted() => false;

    public abstract bool IsFinished();

    /// <summary>Called on every action each time a new goal is chosen, before its plan is built.</summary>
    public virtual void BeforeBuildPlan(GOAPGoal goal) { }

    /// <summary>Appends the precondition unless the same bit with the same value is listed.</summary>
    protected void AddWSPrecondition(int bit, bool val)
    {
        for (int i = 0; i < _WSPrecondition.Count; i++)
            if (_WSPrecondition[i].bit == bit && _WSPrecondition[i].val == val) return;
        _WSPrecondition.Add(new WorldStateBitData(bit, val));
    }

    /// <summary>Removes the first precondition with that bit and value.</summary>
    protected void RemoveWSPrecondition(int bit, bool val)
    {
        for (int i = 0; i < _WSPrecondition.Count; i++)
        {
            if (_WSPrecondition[i].bit != bit || _WSPrecondition[i].val != val) continue;
            _WSPrecondition.RemoveAt(i);
            return;
        }
    }

    public bool CheckWorldStatePrecondition(WorldState ws) => ws.Include(_WSPrecondition);

    /// <summary>Writes every effect, in list order.</summary>
    public void ApplyWorldStateEffect(WorldState ws)
    {
        for (int i = 0; i < _WSEffect.Count; i++)
        {
            WorldStateBitData d = _WSEffect[i].worldStateBitData;
            ws.Set(d.bit, d.val);
        }
    }
}
