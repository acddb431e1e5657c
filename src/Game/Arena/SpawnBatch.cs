using Engine;
using Ombrel.Pattern;

/// <summary>
/// A batch of timed enemy spawns. Every spawn's time is fixed when the batch starts, each a random gap after the
/// one before; the batch then advances one step per frame.
/// </summary>
[Serializable]
public class SpawnBatch
{
    public List<Spawn> spawns = new();
    internal int _curSpawnIDX = -1;

    public bool Finished { get; private set; }

    public void OnStart()
    {
        if (spawns.Count == 0)
        {
            Finished = true;
            return;
        }
        RoundMgr? mgr = Singleton<RoundMgr>.Instance;
        float min = mgr?.minSpawnInterval ?? 0f, max = mgr?.maxSpawnInterval ?? 1f;
        _curSpawnIDX = 0;
        float t = Time.timeSinceLevelLoad;
        foreach (Spawn spawn in spawns)
        {
            t += Engine.Random.Range(min, max);
            spawn.spawnTimer = t;
        }
    }

    public void OnUpdate()
    {
        if (_curSpawnIDX < 0) return;
        Spawn cur = spawns[_curSpawnIDX];
        if (!cur.Finished) cur.OnUpdate();
        else if (_curSpawnIDX == spawns.Count - 1) Finished = true;
        else _curSpawnIDX++;
    }
}
