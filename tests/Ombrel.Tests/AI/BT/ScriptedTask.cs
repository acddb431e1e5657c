using Ombrel.AI.BT;
using Task = Ombrel.AI.BT.Task;
using TaskStatus = Ombrel.AI.BT.TaskStatus;

namespace Ombrel.Tests.AI.BT;

/// <summary>A leaf that answers a script, one answer per tick (the last one repeats), and counts its hooks.</summary>
public sealed class ScriptedTask : Ombrel.AI.BT.Action
{
    public readonly List<TaskStatus> Script = new();
    public int Starts, Ends, Ticks;

    /// <summary>A log of every tick, shared by several tasks to see their order.</summary>
    public List<string>? Trace;

    public ScriptedTask Answers(params TaskStatus[] script)
    {
        Script.Clear();
        Script.AddRange(script);
        return this;
    }

    public override void OnStart() => Starts++;
    public override void OnEnd() => Ends++;

    public override TaskStatus Run()
    {
        Trace?.Add(name);
        TaskStatus s = Script.Count == 0 ? TaskStatus.SUCCESS : Script[Math.Min(Ticks, Script.Count - 1)];
        Ticks++;
        return s;
    }
}

/// <summary>Builds trees by hand for the runtime tests.</summary>
public static class TreeKit
{
    public static BehaviorTree Tree(bool restart = false)
    {
        var bt = Engine.DataObject.CreateInstance<BehaviorTree>();
        bt.btParams.restartOnTurnCompleted = restart;
        bt.Entry = bt.CreateTask<EntryTask>();
        return bt;
    }

    public static T Add<T>(this BehaviorTree bt, ParentTask parent, float x = 0f) where T : Task, new()
    {
        T task = bt.CreateTask<T>()!;
        task.nodeData.pos = new System.Numerics.Vector2(x, 0f);
        parent.AddChild(task);
        return task;
    }

    public static ScriptedTask Leaf(this BehaviorTree bt, ParentTask parent, params TaskStatus[] script)
    {
        // Children are kept in x order, so leaves added later sit to the right.
        float x = parent.Children.Count;
        ScriptedTask leaf = bt.Add<ScriptedTask>(parent, x);
        leaf.name = "leaf" + parent.Children.Count;
        return leaf.Answers(script);
    }
}
