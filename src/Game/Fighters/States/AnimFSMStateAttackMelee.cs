using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Extend;
using Ombrel.Pattern;
using Ombrel.Utilities;

/// <summary>
/// Every melee blow: the fighter turns toward its target (and, when allowed, dashes to weapon range first), plays
/// the attack clip, slides forward over the attack's move window, delivers the hits at their hit times (each
/// divided by the clip's speed and measured from the clip start), marks the attack phase on the event for
/// chaining, and finishes shortly before the clip ends.
/// </summary>
public class AnimFSMStateAttackMelee : AnimFSMState
{
    public enum AttackStatus
    {
        PREPARING = 0,
        ATTACKING = 1,
        FINISHED = 2,
    }

    /// <summary>Degrees a second of the turn toward the target.</summary>
    public const float TurnRate = 720f;
    /// <summary>Scene units a second of the dash to weapon range.</summary>
    public const float DashSpeed = 20f;
    /// <summary>Seconds the player's sword trail shows at each hit.</summary>
    public const float TrailTime = 0.4f;

    private HeldEvent<AnimFSMEventAttackMelee> _eventAttackMelee;
    private Agent1? _target;
    private AnimAttackData? _data;
    private Quaternion _startRotation, _finalRotation;
    private Vector3 _startPosition, _finalPosition;
    private TimedStep _turn, _dash;
    // The blow's own move runs from the clip's move start to its move end: its time starts below 0.
    private float _moveTime;
    private float _currentMoveTime;
    private float _endOfStateTime;
    private float _hitTime;
    private float _attackPhaseTime;
    private bool _isCritical;
    private AttackStatus _attackStatus;
    private bool _hitTimeStart;
    private float _animStartTimer;
    private int _remainHitCount;

    public AnimFSMStateAttackMelee(Agent1 agent) : base((int)AnimFSMStateType.ATTACK_MELEE, agent) { }

    public AttackStatus Status => _attackStatus;

