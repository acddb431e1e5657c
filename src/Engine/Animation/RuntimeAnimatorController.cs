namespace Engine.Animation;

/// <summary>Callbacks of an animator state. Each animator gets its own copy of the behaviours of its controller's states.</summary>
public abstract class StateMachineBehaviour : EngineObject
{
    /// <summary>When the state starts (it becomes current, or the destination of a cross-fade).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Each frame while the state plays.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>When the state has been left (its cross-fade out has finished, or it was replaced at once).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>One state of an animator layer: a clip played at a speed, looping or once.</summary>
public sealed class AnimatorState
{
    internal readonly List<StateMachineBehaviour> _behaviours = new();
    private string _name = "";

    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        this.name = name;
        motion = clip;
        this.speed = speed;
        this.loop = loop ?? clip?.wrapMode is WrapMode.Loop or WrapMode.PingPong;
    }

    public string name
    {
        get => _name;
        set
        {
            _name = value ?? "";
            nameHash = Animator.StringToHash(_name);
            _hashedLayer = null;
        }
    }

    private string? _hashedLayer, _hashedTag;
    private int _fullPathHash, _tagHash;

    /// <summary>Hash of "Layer.State", kept while the layer name stays.</summary>
    internal int FullPathHash(string layerName)
    {
        if (!ReferenceEquals(layerName, _hashedLayer))
        {
            _fullPathHash = Animator.StringToHash(layerName + "." + _name);
            _hashedLayer = layerName;
        }
        return _fullPathHash;
    }

    internal int TagHash()
    {
        if (!ReferenceEquals(tag, _hashedTag))
        {
            _tagHash = Animator.StringToHash(tag);
            _hashedTag = tag;
        }
        return _tagHash;
    }

    public int nameHash { get; private set; }

    /// <summary>The clip the state plays (null: the state holds the pose).</summary>
    public AnimationClip? motion;

    /// <summary>Speed of the state (times the animator's speed).</summary>
    public float speed = 1f;

    /// <summary>The clip loops; otherwise its last frame holds while the state's time goes on.</summary>
    public bool loop;

    public string tag = "";

    /// <summary>Adds a behaviour to the state (the controller's copy; each animator clones it).</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        _behaviours.Add(b);
        return b;
    }

    public void AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        if (behaviour is not null) _behaviours.Add(behaviour);
    }

    public IReadOnlyList<StateMachineBehaviour> behaviours => _behaviours;

    /// <summary>Seconds of one pass of the state's clip at speed 1 (0 without a clip).</summary>
    public float length => motion.IsAlive() ? motion!.length : 0f;
}

/// <summary>A layer of a controller: its states and the default one. Higher layers override lower ones by their weight.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> _states = new();

    public string name = "Base Layer";

    /// <summary>Weight the layer starts with (layer 0 always counts fully).</summary>
    public float defaultWeight = 1f;

    /// <summary>The state the layer starts in; the first state added when unset.</summary>
    public AnimatorState? defaultState;

    public IReadOnlyList<AnimatorState> states => _states;

    public AnimatorState? FindState(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName)) return null;
        foreach (AnimatorState s in _states)
            if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (AnimatorState s in _states)
            if (s.nameHash == hash || s.FullPathHash(name) == hash) return s;
        return null;
    }
}

/// <summary>A thin state machine definition: layers of named states over clips, shared by the animators that use it.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    private readonly List<AnimatorControllerLayer> _layers = new();

    public RuntimeAnimatorController() => name = "Controller";

    public RuntimeAnimatorController(string name) => this.name = name;

    public IReadOnlyList<AnimatorControllerLayer> layers => _layers;

    /// <summary>Adds a layer (the first one is the base layer).</summary>
    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var l = new AnimatorControllerLayer { name = layerName, defaultWeight = defaultWeight };
        _layers.Add(l);
        return l;
    }

    /// <summary>Adds a state over a clip to a layer (layers up to that index are made as needed). Its loop flag follows the clip's wrap mode unless given.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f, bool? loop = null, int layer = 0)
    {
        layer = Math.Max(0, layer);
        while (_layers.Count <= layer) AddLayer(_layers.Count == 0 ? "Base Layer" : "Layer " + _layers.Count);
        var s = new AnimatorState(stateName, clip, speed, loop);
        AnimatorControllerLayer l = _layers[layer];
        l._states.Add(s);
        l.defaultState ??= s;
        return s;
    }

    /// <summary>Every clip of every state, once each, in layer and state order.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (AnimatorControllerLayer l in _layers)
                foreach (AnimatorState s in l._states)
                    if (s.motion.IsAlive() && !list.Contains(s.motion!)) list.Add(s.motion!);
            return list.ToArray();
        }
    }
}
