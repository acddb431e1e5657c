using Engine;

namespace Ombrel.TurnBased;

/// <summary>One step of a participant's turn. The client calls <see cref="OnStart"/> when the command reaches the
/// head of its queue, <see cref="OnUpdate"/> once per frame and <see cref="OnEnd"/> once it is finished.</summary>
public interface ITurnBasedCommand
{
    void OnStart();
    void OnUpdate();
    void OnEnd();
    bool Finished { get; set; }
}

/// <summary>
/// A participant of a turn-based combat. The manager hands it its turn with <see cref="OnExecute"/>; the client
/// decides by its AI or manually and queues commands, which run one after another, one step per frame. The turn
/// is over when the last command finishes (or when the client sets <see cref="turnCompleted"/> or quits).
/// </summary>
public class TurnBasedClient : Behaviour
{
    /// <summary>Turn order: higher goes first.</summary>
    public int priority;
    /// <summary>The manager passes this client over.</summary>
    public bool turnSkip;
    public bool turnCompleted;
    private bool _isQuit;
    private bool _isAI;
    private readonly Queue<ITurnBasedCommand> _commands = new();

    public bool IsAI
    {
        get => _isAI;
        set
        {
            _isAI = value;
            OnIsAIChanged();
        }
    }

    /// <summary>Left the combat: quitting completes the turn at once, in every later turn too.</summary>
    public bool IsQuit
    {
        get => _isQuit;
        set
        {
            _isQuit = value;
            if (value) turnCompleted = true;
        }
    }

    /// <summary>The running command, or null.</summary>
    public ITurnBasedCommand? CurCommand => _commands.Count > 0 ? _commands.Peek() : null;

    /// <summary>Queues a command; the first of an empty queue starts at once.</summary>
    public void AddCommand(ITurnBasedCommand command)
    {
        if (command is null) return;
        _commands.Enqueue(command);
        if (_commands.Count == 1) command.OnStart();
    }

    public override void Start() { }

    public override void Update()
    {
        if (_commands.Count == 0) return;
        ITurnBasedCommand head = _commands.Peek();
        head.OnUpdate();
        if (!head.Finished) return;
        head.OnEnd();
        _commands.Dequeue();
        if (_commands.Count > 0) _commands.Peek().OnStart();
        else turnCompleted = true;
    }

    /// <summary>The manager's call that gives the client its turn.</summary>
    public void OnExecute(int turnID)
    {
        if (IsAI) ExecuteAI(turnID);
        else ExecuteManual(turnID);
    }

    /// <summary>Queues the AI's commands for the turn (a subclass must queue something or complete the turn).</summary>
    public virtual void ExecuteAI(int turnID) { }

    /// <summary>Queues the player's commands for the turn.</summary>
    public virtual void ExecuteManual(int turnID) { }

    public virtual void OnIsAIChanged() { }
}
