using System.Numerics;
using Engine;
using Ombrel.Pattern;

/// <summary>
/// One enemy of a batch: its drama (as a rule an entrance cut scene) plays as soon as the spawn becomes the
/// batch's current one; the fighter appears once the level clock is strictly past its time, where the cut
/// scene's actor stands when the drama is a cut scene, otherwise at its spawn point.
/// </summary>
[Serializable]
public class Spawn
{
    public AgentType agentType;
    public Transform? spawnPoint;
    public Drama? drama;
    public bool showHP;
    [NonSerialized] public float spawnTimer;

    public bool Finished { get; private set; }

    public void OnUpdate()
    {
        if (!Drama.PassGate(drama)) return;
        if (spawnTimer <= 0f || !(Time.timeSinceLevelLoad > spawnTimer)) return;

        Vector3 pos;
        if (drama is CGBase cg && cg.IsAlive()) pos = cg.ActorPos;
        else if (spawnPoint.IsAlive()) pos = spawnPoint!.position;
        else
        {
            Debug.LogError($"A spawn of {agentType} has no spawn point; it appears at the origin.");
            pos = Vector3.Zero;
        }

        Singleton<RoundMgr>.Instance?.SpawnEnemy(agentType, pos, showHP);
        Finished = true;
    }
}
