using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A walk forward while turning towards a fighter (or a direction). The turn takes 1 / rotationSmooth seconds;
/// then the state and its event finish. A ground move that fails only keeps the fighter in place that frame.
/// Any other event, the rotate event included, is not taken.
/// </summary>
public class AnimFSMStateMoveRotate : AnimFSMStateTurn<AnimFSMEventMoveRotate>
{
    public AnimFSMStateMoveRotate(Agent1 agent) : base(AnimFSMStateType.MOVE_ROTATE, agent) { }

    protected override (Agent1? target, Vector3 direction) Aim(AnimFSMEventMoveRotate ev) => (ev.target, ev.direction);

    public override void OnEnter(FSMEvent? ev)
    {
        BlackBoard.motionType = MotionType.WALK;
        base.OnEnter(ev);
        BlackBoard.moveDir = Vector3.Zero;
        BlackBoard.speed = 0f;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        BeginTurn(ev);
        _animName = MoveClip(BlackBoard.motionType, MoveType.FORWARD);
        PlayClip(_animName, 0.2f);
    }

    public override void OnUpdate()
    {
        BlackBoard1 bb = BlackBoard;
        _rotationProgress += Dt * bb.rotationSmooth;
        if (_rotationProgress >= 1f)
        {
            _rotationProgress = 1f;
            FinishTurn();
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
