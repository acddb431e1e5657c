using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A turn on the spot towards a fighter (where it will be in half a second) or a direction. Whatever the angle,
/// the turn lasts just over 1 / rotationSmooth seconds; then the state and its event finish.
/// </summary>
public class AnimFSMStateRotate : AnimFSMState
{
    private HeldEvent<AnimFSMEventRotate> _eventRotate;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private float _rotationProgress;
    private string? _animName;

    public AnimFSMStateRotate(Agent1 agent) : base((int)AnimFSMStateType.ROTATE, agent) { }

    protected override void Initialize(FSMEvent? ev)
    {
        var rotate = ev as AnimFSMEventRotate;
        _eventRotate.Take(rotate);
        _rotationProgress = 0f;
        _startRotation = Rotation;
        Vector3 d = FacingTowards(rotate?.target, rotate?.direction ?? Vector3.Zero);
        RotationType side = Vector3.Dot(d, Agent.Right) > 0f ? RotationType.RIGHT : RotationType.LEFT;
        _animName = Agent.AnimSet?.GetRotateAnim(BlackBoard.motionType, side);
        PlayClip(_animName, 0.01f);
        _finalRotation = LookRotationOr(d, _startRotation);
    }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard1 bb = BlackBoard;
        bb.motionType = MotionType.NONE;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
    }

    /// <summary>Another rotate event is taken in place: the current one is finished, the turn restarts towards the new one.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventRotate) return false;
        _eventRotate.Finish();
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        _rotationProgress += Dt * BlackBoard.rotationSmooth;
        Rotation = Mathf.Lerp(_startRotation, _finalRotation, _rotationProgress);
        if (_rotationProgress > 1f)
        {
            Finish();
            _eventRotate.Finish();
            _rotationProgress = 1f;
        }
    }
}
