using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Extend;
using Ombrel.Utilities;

/// <summary>
/// The evasive roll: a quick turn into the roll direction, a slide of the roll distance eased in and out over
/// 0.85 of the roll clip, dust, and invulnerability until the state ends at 0.9 of the clip (or is cut short).
/// </summary>
public class AnimFSMStateRoll : AnimFSMState
{
    /// <summary>Degrees a second of the turn into the roll.</summary>
    public const float TurnRate = 1000f;

    private HeldEvent<AnimFSMEventRoll> _eventRoll;
    private Quaternion _startRotation, _finalRotation;
    private Vector3 _startPosition, _finalPosition;
    private TimedStep _turn, _slide;
    private float _endOfStateTime;

    public AnimFSMStateRoll(Agent1 agent) : base((int)AnimFSMStateType.ROLL, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard.invulnerable = true;
    }

    public override void OnExit()
    {
        BlackBoard.speed = 0f;
        BlackBoard.invulnerable = false;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var roll = ev as AnimFSMEventRoll;
        _eventRoll.Take(roll);
        BlackBoard1 bb = BlackBoard;
        _startRotation = Agent.Transform.rotation;
        _startPosition = Agent.Position;

        Vector3 d;
        if (roll?.toTarget is { } target && target.IsAlive())
        {
            d = (target.Position - Agent.Position).normalized;
            _finalPosition = target.Position - d * bb.weaponRange;
        }
        else
        {
            d = roll?.direction ?? Vector3.Zero;
            _finalPosition = _startPosition + d * bb.rollDistance;
        }

        string? clip = Agent.AnimSet?.GetRollAnim(bb.weaponSelected, bb.weaponState);
        PlayClip(clip, 0.1f);
        _finalRotation = LookRotationOr(d, _startRotation);
        _turn.Start(Vector3.Angle(Agent.Forward, d) / TurnRate);
        float length = RealLength(clip);
        _slide.Start(length * 0.85f, false);
        _endOfStateTime = Now + length * 0.9f;
        bb.motionType = MotionType.ROLL;
        if (bb.showMotionEffect)
            ParticleTools.Instance.Play(Agent.particleSystemRollTust, Agent.gameObject.ForwardRadian(), 0f);
        Agent.MotionEffect.OnRoll(Agent);
    }

    /// <summary>A further roll during a roll is finished at once and not performed; anything else waits.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventRoll roll) return false;
        roll.IsFinished = true;
        return true;
    }

    public override void OnUpdate()
    {
        if (!_turn.Done) _turn.Turn(Agent, _startRotation, _finalRotation);

        if (!_slide.Done)
        {
            float f = _slide.Advance();
            // A roll clip the fighter does not hold lasts 0: the slide ends here without moving.
            bool moved = _slide.Duration > 0f
                && MoveOnGround(MathTools.Hermite(_startPosition, _finalPosition, f) - Agent.Position, false);
            if (!moved)
            {
                _slide.Stop();
                ParticleTools.Instance.Stop(Agent.particleSystemRollTust, null, true);
            }
        }

        if (_endOfStateTime <= Now && !IsFinished)
        {
            Finish();
            _eventRoll.Finish();
        }
    }
}
