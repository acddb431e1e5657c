using System.Globalization;
using System.Text;
using Engine;
using Engine.Persistence;
using Ombrel.Pattern;

/// <summary>
/// Owner of the saved record. It reads the record once, when it wakes, from the preference store (JSON text under
/// <see cref="key"/>) and, once <see cref="checkInterval"/> seconds of the level clock have passed since it
/// started, writes it in every frame in which it is dirty. Every writer changes <see cref="Data"/> in place and
/// sets <see cref="Dirty"/>.
/// <para>
/// Each write also puts the store on the disk, and a change still held back is written at once when the game
/// quits (the window's close button, a termination signal and the end of a scripted run quit too) and before a
/// scene's objects are destroyed, so a session's progress survives a crash and every way out of the game.
/// </para>
/// <para>
/// A stored text that is not kept whole (see <see cref="PlayerRecordReader"/>) is written to a file of its own
/// beside the store before anything can overwrite it, and reported as an error; keys the text lacks take the
/// new-game record's values.
/// </para>
/// </summary>
[UpdateOrder(GameUpdateOrder.PersistentData)]
public class PersistentDataMgr : Singleton<PersistentDataMgr>
{
    public const string key = "RavokPlayerData";

    /// <summary>Key under which an original text is kept when no file can be written for it.</summary>
    public const string unreadableKey = key + ".unreadable";

    /// <summary>Start of the names of the files that keep original texts ("RavokPlayerData.kept-&lt;time&gt;.json").</summary>
    public const string KeptFilePrefix = key + ".kept-";

    /// <summary>The record; the one the content sets is the new-game record.</summary>
    [SerializeField] private PlayerPersistentData _data = new();

    /// <summary>Seconds after start before anything is written.</summary>
    public float checkInterval = 10f;

    private float _nextCheckTimer;
    private bool _dirty;
    private bool _loaded;
    private bool _hooked;
    private PlayerPersistentData? _newGame;

    public PlayerPersistentData Data => _data ??= new PlayerPersistentData();

    public bool Dirty
    {
        get => _dirty;
        set => _dirty = value;
    }

    /// <summary>Level-clock time before which nothing is written.</summary>
    public float NextCheckTimer => _nextCheckTimer;

    /// <summary>Where the original text of the last record that was not kept whole went; none when every read was clean.</summary>
    public string? KeptOriginal { get; private set; }

    public override void Awake()
    {
        base.Awake();
        // Read before anything that starts takes the record's lists (the player's equipment and combos).
        if (!_loaded) Load();
        Hook(true);
    }

    public override void Start()
    {
        if (!_loaded) Load();
        _nextCheckTimer = Time.timeSinceLevelLoad + checkInterval;
    }

    public override void OnDestroy() => Hook(false);

    private void Hook(bool on)
    {
        if (on == _hooked) return;
        _hooked = on;
        if (on)
        {
            Application.Quitting += OnQuitting;
            SceneManager.sceneUnloading += OnSceneUnloading;
        }
        else
        {
            Application.Quitting -= OnQuitting;
            SceneManager.sceneUnloading -= OnSceneUnloading;
        }
    }

    private void OnQuitting() => FlushIfCurrent();

    private void OnSceneUnloading(Scene leaving) => FlushIfCurrent();

    /// <summary>Only the live, registered manager writes: one that is gone (destroyed without its hooks) or replaced never overwrites the record.</summary>
    private void FlushIfCurrent()
    {
        if (!this.IsAlive())
        {
            Hook(false);
            return;
        }
        if (Instance == this) Flush();
    }

    /// <summary>
    /// Reads the stored record. No text (a first run) keeps the new-game record. Otherwise the best record the text
    /// allows replaces it (<see cref="PlayerRecordReader"/>): what the text lacks is filled from the new-game record
    /// (a warning), and when anything of the text is not kept, the text goes to a file of its own first (an error
    /// naming the file and what was not kept).
    /// </summary>
    public void Load()
    {
        _loaded = true;
        _newGame ??= PlayerRecordReader.Copy(Data);
        string text = PlayerPrefs.GetString(key, "");
        if (text.Length > 0)
        {
            var report = new PlayerRecordReader.Report();
            _data = PlayerRecordReader.Read(text, _newGame, report);
            if (report.Lost.Count > 0)
            {
                KeptOriginal = KeepAside(text);
                Debug.LogError($"PersistentDataMgr: the saved record under \"{key}\" could not be kept whole ({string.Join("; ", report.Lost)}). "
                    + $"The original text is kept {KeptOriginal}; the rest of the record is used.");
            }
            else if (report.Filled.Count > 0)
                Debug.LogWarning($"PersistentDataMgr: the saved record has no {string.Join(", ", report.Filled)}; the new game's values are used.");
        }
        else Data.Normalize();
        _dirty = false;
    }

    /// <summary>Keeps an original text in a file of its own beside the store (under <see cref="unreadableKey"/> when that fails); where it went.</summary>
    private static string KeepAside(string text)
    {
        try
        {
            string dir = Application.persistentDataPath;
            string stem = Path.Combine(dir, KeptFilePrefix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
            string file = stem + ".json";
            for (int n = 2; File.Exists(file); n++) file = $"{stem}-{n}.json";
            if (AtomicFile.TryWriteAllBytes(file, Encoding.UTF8.GetBytes(text))) return $"in '{file}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning($"PersistentDataMgr: no file could be written for the original record ({e.Message}).");
        }
        PlayerPrefs.SetString(unreadableKey, text);
        PlayerPrefs.Save();
        return $"under the key \"{unreadableKey}\"";
    }

    /// <summary>Writes the record when it is dirty, and puts the store on the disk. False when the text could not be made or the disk write failed.</summary>
    public bool Save()
    {
        if (!_dirty) return true;
        string text = JsonUtility.ToJson(Data);
        if (text.Length == 0)
        {
            Debug.LogError("PersistentDataMgr: the record could not be written as JSON; the stored one is kept.");
            return false;
        }
        PlayerPrefs.SetString(key, text);
        _dirty = false;
        return PlayerPrefs.Save();
    }

    /// <summary>Writes a change still held back at once and puts the store on the disk (quitting, a scene change).</summary>
    public void Flush()
    {
        Save();
        PlayerPrefs.Save();
    }

    public override void Update()
    {
        if (Time.timeSinceLevelLoad >= _nextCheckTimer && _dirty) Save();
    }
}
