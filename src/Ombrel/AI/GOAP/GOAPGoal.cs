using Engine;

namespace Ombrel.AI.GOAP;

/// <summary>
/// Base of a planner goal: its kind, the wanted world-state values, its weight and enter/exit hooks.
/// Leaving a goal starts its cool-down of <see cref="GetCD"/> seconds on the level clock.
/// </summary>
public abstract class GOAPGoal
{
    private readonly List<WorldStateBitDataGoal> _goalProps;
    private float _nextActiveTimer;

    protected GOAPGoal(int goalType, List<WorldStateBitDataGoal> goalProps)
    {
        GOAPGoalType = goalType;
        _goalProps = goalProps;
    }

    /// <summary>The goal's kind (the owner's enumeration of goals).</summary>
    public int GOAPGoalType { get; protected set; }

    /// <summary>True between entering and leaving the goal.</summary>
    public bool InProgress { get; private set; }

    public virtual void Reset() { }

    /// <summary>The goal's weight in this update.</summary>
    public abstract float GetWeight(WorldState ws);

    /// <summary>
    /// The most <see cref="GetWeight"/> can give in this update, for a goal whose weighing changes nothing (draws no
    /// random number, writes no world state): a goal that cannot outweigh the best one so far is then passed over
    /// unweighed. NaN (the default) when the goal cannot tell; such a goal is always weighed.
    /// </summary>
    public virtual float MostWeight(WorldState ws) => float.NaN;

    public virtual void OnEnter(WorldState ws)
    {
        InProgress = true;
    }

    public virtual void OnExit(WorldState ws)
    {
        for (int i = 0; i < _goalProps.Count; i++)
        {
            WorldStateBitDataGoal p = _goalProps[i];
            if (p.cancelGoalEffectOnGoalExit) ws.Set(p.worldStateBitData.bit, !p.worldStateBitData.val);
        }
        _nextActiveTimer = Time.timeSinceLevelLoad + GetCD();
        InProgress = false;
    }

    public virtual bool IsAborted() => false;

    /// <summary>Seconds of cool-down after the goal is left.</summary>
    public virtual float GetCD() => 0f;

    /// <summary>True when every wanted property holds (at once for a goal without any); false for a missing state.</summary>
    public bool IsFinished(WorldState? ws)
    {
        if (ws is null) return false;
        for (int i = 0; i < _goalProps.Count; i++)
        {
            WorldStateBitData d = _goalProps[i].worldStateBitData;
            if (ws.Get(d.bit) != d.val) return false;
        }
        return true;
    }

    public void ApplyEffect(WorldState? ws)
    {
        if (ws is null) return;
        for (int i = 0; i < _goalProps.Count; i++)
        {
            WorldStateBitData d = _goalProps[i].worldStateBitData;
            ws.Set(d.bit, d.val);
        }
    }

    /// <summary>True while the cool-down runs.</summary>
    public bool InCD() => _nextActiveTimer > Time.timeSinceLevelLoad;
}
