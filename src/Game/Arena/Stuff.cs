using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Ombrel.Pattern;

public enum StuffEffectType
{
    NONE = 0,
    HEAL = 1,
    CALL_HELP = 2,
    SHOOT = 3,
    DRUNKEN = 4,
}

/// <summary>
/// A prop that gives the player one effect when the player touches it, or, when marked so, strikes it: heals,
/// calls the ally, flies as an arrow at the best target ahead of the player, or makes the player drunk.
/// </summary>
public class Stuff : Behaviour
{
    public const string CallHelpLine = "路不平！";

    [SerializeField] internal StuffEffectType _effectType;
    /// <summary>HEAL: health added; SHOOT: damage; DRUNKEN: buff duration in seconds.</summary>
    [SerializeField] internal float _effectVal1;
    /// <summary>SHOOT: arrow speed.</summary>
    [SerializeField] internal float _effectVal2;
    /// <summary>SHOOT: hit momentum.</summary>
    [SerializeField] internal float _effectVal3;
    /// <summary>The player must strike the prop; otherwise touching it is enough.</summary>
    [SerializeField] internal bool _effectBySword;

    /// <summary>The prop has been used.</summary>
    public bool EffectTaken { get; private set; }

    public override void OnCollisionStay(Collision collision) => Check(collision.collider);

    public override void OnTriggerStay(Collider other) => Check(other);

    private void Check(Collider? other)
    {
        if (EffectTaken || !other.IsAlive()) return;
        Agent1? agent = other!.gameObject.GetComponentInParent<Agent1>();
        if (agent is null || !agent.IsPlayer) return;
        if (_effectBySword && !PropStrike.Struck(agent, transform.position)) return;
        TakeEffect(agent);
    }

    private void TakeEffect(Agent1 player)
    {
        EffectTaken = true;
        switch (_effectType)
        {
            case StuffEffectType.HEAL:
            {
                BlackBoard1 bb = player.BlackBoard;
                bb.health += _effectVal1;
                if (bb.health > bb.maxHealth) bb.health = bb.maxHealth;
                CommonEnd();
                break;
            }
            case StuffEffectType.CALL_HELP:
                player.SpeakSource?.Say(CallHelpLine, 0.5f, 0f, null);
                RoundMgr? mgr = Singleton<RoundMgr>.Instance;
                if (mgr is not null) mgr.SpawnBuddy();
                else Debug.LogWarning($"Stuff '{name}': no stage to call the ally into.", this);
                CommonEnd();
                break;
            case StuffEffectType.SHOOT:
                Shoot(player);
                break;
            case StuffEffectType.DRUNKEN:
                if (player.BuffMgr is not null) player.BuffMgr.AddBuff(BuffType.DRUNKEN, _effectVal1);
                else Debug.LogWarning($"Stuff '{name}': the player has no buffs to be drunk with.", this);
                CommonEnd();
                break;
        }
    }

    private void Shoot(Agent1 player)
    {
        Vector3 pos = transform.position + new Vector3(0f, 0.5f, 0f);
        RoundMgr? mgr = Singleton<RoundMgr>.Instance;
        Agent1? target = mgr is not null && player.Decision is not null ? player.Decision.SelectRangeTarget(20f, 60f, mgr.Agents) : null;
        Vector3 dir = target.IsAlive() ? (target!.Position - player.Position).normalized : player.Forward;
        Transform? marker = transform.Find("GreenArrow");
        if (marker is not null) marker.gameObject.SetActive(false);

        ArrowMgr? arrows = Singleton<ArrowMgr>.Instance;
        if (arrows is not null) arrows.Shoot(player, gameObject, pos, dir, _effectVal1, _effectVal2, _effectVal3);
        else Debug.LogWarning($"Stuff '{name}': no arrow manager in the scene; the prop is not thrown.", this);

        PlayOwnSound();
        Animation? anim = GetComponentInChildren<Animation>();
        if (anim is not null) anim.Play();
        PropStrike.Unlist(transform);
    }

    /// <summary>
    /// Sound, hidden, gone 5 s later. A used prop also leaves the list of props the player can strike, which
    /// the player's melee order reads: a destroyed entry there would be aimed at long after it is gone.
    /// </summary>
    private void CommonEnd()
    {
        PlayOwnSound();
        MeshRenderer? mr = GetComponent<MeshRenderer>();
        if (mr is not null) mr.enabled = false;
        else Debug.LogWarning($"Stuff '{name}' has no mesh renderer of its own to hide.", this);
        Destroy(gameObject, 5f);
        PropStrike.Unlist(transform);
    }

    private void PlayOwnSound()
    {
        AudioSource? source = GetComponent<AudioSource>();
        if (source is not null) source.Play();
        else Debug.LogWarning($"Stuff '{name}' has no audio source of its own.", this);
    }
}
