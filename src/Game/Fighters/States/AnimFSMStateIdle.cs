/*
 * Runs a weapon switch as a timed step while the fighter stands: OnEvent starts the clip and sets
 * a deadline, and OnUpdate changes the weapon state once the clock has passed it. The held sword
 * event doubles as the busy flag that both BeginSwitch and OnUpdate test. Until the deadline the
 * blackboard keeps the old weapon state.
 */
using System.Numerics;
using Ombrel.AI.FSM;

/// <summary>
/// The fighter stands; on request it draws or sheathes its sword. Any event that brings the machine here is
/// finished at once without changing the weapon. The state never finishes by itself.
/// </summary>
public class AnimFSMStateIdle : AnimFSMState
{
    private HeldEvent<AnimFSMEventShowHideSword> _eventSword;
    private bool _show;
    private float _timeToFinishWeapon;

    public AnimFSMStateIdle(Agent1 agent) : base((int)AnimFSMStateType.IDLE, agent) { }

    /// <summary>A draw or sheathe is under way.</summary>
    public bool SwitchingWeapon => _eventSword.IsSet;

    protected override void Initialize(FSMEvent? ev)
    {
        BlackBoard1 bb = BlackBoard;
        bb.motionType = MotionType.NONE;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
        _eventSword.Clear();
        _timeToFinishWeapon = 0f;
        FinishNow(ev);
    }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard.inIdle = true;
        PlayIdleAnim();
    }

    public override void OnExit()
    {
        BlackBoard.inIdle = false;
    }

    public override bool OnEvent(FSMEvent ev)
    {
        switch (ev)
        {
            case AnimFSMEventIdle:
                FinishNow(ev);
                return true;
            case AnimFSMEventShowHideSword sword:
                BeginSwitch(sword);
                return true;
            default:
                return false;
        }
    }

    private void BeginSwitch(AnimFSMEventShowHideSword ev)
    {
        BlackBoard1 bb = BlackBoard;
        if (_eventSword.IsSet) return;
        if (ev.show == bb.WeaponInHand) return;
        AnimSet? set = Agent.AnimSet;
        string? clip = set is null ? null : ev.show ? set.GetShowWeaponAnim(bb.weaponSelected) : set.GetHideWeaponAnim(bb.weaponSelected);
        // The switch counts as done before its clip ends: with a clip of 1 second, a draw
        // completes after 0.8 seconds and a sheathe after 0.9.
        _timeToFinishWeapon = Now + RealLength(clip) * (ev.show ? 0.8f : 0.9f);
        PlayClip(clip, 0.1f);
        if (ev.show) Agent.MotionEffect.OnShowSword(Agent);
        else Agent.MotionEffect.OnHideSword(Agent);
        _eventSword.Take(ev);
        _show = ev.show;
    }

    public override void OnUpdate()
    {
        if (!_eventSword.IsSet || !(_timeToFinishWeapon < Now)) return;
        // Must come before PlayIdleAnim, which picks its clip by this state.
        BlackBoard.weaponState = _show ? WeaponState.IN_HAND : WeaponState.NOT_IN_HANDS;
        // Finish comes before Clear, while the event is still held; clearing it then lets
        // BeginSwitch accept the next request.
        _eventSword.Finish();
        _eventSword.Clear();
        _timeToFinishWeapon = 0f;
        PlayIdleAnim();
    }

    private void PlayIdleAnim()
    {
        // A fighter without an animation set keeps whatever clip is playing.
        if (Agent.AnimSet is { } set) PlayClip(set.GetIdleAnim(BlackBoard.weaponSelected, BlackBoard.weaponState), 0.2f);
    }
}
