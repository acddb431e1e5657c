using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A walk forward while turning towards a fighter (or a direction). The turn takes 1 / rotationSmooth seconds;
/// then the state and its event finish. A ground move that fails only keeps the fighter in place that frame.
/// </summary>
public class AnimFSMStateMoveRotate : AnimFSMState
{
    private HeldEvent<AnimFSMEventMoveRotate> _eventRotate;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private float _rotationProgress;
    private string? _animName;

    public AnimFSMStateMoveRotate(Agent1 agent) : base((int)AnimFSMStateType.MOVE_ROTATE, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        BlackBoard.motionType = MotionType.WALK;
        base.OnEnter(ev);
        BlackBoard.moveDir = Vector3.Zero;
        BlackBoard.speed = 0f;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var rotate = ev as AnimFSMEventMoveRotate;
        _eventRotate.Take(rotate);
        _rotationProgress = 0f;
        _startRotation = Rotation;
        Vector3 d = FacingTowards(rotate?.target, rotate?.direction ?? Vector3.Zero);
        _animName = MoveClip(BlackBoard.motionType, MoveType.FORWARD);
        PlayClip(_animName, 0.2f);
        _finalRotation = LookRotationOr(d, _startRotation);
    }

    /// <summary>Another move-rotate event is taken in place (the current one finishes); any other event is not.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventMoveRotate) return false;
        _eventRotate.Finish();
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        BlackBoard1 bb = BlackBoard;
        _rotationProgress += Dt * bb.rotationSmooth;
        if (_rotationProgress >= 1f)
        {
            _rotationProgress = 1f;
            Finish();
            _eventRotate.Finish();
        }
        Rotation = Mathf.Lerp(_startRotation, _finalRotation, _rotationProgress);
        bb.moveDir = Agent.Forward;
        bb.speed = Ease(bb.speed, bb.maxWalkSpeed, bb.speedSmooth * Dt);
        MoveOnGround(bb.moveDir * bb.speed * Dt);
    }

    public override void OnExit()
    {
        BlackBoard.speed = 0f;
        BlackBoard.motionType = MotionType.NONE;
    }
}
