using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Arena;

/// <summary>
/// The arena stages, registered as scenes "Arena1" to "Arena6" in rising difficulty: the courtyard of peasants,
/// the gated double yard of the sword men, the bamboo grove with its archers, the castle gate at night with the
/// ninja and the double-sword general, the temple court of the mini boss and the Ravok swordsman, and the demon
/// Orochi's hall. Every enemy kind appears; each entrance cut scene plays in the stage of its actor.
/// </summary>
public static class ArenaStages
{
    public const string ScenePrefix = "Arena";
    public const int Count = 6;

    public static string SceneName(int stage) => ScenePrefix + stage;

    private static bool _resources;

    /// <summary>Registers the stages' templates and sounds (once) and the six scenes.</summary>
    public static void RegisterAll()
    {
        RegisterResources();
        SceneManager.Register(SceneName(1), _ => Stage1());
        SceneManager.Register(SceneName(2), _ => Stage2());
        SceneManager.Register(SceneName(3), _ => Stage3());
        SceneManager.Register(SceneName(4), _ => Stage4());
        SceneManager.Register(SceneName(5), _ => Stage5());
        SceneManager.Register(SceneName(6), _ => Stage6());
    }

    /// <summary>The bubble, the pick-ups, the log and the arena's sounds (idempotent).</summary>
    public static void RegisterResources()
    {
        if (_resources) return;
        _resources = true;
        ArenaBuilder.RegisterLayers();
        ArenaSounds.Register();
        BubbleTemplate.Register();
        StageProps.RegisterTemplates();
    }

    /// <summary>
    /// Moves the loaded stage's player start to <paramref name="position"/> (and its camera with it) before the
    /// player is spawned; false when the scene has no player start. For pictures at walls and in corners.
    /// </summary>
    public static bool PlacePlayer(Vector3 position)
    {
        GameObject? start = GameObject.Find("Spawn Points/Player");
        if (start is null) return false;
        start.transform.position = position;
        if (Camera.main is { } cam)
        {
            Vector3 offset = cam.GetComponent<Ombrel.Camera.CameraFollowFixedView>()?.offset ?? new Vector3(0f, 8f, -6.4f);
            cam.transform.position = position + offset;
            cam.transform.LookAt(position);
        }
        return true;
    }

    // The square courtyard's usual places.
    private static readonly Vector3 PlayerStart = new(0f, 0f, -8f);
    private static readonly Vector3 North = new(0f, 0f, 10f), NorthEast = new(8f, 0f, 9f), NorthWest = new(-8f, 0f, 9f);
    private static readonly Vector3 East = new(11f, 0f, 1f), West = new(-11f, 0f, 1f);
    private static readonly Vector3 SouthEast = new(10f, 0f, -9f), SouthWest = new(-10f, 0f, -9f);

    /// <summary>Points at the courtyard's usual places: N, NE, NW, E, W, SE, SW.</summary>
    private static Dictionary<string, Transform> CourtyardPoints(StageBuilder s) => new()
    {
        ["N"] = s.Point("North", North), ["NE"] = s.Point("NorthEast", NorthEast), ["NW"] = s.Point("NorthWest", NorthWest),
        ["E"] = s.Point("East", East), ["W"] = s.Point("West", West),
        ["SE"] = s.Point("SouthEast", SouthEast), ["SW"] = s.Point("SouthWest", SouthWest),
    };

    // ---- 1: the courtyard at dusk --------------------------------------------------------------

    /// <summary>Peasants only, a few at a time, with a heart in a bucket: a first fight anyone can win.</summary>
    private static void Stage1()
    {
        ArenaBuilder.BuildCourtyard();
        ArenaBuilder.SetupDusk();
        var s = new StageBuilder(PlayerStart);
        var p = CourtyardPoints(s);
        RoundMgr m = s.Mgr;
        m.roundInterval = 4f;
        m.minSpawnInterval = 0.8f;
        m.maxSpawnInterval = 2f;
        m.minSurvialEnemyCountToStartNextSpawnBatch = 0;
        m.drama = s.Dialog("Stage 1 story", "阎罗，你终于回来了。", "城下已被八岐魔王的爪牙占据，连村里的农夫也被迷了心窍。", "先把庭院里的暴民赶走吧！");

        s.Round(StageBuilder.Batch(s.Spawn(AgentType.PEASANT, p["N"]), s.Spawn(AgentType.PEASANT, p["NE"])));
        s.Round(StageBuilder.Batch(s.Spawn(AgentType.PEASANT, p["NW"]), s.Spawn(AgentType.PEASANT_ORANGE, p["E"])),
            StageBuilder.Batch(s.Spawn(AgentType.PEASANT, p["W"])));

        s.Bucket(new Vector3(-6.2f, 0f, -3f), BucketBonusType.HEART);
        s.Bucket(new Vector3(6.4f, 0f, 3.5f), BucketBonusType.RANDOM);
    }

