using Engine;
using Engine.Persistence;
using Ombrel.Pattern;

/// <summary>
/// Owner of the saved record. It reads the record once when it starts from the preference store (JSON text under
/// <see cref="key"/>) and, once <see cref="checkInterval"/> seconds of the level clock have passed since then,
/// writes it in every frame in which it is dirty. Every writer changes <see cref="Data"/> in place and sets
/// <see cref="Dirty"/>.
/// </summary>
[UpdateOrder(GameUpdateOrder.PersistentData)]
public class PersistentDataMgr : Singleton<PersistentDataMgr>
{
    public const string key = "RavokPlayerData";

    /// <summary>Where a stored text that cannot be read is kept, so that it is not overwritten.</summary>
    public const string unreadableKey = key + ".unreadable";

    /// <summary>The record; the one the content sets is the new-game record.</summary>
    [SerializeField] private PlayerPersistentData _data = new();

    /// <summary>Seconds after start before anything is written.</summary>
    public float checkInterval = 10f;

    private float _nextCheckTimer;
    private bool _dirty;

    public PlayerPersistentData Data => _data ??= new PlayerPersistentData();

    public bool Dirty
    {
        get => _dirty;
        set => _dirty = value;
    }

    /// <summary>Level-clock time before which nothing is written.</summary>
    public float NextCheckTimer => _nextCheckTimer;

    public override void Start()
    {
        Load();
        _nextCheckTimer = Time.timeSinceLevelLoad + checkInterval;
    }

    /// <summary>
    /// Reads the stored record. No text (a first run) keeps the new-game record. A text that is not a record is
    /// reported, kept aside under <see cref="unreadableKey"/> and the new-game record is used.
    /// </summary>
    public void Load()
    {
        string text = PlayerPrefs.GetString(key, "");
        if (text.Length > 0)
        {
            PlayerPersistentData? read = JsonUtility.FromJson<PlayerPersistentData>(text);
            if (read is not null)
            {
                _data = read;
            }
            else
            {
                Debug.LogError($"PersistentDataMgr: the saved record under \"{key}\" cannot be read; it is kept under \"{unreadableKey}\" and a new game starts.");
                PlayerPrefs.SetString(unreadableKey, text);
            }
        }
        Data.Normalize();
        _dirty = false;
    }

    /// <summary>Writes the record when it is dirty.</summary>
    public void Save()
    {
        if (!_dirty) return;
        string text = JsonUtility.ToJson(Data);
        if (text.Length == 0)
        {
            Debug.LogError("PersistentDataMgr: the record could not be written as JSON; the stored one is kept.");
            return;
        }
        PlayerPrefs.SetString(key, text);
        _dirty = false;
    }

    public override void Update()
    {
        if (Time.timeSinceLevelLoad >= _nextCheckTimer && _dirty) Save();
    }
}
