using Engine;
using Ombrel.Pattern;

/// <summary>
/// One round of a stage: an optional opening drama, the spawn batches one after another (the next batch starts
/// once few enough enemies survive), a wait until no enemy survives, and an optional closing drama.
/// </summary>
[Serializable]
public class Round
{
    public List<SpawnBatch> spawnBatches = new();
    public Drama? frontDrama;
    public Drama? backDrama;
    internal int _curBatchIDX = -1;

    public bool Finished { get; private set; }

    public void OnStart()
    {
        if (spawnBatches.Count == 0)
        {
            Finished = true;
            return;
        }
        OnRoundStart();
    }

    public void OnUpdate()
    {
        RoundMgr? mgr = Singleton<RoundMgr>.Instance;
        if (mgr is null || _curBatchIDX < 0) return;
        if (!Drama.PassGate(frontDrama)) return;

        SpawnBatch batch = spawnBatches[_curBatchIDX];
        if (!batch.Finished)
        {
            batch.OnUpdate();
            return;
        }

        int n = mgr.GetSurvialEnemyCount();
        if (n > mgr.minSurvialEnemyCountToStartNextSpawnBatch) return;

        if (_curBatchIDX < spawnBatches.Count - 1)
        {
            _curBatchIDX++;
            spawnBatches[_curBatchIDX].OnStart();
            return;
        }

        if (n != 0) return;
        if (!Drama.PassGate(backDrama)) return;

        OnRoundEnd();
        Finished = true;
    }

    private void OnRoundStart()
    {
        _curBatchIDX = 0;
        spawnBatches[0].OnStart();
        Singleton<RoundMgr>.Instance?.onRoundStart?.Invoke();
    }

    private void OnRoundEnd()
    {
        Singleton<RoundMgr>.Instance?.onRoundEnd?.Invoke();
    }
}
