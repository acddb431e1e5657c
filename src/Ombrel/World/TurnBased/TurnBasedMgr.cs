using System.Collections;
using Engine;

namespace Ombrel.TurnBased;

/// <summary>
/// Runs a combat in turns: at the start of every turn the participants are ordered by priority (higher first,
/// ties by their hash codes), each plays in that order until it has completed, and after each the judge is asked
/// whether the combat is over. Pauses of game time follow every participant and every turn.
/// </summary>
public class TurnBasedMgr<T> : Behaviour where T : TurnBasedClient
{
    private bool _active;
    private readonly List<T> _clients = new();
    private StepRoutine? _routine;

    /// <summary>Number of the current turn; it goes on counting across combats.</summary>
    public int TurnID { get; private set; }

    /// <summary>The participants (the live list: leave it alone while a combat runs).</summary>
    public List<T> Clients => _clients;

    public T? CurClient { get; private set; }

    public Action? onCombatBegin;
    public Action<int>? onTurnBegin;
    public Action<int>? onTurnEnd;
    public Action? onCombatEnd;
    /// <summary>Non-zero ends the combat.</summary>
    public Func<int>? onResultJudge;

    /// <summary>Seconds of game time after each participant's turn.</summary>
    public float clientInterval = 1f;
    /// <summary>Seconds of game time after each turn.</summary>
    public float turnInterval = 2f;

    public bool IsActive => _active;

    /// <summary>Starts the combat; a combat already running is left as it is.</summary>
    public void StartCombat()
    {
        if (_active)
        {
            Debug.LogWarning($"TurnBasedMgr ({name}): a combat is already running.");
            return;
        }
        _active = true;
        OnCombatBegin();
        _routine = StartRoutine(HandleAllTurns());
    }

    /// <summary>Adds a participant while no combat runs.</summary>
    public void Join(T? client)
    {
        if (_active) return;
        if (!client.IsAlive())
        {
            Debug.LogWarning($"TurnBasedMgr ({name}): a missing client cannot join.");
            return;
        }
        _clients.Add(client!);
    }

    private void StopCombat()
    {
        _active = false;
        _routine = null;
        _clients.Clear();
    }

    private void OnCombatBegin() => onCombatBegin?.Invoke();

    private void OnCombatEnd()
    {
        onCombatEnd?.Invoke();
        StopCombat();
    }

    private void OnTurnBegin()
    {
        TurnID += 1;
        foreach (T c in _clients)
            if (c.IsAlive()) c.turnCompleted = c.IsQuit;
        _clients.Sort(ByPriority);
        onTurnBegin?.Invoke(TurnID);
    }

    private static int ByPriority(T a, T b)
    {
        int p = b.priority.CompareTo(a.priority);
        return p != 0 ? p : b.GetHashCode().CompareTo(a.GetHashCode());
    }

    private void OnTurnEnd() => onTurnEnd?.Invoke(TurnID);

    private bool IsCombatOver() => onResultJudge is not null && onResultJudge() != 0;

    private IEnumerator HandleAllTurns()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            OnTurnBegin();
            for (int i = 0; i < _clients.Count; i++)
            {
                T client = _clients[i];
                if (!client.IsAlive() || client.turnCompleted || client.turnSkip) continue;
                CurClient = client;
                client.OnExecute(TurnID);
                while (client.IsAlive() && !client.turnCompleted) yield return endOfFrame;
                CurClient = null;
                if (IsCombatOver())
                {
                    OnCombatEnd();
                    yield break;
                }
                yield return new WaitForSeconds(clientInterval);
            }
            OnTurnEnd();
            yield return new WaitForSeconds(turnInterval);
        }
    }
}
