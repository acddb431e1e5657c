using System.Globalization;
using Engine;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The character profiles' model (UI id 4): reads the profile data asset and builds the head icons of the
/// profile list, each named with the decimal number of its fighter kind, which the getters take back.
/// </summary>
public class ModelFace : Model
{
    /// <summary>The fighter kinds of the profile list, in order.</summary>
    public static readonly AgentType[] HeadOrder =
    [
        AgentType.PLAYER, AgentType.BUDDY, AgentType.PEASANT, AgentType.SWORD_MAN, AgentType.ARCHER,
        AgentType.DOUBLE_SWORDS_MAN, AgentType.MINI_BOSS, AgentType.RAVOK, AgentType.NINJA, AgentType.BOSS_OROCHI,
    ];

    private AssetFace? _assetFace;

    public ModelFace(UIType uiType) : base((int)uiType) { }

    public ModelFace() : this(UIType.VIEW_FACE) { }

    public override void Init()
    {
        _assetFace = AssetDataMgr.Instance?.Get(AssetDataType.FACE) as AssetFace;
    }

    /// <summary>New head icons of the ten fighter kinds, in <see cref="HeadOrder"/>; a kind without a template or a profile gets a plain one.</summary>
    public List<GameObject> GetHeads()
    {
        var heads = new List<GameObject>(HeadOrder.Length);
        foreach (AgentType t in HeadOrder) heads.Add(CreateHead(t));
        return heads;
    }

    private GameObject CreateHead(AgentType agentType)
    {
        GameObject? template = (AssetDataMgr.Instance?.Find(AssetDataType.UI) as AssetUI)?.Get(UIType.FACE_HEAD)?.prefab;
        GameObject head;
        if (template.IsAlive()) head = EngineObject.Instantiate(template!);
        else
        {
            Debug.LogWarning("ModelFace: the UI data asset has no head template (FACE_HEAD); a plain head is made.");
            head = new GameObject("head", typeof(RectTransform), typeof(Image));
        }
        head.name = ((int)agentType).ToString(CultureInfo.InvariantCulture);
        FaceData? row = Face(agentType);
        Image? image = head.GetComponent<Image>() ?? head.GetComponentInChildren<Image>();
        if (image is not null) image.sprite = row?.head;
        if (row is null) Debug.LogWarning($"ModelFace: no profile for {agentType}; its head is blank.");
        return head;
    }

    private FaceData? Face(AgentType agentType) => _assetFace?.Get(agentType);

    /// <summary>The profile of a head object's name (the decimal number of a fighter kind), or none.</summary>
    private FaceData? FaceOf(string? agentTypeStr)
        => int.TryParse(agentTypeStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Face((AgentType)n) : null;

    public float GetDefend(string agentTypeStr) => FaceOf(agentTypeStr)?.defend ?? 0;
    public float GetSpeed(string agentTypeStr) => FaceOf(agentTypeStr)?.speed ?? 0;
    public float GetSword(string agentTypeStr) => FaceOf(agentTypeStr)?.sword ?? 0;
    public float GetStamina(string agentTypeStr) => FaceOf(agentTypeStr)?.stamina ?? 0;
    public float GetFoxy(string agentTypeStr) => FaceOf(agentTypeStr)?.foxy ?? 0;
    public string GetName(string agentTypeStr) => FaceOf(agentTypeStr)?.name ?? "";
    public string GetAge(string agentTypeStr) => FaceOf(agentTypeStr)?.age ?? "";
    public string GetHeight(string agentTypeStr) => FaceOf(agentTypeStr)?.height ?? "";
    public string GetBrief(string agentTypeStr) => FaceOf(agentTypeStr)?.brief ?? "";

    /// <summary>A new instance of the profile's display model, or null when the profile has none.</summary>
    public GameObject? GetDisplayTarget(string agentTypeStr)
        => FaceOf(agentTypeStr)?.displayPrefab is { } prefab && prefab.IsAlive() ? EngineObject.Instantiate(prefab) : null;
}
