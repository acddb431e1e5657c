using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Utilities;

/// <summary>
/// Death: the death clip of the blow's weapon and side, the body sliding by the blow's push (fast at first) and
/// turning with the blow, collisions off; once turn and slide are over the event is finished and the fighter's action
/// machine and decision component are switched off, so the fighter stays here for good.
/// <para>
/// The event stays its sender's: the reacting planner action gives it back when it exits or when the decision
/// component goes with the fighter's object. Giving it back here as well put it in the pool twice, and once another
/// fighter had taken it from there, the dead fighter's later give-back took it from under that fighter.
/// </para>
/// </summary>
public class AnimFSMStateDeath : AnimFSMState
{
    private HeldEvent<AnimFSMEventDeath> _eventDeath;
    private Vector3 _startPosition, _finalPosition;
    private Quaternion _startRotation, _finalRotation;
    private TimedStep _turn, _slide;
    private bool _bodyHandled;

    public AnimFSMStateDeath(Agent1 agent) : base((int)AnimFSMStateType.DEATH, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        Stand(MotionType.NONE);
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var death = ev as AnimFSMEventDeath;
        _eventDeath.Take(death);
        _bodyHandled = false;
        string? clip = death is null ? null : Agent.AnimSet?.GetDeathAnim(death.fromWeapon, death.damageType);
        PlayClip(clip, 0.1f);
        BlackBoard.motionType = MotionType.NONE;
        _startPosition = Agent.Position;
        _finalPosition = _startPosition + (death?.impuls ?? Vector3.Zero);

        // A blow from behind throws the body along the attacker's facing, one from the front turns it toward the
        // attacker. Any other side (a finishing blow on the ground that arrives late, or a side left unset) and a
        // missing attacker leave the body facing as it is.
        _startRotation = Agent.Transform.rotation;
        _turn.Start(0f);
        Agent1? attacker = death?.attacker;
        if (attacker.IsAlive() && death!.damageType is DamageType.BACK or DamageType.FRONT)
        {
            Vector3 away = death.damageType == DamageType.BACK ? attacker!.Forward : -attacker!.Forward;
            _finalRotation = LookRotationOr(away, _startRotation);
            _turn.StartByRate();
        }

        _slide.Start(RealLength(clip) * 0.6f, false);
        BlackBoard.motionType = MotionType.DEATH;
        Agent.DisableCollisions();
    }

    public override void OnUpdate()
    {
        if (_bodyHandled) return;
        if (!_turn.Done) _turn.TurnByRate(Agent, BlackBoard.rotationSmooth, _startRotation, _finalRotation);

        if (!_slide.Done)
        {
            float f = _slide.Advance();
            // A death clip the fighter does not hold gives a slide of no duration: it ends here without moving.
            if (_slide.Duration > 0f && !SlideStep(MathTools.Sinerp(_startPosition, _finalPosition, f) - Agent.Position)) _slide.Stop();
        }

        if (!_turn.Done || !_slide.Done) return;
        _bodyHandled = true;
        if (_eventDeath.Live is { } ev) ev.IsFinished = true;
        DoHandleDeadBody();
    }

    /// <summary>
    /// One ground move of the body. Its collisions are off (the controller's centre moved away, so it blocks
    /// nobody), which would leave the ground test nothing to stand on: the controller is put back for the step.
    /// </summary>
    private bool SlideStep(Vector3 delta)
    {
        Agent.EnableCollisions();
        bool moved = MoveOnGround(delta);
        Agent.DisableCollisions();
        return moved;
    }

    /// <summary>Switches the fighter's action machine and decision component off.</summary>
    private void DoHandleDeadBody()
    {
        if (Agent.FSMComponent.IsAlive()) Agent.FSMComponent!.enabled = false;
        if (Agent.Decision.IsAlive()) Agent.Decision!.enabled = false;
    }
}
