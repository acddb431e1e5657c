using System.Numerics;
using Content.Arena;
using Engine;
using Engine.Persistence;
using Engine.Physics;
using Ombrel.Pattern;

namespace Game.Tests.Arena;

/// <summary>
/// Stage 1 played headless from its scene with the game's own templates: the enemies stand still (their
/// decisions switched off), and a scripted player walks to each in turn and cuts it down with the melee
/// attacks of its own combos, sent through its action state machine, so hit resolution does the killing.
/// The stage runs its rounds to victory and the saved record carries the new reached stage; in stage 2 the
/// player also walks through the gate its cross-door drama opens.
/// </summary>
public class StageRunTests : ArenaTest
{
    private const float Dt = 1f / 30f;

    internal static void RegisterGameContent()
    {
        Content.ArenaBuilder.RegisterLayers();
        Content.Sound.SoundLibrary.RegisterResources();
        Content.Data.GameData.RegisterResources();
        Content.Fighters.FighterTemplates.Register();
        Content.Effects.FeedbackContent.Register();
        Content.Effects.SwordTrailTemplates.Register(); // built afresh over the real attack rows
        ArenaStages.RegisterResources();
        StageProps.RegisterTemplates();
        ArenaStages.RegisterAll();
    }

    /// <summary>Loads a stage with its rounds and its drama taken away, so nothing spawns or plays unasked, and runs its first frame.</summary>
    internal static RoundMgr LoadQuiet(int stage)
    {
        RegisterGameContent();
        SceneManager.LoadScene(ArenaStages.SceneName(stage));
        RoundMgr mgr = EngineObject.FindObjectOfType<RoundMgr>()!;
        mgr._rounds.Clear();
        mgr.drama = null;
        Runtime.Tick(0f);
        return mgr;
    }

    /// <summary>The scripted player: walks to the nearest living enemy and, once in reach, attacks it until it falls.</summary>
    private sealed class ScriptedPlayer
    {
        private AnimFSMEventAttackMelee? _attack;
        private Vector3 _lastPos;
        private int _detour;
        public int attacks;
        /// <summary>Places to walk to, in order, while no enemy is left standing.</summary>
        public readonly Queue<Vector3> waypoints = new();

        public void Step(RoundMgr mgr)
        {
            // A story dialog is read through: each typed line is confirmed.
            if (Ombrel.UI.View.Get((int)UIType.VIEW_DRAMA_DIALOG) is ViewDramaDialog { Visible: true } dialog)
            {
                if (dialog.NextShown) dialog.OnClickNext();
                return;
            }
            Agent1? player = mgr.Player;
            if (!player.IsAlive()) return;
            // The script sends the player's action events itself: its own planner would answer them with its idle.
            if (player!.Decision is not null) player.Decision.enabled = false;
            Agent1? target = null;
            float best = float.MaxValue;
            foreach (Agent1 a in mgr.Agents)
            {
                if (!a.IsAlive() || a.IsPlayer) continue;
                if (a.Decision is not null) a.Decision.enabled = false; // they stand still
                if (!a.BlackBoard.IsAlive) continue;
                float d = Vector3.Distance(a.Position, player!.Position);
                if (d < best) { best = d; target = a; }
            }

            if (_attack is not null)
            {
                if (!_attack.IsFinished) return;
                _attack.Release();
                _attack = null;
            }
            if (target is null)
            {
                while (waypoints.Count > 0 && Flat(waypoints.Peek() - player!.Position).Length() < 0.3f) waypoints.Dequeue();
                if (waypoints.Count > 0) Walk(player!, Flat(waypoints.Peek() - player!.Position));
                return;
            }

            Vector3 to = Flat(target.Position - player!.Position);
            if (best > player.BlackBoard.weaponRange * 0.9f)
            {
                Walk(player, to);
                return;
            }
            AnimSet set = player.AnimSet!;
            AnimAttackData? data = set.ProcessSingle(set.RandomNormalCombo());
            Assert.NotNull(data);
            _attack = AnimFSMEventAttackMelee.pool.Get();
            _attack.target = target;
            _attack.animAttackData = data;
            _attack.attackDir = to.normalized;
            player.FSMComponent!.SendEvent(_attack);
            attacks++;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

        /// <summary>Walks straight along <paramref name="to"/>; when something stops the walk, goes round it to one side for a while.</summary>
        private void Walk(Agent1 player, Vector3 to)
        {
            Vector3 dir = to.normalized;
            if (Vector3.Distance(player.Position, _lastPos) < 0.2f * 4f * Dt) _detour = 20;
            if (_detour > 0)
            {
                _detour--;
                dir = Vector3.Normalize(dir + 2f * Vector3.Cross(Vector3.up, dir));
            }
            _lastPos = player.Position;
            player.transform.rotation = Quaternion.LookRotation(dir, Vector3.up);
            player.CharacterController!.Move(dir * MathF.Min(4f * Dt, to.Length()) + new Vector3(0f, -0.1f, 0f));
        }
    }

