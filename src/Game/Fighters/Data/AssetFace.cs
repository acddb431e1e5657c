using Engine;
using Engine.Rendering;

/// <summary>The character profiles, indexed by fighter kind.</summary>
public class AssetFace : KeyedTableAsset<FaceData, AgentType>
{
    public List<FaceData?> faces = new();

    protected override List<FaceData?> Rows => faces;

    protected override AgentType KeyOf(FaceData row) => row.agentType;

    /// <summary>The profile of that kind, or null.</summary>
    public FaceData? Get(AgentType agentType) => Find(agentType);
}

/// <summary>One character profile: what the profile screen shows of a fighter kind, with its radar-chart stats in percent.</summary>
[Serializable]
public class FaceData : IDataRow
{
    public AgentType agentType = AgentType.NONE;
    public string name = "";
    public string age = "";
    public string height = "";
    public string brief = "";
    /// <summary>The portrait, also the profile list's head button.</summary>
    public Sprite? head;
    /// <summary>The model shown turning in the profile screen; may be empty.</summary>
    public GameObject? displayPrefab;
    public int stamina;
    public int speed;
    public int sword;
    public int foxy;
    public int defend;

    public string? Problem()
    {
        foreach ((string stat, int value) in new[] { ("stamina", stamina), ("speed", speed), ("sword", sword), ("foxy", foxy), ("defend", defend) })
            if (value is < 0 or > 100) return $"the stat {stat} is {value}, outside 0 to 100";
        return null;
    }
}
