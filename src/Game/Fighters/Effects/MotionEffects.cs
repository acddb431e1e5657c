using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

// The fighter kinds' motion effects: battle cries, the boss's fade, the ninja's substitution, the mini boss's
// rolling attack and the player's drunken tint and failure display. Kinds not listed keep the base effects.

public class MotionEffectSwordMan : MotionEffectBase { }

public class MotionEffectPeasant : MotionEffectBase { }

public class MotionEffectArcher : MotionEffectBase { }

public class MotionEffectDoubleSwordsMan : MotionEffectBase
{
    public static readonly string[] ShowLines = ["有几分本事。再来打过！", "小子，放马过来！", "哼，你不是老子的对手。", "弃剑求饶吧！"];
    public const string HideSwordLine = "哼，不自量力。";
    public const string ProtectedEnemies = "ProtectedEnemies";

    public override void OnShowAnimationBegin(Agent1 agent) => Says(agent, OneOf(ShowLines), 1f, 0.2f);

    public override void OnAttack(Agent1 agent, AnimAttackData? animAttackData)
    {
        if (!string.IsNullOrEmpty(animAttackData?.displayName)) Says(agent, animAttackData!.displayName, 1f, 0.5f);
    }

    public override void OnHideSword(Agent1 agent) => Says(agent, HideSwordLine, 1f, 0.2f);

    public override void OnSpawn(Agent1 agent)
    {
        base.OnSpawn(agent);
        Transform? guarded = Ground?.Find(ProtectedEnemies);
        if (guarded is null) return;
        for (int i = 0; i < guarded.childCount; i++)
        {
            Transform child = guarded.GetChild(i);
            child.gameObject.SetActive(true);
            Particle(ParticleType.SPAWN, child.position, Vector3.UnitY);
        }
    }
}

public class MotionEffectMiniBoss : MotionEffectBase
{
    public const string RollLine = "铁轮转！！！";

    private StepRoutine? _shakeCoroutine;
    private Vector3 _oriPosBeforeShake = Vector3.Zero;
    private GameObject? _earthWallParticleInst;
    private float _crackInterval = 0.1f;
    private float _nextCrackTimer;
    // The ground whose position was recorded, so the stand-up restores only what a roll moved.
    private Transform? _shakenGround;

    public override void OnShowAnimationBegin(Agent1 agent) => Sound(agent, AgentSoundType.TAUNT);

    public override void OnAttackRollBegin(Agent1 agent, Agent1? target)
    {
        Transform? ground = Ground;
        if (ground is not null)
        {
            _oriPosBeforeShake = ground.position;
            _shakenGround = ground;
            _shakeCoroutine = TransformTools.Instance.Shake(ground, Vector3.One, 0f, 1f, 8f, 0.5f);
        }
        Says(agent, RollLine, 1f, 0f);
        _earthWallParticleInst = Particle(ParticleType.EARTH_WALL, agent.Position, agent.Forward, agent.Transform);
    }

    public override void OnAttackRolling(Agent1 agent, Agent1? target)
    {
        float now = Time.timeSinceLevelLoad;
        if (now < _nextCrackTimer) return;
        var euler = new Vector3(90f, Engine.Random.Range(0, 180), 0f);
        Output.CreateSprite(SpriteType.CRACK, agent.Position + 0.5f * Vector3.UnitY, euler, Ground);
        _nextCrackTimer = now + _crackInterval;
    }

    /// <summary>Ends the shake and the earth wall of the roll; a stand-up without a roll that started them leaves the ground and particles alone.</summary>
    public override void OnAttackRollEnd(Agent1 agent)
    {
        if (_shakenGround is not null)
        {
            TransformTools.Instance.StopShake(_shakenGround, _shakeCoroutine, _oriPosBeforeShake);
            _shakenGround = null;
            _shakeCoroutine = null;
        }
        if (_earthWallParticleInst is not null)
        {
            Output.StopParticle(_earthWallParticleInst);
            _earthWallParticleInst = null;
        }
    }
}

public class MotionEffectBossOrochi : MotionEffectBase
{
    public const string HideLine = "啊……啊……";

    public override void OnShowAnimationBegin(Agent1 agent)
    {
        Particle(ParticleType.HIDE_SMOKE, agent.Position, Vector3.UnitY);
        Sound(agent, AgentSoundType.TAUNT, 0.8f);
        SkinnedMeshRenderer? body = BodyMaterial.FirstBody(agent.gameObject);
        if (BodyMaterial.Own(body) is not null)
            MaterialTools.Instance.FadeOut(body, "_Color", 1f, agent.gameObject, false, null);
        else Debug.LogWarning($"MotionEffectBossOrochi: {agent.name} has no body to fade.");
        agent.BlackBoard.invisible = true;
        Says(agent, HideLine, 1f, 0.2f);
    }

    public override void OnAttack(Agent1 agent, AnimAttackData? animAttackData)
    {
        if (!agent.BlackBoard.invisible) return;
        SkinnedMeshRenderer? body = BodyMaterial.FirstBody(agent.gameObject);
        if (BodyMaterial.Own(body) is not null)
            MaterialTools.Instance.FadeIn(body, "_Color", 1f, agent.gameObject, true, null);
        agent.BlackBoard.invisible = false;
    }

    public override void OnSpawn(Agent1 agent) { }

