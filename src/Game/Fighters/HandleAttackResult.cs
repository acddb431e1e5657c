using System.Numerics;
using Engine;
using Ombrel.Camera;
using Ombrel.Pattern;

/// <summary>
/// The one set of hit rules. A sweep starts every blow (<see cref="DoMeleeDamage"/> at each hit time of a melee
/// attack and each tick of a whirl, <see cref="DoRollDamage"/> at each tick of a rolling attack,
/// <see cref="DoRangeDamage"/> for a flying arrow each frame); it walks the stage's living fighters and hands each
/// one it reaches to a receiving operation, which writes the victim's record, tells its decision component and
/// the motion effects, counts the player's beats and, on a death, releases the orbs of a player kill and takes the
/// victim off the stage.
/// <para>
/// Everything runs inside the caller's step. A sweep walks a copy of the stage's list taken when it starts, so a
/// fighter that dies during the sweep leaves the stage at once and every fighter of the list as it was is tested
/// exactly once. The copies are reused, so a warm sweep allocates nothing.
/// </para>
/// </summary>
public class HandleAttackResult
{
    /// <summary>Horizontal reach of an arrow, squared (0.4 units).</summary>
    public const float ArrowReachSqr = 0.16f;

    // Copies of the stage's list, one per sweep under way (a hook may start another sweep).
    private static readonly Stack<List<Agent1>> _spareSnapshots = new();
    private static bool _noStageReported;

    public HandleAttackResult() { }

    // ---- sweeps ----------------------------------------------------------------------------------

    /// <summary>A melee hit (also each tick of the whirl) by <paramref name="agent"/> with the attack's reach, side and angle rules.</summary>
    public static void DoMeleeDamage(Agent1? agent, WeaponType weaponType, AnimAttackData? animAttackData, bool critical, bool fatalAttack)
    {
        if (!agent.IsAlive() || animAttackData is null) return;
        BlackBoard1 abb = agent!.BlackBoard;
        List<Agent1> agents = TakeSnapshot();
        try
        {
            for (int i = 0; i < agents.Count; i++)
            {
                Agent1 f = agents[i];
                if (!f.IsAlive() || f.group == agent.group || !f.BlackBoard.IsAlive) continue;
                BlackBoard1 fbb = f.BlackBoard;

                Vector3 d = f.Position - agent.Position;
                float dist = d.Length();
                Vector3 dir = d.normalized;

                // Protected: invulnerable, or hurt only from behind and not struck there.
                if (fbb.invulnerable || (fbb.damageOnlyFromBack && !abb.FaceToBack(f)))
                {
                    if (dist <= abb.weaponRange && !fbb.InRollMotion) f.MotionEffect.OnBlockSuccess(f, agent);
                    else agent.MotionEffect.OnAttackMiss(agent);
                    continue;
                }

                if (dist > abb.weaponRange) continue;

                // The finishing blow on the knocked-down target.
                if (fbb.IsKnockedDown && f == abb.desiredTarget)
                {
                    if (fatalAttack)
                        ReceiveDamage(f, agent, weaponType, fbb.maxHealth, animAttackData.hitMomentum, DamageType.IN_KNOCK_DOWN, true);
                    continue;
                }

                float angle = Vector3.Angle(agent.Forward, dir);
                bool angleTested = animAttackData.hitAngle != -1f;
                if (dist > 0.5f && angleTested && angle > animAttackData.hitAngle) continue;

                if (critical)
                {
                    ReceiveCriticalHit(f, agent, weaponType, animAttackData.hitMomentum, SideOf(agent, f),
                        animAttackData.hitCriticalType, animAttackData.hitDamage);
                    continue;
                }

                if (fbb.IsBlocking)
                {
                    ReceiveBlockedHit(f, agent, weaponType, animAttackData.hitDamage, animAttackData);
                    continue;
                }

                if (Random.Range(0, 100) < fbb.sufferKnockDownChance)
                {
                    // Nearer fighters are pushed harder; a reach of 0 counts every fighter in it as at its edge.
                    float edge = abb.weaponRange > 0f ? dist / abb.weaponRange : 1f;
                    ReceiveKnockDown(f, agent, dir * (1f - edge + animAttackData.hitMomentum));
                    continue;
                }

                if (angleTested && !(angle < animAttackData.hitAngle))
                {
                    agent.MotionEffect.OnAttackMiss(agent);
                    continue;
                }

                ReceiveDamage(f, agent, weaponType, animAttackData.hitDamage, animAttackData.hitMomentum, SideOf(agent, f), false);
            }
        }
        finally
        {
            GiveBack(agents);
        }
    }

