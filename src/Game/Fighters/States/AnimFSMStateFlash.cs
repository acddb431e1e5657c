using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Utilities;

/// <summary>
/// The flash: a dash in a straight line, through other fighters, to a given point in the fighter's flash time, with
/// its gait's movement clip; on arrival the fighter faces its target. A flash time of 0 places it there at once.
/// The dash writes the fighter's place itself, past its controller, so its way is cut short before the first wall,
/// pillar or prop it would run into (the dash keeps its time): no dash ends in a solid or beyond a wall.
/// </summary>
public class AnimFSMStateFlash : AnimFSMState
{
    private HeldEvent<AnimFSMEventFlash> _eventFlash;
    private Agent1? _target;
    private Vector3 _finalPosition;
    private string? _animName;
    private Vector3 _startPosition;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private float _elapseTime;
    private float _flashTime;

    public AnimFSMStateFlash(Agent1 agent) : base((int)AnimFSMStateType.FLASH, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        _animName = null;
        if (!_eventFlash.IsSet) return;
        PlayAnim((ev as AnimFSMEventFlash)!.motionType);
        Agent.MotionEffect.OnFlashBegin(Agent);
    }

    public override void OnExit()
    {
        if (!string.IsNullOrEmpty(_animName) && Agent.AnimProxy.IsAlive()) Agent.AnimProxy!.SetSpeed(_animName, 1f);
        BlackBoard.speed = 0f;
        Agent.MotionEffect.OnFlashEnd(Agent);
    }

    protected override void Initialize(FSMEvent? ev)
    {
        if (ev is not AnimFSMEventFlash flash)
        {
            _eventFlash.Clear();
            _target = null;
            Finish();
            return;
        }
        _eventFlash.Take(flash);
        _target = flash.target;
        _finalPosition = flash.finalPosition;
        if (_target.IsAlive() && !IsFinite(_finalPosition))
        {
            Debug.LogWarning($"AnimFSMStateFlash: {Agent.name} was sent a dash to {_finalPosition}; it stays where it is.");
            _target = null;
        }
        if (!_target.IsAlive())
        {
            Finish();
            _eventFlash.Finish();
            return;
        }

        _startPosition = Agent.Position;
        _startRotation = Agent.Transform.rotation;
        Vector3 dir = _finalPosition - _startPosition;
        dir.Y = 0f;
        // Straight above or below: no new facing for the dash.
        _finalRotation = LookRotationOr(dir, _startRotation);
        Vector3 wanted = _finalPosition;
        _finalPosition = SceneryClearance.FarthestClear(Agent, _startPosition, _finalPosition);
        if (_finalPosition != wanted) _finalPosition = ShortOfTarget(_startPosition, _finalPosition, _target!);
        BlackBoard.motionType = GaitBySpeed();
        _elapseTime = 0f;
        _flashTime = BlackBoard.flashTime;
        if (!(_flashTime > 0f) || !float.IsFinite(_flashTime)) Arrive();
    }

    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventFlash) return false;
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        if (IsFinished) return;
        if (!_target.IsAlive())
        {
            Finish();
            _eventFlash.Finish();
            return;
        }

        _elapseTime = MathF.Min(_elapseTime + Time.deltaTime, _flashTime);
        float t = TimedStep.FractionOf(_elapseTime, _flashTime);
        Rotation = Quaternion.Lerp(_startRotation, _finalRotation, MathTools.Hermite(0f, 1f, t));
        Agent.Transform.position = Vector3.Lerp(_startPosition, _finalPosition, t);
        if (_elapseTime >= _flashTime) Arrive();
    }

    /// <summary>
    /// A dash cut short by a solid must not end inside its target: the end is drawn back along the way until the
    /// two fighters' capsules no longer overlap (or to the start).
    /// </summary>
    private Vector3 ShortOfTarget(Vector3 start, Vector3 end, Agent1 target)
    {
        float room = Radius(target) + Radius(Agent);
        Vector3 back = start - end;
        float len = back.Length();
        if (len < 1e-6f) return end;
        back /= len;
        for (float d = 0f; d < len; d += SceneryClearance.Step)
        {
            Vector3 p = end + back * d;
            Vector3 gap = p - target.Position;
            gap.Y = 0f;
            if (gap.Length() >= room) return p;
        }
        return start;
    }

    private static float Radius(Agent1 a) => a.CharacterController.IsAlive() ? a.CharacterController!.radius : 0.38f;

    /// <summary>Placed exactly at the end point, facing the target; state and event finished.</summary>
    private void Arrive()
    {
        Agent.Transform.position = _finalPosition;
        if (_target.IsAlive()) Agent.Transform.LookAt(_target!.Position);
        Finish();
        _eventFlash.Finish();
    }

    private void PlayAnim(MotionType motion)
    {
        BlackBoard.motionType = motion;
        _animName = MoveClip(motion, MoveType.FORWARD);
        PlayClip(_animName, 0.2f);
    }
}
