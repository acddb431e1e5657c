using Engine;

namespace Ombrel.AI.BT;

/// <summary>
/// Runs a stored behaviour tree on its scene object ("Ombrel/Behavior Tree Agent"): when the component wakes it
/// reads a run-time copy of <see cref="BTAsset"/> with its own transform and wakes the tree; then it ticks the tree
/// once a frame. A text that does not read logs "deserialization failure." and the agent runs nothing.
/// </summary>
public class BehaviorTreeAgent : Behaviour
{
    [SerializeField] private BehaviorTreeAsset? _btAsset;
    private bool _loaded;

    /// <summary>The asset to run; after a successful load, its run-time copy.</summary>
    public BehaviorTreeAsset? BTAsset { get => _btAsset; set => _btAsset = value; }

    /// <summary>The running tree, or null.</summary>
    public BehaviorTree? Tree => _loaded && _btAsset.IsAlive() ? _btAsset!.BT : null;

    public override void Awake()
    {
        _loaded = false;
        if (!_btAsset.IsAlive()) return;
        // A copy of an object that already ran reads its tree afresh from the stored asset.
        BehaviorTreeAsset source = _btAsset!.MonitorAsset.IsAlive() ? _btAsset.MonitorAsset! : _btAsset;
        BehaviorTreeAsset copy = Instantiate(source);
        copy.MonitorAsset = source;
        if (!copy.Deserialize(transform))
        {
            Debug.LogError("deserialization failure.", this);
            DestroyImmediate(copy);
            _btAsset = source;
            return;
        }
        _btAsset = copy;
        _loaded = true;
        copy.BT?.OnAwake();
    }

    public override void Update()
    {
        if (!_loaded || !_btAsset.IsAlive()) return;
        _btAsset!.BT?.OnUpdate();
    }

    /// <summary>The debug pass over every object: forwarded while the agent is active with a loaded tree.</summary>
    public void OnDrawGizmos()
    {
        if (isActiveAndEnabled && Tree is { } tree) tree.OnDebugDraw();
    }

    /// <summary>The debug pass over the selected object.</summary>
    public void OnDrawGizmosSelected()
    {
        if (isActiveAndEnabled && Tree is { } tree) tree.OnDebugDrawSelected();
    }

    public override void OnDestroy()
    {
        if (_loaded && _btAsset.IsAlive() && _btAsset!.MonitorAsset is not null) DestroyImmediate(_btAsset);
        _loaded = false;
    }
}
