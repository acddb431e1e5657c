using Engine;
using Ombrel.AI.GOAP;

namespace Game.Tests.Control;

/// <summary>Running one planner action by hand, as the plan runner does.</summary>
public static class ActionTicks
{
    /// <summary>One planner tick on a running action (update, then the finish test); true when it finished, and then it
    /// has written its effect and been exited.</summary>
    public static bool Tick(GOAPAction action, WorldState ws)
    {
        action.OnUpdate();
        if (!action.IsFinished()) return false;
        action.ApplyWorldStateEffect(ws);
        action.OnExit(ws);
        return true;
    }

    /// <summary>Frames of <paramref name="dt"/>, the action ticked after each (its abort test first), until it finishes or
    /// gives up, at most <paramref name="max"/> frames; <paramref name="watch"/> sees it after every tick. The frames run,
    /// and whether it finished.</summary>
    public static (int frames, bool finished) Run(GOAPAction action, WorldState ws, int max = 600, float dt = 1f / 60f, Action? watch = null)
    {
        for (int i = 1; i <= max; i++)
        {
            Runtime.Tick(dt);
            if (action.IsAborted()) return (i, false);
            bool done = Tick(action, ws);
            watch?.Invoke();
            if (done) return (i, true);
        }
        return (max, false);
    }
}
