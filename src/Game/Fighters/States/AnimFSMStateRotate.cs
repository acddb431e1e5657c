using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A turn on the spot towards a fighter (where it will be in half a second) or a direction. Whatever the angle,
/// the turn lasts just over 1 / rotationSmooth seconds; then the state and its event finish.
/// </summary>
public class AnimFSMStateRotate : AnimFSMStateTurn<AnimFSMEventRotate>
{
    public AnimFSMStateRotate(Agent1 agent) : base(AnimFSMStateType.ROTATE, agent) { }

    protected override (Agent1? target, Vector3 direction) Aim(AnimFSMEventRotate ev) => (ev.target, ev.direction);

    protected override void Initialize(FSMEvent? ev)
    {
        Vector3 d = BeginTurn(ev);
        RotationType side = Vector3.Dot(d, Agent.Right) > 0f ? RotationType.RIGHT : RotationType.LEFT;
        _animName = Agent.AnimSet?.GetRotateAnim(BlackBoard.motionType, side);
        PlayClip(_animName, 0.01f);
    }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard1 bb = BlackBoard;
        bb.motionType = MotionType.NONE;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
    }

    public override void OnUpdate()
    {
        _rotationProgress += Dt * BlackBoard.rotationSmooth;
        Rotation = Mathf.Lerp(_startRotation, _finalRotation, _rotationProgress);
        if (_rotationProgress > 1f)
        {
            FinishTurn();
            _rotationProgress = 1f;
        }
    }
}
