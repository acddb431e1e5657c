using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// The flinch: the injury clip of the blow's weapon and side plays in full while the fighter is pushed back (the
/// push falling off linearly over the first half of the clip) and, unless it is the player, turns toward its
/// attacker. A further injury taken in place restarts clip, push and turn.
/// </summary>
public class AnimFSMStateInjury : AnimFSMState
{
    private HeldEvent<AnimFSMEventInjury> _eventInjury;
    private Agent1? _attacker;
    private Quaternion _startRotation, _finalRotation;
    private TimedStep _turn, _slide;
    private Vector3 _impuls;
    private float _endOfStateTime;

    public AnimFSMStateInjury(Agent1 agent) : base((int)AnimFSMStateType.INJURY, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        Stand(MotionType.NONE);
        if (Agent.IsPlayer && Agent.PlayerComboMgr.IsAlive()) Agent.PlayerComboMgr!.ResetBeatCount();
    }

    public override void OnExit()
    {
        BlackBoard.motionType = MotionType.NONE;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var injury = ev as AnimFSMEventInjury;
        _eventInjury.Take(injury);
        _attacker = injury?.attacker;
        BlackBoard1 bb = BlackBoard;

        string? clip = injury is null ? null : Agent.AnimSet?.GetInjuryAnim(injury.fromWeapon, injury.damageType);
        PlayClip(clip, 0.1f);
        float length = RealLength(clip);
        _endOfStateTime = Now + length;
        bb.motionType = MotionType.NONE;
        float moveTime = length * 0.5f;

        if (!_attacker.IsAlive() || Agent.IsPlayer)
        {
            _turn.Start(0f);
        }
        else
        {
            Vector3 d = (_attacker!.Position - Agent.Transform.position).normalized;
            _startRotation = Agent.Transform.rotation;
            _finalRotation = LookRotationOr(d, _startRotation);
            _turn.StartByRate();
        }

        _impuls = (injury?.impuls ?? Vector3.Zero) * 10f;
        if (bb.mass >= 200f) _impuls *= 0.5f;
        _slide.Start(moveTime, _impuls == Vector3.Zero);
        bb.motionType = MotionType.INJURY;
    }

    /// <summary>A further injury restarts the flinch; the one it replaces is finished first while its sender still holds it.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventInjury) return false;
        _eventInjury.Finish();
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        if (!_turn.Done) _turn.TurnByRate(Agent, BlackBoard.rotationSmooth, _startRotation, _finalRotation);

        if (!_slide.Done)
        {
            float f = _slide.Advance();
            // A clip the fighter does not hold gives a push of no duration: it ends here without moving.
            bool moved = _slide.Duration > 0f && MoveOnGround(_impuls * (1f - f) * Dt);
            if (!moved) _slide.Stop();
            if (_slide.Done) Agent.MotionEffect.OnInjuryMoved(Agent, _attacker);
        }

        if (_endOfStateTime <= Now && !IsFinished)
        {
            Finish();
            _eventInjury.Finish();
        }
    }
}
