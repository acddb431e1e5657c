using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Camera;

namespace Content.Arena;

/// <summary>
/// What every arena stage is made of, and a small vocabulary to author its rounds: the ground (a solid floor
/// that is also the parent of everything spawned), the main camera with the fixed-view rig and the listener,
/// spawn points, the stage-flow manager, the dramas and the props.
/// </summary>
public sealed class StageBuilder
{
    public readonly RoundMgr Mgr;
    public readonly Transform Ground;
    public readonly Transform Dramas;
    public readonly Transform Props;
    public readonly Camera Camera;
    private readonly Transform _points;

    /// <param name="arenaSize">Side of the square floor the fighters stand on.</param>
    public StageBuilder(Vector3 playerSpawn, float arenaSize = 30f)
    {
        StageCompanions.EnsureGlobalManagers();
        var ground = new GameObject("Ground");
        BoxCollider floor = ground.AddComponent<BoxCollider>();
        floor.center = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(arenaSize + 4f, 1f, arenaSize + 4f);
        Ground = ground.transform;

        Camera = ArenaBuilder.CreateMainCamera(playerSpawn + new Vector3(0f, 8f, -6.4f), playerSpawn, 50f);
        Camera.gameObject.AddComponent<CameraFollowFixedView>();
        Camera.gameObject.AddComponent<AudioListener>();

        _points = new GameObject("Spawn Points").transform;
        Dramas = new GameObject("Dramas").transform;
        Props = new GameObject("Props").transform;

        var mgrGo = new GameObject("RoundMgr");
        Mgr = mgrGo.AddComponent<RoundMgr>();
        Mgr.ground = Ground;
        Mgr._playerSpawnPoint = Point("Player", playerSpawn);
        StageCompanions.Add(mgrGo);
    }

    /// <summary>A named spawn point; enemy points are also listed on the manager.</summary>
    public Transform Point(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_points, false);
        go.transform.localPosition = position;
        if (name != "Player") Mgr._enemySpawnPoints.Add(go.transform);
        return go.transform;
    }

    public Spawn Spawn(AgentType type, Transform point, Drama? drama = null, bool showHP = false) =>
        new() { agentType = type, spawnPoint = point, drama = drama, showHP = showHP };

    public static SpawnBatch Batch(params Spawn[] spawns) => new() { spawns = [.. spawns] };

    public Round Round(params SpawnBatch[] batches) => Round(null, null, batches);

    public Round Round(Drama? front, Drama? back, params SpawnBatch[] batches)
    {
        var r = new Round { spawnBatches = [.. batches], frontDrama = front, backDrama = back };
        Mgr._rounds.Add(r);
        return r;
    }

    /// <summary>The story dialog of the stage, with its lines.</summary>
    public Dialog Dialog(string name, params string[] words)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Dramas, false);
        Dialog d = go.AddComponent<Dialog>();
        d.words = words;
        foreach (string w in words) Engine.UI.FontService.RegisterText(w);
        return d;
    }

    /// <summary>A cross-door drama over <paramref name="door"/>.</summary>
    public CrossDoor CrossDoor(Door door)
    {
        var go = new GameObject("Cross " + door.name);
        go.transform.SetParent(Dramas, false);
        CrossDoor c = go.AddComponent<CrossDoor>();
        c._door = door;
        return c;
    }

    public Bucket Bucket(Vector3 at, BucketBonusType bonus)
    {
        Bucket b = StageProps.Bucket(Props, at, bonus);
        Mgr.interactableObjs.Add(b.transform);
        return b;
    }

    public Stuff ArrowQuiver(Vector3 at)
    {
        Stuff s = StageProps.ArrowQuiver(Props, at);
        Mgr.interactableObjs.Add(s.transform);
        return s;
    }

    public RestoreHealth Shrine(Vector3 at) => StageProps.Shrine(Props, at);
}
