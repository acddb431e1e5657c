using Engine;
using Engine.Persistence;

/// <summary>
/// Writes the saved record through the game's own record manager and preference store, as often as it can, until
/// it is killed. Each record written is consistent in itself: money is twice the experience, the bag holds
/// (experience mod 41) items. After the first write it prints "ready".
/// Usage: RecordWriter DATA_DIR
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: RecordWriter DATA_DIR");
            return 2;
        }
        Application.persistentDataPath = args[0];
        var go = new GameObject("saved");
        PersistentDataMgr mgr = go.AddComponent<PersistentDataMgr>();
        mgr.checkInterval = 0f;
        PlayerPersistentData d = mgr.Data;
        int start = d.exp;
        for (int i = start + 1; ; i++)
        {
            d.exp = i;
            d.money = 2 * i;
            d.reachedStageIdx = i % 7;
            d.bagItems.Clear();
            for (int k = 0; k < i % 41; k++) d.bagItems.Add(new ItemDataInBag { instID = k + 1, itemType = ItemType.ADD_HP_1, placeIdx = k });
            mgr.Dirty = true;
            if (!mgr.Save()) return 1;
            if (i == start + 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
