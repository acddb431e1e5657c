using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Persistence;

namespace Bench;

/// <summary>
/// One write of the saved record, as the record manager makes it in a frame after a change: the record's text set
/// in the preference store only (the reference: what a write cost before each write went to the disk), and set
/// and put on the disk (atomic replace with a flush), which is what a write costs now. A record of a player well
/// into the game: a full bag, four equipped items, every combo.
/// </summary>
[MemoryDiagnoser]
public class RecordSaveBench
{
    private string _dir = "";
    private PersistentDataMgr _mgr = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "ravok-bench-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = _dir;
        PlayerPrefs.ResetForTests();
        var go = new GameObject("saved");
        _mgr = go.AddComponent<PersistentDataMgr>();
        PlayerPersistentData d = _mgr.Data;
        for (int i = 0; i < 40; i++) d.bagItems.Add(new ItemDataInBag { instID = i + 1, itemType = ItemType.ADD_HP_1, placeIdx = i });
        d.equipItems.Add(new ItemDataInEquip { instID = 50, itemType = ItemType.CAP, slotType = EquipSlotType.HEAD });
        d.equipItems.Add(new ItemDataInEquip { instID = 51, itemType = ItemType.MASK, slotType = EquipSlotType.FACE });
        d.equipItems.Add(new ItemDataInEquip { instID = 52, itemType = ItemType.WINE_BOTTLE, slotType = EquipSlotType.WAIST });
        d.equipItems.Add(new ItemDataInEquip { instID = 53, itemType = ItemType.SHOE, slotType = EquipSlotType.FOOT });
        for (int c = 1; c <= 7; c++) d.skills.Add(new PlayerComboData { comboType = (ComboType)c, level = 3 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void SetOnly()
    {
        _mgr.Data.exp = ++_n;
        PlayerPrefs.SetString(PersistentDataMgr.key, JsonUtility.ToJson(_mgr.Data));
    }

    [Benchmark]
    public bool SetAndPutOnDisk()
    {
        _mgr.Data.exp = ++_n;
        _mgr.Dirty = true;
        return _mgr.Save();
    }
}