    /// <summary>A body hit of a rolling attacker: every enemy within <paramref name="range"/> that is not lying knocked down.</summary>
    public static void DoRollDamage(Agent1? agent, AnimAttackData? data, float range)
    {
        if (!agent.IsAlive() || data is null) return;
        List<Agent1> agents = TakeSnapshot();
        try
        {
            float rangeSqr = range * range;
            for (int i = 0; i < agents.Count; i++)
            {
                Agent1 f = agents[i];
                if (!f.IsAlive() || f.group == agent!.group || !f.BlackBoard.IsAlive || f.BlackBoard.IsKnockedDown) continue;
                if ((f.Position - agent.Position).LengthSquared() < rangeSqr)
                    ReceiveDamage(f, agent, WeaponType.BODY, data.hitDamage, data.hitMomentum, SideOf(agent, f), false);
            }
        }
        finally
        {
            GiveBack(agents);
        }
    }

    /// <summary>
    /// An arrow at <paramref name="arrowTransform"/>: the first fighter of another group, not invulnerable, within 0.4
    /// horizontally (heights ignored), takes the damage. True when a fighter was hit. The shooter may be gone: its
    /// hits still name it.
    /// </summary>
    public static bool DoRangeDamage(Agent1? agent, Transform? arrowTransform, float damage, float hitMomentum)
    {
        if (agent is null || !arrowTransform.IsAlive()) return false;
        Vector3 p = arrowTransform!.position;
        List<Agent1> agents = TakeSnapshot();
        try
        {
            for (int i = 0; i < agents.Count; i++)
            {
                Agent1 f = agents[i];
                if (!f.IsAlive() || f.group == agent.group || f.BlackBoard.invulnerable) continue;
                Vector3 fp = f.Position;
                float dx = fp.X - p.X, dz = fp.Z - p.Z;
                if (dx * dx + dz * dz >= ArrowReachSqr) continue;
                ReceiveDamage(f, agent, WeaponType.PROJECTILE, damage, hitMomentum, SideOf(agent, f), false);
                return true;
            }
            return false;
        }
        finally
        {
            GiveBack(agents);
        }
    }

    // ---- receiving operations ----------------------------------------------------------------------

    /// <summary>Plain damage: the record written, the decision and motion effects told; a death releases the orbs of a player kill and leaves the stage.</summary>
    public static void ReceiveDamage(Agent1? agent, Agent1? attacker, WeaponType byWeapon, float damage, float hitMomentum, DamageType damageType, bool bigBlood)
    {
        if (!agent.IsAlive() || !agent!.BlackBoard.IsAlive) return;
        BlackBoard1 bb = agent.BlackBoard;
        if (attacker is not null && attacker.IsPlayer) IncBeat(attacker);

        if (byWeapon != WeaponType.PROJECTILE && attacker.IsAlive() && attacker!.IsDrunken())
        {
            damage *= bb.sufferDrunkenDamageMutiple;
            hitMomentum *= 2f;
        }

        bb.Attacker = attacker;
        bb.attackerWeapon = byWeapon;
        bb.impuls = ForwardOf(attacker) * hitMomentum;
        bb.health = MathF.Max(0f, bb.health - damage);
        bb.damageType = damageType;

        if (bb.IsAlive)
        {
            if (agent.Decision.IsAlive()) agent.Decision!.OnInjury();
            agent.MotionEffect.OnInjury(agent, attacker, damage);
            return;
        }

        if (agent.Decision.IsAlive()) agent.Decision!.OnDead();
        agent.MotionEffect.OnDead(agent, attacker, damage, bigBlood);
        attacker?.MotionEffect.OnKillOther(attacker, agent);
        if (attacker is not null && attacker.IsPlayer && Singleton<SoulAttachMgr>.Instance is { } souls)
        {
            Vector3 pos = agent.Position + Vector3.up + Random.insideUnitSphere * 0.5f;
            souls.GenerateSouls(attacker, Vector3.up, bb.expBonusOnKilled, 3, pos, 1f);
        }
        Singleton<RoundMgr>.Instance?.RemoveAgent(agent);
    }

