using System.Numerics;

// The action events, one class per code, each with its class-wide pool. Every constructor fixes the code and the
// state kind it transfers to and leaves the payload at its reset values.

public sealed class AnimFSMEventIdle() : AnimFSMEvent<AnimFSMEventIdle>(AnimFSMEventCode.IDLE, AnimFSMStateType.IDLE);

public sealed class AnimFSMEventGoTo() : AnimFSMEvent<AnimFSMEventGoTo>(AnimFSMEventCode.GOTO, AnimFSMStateType.GOTO)
{
    /// <summary>Where to go.</summary>
    public Vector3 finalPosition;
    public MoveType moveType;
    /// <summary>The gait.</summary>
    public MotionType motionType;

    public override void Reset()
    {
        base.Reset();
        finalPosition = Vector3.Zero;
        moveType = MoveType.NONE;
        motionType = MotionType.NONE;
    }
}

public sealed class AnimFSMEventMove() : AnimFSMEvent<AnimFSMEventMove>(AnimFSMEventCode.MOVE, AnimFSMStateType.MOVE)
{
    /// <summary>Direction of free movement, normalised by the sender.</summary>
    public Vector3 moveDir;

    public override void Reset()
    {
        base.Reset();
        moveDir = Vector3.Zero;
    }
}

public sealed class AnimFSMEventRoll() : AnimFSMEvent<AnimFSMEventRoll>(AnimFSMEventCode.ROLL, AnimFSMStateType.ROLL)
{
    public Vector3 direction;
    /// <summary>Fighter to roll towards instead of <see cref="direction"/>.</summary>
    public Agent1? toTarget;

    public override void Reset()
    {
        base.Reset();
        direction = Vector3.Zero;
        toTarget = null;
    }
}

public sealed class AnimFSMEventCombatMove() : AnimFSMEvent<AnimFSMEventCombatMove>(AnimFSMEventCode.COMBAT_MOVE, AnimFSMStateType.COMBAT_MOVE)
{
    /// <summary>Fighter to step around.</summary>
    public Agent1? target;
    public float totalMoveDistance;
    /// <summary>Closest approach to the target.</summary>
    public float minDistanceToTarget;
    public MoveType moveType;
    public MotionType motionType;

    public override void Reset()
    {
        base.Reset();
        target = null;
        totalMoveDistance = 0f;
        minDistanceToTarget = 0f;
        moveType = MoveType.NONE;
        motionType = MotionType.WALK;
    }
}

public sealed class AnimFSMEventRotate() : AnimFSMEvent<AnimFSMEventRotate>(AnimFSMEventCode.ROTATE, AnimFSMStateType.ROTATE)
{
    /// <summary>Direction to face when there is no target.</summary>
    public Vector3 direction;
    public Agent1? target;

    public override void Reset()
    {
        base.Reset();
        direction = Vector3.Zero;
        target = null;
    }
}

public sealed class AnimFSMEventShowHideSword() : AnimFSMEvent<AnimFSMEventShowHideSword>(AnimFSMEventCode.SHOW_HIDE_SWORD, AnimFSMStateType.IDLE)
{
    /// <summary>True draws the sword, false sheathes it; set by every sender.</summary>
    public bool show;
}

/// <summary>The payload the reactions to a hit share: who hit, with what, and the push of the hit.</summary>
public abstract class AnimFSMEventHit<T>(AnimFSMEventCode code, AnimFSMStateType transferTo) : AnimFSMEvent<T>(code, transferTo) where T : AnimFSMEventHit<T>, new()
{
    public Agent1? attacker;
    /// <summary>Weapon of the hit.</summary>
    public WeaponType fromWeapon;
    /// <summary>Push of the hit.</summary>
    public Vector3 impuls;

    public override void Reset()
    {
        base.Reset();
        attacker = null;
        fromWeapon = WeaponType.NONE;
        impuls = Vector3.Zero;
    }
}

public sealed class AnimFSMEventInjury() : AnimFSMEventHit<AnimFSMEventInjury>(AnimFSMEventCode.INJURY, AnimFSMStateType.INJURY)
{
    /// <summary>Side hit.</summary>
    public DamageType damageType;

    public override void Reset()
    {
        base.Reset();
        damageType = DamageType.NONE;
    }
}

public sealed class AnimFSMEventKnockDown() : AnimFSMEventHit<AnimFSMEventKnockDown>(AnimFSMEventCode.KNOCK_DOWN, AnimFSMStateType.KNOCK_DOWN)
{
    /// <summary>Seconds to lie on the ground.</summary>
    public float lyingTime;

    public override void Reset()
    {
        base.Reset();
        lyingTime = 0f;
    }
}

public sealed class AnimFSMEventDeath() : AnimFSMEventHit<AnimFSMEventDeath>(AnimFSMEventCode.DEATH, AnimFSMStateType.DEATH)
{
    /// <summary>Side hit; set by every sender.</summary>
    public DamageType damageType;
}

public sealed class AnimFSMEventPlayAnim() : AnimFSMEvent<AnimFSMEventPlayAnim>(AnimFSMEventCode.PLAY_ANIM, AnimFSMStateType.PLAY_ANIM)
{
    public string animName = "";
    /// <summary>Keep facing the target while playing; set by every sender.</summary>
    public bool lookAtTarget;
    /// <summary>The fighter cannot be hurt while the clip plays.</summary>
    public bool invulnerable;

