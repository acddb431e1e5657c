using System.Numerics;
using Ombrel.AI.FSM;

/// <summary>
/// The boss's chain of injury clips: each further hit taken in place plays the next phase clip from its start,
/// and the state ends when the clip of the latest hit has played in full. There is no turn and no push-back.
/// </summary>
public class AnimFSMStateInjuryBoss : AnimFSMState
{
    private HeldEvent<AnimFSMEventInjuryBoss> _eventInjury;
    private int _curInjuryPhaseIDX;
    private float _endOfStateTime;

    public AnimFSMStateInjuryBoss(Agent1 agent) : base((int)AnimFSMStateType.INJURY_BOSS, agent) { }

    /// <summary>Index of the injury clip playing, from 0.</summary>
    public int Phase => _curInjuryPhaseIDX;

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        Stand(MotionType.INJURY);
    }

    public override void OnExit()
    {
        BlackBoard.motionType = MotionType.NONE;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        _curInjuryPhaseIDX = 0;
        PlayPhase(ev);
    }

    /// <summary>The next hit: the next phase clip. The event it replaces is its sender's to finish and release.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventInjuryBoss) return false;
        InitializeNext(ev);
        return true;
    }

    private void InitializeNext(FSMEvent ev)
    {
        _curInjuryPhaseIDX++;
        PlayPhase(ev);
    }

    /// <summary>Plays the clip of the current phase. A phase past the last clip has none and so ends at the next update.</summary>
    private void PlayPhase(FSMEvent? ev)
    {
        _eventInjury.Take(ev as AnimFSMEventInjuryBoss);
        string? clip = Agent.AnimSet?.GetInjuryPhaseAnim(_curInjuryPhaseIDX);
        PlayClip(clip, 0.1f);
        _endOfStateTime = Now + RealLength(clip);
        BlackBoard.motionType = MotionType.NONE;
    }

    public override void OnUpdate()
    {
        if (_endOfStateTime > Now || IsFinished) return;
        Finish();
        _eventInjury.Finish();
    }
}