    /// <summary>A critical hit: double damage on a kind without severed bodies; otherwise a killing blow that
    /// replaces the fighter by a severed-body piece.</summary>
    public static void ReceiveCriticalHit(Agent1? agent, Agent1? attacker, WeaponType weaponType, float hitMomentum, DamageType damageType, CriticalHitType type, float damage)
    {
        if (!agent.IsAlive()) return;
        if (attacker is not null && attacker.IsPlayer) IncBeat(attacker);
        agent!.MotionEffect.OnSufferCritical(agent, attacker);

        ChoppedBodyMgr1? chopped = Singleton<ChoppedBodyMgr1>.Instance;
        if (chopped is null || !chopped.HasChoppedBody(agent.agentType))
        {
            ReceiveDamage(agent, attacker, weaponType, damage * 2f, hitMomentum, damageType, false);
            return;
        }

        ReceiveDamage(agent, attacker, weaponType, agent.BlackBoard.maxHealth, hitMomentum, damageType, true);

        ChoppedBodyType1 kind;
        if (type == CriticalHitType.HORIZONTAL)
        {
            int r = Random.Range(0, 100);
            kind = r < 50 ? ChoppedBodyType1.BEHEADED : r < 75 ? ChoppedBodyType1.LEGS : ChoppedBodyType1.HALF_BODY;
        }
        else
        {
            float dot = Vector3.Dot(agent.Forward, ForwardOf(attacker));
            kind = dot > -0.5f && dot < 0.5f ? ChoppedBodyType1.SLICE_LEFT_RIGHT : ChoppedBodyType1.SLICE_FRONT_BACK;
        }
        // The piece takes the fighter's place; a kind without that piece keeps its body in sight instead of vanishing.
        if (chopped.ShowChoppedBody(agent.agentType, agent.Transform, kind)) agent.gameObject.SetActive(false);
    }

    /// <summary>
    /// A hit on a raised guard: from the back or side it is plain damage; from the front the block holds or breaks
    /// by the victim's chances, and the victim's block state takes the pooled break-block event before this returns.
    /// </summary>
    public static void ReceiveBlockedHit(Agent1? agent, Agent1? attacker, WeaponType byWeapon, float damage, AnimAttackData? data)
    {
        if (!agent.IsAlive()) return;
        BlackBoard1 bb = agent!.BlackBoard;
        bb.Attacker = attacker;
        bb.attackerWeapon = byWeapon;

        if (attacker is not null && attacker.BlackBoard.FaceToBackOrSide(agent))
        {
            ReceiveDamage(agent, attacker, byWeapon, damage, data?.hitMomentum ?? 0f, DamageType.BACK, false);
            return;
        }

        bool broken = Random.Range(0, 100) < bb.sufferBreakBlockChance
            || (attacker.IsAlive() && attacker!.IsDrunken() && Random.Range(0, 100) < bb.sufferDrunkenBreakBlockChance);

        AnimFSMEventBreakBlock ev = AnimFSMEventBreakBlock.pool.Get();
        ev.attacker = attacker;
        ev.attackerWeapon = byWeapon;
        ev.success = !broken;
        if (agent.FSMComponent.IsAlive()) agent.FSMComponent!.SendEvent(ev);
        else ev.Release();

        if (broken) agent.MotionEffect.OnBlockFailAndNoHit(agent, attacker);
        else agent.MotionEffect.OnBlockSuccess(agent, attacker);
    }

