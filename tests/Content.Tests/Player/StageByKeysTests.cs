using Content.Arena;
using Engine;
using Engine.Input;
using Engine.Persistence;
using Ombrel.Pattern;
using Xunit.Abstractions;

namespace Game.Tests.Player;

/// <summary>
/// Stage 1 from its scene with the game's own content, the enemies fighting back: the player is driven only by keys
/// on a scripted keyboard (the autopilot chooses them as a person would) and clears the stage.
/// </summary>
public class StageByKeysTests(ITestOutputHelper output) : PlayerTest
{
    private const float Dt = 1f / 30f;

    public override void Dispose()
    {
        LayerMask.SetLayerName(Content.ArenaBuilder.BoundaryLayer, null);
        base.Dispose();
    }

    private static void RegisterGameContent()
    {
        Content.ArenaBuilder.RegisterLayers();
        Content.Sound.SoundLibrary.RegisterResources();
        Content.Data.GameData.RegisterResources();
        Content.Fighters.FighterTemplates.Register();
        ArenaStages.RegisterAll();
    }

    [Fact]
    public void The_first_stage_is_cleared_by_keys_alone()
    {
        RegisterGameContent();
        SceneManager.LoadScene(ArenaStages.SceneName(1));
        Runtime.Tick(0f);
        var pilot = new GameObject("pilot").AddComponent<PlayerAutoPilot>();
        Assert.Same(pilot.Keys, Input.Source);
        RoundMgr mgr = Singleton<RoundMgr>.Instance!;
        Agent1 player = mgr.Agents.Single(a => a.IsPlayer);

        int frames = 0, attacks = 0, rolls = 0;
        int enemiesSeen = 0;
        var seen = new HashSet<Agent1>();
        while (!mgr.Finished && frames++ < 30 * 60 * 4)
        {
            Runtime.Tick(Dt);
            foreach (Agent1 a in mgr.Agents) if (!a.IsPlayer && seen.Add(a)) enemiesSeen++;
            if (player.FSMComponent!.CurrentStateType == AnimFSMStateType.ATTACK_MELEE) attacks++;
            if (player.FSMComponent.CurrentStateType == AnimFSMStateType.ROLL) rolls++;
        }
        output.WriteLine($"frames {frames}, taps {pilot.Taps}, attack frames {attacks}, roll frames {rolls}, enemies {enemiesSeen}, health {player.BlackBoard.health}");

        Assert.True(mgr.Finished, $"the stage is still in round {mgr._curRoundIDX} after {frames} frames");
        Assert.True(player.BlackBoard.IsAlive);
        Assert.Equal(5, enemiesSeen);
        Assert.Equal(0, mgr.GetSurvialEnemyCount());
        Assert.True(attacks > 0);
        Assert.Equal(1, Singleton<PersistentDataMgr>.Instance!.Data.reachedStageIdx);
        // The run ends the way a scripted run does, by quitting: the won stage is on the disk.
        Application.Quit();
        PlayerPrefs.Reload();
        Assert.Equal(1, JsonUtility.FromJson<PlayerPersistentData>(PlayerPrefs.GetString(PersistentDataMgr.key))!.reachedStageIdx);
        Assert.Empty(Errors);
    }
}
