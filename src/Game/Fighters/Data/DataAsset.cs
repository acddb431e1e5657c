using Engine;

/// <summary>
/// Base of the game's data assets: authored tables of rows, read from data files. A keyed asset builds its
/// index when it is loaded and again each time it is enabled, so edited rows are picked up.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs when the asset has been loaded and whenever it is enabled again.</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>Reads the rows of a data file into the asset (replacing its rows) and enables it.
    /// A malformed file or row is logged with the file's name (and the row's); the rows that read are kept.</summary>
    public abstract void Load(string fileName, string? text);
}

/// <summary>A data asset whose rows are one list of records read from one table file.</summary>
public abstract class TableAsset<TRow> : DataAsset where TRow : class, new()
{
    /// <summary>The asset's row list (the public field the readers use).</summary>
    protected abstract List<TRow?> Rows { get; }

    public override void Load(string fileName, string? text)
    {
        List<TRow?> rows = Rows;
        rows.Clear();
        rows.AddRange(DataTable.Read<TRow>(fileName, text));
        OnEnable();
    }
}

/// <summary>
/// A table asset indexed by a key of its rows. Building the index walks the rows in order: an empty row is
/// skipped with a warning (the rows after it are still indexed); a key that comes twice is a content error that
/// stops the build there, leaving the rows before it indexed. Lookups answer a missing key with null.
/// </summary>
public abstract class KeyedTableAsset<TRow, TKey> : TableAsset<TRow> where TRow : class, new() where TKey : notnull
{
    [NonSerialized] private readonly Dictionary<TKey, TRow> _index = new();

    /// <summary>The key a row is indexed by.</summary>
    protected abstract TKey KeyOf(TRow row);

    public override void OnEnable() => BuildIndex();

    private void BuildIndex()
    {
        _index.Clear();
        List<TRow?> rows = Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            TRow? row = rows[i];
            if (row is null)
            {
                Debug.LogWarning($"{GetType().Name} '{name}': row {i + 1} is empty and was skipped.");
                continue;
            }
            TKey key = KeyOf(row);
            if (!_index.TryAdd(key, row))
            {
                Debug.LogError($"{GetType().Name} '{name}': row {i + 1} repeats the key {key}; it and the rows after it are not indexed.");
                return;
            }
        }
    }

    /// <summary>The indexed row with the key, or null.</summary>
    protected TRow? Find(TKey key) => _index.TryGetValue(key, out TRow? row) ? row : null;

    /// <summary>How many rows the index holds.</summary>
    public int IndexedCount => _index.Count;
}
