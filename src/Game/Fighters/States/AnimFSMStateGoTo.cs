using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// A run or sprint to a point. The facing is fixed when the event is taken; the speed eases to the gait's top
/// speed and drops to walking near the point; clips follow the speed. Arrival within 0.3 units finishes the state
/// and its event; a ground move that fails finishes the state only.
/// </summary>
public class AnimFSMStateGoTo : AnimFSMState
{
    private HeldEvent<AnimFSMEventGoTo> _eventGoTo;
    private Vector3 _finalPosition;
    private MotionType _gait;
    private float _maxSpeed;
    private string? _animName;
    private Quaternion _finalRotation;
    private bool _hasFinalRotation;
    private Quaternion _startRotation;
    private float _rotationProgress;

    public AnimFSMStateGoTo(Agent1 agent) : base((int)AnimFSMStateType.GOTO, agent) { }

    protected override void Initialize(FSMEvent? ev)
    {
        var goTo = ev as AnimFSMEventGoTo;
        _eventGoTo.Take(goTo);
        // Without an event of its own the state has nowhere to go: it arrives where it stands.
        _finalPosition = goTo is not null && IsFinite(goTo.finalPosition) ? goTo.finalPosition : Agent.Position;
        _gait = goTo?.motionType ?? MotionType.WALK;

        Vector3 h = Flat(_finalPosition - Agent.Position);
        _startRotation = Rotation;
        if (h != Vector3.Zero)
        {
            _finalRotation = Quaternion.LookRotation(h, Vector3.up);
            _hasFinalRotation = true;
        }
        else if (!_hasFinalRotation)
        {
            // A first destination straight above or below gives no facing: keep the current one.
            _finalRotation = _startRotation;
            _hasFinalRotation = true;
        }

        BlackBoard1 bb = BlackBoard;
        bb.motionType = GaitBySpeed();
        _maxSpeed = _gait switch
        {
            MotionType.SPRINT => bb.maxSprintSpeed,
            MotionType.RUN => bb.maxRunSpeed,
            _ => bb.maxWalkSpeed,
        };
        _rotationProgress = 0f;
    }

    /// <summary>The offset with its height set to 0, normalised.</summary>
    private static Vector3 Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z).normalized;

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        _animName = null;
        PlayAnim(_gait);
    }

    public override void OnExit()
    {
        if (!string.IsNullOrEmpty(_animName) && Agent.AnimProxy.IsAlive()) Agent.AnimProxy!.SetSpeed(_animName, 1f);
        BlackBoard.speed = 0f;
    }

    public override bool OnEvent(FSMEvent ev)
    {
        switch (ev)
        {
            case AnimFSMEventGoTo:
                Initialize(ev);
                return true;
            case AnimFSMEventShowHideSword:
                FinishNow(ev);
                PlayAnim(GaitBySpeed());
                return true;
            default:
                return false;
        }
    }

    public override void OnUpdate()
    {
        BlackBoard1 bb = BlackBoard;
        Vector3 d = _finalPosition - Agent.Position;
        if (d.LengthSquared() < (_gait == MotionType.SPRINT ? 0.25f : 2.25f)) _maxSpeed = bb.maxWalkSpeed;

        _rotationProgress = MathF.Min(_rotationProgress + Dt * bb.rotationSmooth, 1f);
        Rotation = Mathf.Slerp(_startRotation, _finalRotation, _rotationProgress);

        bb.speed = Ease(bb.speed, _maxSpeed, bb.speedSmooth * Dt);
        bb.moveDir = Flat(d);
        if (!MoveOnGround(bb.moveDir * bb.speed * Dt))
        {
            Finish();
            return;
        }
        if ((_finalPosition - Agent.Position).LengthSquared() < 0.09f)
        {
            Finish();
            _eventGoTo.Finish();
            return;
        }
        MotionType gait = GaitBySpeed();
        if (gait != bb.motionType) PlayAnim(gait);
    }

    private void PlayAnim(MotionType motion)
    {
        BlackBoard.motionType = motion;
        _animName = MoveClip(motion, MoveType.FORWARD);
        PlayClip(_animName, 0.2f);
    }
}