    public override void Reset()
    {
        base.Reset();
        animName = "";
        invulnerable = false;
    }
}

public sealed class AnimFSMEventBlock() : AnimFSMEvent<AnimFSMEventBlock>(AnimFSMEventCode.BLOCK, AnimFSMStateType.BLOCK)
{
    /// <summary>Fighter blocked against.</summary>
    public Agent1? attacker;
    public WeaponType fromWeapon;
    /// <summary>Seconds to hold the block.</summary>
    public float holdTime;

    public override void Reset()
    {
        base.Reset();
        attacker = null;
        fromWeapon = WeaponType.NONE;
        holdTime = 0f;
    }
}

public sealed class AnimFSMEventBreakBlock() : AnimFSMEvent<AnimFSMEventBreakBlock>(AnimFSMEventCode.BREAK_BLOCK, AnimFSMStateType.IDLE)
{
    /// <summary>Fighter whose hit met the block.</summary>
    public Agent1? attacker;
    public WeaponType attackerWeapon;
    /// <summary>True when the block holds, false when it breaks.</summary>
    public bool success;

    public override void Reset()
    {
        base.Reset();
        attacker = null;
        attackerWeapon = WeaponType.NONE;
        success = false;
    }
}

public sealed class AnimFSMEventFlash() : AnimFSMEvent<AnimFSMEventFlash>(AnimFSMEventCode.FLASH, AnimFSMStateType.FLASH)
{
    public Agent1? target;
    /// <summary>Where the dash ends.</summary>
    public Vector3 finalPosition;
    public MoveType moveType;
    public MotionType motionType;

    public override void Reset()
    {
        base.Reset();
        target = null;
        finalPosition = Vector3.Zero;
        moveType = MoveType.NONE;
        motionType = MotionType.NONE;
    }
}

public sealed class AnimFSMEventInjuryBoss() : AnimFSMEventHit<AnimFSMEventInjuryBoss>(AnimFSMEventCode.INJURY_BOSS, AnimFSMStateType.INJURY_BOSS)
{
    /// <summary>Side hit.</summary>
    public DamageType damageType;

    public override void Reset()
    {
        base.Reset();
        damageType = DamageType.NONE;
    }
}

public sealed class AnimFSMEventMoveRotate() : AnimFSMEvent<AnimFSMEventMoveRotate>(AnimFSMEventCode.MOVE_ROTATE, AnimFSMStateType.MOVE_ROTATE)
{
    /// <summary>Direction to turn to when there is no target.</summary>
    public Vector3 direction;
    public Agent1? target;

    public override void Reset()
    {
        base.Reset();
        direction = Vector3.Zero;
        target = null;
    }
}

public sealed class AnimFSMEventAttackMelee() : AnimFSMEvent<AnimFSMEventAttackMelee>(AnimFSMEventCode.ATTACK_MELEE, AnimFSMStateType.ATTACK_MELEE)
{
    /// <summary>Fighter attacked; null strikes ahead.</summary>
    public Agent1? target;
    /// <summary>The attack to play.</summary>
    public AnimAttackData? animAttackData;
    /// <summary>Direction to attack in.</summary>
    public Vector3 attackDir;
    /// <summary>Set by the attack state when the attack clip starts.</summary>
    public bool attackPhaseStart;
    /// <summary>Set by the attack state when the attack's end time has passed.</summary>
    public bool attackPhaseDone;

    public override void Reset()
    {
        base.Reset();
        target = null;
        animAttackData = null;
        attackDir = Vector3.Zero;
        attackPhaseStart = false;
        attackPhaseDone = false;
    }
}

public sealed class AnimFSMEventAttackWhirl() : AnimFSMEvent<AnimFSMEventAttackWhirl>(AnimFSMEventCode.ATTACK_WHIRL, AnimFSMStateType.ATTACK_WHIRL)
{
    public Agent1? target;
    /// <summary>The whirl attack.</summary>
    public AnimAttackData? data;

    public override void Reset()
    {
        base.Reset();
        target = null;
        data = null;
    }
}

public sealed class AnimFSMEventAttackRoll() : AnimFSMEvent<AnimFSMEventAttackRoll>(AnimFSMEventCode.ATTACK_ROLL, AnimFSMStateType.ATTACK_ROLL)
{
    /// <summary>The rolling attack.</summary>
    public AnimAttackData? animAttackData;
    public Agent1? target;

    public override void Reset()
    {
        base.Reset();
        animAttackData = null;
        target = null;
    }
}

public sealed class AnimFSMEventAttackBow() : AnimFSMEvent<AnimFSMEventAttackBow>(AnimFSMEventCode.ATTACK_BOW, AnimFSMStateType.ATTACK_BOW)
{
    public Agent1? target;
    /// <summary>The bow attack.</summary>
    public AnimAttackData? animAttackData;
    public Vector3 attackDir;
    public bool attackPhaseDone;

    public override void Reset()
    {
        base.Reset();
        target = null;
        animAttackData = null;
        attackDir = Vector3.Zero;
        attackPhaseDone = false;
    }
}
