using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Utilities;

/// <summary>
/// The knock-down: the fighter falls (turning to face its attacker and sliding by the blow's push), lies for the
/// lying time with its collisions off, and gets up; a death event in any phase is the finishing blow on the
/// ground, whose fatality clip plays on for good.
/// </summary>
public class AnimFSMStateKnockDown : AnimFSMState
{
    public enum KnockdownStatus
    {
        FALL_DOWN = 0,
        LYING = 1,
        GET_UP = 2,
        DEATH = 3,
    }

    /// <summary>Degrees a second of the turn toward the attacker while falling.</summary>
    public const float TurnRate = 500f;

    private HeldEvent<AnimFSMEventKnockDown> _eventKnockDown;
    private HeldEvent<AnimFSMEventDeath> _eventDeath;
    private Quaternion _startRotation, _finalRotation;
    private Vector3 _startPosition, _finalPosition;
    private TimedStep _turn, _slide;
    private float _endOfStateTime;
    private float _lyingEndTime;
    private KnockdownStatus _status;
    // The lying body's collisions are off; an event that cuts the state short must not leave them so.
    private bool _collisionsOff;

    public AnimFSMStateKnockDown(Agent1 agent) : base((int)AnimFSMStateType.KNOCK_DOWN, agent) { }

    public KnockdownStatus Status => _status;

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        Stand(MotionType.KNOCK_DOWN);
    }

    /// <summary>A fighter taken out of the knock-down while lying gets its collisions back (a body left without them
    /// blocks nobody and finds no ground to move on); after a fatality they stay off.</summary>
    public override void OnExit()
    {
        BlackBoard.motionType = MotionType.NONE;
        if (_collisionsOff && _status != KnockdownStatus.DEATH) SetCollisions(true);
    }

    private void SetCollisions(bool on)
    {
        if (on) Agent.EnableCollisions();
        else Agent.DisableCollisions();
        _collisionsOff = !on;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var knockDown = ev as AnimFSMEventKnockDown;
        _eventKnockDown.Take(knockDown);
        _eventDeath.Clear();
        string? clip = Clip(KnockdownState.Down);
        _startRotation = Agent.Transform.rotation;
        _startPosition = Agent.Position;

        // The event names its attacker; one that is gone (or none) leaves the fighter facing as it is.
        Vector3 d = Agent.Forward;
        float angle = 0f;
        Agent1? attacker = knockDown?.attacker;
        if (attacker.IsAlive())
        {
            Vector3 toAttacker = attacker!.Position - Agent.Position;
            if (toAttacker.LengthSquared() > 0.01f)
            {
                d = toAttacker.normalized;
                angle = Vector3.Angle(Agent.Forward, d);
            }
        }
        _finalRotation = LookRotationOr(d, _startRotation);
        _turn.Start(angle / TurnRate);
        _finalPosition = _startPosition + (knockDown?.impuls ?? Vector3.Zero);

        float length = RealLength(clip);
        _slide.Start(length * 0.4f);

        PlayClip(clip, 0.05f);
        _endOfStateTime = Now + length * 0.9f;
        _lyingEndTime = _endOfStateTime + (knockDown?.lyingTime ?? 0f);
        _status = KnockdownStatus.FALL_DOWN;
    }

    public override bool OnEvent(FSMEvent ev)
    {
        switch (ev)
        {
            case AnimFSMEventKnockDown again:
                again.IsFinished = true;
                return true;
            case AnimFSMEventDeath death:
                _eventDeath.Take(death);
                InitializeDeath();
                return true;
            default:
                return false;
        }
    }

    public override void OnUpdate()
    {
        if (_status == KnockdownStatus.DEATH) return;

        TurnAndSlide(ref _turn, _startRotation, _finalRotation, ref _slide, _startPosition, _finalPosition);

        if (_endOfStateTime > Now) return;
        switch (_status)
        {
            case KnockdownStatus.FALL_DOWN: InitializeLying(); break;
            case KnockdownStatus.LYING: InitializeGetUp(); break;
            case KnockdownStatus.GET_UP:
                if (IsFinished) break;
                Finish();
                _eventKnockDown.Finish();
                break;
        }
    }

    private string? Clip(KnockdownState phase) => Agent.AnimSet?.GetKnockdowAnim(phase, BlackBoard.weaponSelected);

    private void InitializeLying()
    {
        PlayClip(Clip(KnockdownState.Loop), 0.05f);
        _endOfStateTime = _lyingEndTime;
        _status = KnockdownStatus.LYING;
        SetCollisions(false);
    }

    private void InitializeGetUp()
    {
        string? clip = Clip(KnockdownState.Up);
        PlayClip(clip, 0.05f);
        _endOfStateTime = Now + RealLength(clip) * 0.9f;
        _status = KnockdownStatus.GET_UP;
        SetCollisions(true);
    }

    /// <summary>The finishing blow on the ground: the fatality clip, for good.</summary>
    private void InitializeDeath()
    {
        string? clip = Clip(KnockdownState.Fatality);
        PlayClip(clip, 0.1f);
        _endOfStateTime = Now + RealLength(clip) * 0.9f;
        _status = KnockdownStatus.DEATH;
        BlackBoard.motionType = MotionType.DEATH;
        SetCollisions(false);
    }
}