    public override void OnKillOther(Agent1 agent, Agent1? victim)
    {
        if (victim.IsAlive() && victim!.IsPlayer) Sound(agent, AgentSoundType.KILL_OTHER, 1f);
    }
}

public class MotionEffectNinja : MotionEffectBase
{
    /// <summary>The log left in the ninja's place.</summary>
    public const string WoodTemplate = "Prefabs/Stuff/Wood";

    public override void OnFlashBegin(Agent1 agent)
    {
        if (agent.MotionTrace.IsAlive()) agent.MotionTrace!.Play();
    }

    public override void OnFlashEnd(Agent1 agent)
    {
        if (agent.MotionTrace.IsAlive()) agent.MotionTrace!.Stop();
    }

    public override void OnSpawn(Agent1 agent) { }

    /// <summary>Nine times in ten: a log where the ninja stood, and the ninja behind its attacker, facing it.</summary>
    public override void OnInjuryMoved(Agent1 agent, Agent1? attacker)
    {
        if (Engine.Random.Range(0, 100) < 10) return;
        GameObject? wood = Resources.Load<GameObject>(WoodTemplate);
        if (wood is not null)
        {
            GameObject log = EngineObject.Instantiate(wood, agent.Position + 1.4f * Vector3.UnitY, Quaternion.Identity, Ground);
            Vector3 s = log.transform.lossyScale;
            log.transform.localScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
        }
        if (!attacker.IsAlive()) return;
        if (agent.Decision.IsAlive()) agent.Transform.position = Behind(agent, attacker!);
        Vector3 look = attacker!.Position;
        look.Y = agent.Position.Y;
        agent.Transform.LookAt(look);
    }

    /// <summary>Tries of a place behind the attacker before the ninja stays where it is.</summary>
    public const int BehindTries = 3;
    /// <summary>Part of the attacker's reach a place behind it must keep once drawn in clear of the scenery.</summary>
    public const float BehindKept = 0.6f;

    /// <summary>
    /// Where the ninja reappears: a reachable place behind the attacker at its weapon's reach, drawn in toward the
    /// attacker until the ninja's capsule stands clear of walls and props on the way from it (a place within a prop,
    /// or past a wall the reachability test does not see, is never taken). A place that would end up much nearer
    /// than the reach is tried again; after a few such tries the ninja stays where it stands.
    /// </summary>
    public static Vector3 Behind(Agent1 agent, Agent1 attacker)
    {
        Vector3 here = agent.Position;
        float reach = attacker.BlackBoard.weaponRange;
        for (int i = 0; i < BehindTries; i++)
        {
            Vector3 spot = agent.Decision!.GetTargetWeakPos(attacker, reach);
            if (spot == here) return here;
            Vector3 from = attacker.Position;
            Vector3 clear = SceneryClearance.FarthestClear(agent, from, spot);
            if (Vector3.Distance(from, clear) >= BehindKept * reach) return clear;
        }
        return here;
    }

    private static float Inverse(float v) => MathF.Abs(v) < 1e-6f ? 1f : 1f / v;
}

public class MotionEffectPlayer : MotionEffectBase
{
    public override void OnRoll(Agent1 agent) => Sound(agent, AgentSoundType.ROLL);

    public override void OnSpawn(Agent1 agent) { }

    public override void OnBuffBegin(Agent1 agent, BuffType buffType, float buffTime)
    {
        if (buffType != BuffType.DRUNKEN) return;
        Tint(agent, Color.red);
        Output.ShowDrunken(buffTime);
    }

    public override void OnBuffEnd(Agent1 agent, BuffType buffType)
    {
        if (buffType != BuffType.DRUNKEN) return;
        Tint(agent, Color.white);
        Output.HideDrunken();
    }

    public override void OnDead(Agent1 agent, Agent1? attacker, float damage, bool bigBlood)
    {
        base.OnDead(agent, attacker, damage, bigBlood);
        Output.ShowFail();
    }

    private static void Tint(Agent1 agent, Color color)
    {
        Material? own = BodyMaterial.Own(BodyMaterial.FirstBody(agent.gameObject));
        if (own is null)
        {
            Debug.LogWarning($"MotionEffectPlayer: {agent.name} has no body to tint.");
            return;
        }
        own.color = color;
    }
}

public class MotionEffectRavok : MotionEffectBase
{
    public const string AttackLine = "看刀！";
    public static readonly string[] RollLines = ["我这才是‘神行鬼步’的身法！", "你的身法太慢！", "你的居合六斩还不到火候！", "连我的半片衣襟都沾不着。"];
    public const string HideSwordLine = "不过如此……";

    public override void OnSpawn(Agent1 agent) { }

    public override void OnAttack(Agent1 agent, AnimAttackData? animAttackData)
    {
        if (Engine.Random.Range(0, 10) == 0) Says(agent, AttackLine, 0.8f, 0.2f);
    }

    public override void OnRoll(Agent1 agent)
    {
        if (Engine.Random.Range(0, 10) == 0) Says(agent, OneOf(RollLines), 0.8f, 0f);
    }

    public override void OnHideSword(Agent1 agent) => Says(agent, HideSwordLine, 1f, 0.2f);
}

public class MotionEffectBuddy : MotionEffectBase
{
    public const string SpawnLine = "路不平来也!!";

    public override void OnSpawn(Agent1 agent)
    {
        base.OnSpawn(agent);
        Says(agent, SpawnLine, 1f, 1f);
    }
}
