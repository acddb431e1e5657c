using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// Free movement along a direction (the player's move orders): the fighter turns towards it on the spot until it
/// is within 40 degrees, then moves, its speed easing towards the run speed, with walk, run and sprint clips
/// following the speed. It goes on along the last direction until another event moves the machine on or the
/// ground ends, which finishes the state and its event.
/// </summary>
public class AnimFSMStateMove : AnimFSMState
{
    private HeldEvent<AnimFSMEventMove> _eventMove;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private float _rotationProgress;

    public AnimFSMStateMove(Agent1 agent) : base((int)AnimFSMStateType.MOVE, agent) { }

    protected override void Initialize(FSMEvent? ev)
    {
        var move = ev as AnimFSMEventMove;
        _eventMove.Take(move);
        BlackBoard1 bb = BlackBoard;
        bb.desiredDirection = move is not null && IsFinite(move.moveDir) ? move.moveDir : Vector3.Zero;
        _startRotation = Rotation;
        // A move without a direction keeps the fighter's facing.
        _finalRotation = LookRotationOr(bb.desiredDirection, _startRotation);
        bb.motionType = GaitBySpeed();
        _rotationProgress = 0f;
    }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        PlayAnim(GaitBySpeed());
    }

    public override void OnExit()
    {
        BlackBoard.speed = 0f;
    }

    /// <summary>Another move event is taken in place: new direction, the turn restarts; the replaced event is not finished.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventMove) return false;
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        BlackBoard1 bb = BlackBoard;
        _rotationProgress = MathF.Min(_rotationProgress + Dt * bb.rotationSmooth, 1f);
        Quaternion rot = Mathf.Slerp(_startRotation, _finalRotation, _rotationProgress);
        Rotation = rot;
        if (Quaternion.Angle(rot, _finalRotation) > 40f) return;

        bb.speed = Ease(bb.speed, MathF.Max(bb.maxWalkSpeed, bb.maxRunSpeed * bb.moveSpeedModifier), bb.speedSmooth * Dt);
        bb.moveDir = bb.desiredDirection;
        if (!MoveOnGround(bb.moveDir * bb.speed * Dt))
        {
            Finish();
            _eventMove.Finish();
        }
        MotionType gait = GaitBySpeed();
        if (gait != bb.motionType) PlayAnim(gait);
    }

    private void PlayAnim(MotionType motion)
    {
        BlackBoard.motionType = motion;
        PlayClip(MoveClip(motion, MoveType.FORWARD), 0.2f);
    }
}