    public override void OnExit()
    {
        BlackBoard.speed = 0f;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var attack = ev as AnimFSMEventAttackMelee;
        _eventAttackMelee.Take(attack);
        _target = attack?.target;
        _data = attack?.animAttackData;
        _attackStatus = AttackStatus.PREPARING;
        BlackBoard.motionType = MotionType.ATTACK;
        if (_data is null)
        {
            Debug.LogError($"AnimFSMStateAttackMelee: {Agent.name} was sent an attack without attack data; the attack ends at once.");
            _attackStatus = AttackStatus.FINISHED;
            _remainHitCount = 0;
            Finish();
            _eventAttackMelee.Finish();
            return;
        }

        BlackBoard1 bb = BlackBoard;
        _startRotation = Agent.Transform.rotation;
        _startPosition = Agent.Position;
        _dash.Start(0f);
        float turnTime;
        _finalPosition = _startPosition;

        if (_target.IsAlive())
        {
            Vector3 targetPos = _target!.Position;
            Vector3 d = targetPos - Agent.Position;
            float dist = d.Length();
            Vector3 dir;
            float angle;
            if (dist > 0.1f)
            {
                dir = d.normalized;
                angle = Vector3.Angle(Agent.Forward, dir);
            }
            else
            {
                dir = Agent.Forward;
                angle = 0f;
            }
            _finalRotation = LookRotationOr(dir, _startRotation);

            if (dist < bb.weaponRange || !bb.allowedFlashToWeaponRange || dist > bb.combatRange * 1.2f)
            {
                turnTime = angle / TurnRate;
            }
            else
            {
                if (dist >= bb.weaponRange * 1.5f && bb.showMotionEffect)
                    ParticleTools.Instance.Play(Agent.particleSystemFlashTust, (targetPos - Agent.Position).RadianInXZ(), 0f);
                _finalPosition = targetPos - dir * bb.weaponRange;
                Agent.Transform.LookAt(targetPos);
                turnTime = 0f;
            }
            _dash.Start(Vector3.Distance(_startPosition, _finalPosition) / DashSpeed);
        }
        else
        {
            Vector3 dir = attack!.attackDir;
            _finalRotation = LookRotationOr(dir, _startRotation);
            turnTime = Vector3.Angle(Agent.Forward, dir) / TurnRate;
        }

        _turn.Start(turnTime);
        _hitTime = 0f;
        _remainHitCount = _data.hitTimes?.Count ?? 0;
        _hitTimeStart = false;
    }

    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventAttackMelee) return false;
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        switch (_attackStatus)
        {
            case AttackStatus.PREPARING: UpdatePreparing(); break;
            case AttackStatus.ATTACKING: UpdateAttacking(); break;
            case AttackStatus.FINISHED:
                if (_endOfStateTime <= Now && !IsFinished)
                {
                    Finish();
                    _eventAttackMelee.Finish();
                }
                break;
        }
    }

    private void UpdatePreparing()
    {
        if (!_turn.Done) _turn.Turn(Agent, _startRotation, _finalRotation);

        if (!_dash.Done)
        {
            float f = _dash.Advance();
            if (_dash.Done) EndDash();
            if (_dash.Elapsed > 0f && !MoveOnGround(MathTools.Hermite(_startPosition, _finalPosition, f) - Agent.Position)) EndDash();
        }

        if (!_turn.Done || !_dash.Done) return;
        _attackStatus = AttackStatus.ATTACKING;
        InitializeAttacking();
        Agent.MotionEffect.OnAttack(Agent, _data);
    }

    private void EndDash()
    {
        _dash.Stop();
        ParticleTools.Instance.Stop(Agent.particleSystemFlashTust, null, true);
    }

    private void InitializeAttacking()
    {
        AnimAttackData data = _data!;
        float now = Now;
        _isCritical = IsCritical();
        PlayClip(data.animName, 0.2f);
        _animStartTimer = now;
        if (_remainHitCount > 0) _hitTime = now + HitTimeAt(data.hitTimes.Count - _remainHitCount);
        _startPosition = Agent.Position;
        _finalPosition = _startPosition + Agent.Forward * data.moveDist;
        _moveTime = data.moveEndTime - data.moveStartTime;
        _endOfStateTime = now + RealLength(data.animName) * 0.9f;
        if (_eventAttackMelee.Live is { } ev) ev.attackPhaseStart = true;
        _attackPhaseTime = now + data.attackEndTime;
        _currentMoveTime = -data.moveStartTime;

        if (Agent.agentType == AgentType.PLAYER && _target.IsAlive() && _target!.BlackBoard.IsAlive)
        {
            bool chopped = Singleton<ChoppedBodyMgr1>.Instance?.HasChoppedBody(_target.agentType) ?? false;
            HandleCamera.SlowMotion(_isCritical, chopped, data.hitFatal);
        }
    }

    /// <summary>Seconds after the clip start at which hit <paramref name="index"/> is due: its listed time over the
    /// clip's speed. A clip the fighter does not hold (speed 0) keeps the listed times, so its blows still land.</summary>
    private float HitTimeAt(int index)
    {
        float t = _data!.hitTimes[index];
        float speed = Agent.AnimProxy.IsAlive() ? Agent.AnimProxy!.GetSpeed(_data.animName) : 0f;
        return speed > 0f && float.IsFinite(speed) ? t / speed : t;
    }

    private void UpdateAttacking()
    {
        float now = Now;
        _currentMoveTime += Dt;
        if (_attackPhaseTime < now)
        {
            if (_eventAttackMelee.Live is { } ev) ev.attackPhaseDone = true;
            _attackStatus = AttackStatus.FINISHED;
        }

        if (_currentMoveTime >= _moveTime) _currentMoveTime = _moveTime;
        if (_currentMoveTime > 0f && _currentMoveTime <= _moveTime)
        {
            Vector3 p = MathTools.Hermite(_startPosition, _finalPosition, TimedStep.FractionOf(_currentMoveTime, _moveTime));
            if (!MoveOnGround(p - Agent.Position, false)) _currentMoveTime = _moveTime;
        }

        OnHitTime();
    }

    private void OnHitTime()
    {
        if (_hitTimeStart || !(_hitTime > 0f && _hitTime <= Now)) return;
        AnimAttackData data = _data!;
        _hitTimeStart = true;
        HandleAttackResult.DoMeleeDamage(Agent, BlackBoard.weaponSelected, data, _isCritical, data.hitFatal);
        _remainHitCount--;
        if (_remainHitCount > 0)
        {
            _hitTimeStart = false;
            _hitTime = _animStartTimer + HitTimeAt(data.hitTimes.Count - _remainHitCount);
        }
        if (Agent.PlayerSwordTrailMgr is { } trails) trails.ShowTrail(Agent, data, TrailTime);
    }

    /// <summary>Decided once per attack against the event's target: from behind or the side always, from the front by
    /// the target's chance, never on a raised guard, an invulnerable target or an attack that cannot be critical.</summary>
    private bool IsCritical()
    {
        if (!_target.IsAlive() || _data is null) return false;
        BlackBoard1 tbb = _target!.BlackBoard;
        if (tbb.invulnerable || !tbb.criticalAllowed || _data.hitCriticalType == CriticalHitType.NONE) return false;
        if (BlackBoard.FaceToBackOrSide(_target)) return true;
        if (tbb.motionType == MotionType.BLOCK) return false;
        return Random.Range(0, 100) < tbb.sufferCriticalChanceFromAhead;
    }
}
