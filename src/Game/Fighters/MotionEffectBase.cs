/// <summary>
/// The per-fighter feedback object: action states, hit resolution, buffs and the stage flow call its hooks at
/// fixed moments, and each fighter kind's subclass adds its own character to them. Every hook is a no-op here;
/// the sounds and particles that the base plays come with the fighter's sound table and the scene's particle
/// table, and the kinds' battle cries and tricks with their own subclasses.
/// </summary>
public class MotionEffectBase
{
    public virtual void OnShowAnimationBegin(Agent1 agent) { }
    public virtual void OnShowAnimationEnd(Agent1 agent) { }
    public virtual void OnRoll(Agent1 agent) { }
    public virtual void OnAttackRollBegin(Agent1 agent, Agent1? target) { }
    public virtual void OnAttackRolling(Agent1 agent, Agent1? target) { }
    public virtual void OnAttackRollEnd(Agent1 agent) { }
    public virtual void OnAttack(Agent1 agent, AnimAttackData? animAttackData) { }
    public virtual void OnFlashBegin(Agent1 agent) { }
    public virtual void OnFlashEnd(Agent1 agent) { }
    public virtual void OnInjuryMoved(Agent1 agent, Agent1? attacker) { }
    public virtual void OnBuffBegin(Agent1 agent, BuffType buffType, float buffTime) { }
    public virtual void OnBuffEnd(Agent1 agent, BuffType buffType) { }
    public virtual void OnShowSword(Agent1 agent) { }
    public virtual void OnHideSword(Agent1 agent) { }
    public virtual void OnAttackMiss(Agent1 agent) { }
    public virtual void OnKnockDown(Agent1 agent, Agent1? attacker) { }
    public virtual void OnSufferCritical(Agent1 agent, Agent1? attacker) { }
    public virtual void OnBlockFailAndNoHit(Agent1 agent, Agent1? attacker) { }
    public virtual void OnBlockSuccess(Agent1 agent, Agent1? attacker) { }
    public virtual void OnSpawn(Agent1 agent) { }
    public virtual void OnInjury(Agent1 agent, Agent1? attacker, float damage) { }
    public virtual void OnDead(Agent1 agent, Agent1? attacker, float damage, bool bigBlood) { }
    public virtual void OnKillOther(Agent1 agent, Agent1? victim) { }
}

// One class per fighter kind; the fighter component picks it by kind when it wakes.
public class MotionEffectSwordMan : MotionEffectBase { }
public class MotionEffectPeasant : MotionEffectBase { }
public class MotionEffectDoubleSwordsMan : MotionEffectBase { }
public class MotionEffectArcher : MotionEffectBase { }
public class MotionEffectMiniBoss : MotionEffectBase { }
public class MotionEffectBossOrochi : MotionEffectBase { }
public class MotionEffectPlayer : MotionEffectBase { }
public class MotionEffectRavok : MotionEffectBase { }
public class MotionEffectBuddy : MotionEffectBase { }
public class MotionEffectNinja : MotionEffectBase { }
