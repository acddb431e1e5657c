using Engine;
using Ombrel.AI.GOAP;

// The reactions to a blow, which the react-to-damage goal runs, and the block.

/// <summary>
/// Plays the injury, knock-down or death that the state record's last blow calls for, and plays it again on every
/// further blow while it runs: from a new attacker, from the same attacker again, or with a more severe result,
/// which replaces the kind of reaction.
/// </summary>
public class GOAPActionReactToDamage(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventInjury? _eventInjury;
    private AnimFSMEventKnockDown? _eventKnockDown;
    private AnimFSMEventDeath? _eventDeath;
    private NotedBlow _blow;

    public AnimFSMEventInjury? EventInjury => _eventInjury;
    public AnimFSMEventKnockDown? EventKnockDown => _eventKnockDown;
    public AnimFSMEventDeath? EventDeath => _eventDeath;
    public DamageResultType DamageResult => _blow.result;

    public override void Reset()
    {
        ReleaseEvents();
        _blow = default;
    }

    public override void ReleaseEvents()
    {
        GiveBack(ref _eventInjury);
        GiveBack(ref _eventKnockDown);
        GiveBack(ref _eventDeath);
    }

    public override void OnEnter()
    {
        _blow.Note(BlackBoard);
        SendEvent();
    }

    private void SendEvent()
    {
        switch (_blow.result)
        {
            case DamageResultType.DEATH:
                GiveBack(ref _eventKnockDown);
                GiveBack(ref _eventInjury);
                SendDeathEvent(ref _eventDeath);
                break;
            case DamageResultType.KNOCK_DOWN:
                GiveBack(ref _eventInjury);
                GiveBack(ref _eventDeath);
                SendKnockDownEvent();
                break;
            case DamageResultType.INJURY:
                GiveBack(ref _eventKnockDown);
                GiveBack(ref _eventDeath);
                SendInjuryEvent();
                break;
        }
    }

    private void SendInjuryEvent()
    {
        AnimFSMEventInjury ev = Take(ref _eventInjury);
        LastBlow(out ev.damageType, out ev.fromWeapon, out ev.attacker, out ev.impuls);
        Send(ev);
    }

    private void SendKnockDownEvent()
    {
        AnimFSMEventKnockDown ev = Take(ref _eventKnockDown);
        LastBlow(out _, out ev.fromWeapon, out ev.attacker, out ev.impuls);
        ev.lyingTime = BlackBoard.knockDownLyingTime;
        Send(ev);
    }

    public override void OnUpdate()
    {
        if (_blow.TakeNew(BlackBoard)) SendEvent();
    }

    public override bool IsFinished()
    {
        if (_eventInjury is not null) return _eventInjury.IsFinished;
        if (_eventKnockDown is not null) return _eventKnockDown.IsFinished;
        if (_eventDeath is not null) return _eventDeath.IsFinished;
        return true;
    }
}

