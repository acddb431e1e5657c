using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A fighting step forward, backward or sideways that keeps facing the opponent and ends after a set distance
/// (state and event finished). A failed ground move ends the state, and its event too when the desired target is
/// nearer than the event's closest approach. An idle event ends the state, not its event.
/// </summary>
public class AnimFSMStateCombatMove : AnimFSMState
{
    private HeldEvent<AnimFSMEventCombatMove> _eventCombatMove;
    private Agent1? _target;
    private float _totalMoveDistance;
    private float _minDistanceToTarget;
    private MoveType _moveType;
    private MotionType _gait;
    private float _maxSpeed;
    private float _movedDistance;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private bool _hasRotation;
    private float _rotationProgress;

    public AnimFSMStateCombatMove(Agent1 agent) : base((int)AnimFSMStateType.COMBAT_MOVE, agent) { }

    /// <summary>Distance covered since the event was taken.</summary>
    public float MovedDistance => _movedDistance;

    protected override void Initialize(FSMEvent? ev)
    {
        var move = ev as AnimFSMEventCombatMove;
        _eventCombatMove.Take(move);
        _target = move?.target;
        _totalMoveDistance = move?.totalMoveDistance ?? 0f;
        _minDistanceToTarget = move?.minDistanceToTarget ?? 0f;
        _moveType = move?.moveType ?? MoveType.NONE;
        _gait = move?.motionType ?? MotionType.WALK;

        if (!_target.IsAlive())
        {
            // Without a target the step keeps its facing: it turns from where it stands to the facing of an
            // earlier step, or to none at all.
            _startRotation = Rotation;
            if (!_hasRotation) _finalRotation = _startRotation;
            _hasRotation = true;
        }
        UpdateFinalRotation();

        BlackBoard1 bb = BlackBoard;
        bb.motionType = MotionType.WALK;
        _rotationProgress = 0f;
        _movedDistance = 0f;
        bb.moveType = MoveType.NONE;
        UpdateMoveType();
        switch (bb.moveType)
        {
            case MoveType.FORWARD: bb.moveDir = Agent.Forward; break;
            case MoveType.BACKWARD: bb.moveDir = -Agent.Forward; break;
            case MoveType.LEFTWARD: bb.moveDir = -Agent.Right; break;
            case MoveType.RIGHTWARD: bb.moveDir = Agent.Right; break;
        }
        if (!Agent.IsPlayer && bb.moveType == MoveType.BACKWARD) bb.Fear = bb.minFear;
    }

    private void UpdateMoveType()
    {
        BlackBoard1 bb = BlackBoard;
        bb.moveType = _moveType;
        PlayClip(MoveClip(_gait, bb.moveType), 0.2f);
        _maxSpeed = _gait == MotionType.RUN ? bb.maxRunSpeed : bb.maxCombatMoveSpeed;
    }

    private void UpdateFinalRotation()
    {
        if (!_target.IsAlive()) return;
        Quaternion current = Rotation;
        _finalRotation = LookRotationOr(_target!.Position - Agent.Position, current);
        _startRotation = current;
        _hasRotation = true;
        if (!SameRotation(current, _finalRotation)) _rotationProgress = 0f;
    }

    public override void OnExit()
    {
        BlackBoard.speed = 0f;
    }

    public override bool OnEvent(FSMEvent ev)
    {
        switch (ev)
        {
            case AnimFSMEventCombatMove:
                _eventCombatMove.Finish();
                Initialize(ev);
                return true;
            case AnimFSMEventIdle:
                FinishNow(ev);
                Finish();
                return true;
            case AnimFSMEventShowHideSword:
                FinishNow(ev);
                UpdateMoveType();
                return true;
            default:
                return false;
        }
    }

    public override void OnUpdate()
    {
        BlackBoard1 bb = BlackBoard;
        UpdateFinalRotation();
        _rotationProgress = MathF.Min(_rotationProgress + Dt * bb.rotationSmoothInMove, 1f);
        Quaternion rot = Mathf.Slerp(_startRotation, _finalRotation, _rotationProgress);
        Rotation = rot;
        if (Quaternion.Angle(rot, _finalRotation) > 40f) return;

        bb.speed = Ease(bb.speed, _maxSpeed, bb.speedSmooth * Dt);
        float step = bb.speed * Dt;
        if (MoveOnGround(bb.moveDir * step))
        {
            _movedDistance += step;
            if (_movedDistance > _totalMoveDistance)
            {
                Finish();
                _eventCombatMove.Finish();
            }
        }
        else
        {
            Finish();
            if (_minDistanceToTarget > bb.DistanceToDesiredTarget) _eventCombatMove.Finish();
        }
    }
}