    // ---- 2: the gated double yard ------------------------------------------------------------

    /// <summary>Sword men join the peasants; a gate in the dividing wall opens on the second yard once the first is clear.</summary>
    private static void Stage2()
    {
        var look = new CourtyardOptions { gate = false, seed = 21 };
        GameObject yard = ArenaBuilder.BuildCourtyard(look);
        ArenaBuilder.BuildDividerWall(yard, 0f, look.size, 3.2f, look);
        ArenaBuilder.SetupDusk();
        var s = new StageBuilder(new Vector3(-8f, 0f, -7f));
        RoundMgr m = s.Mgr;
        m.minSpawnInterval = 0.6f;
        m.maxSpawnInterval = 1.6f;
        Transform w1 = s.Point("West North", new Vector3(-9f, 0f, 9f)), w2 = s.Point("West Far", new Vector3(-12f, 0f, 2f)), w3 = s.Point("West Gate", new Vector3(-4f, 0f, 6f));
        Transform e1 = s.Point("East North", new Vector3(8f, 0f, 9f)), e2 = s.Point("East Far", new Vector3(12f, 0f, 0f)), e3 = s.Point("East South", new Vector3(8f, 0f, -9f));

        Door gate = StageProps.Gate(s.Props, 0f, 0f, 3.2f, ArenaBuilder.DividerHeight + 0.1f);
        RestoreHealth rest = s.Shrine(new Vector3(-3f, 0f, -4f));
        s.Round(null, rest,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, w1), s.Spawn(AgentType.PEASANT, w2)),
            StageBuilder.Batch(s.Spawn(AgentType.PEASANT_ORANGE, w3), s.Spawn(AgentType.SWORD_MAN, w2)));
        s.Round(s.CrossDoor(gate), null,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, e1), s.Spawn(AgentType.SWORD_MAN, e2), s.Spawn(AgentType.PEASANT_ORANGE, e3)),
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, e1), s.Spawn(AgentType.PEASANT, e2)));

        s.Bucket(new Vector3(-12f, 0f, -10f), BucketBonusType.HEART);
        s.Bucket(new Vector3(11f, 0f, -11f), BucketBonusType.RANDOM);
    }

    // ---- 3: the bamboo grove -----------------------------------------------------------------

    /// <summary>Blue sword men and archers among the bamboo; a fist calls the ally, wine makes the player reckless, a bamboo arrow can be thrown.</summary>
    private static void Stage3()
    {
        var look = new CourtyardOptions
        {
            seed = 31, veranda = false, props = false,
            outerGround = new Color(0.3f, 0.36f, 0.24f), foliage = new Color(0.22f, 0.36f, 0.18f),
            stone = new Color(0.5f, 0.52f, 0.44f), mortar = new Color(0.2f, 0.24f, 0.16f), inlay = new Color(0.24f, 0.3f, 0.16f),
            plaster = new Color(0.78f, 0.8f, 0.7f),
        };
        GameObject yard = ArenaBuilder.BuildCourtyard(look);
        ArenaBuilder.BuildBambooClumps(yard, [new(-11.5f, 0f, 14.1f), new(11.5f, 0f, 14.1f), new(-7.5f, 0f, 14.1f), new(8f, 0f, 14.1f)]);
        ArenaBuilder.BuildBambooClumps(yard, [new(-7f, 0f, 4f), new(7.5f, 0f, -3f), new(-5f, 0f, -9f), new(5f, 0f, 8.5f)], seed: 12, young: true);
        ArenaBuilder.SetupGrove();
        var s = new StageBuilder(PlayerStart);
        var p = CourtyardPoints(s);
        RoundMgr m = s.Mgr;
        m.minSpawnInterval = 0.5f;
        m.maxSpawnInterval = 1.4f;
        RestoreHealth rest = s.Shrine(new Vector3(0f, 0f, -12f));

        s.Round(null, rest,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN_BLUE, p["N"]), s.Spawn(AgentType.ARCHER, p["NE"])),
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, p["W"]), s.Spawn(AgentType.SWORD_MAN_BLUE, p["E"])));
        s.Round(StageBuilder.Batch(s.Spawn(AgentType.ARCHER, p["NW"]), s.Spawn(AgentType.ARCHER, p["NE"]), s.Spawn(AgentType.SWORD_MAN_BLUE, p["N"])),
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN_BLUE, p["SE"]), s.Spawn(AgentType.SWORD_MAN, p["SW"]), s.Spawn(AgentType.PEASANT_ORANGE, p["W"])));

        s.Bucket(new Vector3(-3f, 0f, -5f), BucketBonusType.FIST);
        s.Bucket(new Vector3(9f, 0f, 4f), BucketBonusType.WINE);
        s.Bucket(new Vector3(-10f, 0f, -2f), BucketBonusType.HEART);
        s.ArrowQuiver(new Vector3(3f, 0f, -6f));
    }

    // ---- 4: the castle gate at night ---------------------------------------------------------

    /// <summary>The ninja drops from the wall with its entrance; then the double-sword general comes, with the boss banner.</summary>
    private static void Stage4()
    {
        var look = new CourtyardOptions
        {
            seed = 41, stone = new Color(0.46f, 0.46f, 0.5f), plaster = new Color(0.72f, 0.72f, 0.76f),
            outerGround = new Color(0.2f, 0.22f, 0.26f), foliage = new Color(0.14f, 0.2f, 0.2f),
        };
        ArenaBuilder.BuildCourtyard(look);
        ArenaBuilder.SetupNight();
        var s = new StageBuilder(PlayerStart);
        var p = CourtyardPoints(s);
        RoundMgr m = s.Mgr;
        m._bossType = AgentType.DOUBLE_SWORDS_MAN;
        m.minSpawnInterval = 0.5f;
        m.maxSpawnInterval = 1.2f;
        m.drama = s.Dialog("Stage 4 story", "城门已在眼前。", "据说守门的是魔王麾下的双刀大将，还有一个来去无踪的忍者……");

        // On the gate's roof, in the middle of the camera's view of the north wall.
        CGNinja ninja = CutSceneActors.Ninja(s.Dramas, new Vector3(0f, 4.55f, 14.65f), new Vector3(0f, 0f, 8.5f));
        RestoreHealth rest = s.Shrine(new Vector3(-12f, 0f, -12f));
        s.Round(null, rest,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN_BLUE, p["NW"]), s.Spawn(AgentType.ARCHER, p["NE"]), s.Spawn(AgentType.PEASANT, p["W"])),
            StageBuilder.Batch(s.Spawn(AgentType.NINJA, p["N"], ninja, showHP: true)));
        s.Round(StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, p["E"]), s.Spawn(AgentType.SWORD_MAN_BLUE, p["W"]), s.Spawn(AgentType.ARCHER, p["N"])),
            StageBuilder.Batch(s.Spawn(AgentType.DOUBLE_SWORDS_MAN, p["N"], showHP: true), s.Spawn(AgentType.SWORD_MAN, p["NE"])));

        s.Bucket(new Vector3(-7f, 0f, -4f), BucketBonusType.HEART);
        s.Bucket(new Vector3(7f, 0f, -4f), BucketBonusType.FIST);
        s.Bucket(new Vector3(0f, 0f, 4f), BucketBonusType.RANDOM);
    }

    // ---- 5: the temple court -----------------------------------------------------------------

    /// <summary>The armoured mini boss, and then the Ravok swordsman walks in through the gate to duel.</summary>
    private static void Stage5()
    {
        var look = new CourtyardOptions { seed = 51, inlay = new Color(0.5f, 0.1f, 0.08f), gold = new Color(0.9f, 0.72f, 0.3f), lanterns = true };
        ArenaBuilder.BuildCourtyard(look);
        ArenaBuilder.SetupDusk();
        var s = new StageBuilder(PlayerStart);
        var p = CourtyardPoints(s);
        RoundMgr m = s.Mgr;
        m._bossType = AgentType.MINI_BOSS;
        m.minSpawnInterval = 0.4f;
        m.maxSpawnInterval = 1.1f;

        CGRavok ravok = CutSceneActors.Ravok(s.Dramas, new Vector3(0f, 0f, 13.6f), new Vector3(0f, 0f, 5f));
        RestoreHealth rest1 = s.Shrine(new Vector3(-12f, 0f, -12f));
        RestoreHealth rest2 = s.Shrine(new Vector3(12f, 0f, -12f));
        s.Round(null, rest1,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN_BLUE, p["NW"]), s.Spawn(AgentType.ARCHER, p["NE"]), s.Spawn(AgentType.DOUBLE_SWORDS_MAN, p["N"])),
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, p["E"]), s.Spawn(AgentType.ARCHER, p["W"])));
        s.Round(null, rest2,
            StageBuilder.Batch(s.Spawn(AgentType.MINI_BOSS, p["N"], showHP: true), s.Spawn(AgentType.PEASANT, p["W"]), s.Spawn(AgentType.PEASANT_ORANGE, p["E"])),
            StageBuilder.Batch(s.Spawn(AgentType.ARCHER, p["NW"]), s.Spawn(AgentType.ARCHER, p["NE"])));
        s.Round(StageBuilder.Batch(s.Spawn(AgentType.RAVOK, p["N"], ravok, showHP: true)));

        s.Bucket(new Vector3(-8f, 0f, -2f), BucketBonusType.HEART);
        s.Bucket(new Vector3(8f, 0f, -2f), BucketBonusType.WINE);
        s.Bucket(new Vector3(-4f, 0f, -11f), BucketBonusType.FIST);
        s.Bucket(new Vector3(4f, 0f, -11f), BucketBonusType.RANDOM);
    }

    // ---- 6: Orochi's hall --------------------------------------------------------------------

    /// <summary>The demon's hall: his guard of every kind, then the hall doors open and Orochi himself walks out.</summary>
    private static void Stage6()
    {
        var look = new CourtyardOptions
        {
            seed = 61, gate = false, veranda = false, props = false, bamboo = false,
            stone = new Color(0.4f, 0.27f, 0.18f), mortar = new Color(0.14f, 0.09f, 0.07f), inlay = new Color(0.5f, 0.06f, 0.05f),
            plaster = new Color(0.5f, 0.2f, 0.16f), timber = new Color(0.12f, 0.07f, 0.05f), roof = new Color(0.12f, 0.1f, 0.12f),
            lanternGlow = new Color(1f, 0.55f, 0.3f),
            outerGround = new Color(0.2f, 0.13f, 0.1f), foliage = new Color(0.16f, 0.14f, 0.1f),
        };
        GameObject hall = ArenaBuilder.BuildCourtyard(look);
        Vector3 doorway = ArenaBuilder.BuildHallFront(hall, look);
        ArenaBuilder.BuildPillarRows(hall, look, look.size * 0.5f, -10f, 6f, 3);
        ArenaBuilder.SetupHall();
        var s = new StageBuilder(PlayerStart);
        var p = CourtyardPoints(s);
        RoundMgr m = s.Mgr;
        m._bossType = AgentType.BOSS_OROCHI;
        m.minSpawnInterval = 0.4f;
        m.maxSpawnInterval = 1f;
        m.drama = s.Dialog("Stage 6 story", "这里就是八岐魔王的殿宇。", "斩断他的八个头颅，城下才能重见天日！");

        CutSceneActors.HallDoor doors = CutSceneActors.HallDoors(s.Props, doorway, 3.2f, 3.6f);
        CGBossOrochi orochi = CutSceneActors.Orochi(s.Dramas, doorway + new Vector3(0f, 0f, 0.5f), new Vector3(0f, 0f, 8f), doors);
        RestoreHealth rest1 = s.Shrine(new Vector3(-12f, 0f, -12f));
        RestoreHealth rest2 = s.Shrine(new Vector3(12f, 0f, -12f));
        s.Round(null, rest1,
            StageBuilder.Batch(s.Spawn(AgentType.SWORD_MAN, p["NW"]), s.Spawn(AgentType.SWORD_MAN_BLUE, p["NE"]), s.Spawn(AgentType.ARCHER, p["N"])),
            StageBuilder.Batch(s.Spawn(AgentType.NINJA, p["W"]), s.Spawn(AgentType.DOUBLE_SWORDS_MAN, p["E"]), s.Spawn(AgentType.PEASANT_ORANGE, p["SW"])));
        s.Round(null, rest2,
            StageBuilder.Batch(s.Spawn(AgentType.MINI_BOSS, p["N"], showHP: true), s.Spawn(AgentType.ARCHER, p["NW"]), s.Spawn(AgentType.ARCHER, p["NE"])),
            StageBuilder.Batch(s.Spawn(AgentType.RAVOK, p["E"]), s.Spawn(AgentType.SWORD_MAN_BLUE, p["W"])));
        s.Round(StageBuilder.Batch(s.Spawn(AgentType.BOSS_OROCHI, p["N"], orochi, showHP: true)));

        s.Bucket(new Vector3(-4f, 0f, -4f), BucketBonusType.HEART);
        s.Bucket(new Vector3(4f, 0f, -4f), BucketBonusType.HEART);
        s.Bucket(new Vector3(-10f, 0f, 2f), BucketBonusType.FIST);
        s.Bucket(new Vector3(10f, 0f, 2f), BucketBonusType.WINE);
        s.ArrowQuiver(new Vector3(0f, 0f, -3f));
    }
}
