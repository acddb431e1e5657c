using Engine;
using Ombrel.Pattern;

/// <summary>The kinds of severed-body piece a critical cut leaves.</summary>
public enum ChoppedBodyType1
{
    NONE = -1,
    LEGS = 0,
    BEHEADED = 1,
    HALF_BODY = 2,
    SLICE_FRONT_BACK = 3,
    SLICE_LEFT_RIGHT = 4,
    MAX = 5,
}

/// <summary>One fighter kind's severed-body pieces.</summary>
[Serializable]
public class ChoppedBodyInfo1
{
    public AgentType agentType;
    public List<ChoppedBodyData1> data = new();
}

/// <summary>One piece kind of a fighter kind, with its template.</summary>
[Serializable]
public class ChoppedBodyData1
{
    public ChoppedBodyType1 choppedBodyType;
    public GameObject? prefab;
}

/// <summary>
/// The scene's severed bodies. Whether a fighter kind has an entry here decides whether a critical cut can sever
/// it (hit resolution doubles the damage instead). The pieces themselves, their pools and their falling show come
/// with the severed-body content; until then a severing cut shows no piece.
/// </summary>
public class ChoppedBodyMgr1 : Singleton<ChoppedBodyMgr1>
{
    public List<ChoppedBodyInfo1> choppedBodies = new();

    /// <summary>Whether the kind has an entry, even one without pieces.</summary>
    public bool HasChoppedBody(AgentType agentType)
    {
        foreach (ChoppedBodyInfo1 info in choppedBodies)
            if (info.agentType == agentType) return true;
        return false;
    }

    /// <summary>Shows the piece of that kind at <paramref name="trans"/>; nothing when the kind has none.</summary>
    public virtual void ShowChoppedBody(AgentType agentType, Transform trans, ChoppedBodyType1 choppedBodyType) { }
}
