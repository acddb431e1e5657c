using Engine;
using Engine.Input;

/// <summary>
/// A developer's decision component for trying a fighter's actions by hand, in place of the planner: each frame, for
/// every number key of the main row (and minus) held down, it sends one action event to the fighter's action state
/// machine, in the order 1 to 9, 0, minus. It chooses no target and works on the state record's desired target. It
/// keeps, per event class, the event it sent last and gives that back before it takes the next one of the class.
/// </summary>
public class DecisionSimple : Decision
{
    private AnimFSMEventGoTo? _goTo;
    private AnimFSMEventShowHideSword? _sword;
    private AnimFSMEventIdle? _idle;
    private AnimFSMEventRotate? _rotate;
    private AnimFSMEventCombatMove? _combatMove;
    private AnimFSMEventAttackMelee? _attack;
    private AnimFSMEventAttackWhirl? _whirl;

    public override void Update()
    {
        if (Self is not { } agent || !agent.FSMComponent.IsAlive()) return;
        FSMComponent fsm = agent.FSMComponent!;
        BlackBoard1 bb = agent.BlackBoard;
        Agent1? target = bb.desiredTarget.IsAlive() ? bb.desiredTarget : null;
        // The distance-driven steps need a target to measure from.
        bool measured = target is not null;
        float d = bb.DistanceToDesiredTarget;
        float cr = bb.combatRange;

        if (Input.GetKey(KeyCode.Alpha1))
        {
            AnimFSMEventGoTo ev = Take(ref _goTo);
            ev.moveType = MoveType.FORWARD;
            ev.motionType = MotionType.RUN;
            ev.finalPosition = GetBestAttackStart(target);
            fsm.SendEvent(ev);
        }
        if (Input.GetKey(KeyCode.Alpha2)) SendSword(fsm, bb, true);
        if (Input.GetKey(KeyCode.Alpha3)) fsm.SendEvent(Take(ref _idle));
        if (Input.GetKey(KeyCode.Alpha4))
        {
            AnimFSMEventRotate ev = Take(ref _rotate);
            ev.target = target;
            fsm.SendEvent(ev);
        }
        if (Input.GetKey(KeyCode.Alpha5) && measured)
        {
            AnimFSMEventCombatMove ev = Take(ref _combatMove);
            ev.target = target;
            ev.minDistanceToTarget = 3f;
            ev.moveType = MoveType.FORWARD;
            if (agent.agentType is AgentType.SWORD_MAN or AgentType.DOUBLE_SWORDS_MAN)
            {
                ev.motionType = MotionType.WALK;
                ev.totalMoveDistance = d - cr * 0.8f;
            }
            else
            {
                float far = d - cr * 0.5f;
                ev.totalMoveDistance = Random.Range(far * 0.5f, far);
            }
            fsm.SendEvent(ev);
        }
        if (Input.GetKey(KeyCode.Alpha6))
        {
            AnimFSMEventCombatMove ev = Take(ref _combatMove);
            ev.moveType = MoveType.BACKWARD;
            ev.target = target;
            ev.minDistanceToTarget = 0f;
            if (agent.agentType == AgentType.DOUBLE_SWORDS_MAN)
            {
                ev.motionType = MotionType.RUN;
                ev.totalMoveDistance = Random.Range(4f, 6f);
            }
            else
            {
                ev.totalMoveDistance = Random.Range(2f, 5f);
            }
            fsm.SendEvent(ev);
        }
        if (Input.GetKey(KeyCode.Alpha7) && measured) SendSideStep(fsm, target, d, MoveType.LEFTWARD);
        if (Input.GetKey(KeyCode.Alpha8) && measured) SendSideStep(fsm, target, d, MoveType.RIGHTWARD);
        if (Input.GetKey(KeyCode.Alpha9)) SendSword(fsm, bb, false);
        if (Input.GetKey(KeyCode.Alpha0))
        {
            AnimFSMEventAttackMelee ev = Take(ref _attack);
            ev.target = target;
            fsm.SendEvent(ev);
        }
        if (Input.GetKey(KeyCode.Minus)) fsm.SendEvent(Take(ref _whirl));
    }

    private void SendSword(FSMComponent fsm, BlackBoard1 bb, bool show)
    {
        AnimFSMEventShowHideSword ev = Take(ref _sword);
        ev.show = show;
        bb.weaponState = show ? WeaponState.IN_HAND : WeaponState.NOT_IN_HANDS;
        fsm.SendEvent(ev);
    }

    private void SendSideStep(FSMComponent fsm, Agent1? target, float d, MoveType side)
    {
        AnimFSMEventCombatMove ev = Take(ref _combatMove);
        ev.moveType = side;
        ev.target = target;
        ev.totalMoveDistance = Random.Range(2f, 4f);
        ev.minDistanceToTarget = d * 0.7f;
        fsm.SendEvent(ev);
    }

    /// <summary>Gives back the event held in <paramref name="held"/>, if any, and takes a fresh one of its class.</summary>
    private static T Take<T>(ref T? held) where T : AnimFSMEvent<T>, new()
    {
        held?.Release();
        held = AnimFSMEvent<T>.pool.Get();
        return held;
    }

    public override void OnDestroy()
    {
        _goTo?.Release();
        _sword?.Release();
        _idle?.Release();
        _rotate?.Release();
        _combatMove?.Release();
        _attack?.Release();
        _whirl?.Release();
        _goTo = null; _sword = null; _idle = null; _rotate = null; _combatMove = null; _attack = null; _whirl = null;
    }
}