/// <summary>
/// The boss's reaction: up to three injury phases while blows keep coming, each replacing the previous phase; once
/// the third phase has played out, the revenge attack, invulnerable, with a berserk cry. The boss has no knock-down.
/// </summary>
public class GOAPActionReactToDamageBoss(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventInjuryBoss? _eventInjury;
    private AnimFSMEventDeath? _eventDeath;
    private AnimFSMEventAttackMelee? _eventAttack;
    private NotedBlow _blow;
    private int _injuryPhrase;
    private bool _noRevengeReported;

    /// <summary>The highest phase that still plays an injury.</summary>
    public int maxInjuryPhrase = 3;

    public AnimFSMEventInjuryBoss? EventInjury => _eventInjury;
    public AnimFSMEventDeath? EventDeath => _eventDeath;
    public AnimFSMEventAttackMelee? EventAttack => _eventAttack;
    public int InjuryPhrase => _injuryPhrase;

    public override void Reset()
    {
        ReleaseEvents();
        _blow = default;
        _injuryPhrase = 0;
    }

    public override void ReleaseEvents()
    {
        GiveBack(ref _eventInjury);
        GiveBack(ref _eventDeath);
        GiveBack(ref _eventAttack);
    }

    public override void OnEnter()
    {
        _injuryPhrase = 0;
        _blow.Note(BlackBoard);
        SendEvent();
    }

    private void SendEvent()
    {
        switch (_blow.result)
        {
            case DamageResultType.DEATH:
                GiveBack(ref _eventInjury);
                SendDeathEvent(ref _eventDeath);
                break;
            case DamageResultType.INJURY:
                GiveBack(ref _eventDeath);
                SendInjuryEvent();
                break;
        }
    }

    private void SendInjuryEvent()
    {
        _injuryPhrase++;
        if (_injuryPhrase > maxInjuryPhrase) return;
        if (_eventInjury is not null)
        {
            _eventInjury.IsFinished = true;
            GiveBack(ref _eventInjury);
        }
        AnimFSMEventInjuryBoss ev = Take(ref _eventInjury);
        LastBlow(out ev.damageType, out ev.fromWeapon, out ev.attacker, out ev.impuls);
        Send(ev);
    }

    /// <summary>The revenge attack: berserk cry, invulnerable, the set's revenge blow straight ahead. A set without the
    /// revenge combo skips it (the reaction then ends with its last phase) rather than stay invulnerable behind an
    /// attack that has nothing to play.</summary>
    private void SendRevengeAttackEvent()
    {
        AnimSet? set = Agent.AnimSet.IsAlive() ? Agent.AnimSet : null;
        if (set is null || set.GetComboAttackCount(ComboType.OROCHI_REVENGE) == 0)
        {
            WarnOnce(ref _noRevengeReported, $"its animation set has no {ComboType.OROCHI_REVENGE} combo; the revenge attack is skipped.");
            return;
        }
        FighterSound.Play(Agent, AgentSoundType.BERSERK);
        BlackBoard.invulnerable = true;
        AnimFSMEventAttackMelee ev = Take(ref _eventAttack);
        ev.animAttackData = set.ProcessCombo(ComboType.OROCHI_REVENGE);
        ev.attackDir = Agent.Forward;
        Send(ev);
    }

    public override void OnUpdate()
    {
        if (_blow.TakeNew(BlackBoard)) SendEvent();
        if (_eventInjury is { IsFinished: true } && _injuryPhrase >= maxInjuryPhrase && _eventAttack is null) SendRevengeAttackEvent();
    }

    public override bool IsFinished()
    {
        if (_eventInjury is not null)
        {
            if (!_eventInjury.IsFinished) return false;
            return _eventAttack is null || _eventAttack.IsFinished;
        }
        return _eventDeath is null || _eventDeath.IsFinished;
    }

    public override void OnExit(WorldState ws)
    {
        BlackBoard.invulnerable = false;
        base.OnExit(ws);
    }
}

/// <summary>The blow a reaction plays: its attacker, that attacker's repeat count and the result, as noted at the last send.</summary>
internal struct NotedBlow
{
    public Agent1? attacker;
    public int repeatCount;
    public DamageResultType result;

    /// <summary>Notes the state record's last blow.</summary>
    public void Note(BlackBoard1 bb)
    {
        attacker = bb.Attacker;
        repeatCount = bb.AttackerRepeatCount;
        result = bb.damageResultType;
    }

    /// <summary>
    /// Whether the state record shows a blow not yet played: a more severe result, or the same result from another
    /// attacker or from the same attacker again; such a blow is noted. A less severe result changes nothing.
    /// </summary>
    public bool TakeNew(BlackBoard1 bb)
    {
        if (bb.damageResultType > result)
        {
            Note(bb);
            return true;
        }
        if (bb.damageResultType != result) return false;
        if (!ReferenceEquals(attacker, bb.Attacker))
        {
            Note(bb);
            return true;
        }
        if (repeatCount == bb.AttackerRepeatCount) return false;
        repeatCount = bb.AttackerRepeatCount;
        return true;
    }
}

/// <summary>Raises the guard against the desired target for the record's hold time.</summary>
public class GOAPActionBlock1(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventBlock? _eventBlock;

    public AnimFSMEventBlock? EventBlock => _eventBlock;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventBlock);

    public override void OnEnter()
    {
        AnimFSMEventBlock ev = Take(ref _eventBlock);
        ev.attacker = DesiredTarget;
        ev.holdTime = BlackBoard.blockHoldTime;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventBlock);
}
