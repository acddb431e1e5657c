/*
 * Checks the arena stages as data, without playing them. LoadStage registers the game's content,
 * loads a stage's scene, runs one frame of zero length and hands back its RoundMgr. The tests walk
 * that manager's rounds through Spawns and check enemy kinds, spawn points, cut scenes and
 * boundary colliders.
 */
using Content.Arena;
using Engine;
using Engine.Physics;

namespace Game.Tests.Arena;

public class StageContentTests : ArenaTest
{
    private static RoundMgr LoadStage(int stage)
    {
        // Registration comes before the load, which finds the scene by name; the singleton is read
        // only once the first frame has run.
        StageRunTests.RegisterGameContent();
        SceneManager.LoadScene(ArenaStages.SceneName(stage));
        Runtime.Tick(0f);
        return Ombrel.Pattern.Singleton<RoundMgr>.Instance!;
    }

    private static IEnumerable<Spawn> Spawns(RoundMgr m) => m._rounds.SelectMany(r => r.spawnBatches).SelectMany(b => b.spawns);

    [Fact]
    public void Every_stage_builds_its_arena_with_a_stage_flow_and_walls_on_the_boundary_layer()
    {
        for (int stage = 1; stage <= ArenaStages.Count; stage++)
        {
            RoundMgr m = LoadStage(stage);
            Assert.NotNull(m);
            Assert.Equal("Arena" + stage, SceneManager.GetActiveScene().name);
            Assert.NotEmpty(m._rounds);
            Assert.All(Spawns(m), s => Assert.True(s.spawnPoint.IsAlive()));
            Assert.All(Spawns(m), s => Assert.NotNull(RoundMgr.TemplateOf(s.agentType)));
            int boundary = LayerMask.NameToLayer("boundary");
            // Four is a lower bound, so a stage may put further box colliders on this layer.
            Assert.True(EngineObject.FindObjectsOfType<BoxCollider>().Count(c => c.gameObject.layer == boundary) >= 4);
            Assert.NotNull(m.ground!.GetComponent<BoxCollider>());
        }
    }

    [Fact]
    public void Across_the_stages_every_enemy_kind_appears_and_the_last_stage_ends_with_the_boss()
    {
        var kinds = new HashSet<AgentType>();
        var cutScenes = new Dictionary<Type, AgentType>();
        for (int stage = 1; stage <= ArenaStages.Count; stage++)
        {
            RoundMgr m = LoadStage(stage);
            foreach (Spawn s in Spawns(m))
            {
                kinds.Add(s.agentType);
                // Keyed by the drama's runtime type, so a cut scene carried by several spawns
                // keeps the kind of the last one read.
                if (s.drama is CGBase cg) cutScenes[cg.GetType()] = s.agentType;
            }
            if (stage == ArenaStages.Count)
            {
                Spawn last = m._rounds[^1].spawnBatches[^1].spawns[^1];
                Assert.Equal(AgentType.BOSS_OROCHI, last.agentType);
                Assert.Equal(AgentType.BOSS_OROCHI, m._bossType);
            }
        }
        AgentType[] enemies =
        [
            AgentType.SWORD_MAN, AgentType.SWORD_MAN_BLUE, AgentType.PEASANT, AgentType.PEASANT_ORANGE, AgentType.DOUBLE_SWORDS_MAN,
            AgentType.ARCHER, AgentType.MINI_BOSS, AgentType.BOSS_OROCHI, AgentType.RAVOK, AgentType.NINJA,
        ];
        // Sorted because a set promises no order. The match is exact: a listed kind that no stage
        // spawns fails, and so does a spawned kind missing from the list.
        Assert.Equal(enemies.OrderBy(k => k), kinds.OrderBy(k => k));
        // The indexer throws when no spawn carried this cut scene, so its presence is checked too.
        Assert.Equal(AgentType.BOSS_OROCHI, cutScenes[typeof(CGBossOrochi)]);
        Assert.Equal(AgentType.NINJA, cutScenes[typeof(CGNinja)]);
        Assert.Equal(AgentType.RAVOK, cutScenes[typeof(CGRavok)]);
    }

    [Fact]
    public void Stage_one_is_peasants_only()
    {
        RoundMgr m = LoadStage(1);
        Assert.All(Spawns(m), s => Assert.Contains(s.agentType, new[] { AgentType.PEASANT, AgentType.PEASANT_ORANGE }));
    }
}
