using System.Numerics;
using Content.Data;
using Content.Effects;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Camera;

namespace Content.Demo;

/// <summary>
/// A short fight that shows the fight's feedback: the player, made from its own template, cuts down a ring of
/// enemies that stand their ground until they fall, with the sword trails of its cuts, the blood and sparks of the
/// hits, severed bodies and the experience orbs that fly back to it. "FeedbackDemoStill" is
/// the same fight that freezes the first moment when blood, a trail and orbs are all on screen (the picture
/// CI keeps).
/// </summary>
public static class FeedbackDemo
{
    public const string SceneName = "FeedbackDemo";
    public const string StillSceneName = "FeedbackDemoStill";

    /// <summary>The enemies round the player: kinds and places.</summary>
    public static readonly (AgentType kind, Vector3 at)[] Ring =
    [
        (AgentType.SWORD_MAN, new(0f, 0f, 2.1f)),
        (AgentType.PEASANT, new(1.9f, 0f, 1.1f)),
        (AgentType.SWORD_MAN_BLUE, new(-1.9f, 0f, 1.2f)),
        (AgentType.PEASANT_ORANGE, new(1.5f, 0f, -1.5f)),
        (AgentType.SWORD_MAN, new(-1.4f, 0f, -1.6f)),
    ];

    public static void Register()
    {
        SceneManager.Register(SceneName, scene => Build(scene, still: false));
        SceneManager.Register(StillSceneName, scene => Build(scene, still: true));
    }

    public static void Build(Scene scene, bool still)
    {
        ArenaBuilder.BuildCourtyard(new CourtyardOptions { props = false });
        ArenaBuilder.SetupDusk();
        var services = new GameObject("Services");
        GameData.CreateAssetDataMgr(services.transform);
        services.AddComponent<PersistentDataMgr>();
        services.AddComponent<ItemMgr>();
        services.AddComponent<SkillMgr>();

        // The stage flow with no rounds: it brings in the player, and the director calls in the enemies.
        var ground = new GameObject("Ground");
        BoxCollider floor = ground.AddComponent<BoxCollider>();
        floor.center = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(40f, 1f, 40f);
        var stage = new GameObject("RoundMgr");
        RoundMgr mgr = stage.AddComponent<RoundMgr>();
        mgr.ground = ground.transform;
        FeedbackContent.AddSceneManagers(stage);

        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(0f, 6.2f, -5.6f), new Vector3(0f, 0.6f, 0.5f), 50f);
        camera.gameObject.AddComponent<CameraFollowFixedView>().offset = new Vector3(0f, 4.6f, -5.2f);

        FeedbackDemoDirector director = new GameObject("Fight Director").AddComponent<FeedbackDemoDirector>();
        director.stage = mgr;
        director.freezeOnShowcase = still;
    }
}

/// <summary>
/// Drives the demo fight: the player (its own decisions off) walks to the nearest standing enemy and attacks it
/// with its own cuts until it falls; it only walks far off once the orbs of its kills have come to it. It keeps the score
/// the fight must add up to (the experience its victims carried).
/// </summary>
public sealed class FeedbackDemoDirector : Behaviour
{
    /// <summary>A walk longer than this waits for the orbs of the last kills.</summary>
    public const float FarWalk = 3.5f;


    public RoundMgr? stage;
    public Agent1? player;
    public List<Agent1> enemies = new();
    /// <summary>Stop the clock the first moment blood, a sword trail and orbs are all on screen.</summary>
    public bool freezeOnShowcase;

    /// <summary>How far from the centre an enemy still counts as in the ring.</summary>
    public const float RingRadius = 3f;

    private AnimFSMEventAttackMelee? _attack;
    private Vector3 _centre;
    private readonly HashSet<Agent1> _dead = new();

    /// <summary>Enemies killed so far.</summary>
    public int Kills => _dead.Count;
    /// <summary>The experience the killed enemies carried.</summary>
    public int ExpectedExp { get; private set; }
    /// <summary>Attacks sent.</summary>
    public int Attacks { get; private set; }
    /// <summary>Every enemy is down and every orb has been picked up.</summary>
    public bool Finished { get; private set; }
    /// <summary>A sword trail was on show at some frame.</summary>
    public bool TrailSeen { get; private set; }
    /// <summary>The still's moment came and the clock stopped there (only when asked to freeze).</summary>
    public bool Showcased { get; private set; }

