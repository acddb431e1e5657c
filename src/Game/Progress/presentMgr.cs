using Ombrel.Pattern;

/// <summary>
/// Which fighter kinds have been presented to the player, one bit per kind (not stored; nothing in the game sets or
/// reads the bits yet).
/// </summary>
public class presentMgr : Singleton<presentMgr>
{
    private readonly bool[] _present = new bool[PlayerPersistentData.PresentCharacterCount];

    public void SetPresent(AgentType agentType)
    {
        int i = (int)agentType;
        if (i >= 0 && i < _present.Length) _present[i] = true;
    }

    /// <summary>Whether the kind's bit is set; false for a kind outside the bits.</summary>
    public bool IsPresent(AgentType agentType)
    {
        int i = (int)agentType;
        return i >= 0 && i < _present.Length && _present[i];
    }
}
