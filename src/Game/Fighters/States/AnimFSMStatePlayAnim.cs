using System.Numerics;
using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// Plays one named clip (a taunt), optionally turning to the desired target at about 100 degrees a second and
/// optionally marking the fighter invulnerable while it plays. Ends after 0.9 of the clip's real length (state and
/// event finished); any other event cuts it short at the next update.
/// </summary>
public class AnimFSMStatePlayAnim : AnimFSMState
{
    private HeldEvent<AnimFSMEventPlayAnim> _eventPlayAnim;
    private bool _lookAtTarget;
    private bool _invulnerable;
    private float _endOfStateTime;
    private Quaternion _startRotation, _finalRotation;
    private TimedStep _turn;

    public AnimFSMStatePlayAnim(Agent1 agent) : base((int)AnimFSMStateType.PLAY_ANIM, agent) { }

    /// <summary>Level-clock time at which the state ends.</summary>
    public float EndOfStateTime => _endOfStateTime;

    protected override void Initialize(FSMEvent? ev)
    {
        var play = ev as AnimFSMEventPlayAnim;
        _eventPlayAnim.Take(play);
        _lookAtTarget = play?.lookAtTarget ?? false;
        _invulnerable = play?.invulnerable ?? false;
        _turn.Stop();
        string? clip = play?.animName;
        PlayClip(clip, 0.05f);
        _endOfStateTime = Now + RealLength(clip) * 0.9f;
        BlackBoard.invulnerable = _invulnerable;
    }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard1 bb = BlackBoard;
        bb.motionType = MotionType.SHOW_ANIMATION;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
        Agent.MotionEffect.OnShowAnimationBegin(Agent);
    }

    public override void OnExit()
    {
        if (_invulnerable) BlackBoard.invulnerable = false;
        Agent.MotionEffect.OnShowAnimationEnd(Agent);
        BlackBoard.motionType = MotionType.NONE;
    }

    private void UpdateFinalRotation()
    {
        Agent1? target = BlackBoard.desiredTarget;
        if (!target.IsAlive()) return;
        Vector3 d = (target!.Position - Agent.Position).normalized;
        Quaternion current = Rotation;
        _finalRotation = LookRotationOr(d, current);
        _startRotation = current;
        float a = Vector3.Angle(Agent.Forward, d);
        if (a > 0f) _turn.Start(a / 100f, false);
    }

    public override void OnUpdate()
    {
        if (_lookAtTarget)
        {
            UpdateFinalRotation();
            if (!_turn.Done) Rotation = Mathf.Lerp(_startRotation, _finalRotation, _turn.Advance());
        }
        if (_endOfStateTime <= Now)
        {
            Finish();
            _eventPlayAnim.Finish();
        }
    }
}