    public override void Update()
    {
        if (!player.IsAlive() && !CallIn()) return;
        if (Finished) return;
        foreach (Agent1 e in enemies)
        {
            if (!e.IsAlive()) continue;
            bool alive = e.BlackBoard.IsAlive;
            if (e.Decision.IsAlive() && !_dead.Contains(e)) e.Decision!.enabled = !alive;
            if (!alive && _dead.Add(e)) ExpectedExp += e.BlackBoard.expBonusOnKilled;
        }
        Watch();

        if (_attack is not null)
        {
            if (!_attack.IsFinished) return;
            _attack.Release();
            _attack = null;
        }
        Agent1? target = Nearest(out float dist);
        bool orbsOut = OrbsOut() > 0 || SoulAttachMgr.Instance?.PendingCount > 0;
        if (target is null)
        {
            Finished = !orbsOut;
            return;
        }
        Vector3 to = target.Position - player!.Position;
        to.Y = 0f;
        float reach = player.BlackBoard.weaponRange * 0.9f;
        if (dist > reach)
        {
            // A long walk would leave the orbs behind (they only fly to a player within a few steps): they come first.
            if (orbsOut && dist > FarWalk) return;
            Vector3 dir = to.normalized;
            player.transform.rotation = Quaternion.LookRotation(dir, Vector3.UnitY);
            player.CharacterController?.Move(dir * 3.5f * Time.deltaTime + new Vector3(0f, -0.1f, 0f));
            return;
        }
        AnimSet? set = player.AnimSet;
        AnimAttackData? data = set?.ProcessSingle(set.RandomNormalCombo());
        if (data is null || !player.FSMComponent.IsAlive()) return;
        _attack = AnimFSMEventAttackMelee.pool.Get();
        _attack.target = target;
        _attack.animAttackData = data;
        _attack.attackDir = to.normalized;
        player.FSMComponent!.SendEvent(_attack);
        Attacks++;
    }

    /// <summary>Once the stage has brought in the player, the ring of enemies is spawned round it.</summary>
    private bool CallIn()
    {
        if (!stage.IsAlive() || !stage!.Player.IsAlive()) return false;
        player = stage.Player;
        _centre = player!.Position;
        if (player!.Decision.IsAlive()) player.Decision!.enabled = false;
        foreach ((AgentType kind, Vector3 at) in FeedbackDemo.Ring)
        {
            if (stage.SpawnEnemy(kind, player!.Position + at, false) is not { } e || e.GetComponent<Agent1>() is not { } agent) continue;
            // They only ever play their death: their decisions stay off while they live (they stand their ground, unmoved
            // by the blows) and come on when they die.
            if (e.GetComponent<DecisionGOAP>() is { } decision)
            {
                decision.GoalTypes = [GOAPGoalType1.REACT_TO_DAMAGE];
                decision.ActionTypes = [GOAPActionType1.REACT_TO_DAMAGE];
                decision.enabled = false;
            }
            enemies.Add(agent);
        }
        return true;
    }

    public override void OnDestroy()
    {
        if (freezeOnShowcase && Showcased) Time.timeScale = 1f;
    }

    /// <summary>The standing enemy to fight next: the nearest, those knocked out of the ring coming last. <paramref name="dist"/>
    /// is its distance from the player.</summary>
    private Agent1? Nearest(out float dist)
    {
        Agent1? target = null;
        float best = float.MaxValue;
        dist = float.MaxValue;
        foreach (Agent1 e in enemies)
        {
            if (!e.IsAlive() || !e.BlackBoard.IsAlive) continue;
            float d = Vector3.Distance(e.Position, player!.Position);
            float outside = MathF.Max(0f, Vector3.Distance(e.Position, _centre) - RingRadius);
            float score = d + 3f * outside;
            if (score < best) { best = score; target = e; dist = d; }
        }
        return target;
    }

    /// <summary>Orbs on their way, at least <paramref name="minAge"/> seconds old.</summary>
    private static int OrbsOut(float minAge = 0f)
    {
        SoulAttachMgr? souls = SoulAttachMgr.Instance;
        if (souls is null) return 0;
        int n = 0;
        float now = Time.timeSinceLevelLoad;
        foreach (Soul s in souls.LiveSouls)
            if (s.IsAlive() && now - s.BornTimer >= minAge) n++;
        return n;
    }

    private void Watch()
    {
        float trail = 0f;
        if (player!.PlayerSwordTrailMgr?.SwordTrailRoot is { } root)
            foreach (Transform t in root.transform)
                if (t.gameObject.activeSelf && t.GetComponent<MeshRenderer>() is { } r && r.HasOwnMaterial())
                    trail = MathF.Max(trail, r.sharedMaterial!.GetColor("_TintColor").a);
        TrailSeen |= trail > 0f;
        // The still: a fresh trail, a good spray of blood and the orbs of a kill drifting clear of its body.
        if (!freezeOnShowcase || Showcased || trail < 0.55f || OrbsOut(1.2f) < 2 || BloodOut() < 12) return;
        Showcased = true;
        if (freezeOnShowcase) Time.timeScale = 0f;
    }

    /// <summary>Blood drops in the air.</summary>
    private static int BloodOut()
    {
        int n = 0;
        foreach (ParticleSystem ps in FindObjectsOfType<ParticleSystem>())
            if (ps.name == "drops") n += ps.particleCount;
        return n;
    }
}
