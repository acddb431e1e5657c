using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// The rolling attack: a wind-up clip while turning toward the target at 100 degrees a second, then a straight
/// roll at the fighter's rolling speed that hurts every enemy it passes at a fixed tick until a move is refused
/// (one last body hit on impact), then the stand-up. The fighter is invulnerable from entry to exit.
/// </summary>
public class AnimFSMStateAttackRoll : AnimFSMState
{
    public enum AttackRollState
    {
        PREPARE = 0,
        ROLL = 1,
        STAND_UP = 2,
    }

    public const string StartClip = "attackRollStart";
    public const string LoopClip = "attackRollLoop";
    public const string EndClip = "attackRollEnd";
    /// <summary>Degrees a second of the wind-up's turn.</summary>
    public const float TurnRate = 100f;

    private HeldEvent<AnimFSMEventAttackRoll> _eventAttackRoll;
    private Agent1? _target;
    private AnimAttackData? _data;
    private Quaternion _startRotation, _finalRotation;
    private TimedStep _turn;
    private float _endOfStateTime;
    private float _hitTimer;
    private AttackRollState _state;

    public AnimFSMStateAttackRoll(Agent1 agent) : base((int)AnimFSMStateType.ATTACK_ROLL, agent) { }

    public AttackRollState Phase => _state;

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard.invulnerable = true;
    }

    public override void OnExit()
    {
        BlackBoard.invulnerable = false;
        BlackBoard.speed = 0f;
        BlackBoard.motionType = MotionType.NONE;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var roll = ev as AnimFSMEventAttackRoll;
        _eventAttackRoll.Take(roll);
        _target = roll?.target;
        _data = roll?.animAttackData;
        _state = AttackRollState.PREPARE;
        PlayClip(StartClip, 0.4f);
        BlackBoard.motionType = MotionType.ATTACK;
        _endOfStateTime = Now + RealLength(StartClip) * 0.95f;
        _hitTimer = 0f;
        UpdateFinalRotation();
        Agent.SoundComponent?.SoundMgr.Play(AgentSoundType.ATTACK_ROLL_BEGIN);
    }

    /// <summary>Re-aims at the target from the current rotation. Without a target there is nothing to turn to: the turn is
    /// over (left pending, it would blend rotations that were never set).</summary>
    private void UpdateFinalRotation()
    {
        if (!_target.IsAlive())
        {
            _turn.Stop();
            return;
        }
        Vector3 dir = (_target!.Position - Agent.Position).normalized;
        _startRotation = Agent.Transform.rotation;
        _finalRotation = LookRotationOr(dir, _startRotation);
        float angle = Vector3.Angle(Agent.Forward, dir);
        _turn.Start(angle > 0f ? angle / TurnRate : 0f, !(angle > 0f));
    }

    public override void OnUpdate()
    {
        float now = Now;
        switch (_state)
        {
            case AttackRollState.PREPARE:
                UpdateFinalRotation();
                if (!_turn.Done) _turn.Turn(Agent, _startRotation, _finalRotation);
                if (_endOfStateTime < now)
                {
                    InitializeRoll();
                    Agent.MotionEffect.OnAttack(Agent, _data);
                }
                break;

            case AttackRollState.ROLL:
                Agent.MotionEffect.OnAttackRolling(Agent, _target);
                BlackBoard1 bb = BlackBoard;
                if (MoveOnGround(Agent.Forward * bb.attackRollSpeed * Time.deltaTime, false))
                {
                    if (_hitTimer < now)
                    {
                        HandleAttackResult.DoRollDamage(Agent, _data, bb.attackRollWeaponRange);
                        _hitTimer = now + bb.attackRollHitTime;
                    }
                }
                else
                {
                    HandleAttackResult.DoRollDamage(Agent, _data, bb.attackRollWeaponRange);
                    InitializeStandUp();
                }
                break;

            case AttackRollState.STAND_UP:
                if (_endOfStateTime < now && !IsFinished)
                {
                    Finish();
                    _eventAttackRoll.Finish();
                }
                break;
        }
    }

    private void InitializeRoll()
    {
        _state = AttackRollState.ROLL;
        PlayClip(LoopClip, 0.1f);
        Agent.MotionEffect.OnAttackRollBegin(Agent, _target);
    }

    private void InitializeStandUp()
    {
        _state = AttackRollState.STAND_UP;
        PlayClip(EndClip, 0.1f);
        _endOfStateTime = Now + RealLength(EndClip) * 0.95f;
        Agent.SoundComponent?.SoundMgr.Play(AgentSoundType.ATTACK_ROLL_END);
        Agent.MotionEffect.OnAttackRollEnd(Agent);
    }
}
