using Engine;
using Engine.Animation;
using Engine.UI;
using Ombrel.Utilities;

namespace Ombrel.AI.FSM;

/// <summary>One state of an <see cref="AnimationFSM"/>: a clip (its name is the state's key), looping or once, a priority level and three callback lists.</summary>
[Serializable]
public class AnimationFSMState
{
    public AnimationClip? clip;
    /// <summary>True: the clip loops and the state never completes by itself; false: the clip plays once.</summary>
    public bool loop;
    /// <summary>A state can only be replaced by one of equal or higher level.</summary>
    public int level;
    /// <summary>Run when the state is entered.</summary>
    public UIEvent onEnter = new();
    /// <summary>Run when a one-shot state has completed.</summary>
    public UIEvent onComplete = new();
    /// <summary>Run when the state is left.</summary>
    public UIEvent onExit = new();

    public AnimationFSMState() { }
}

/// <summary>
/// Drives a clip animation component as a state machine whose states are clips. A one-shot clip returns to
/// the default state when its length has passed on the level clock; a change of state is refused for a clip
/// no state has, for the clip already current and for a state of lower level than the current one.
/// Without a default state (no state has <see cref="defaultClip"/>, reported when the component starts) no
/// state is current until one is requested, and a completed one-shot state is left for no state.
/// </summary>
public class AnimationFSM : Behaviour
{
    /// <summary>Fade-in time of every change of state, in seconds.</summary>
    public const float FadeInTime = 0.1f;

    /// <summary>The component whose clips are played; the one on this object when none is set.</summary>
    [SerializeField] private Animation? _anim;

    /// <summary>Clip of the default state.</summary>
    public AnimationClip? defaultClip;

    private AnimationFSMState? _default;
    private AnimationFSMState? _current;

    public List<AnimationFSMState> states;

    private readonly Dictionary<string, AnimationFSMState> _states;

    /// <summary>Level-clock time at which the current one-shot state completes; 0 for a looping state.</summary>
    private float _stateCompleteTimer;

    /// <summary>Length of the current one-shot clip in seconds; 0 for a looping state.</summary>
    private float _stateTime;

    public AnimationFSM()
    {
        states = new List<AnimationFSMState>();
        _states = new Dictionary<string, AnimationFSMState>(StringComparer.Ordinal);
    }

    public Animation? Animation => _anim;

    /// <summary>The current state, or null before the start and when there is no default state to return to.</summary>
    public AnimationFSMState? Current => _current;

    protected virtual AnimationFSMState? GetDefaultState() => _default;

    public override void Start()
    {
        if (!_anim.IsAlive()) _anim = GetComponent<Animation>();
        foreach (AnimationFSMState s in states)
        {
            if (s is null) continue;
            if (!s.clip.IsAlive())
            {
                Debug.LogWarning($"AnimationFSM on '{name}': a state without a clip is skipped.", this);
                continue;
            }
            string key = s.clip!.name;
            AnimationState? playback = _anim.IsAlive() ? _anim![key] : null;
            if (playback is not null)
            {
                playback.wrapMode = s.loop ? WrapMode.Loop : WrapMode.Once;
                playback.layer = s.level;
            }
            else Debug.LogWarning($"AnimationFSM on '{name}': the animation component holds no clip '{key}'.", this);
            if (_states.ContainsKey(key)) Debug.LogWarning($"AnimationFSM on '{name}': two states have the clip '{key}'; the later one stands.", this);
            _states[key] = s;
            if (s.clip == defaultClip) _default = s;
        }
        if (_default is null) Debug.LogWarning($"AnimationFSM on '{name}': no state has the default clip; no state is entered.", this);
        TransferTo(GetDefaultState());
    }

    public override void Update()
    {
        if (_stateCompleteTimer > 0f && Time.timeSinceLevelLoad > _stateCompleteTimer)
        {
            AnimationFSMState? completed = _current;
            TransferTo(GetDefaultState());
            completed?.onComplete.Invoke();
        }
    }

    /// <summary>Requests the state of that clip; whether the state changed.</summary>
    public bool TransferTo(string clipName)
    {
        if (_current is not null && _current.clip.IsAlive() && clipName == _current.clip!.name) return false;
        if (clipName is null || !_states.TryGetValue(clipName, out AnimationFSMState? next)) return false;
        if (_current is not null && next.level < _current.level) return false;
        TransferTo(next);
        return true;
    }

    /// <summary>The change itself; entering the current state again runs its exit and enter callbacks and restarts its clip.
    /// Null leaves the current state for none.</summary>
    private void TransferTo(AnimationFSMState? nextState)
    {
        _current?.onExit.Invoke();
        _current = nextState;
        if (nextState is null || nextState.loop || !nextState.clip.IsAlive())
        {
            _stateCompleteTimer = 0f;
            _stateTime = 0f;
        }
        else
        {
            _stateTime = nextState.clip!.length;
            _stateCompleteTimer = Time.timeSinceLevelLoad + _stateTime;
        }
        if (nextState is null) return;
        nextState.onEnter.Invoke();
        AnimationTools.PlayAnim(_anim, nextState.clip?.name, FadeInTime, QueueMode.PlayNow, PlayMode.StopAll);
    }
}
