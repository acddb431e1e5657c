using Engine;

namespace Ombrel.AI.BT;

/// <summary>The stored parameters of <see cref="BehaviorTreeReference"/>: the file name of the referenced asset.</summary>
[Serializable]
public class BehaviorTreeReferenceParams
{
    public string externalBTAssetName = "";
}

/// <summary>
/// Runs the tree of another stored tree asset (under "BTAssets/"), read when this task's tree is read. Each
/// reference runs its own copy, with its own blackboard. Without a loaded tree it fails.
/// </summary>
[TaskIcon("TaskIcons/BehaviorTree.png")]
public class BehaviorTreeReference : Task
{
    public BehaviorTreeReferenceParams taskParams = new();
    [NonSerialized] public BehaviorTreeAsset? externalBTAsset;

    /// <summary>Set when the referenced tree was refused or failed to read: the reference then fails.</summary>
    internal bool _loadFailed;

    /// <summary>The referenced tree when one was read for this reference.</summary>
    public BehaviorTree? LoadedTree => _loadFailed || !externalBTAsset.IsAlive() ? null : externalBTAsset!.BT;

    public override void OnAwake()
    {
        if (LoadedTree is { } tree && tree != BT) tree.OnAwake();
    }

    public override TaskStatus Run()
    {
        if (LoadedTree is not { Entry: { } entry } tree || tree == BT) return TaskStatus.FAILURE;
        return entry.OnUpdate();
    }

    /// <summary>A forced end also ends the running tasks of the referenced tree.</summary>
    public override void ForceEnd()
    {
        if (Status != TaskStatus.RUNNING) return;
        if (LoadedTree is { Entry: { } entry } tree && tree != BT) entry.ForceEnd();
        EndTurnByForce();
    }
}