    /// <summary>A knock-down: the attacker and the push recorded, the decision and motion effect told; health untouched.</summary>
    public static void ReceiveKnockDown(Agent1? agent, Agent1? attacker, Vector3 impuls)
    {
        if (!agent.IsAlive() || !agent!.BlackBoard.IsAlive) return;
        if (attacker is not null && attacker.IsPlayer) IncBeat(attacker);
        BlackBoard1 bb = agent.BlackBoard;
        bb.Attacker = attacker;
        bb.impuls = impuls;
        if (agent.Decision.IsAlive()) agent.Decision!.OnKnockDown();
        agent.MotionEffect.OnKnockDown(agent, attacker);
    }

    /// <summary>A push without damage: the victim reacts as to an injury. Nothing in the game calls it.</summary>
    public static void ReceiveImpuls(Agent1? agent, Agent1? attacker, Vector3 impuls)
    {
        if (!agent.IsAlive()) return;
        BlackBoard1 bb = agent!.BlackBoard;
        bb.Attacker = attacker;
        bb.attackerWeapon = WeaponType.NONE;
        bb.impuls = impuls;
        bb.damageType = SideOf(attacker, agent);
        if (agent.Decision.IsAlive()) agent.Decision!.OnInjury();
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>BACK when the attacker faces the victim's back or side, else FRONT.</summary>
    private static DamageType SideOf(Agent1? attacker, Agent1 victim)
        => attacker is not null && attacker.BlackBoard.FaceToBackOrSide(victim) ? DamageType.BACK : DamageType.FRONT;

    /// <summary>The attacker's facing; none for an attacker that is gone.</summary>
    private static Vector3 ForwardOf(Agent1? attacker) => attacker.IsAlive() ? attacker!.Forward : Vector3.Zero;

    private static void IncBeat(Agent1 attacker)
    {
        if (attacker.PlayerComboMgr.IsAlive()) attacker.PlayerComboMgr!.IncBeatCount();
    }

    private static List<Agent1> TakeSnapshot()
    {
        List<Agent1> list = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : new List<Agent1>(32);
        list.Clear();
        RoundMgr? stage = Singleton<RoundMgr>.Instance;
        if (stage is null)
        {
            if (!_noStageReported) Debug.LogWarning("HandleAttackResult: no stage in the scene; blows reach nobody.");
            _noStageReported = true;
            return list;
        }
        List<Agent1> living = stage.Agents;
        for (int i = 0; i < living.Count; i++) list.Add(living[i]);
        return list;
    }

    private static void GiveBack(List<Agent1> list)
    {
        list.Clear();
        _spareSnapshots.Push(list);
    }
}

/// <summary>The hit slow motion of the player's strongest blows.</summary>
public class HandleCamera
{
    public HandleCamera() { }

    /// <summary>
    /// A severing critical blow slows the game for 0.5 s (held 0.2 s), a fatal one for 0.7 s (held 0.1 s): time
    /// scale 0.25, field of view 40, back over 0.4 s. Anything else, or a game already slowed or paused, starts nothing.
    /// </summary>
    public static void SlowMotion(bool isCritical, bool hasChoppedBody, bool isFatal)
    {
        float effectTime, restoreDelay;
        if (isCritical && hasChoppedBody)
        {
            effectTime = 0.5f;
            restoreDelay = 0.2f;
        }
        else if (isFatal)
        {
            effectTime = 0.7f;
            restoreDelay = 0.1f;
        }
        else return;
        CameraEffect.Instance.SlowMotion(Engine.Rendering.Camera.main, 0.25f, 40f, effectTime, restoreDelay, 0.4f);
    }
}