    private static RoundMgr Load(int stage)
    {
        RegisterGameContent();
        PlayerPrefs.SetString(PersistentDataMgr.key, JsonUtility.ToJson(new PlayerPersistentData { reachedStageIdx = stage - 1 }));
        SceneManager.LoadScene(ArenaStages.SceneName(stage));
        Runtime.Tick(0f);
        RoundMgr mgr = Singleton<RoundMgr>.Instance!;
        Assert.NotNull(mgr.Player);
        return mgr;
    }

    [Fact]
    public void Stage_one_is_won_by_a_player_who_cuts_down_standing_enemies_and_the_saved_record_reaches_stage_two()
    {
        RoundMgr mgr = Load(1);
        using var log = new LogCapture();
        var script = new ScriptedPlayer();
        int frames = 0;
        while (!mgr.Finished && frames++ < 30 * 60 * 3)
        {
            script.Step(mgr);
            Runtime.Tick(Dt);
        }
        Assert.True(mgr.Finished, $"the stage is still in round {mgr._curRoundIDX} after {frames} frames and {script.attacks} attacks");
        Assert.True(mgr.Player!.BlackBoard.IsAlive);
        Assert.Equal(0, mgr.GetSurvialEnemyCount());
        Assert.True(log.Has("第1轮结束"));
        Assert.True(log.Has("所有轮结束"));
        Assert.Equal(1, Singleton<PersistentDataMgr>.Instance!.Data.reachedStageIdx);

        // The record is written at the manager's next save check, ten seconds into the scene.
        for (int i = 0; i < 30 * 12 && PlayerPrefs.GetString(PersistentDataMgr.key).Contains("\"reachedStageIdx\":0"); i++) Runtime.Tick(Dt);
        PlayerPersistentData? saved = JsonUtility.FromJson<PlayerPersistentData>(PlayerPrefs.GetString(PersistentDataMgr.key));
        Assert.NotNull(saved);
        Assert.Equal(1, saved!.reachedStageIdx);
        Assert.DoesNotContain(log.Lines, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void In_stage_two_the_gate_opens_on_the_second_yard_once_the_first_is_clear_and_shuts_behind_the_player()
    {
        RoundMgr mgr = Load(2);
        var script = new ScriptedPlayer();
        CrossDoor cross = (CrossDoor)mgr._rounds[1].frontDrama!;
        Door gate = cross._door!;
        int frames = 0;
        bool routed = false;
        while (!mgr.Finished && frames++ < 30 * 60 * 4)
        {
            if (!routed && cross.Status == Drama.DramaStatus.RUNNING)
            {
                Assert.False(gate.IsClosed);
                Assert.Equal(0, mgr.GetSurvialEnemyCount());
                script.waypoints.Enqueue(new Vector3(-3f, 0f, 0f));
                script.waypoints.Enqueue(new Vector3(4f, 0f, 0f));
                routed = true;
            }
            script.Step(mgr);
            Runtime.Tick(Dt);
        }
        Assert.True(routed);
        Assert.True(mgr.Finished, $"the stage is still in round {mgr._curRoundIDX} after {frames} frames");
        Assert.Equal(Drama.DramaStatus.DONE, cross.Status);
        Assert.True(gate.IsClosed);
        Assert.True(mgr.Player!.Position.X > 0f);
        Assert.Equal(Drama.DramaStatus.DONE, ((RestoreHealth)mgr._rounds[0].backDrama!).Status);
        Assert.Equal(2, Singleton<PersistentDataMgr>.Instance!.Data.reachedStageIdx);
    }
}
