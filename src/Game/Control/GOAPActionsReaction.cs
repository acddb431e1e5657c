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
    private Agent1? _attacker;
    private int _attackerRepeatCount;
    private DamageResultType _damageResultType = DamageResultType.NONE;

    public AnimFSMEventInjury? EventInjury => _eventInjury;
    public AnimFSMEventKnockDown? EventKnockDown => _eventKnockDown;
    public AnimFSMEventDeath? EventDeath => _eventDeath;
    public DamageResultType DamageResult => _damageResultType;

    public override void Reset()
    {
        ReleaseEvents();
        _attacker = null;
        _attackerRepeatCount = 0;
        _damageResultType = DamageResultType.NONE;
    }

    public override void ReleaseEvents()
    {
        GiveBack(ref _eventInjury);
        GiveBack(ref _eventKnockDown);
        GiveBack(ref _eventDeath);
    }

    public override void OnEnter()
    {
        BlackBoard1 bb = BlackBoard;
        _attacker = bb.Attacker;
        _attackerRepeatCount = bb.AttackerRepeatCount;
        _damageResultType = bb.damageResultType;
        SendEvent();
    }

    private void SendEvent()
    {
        switch (_damageResultType)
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
        BlackBoard1 bb = BlackBoard;
        ev.damageType = bb.damageType;
        ev.fromWeapon = bb.attackerWeapon;
        ev.attacker = bb.Attacker;
        ev.impuls = bb.impuls;
        Send(ev);
    }

    private void SendKnockDownEvent()
    {
        AnimFSMEventKnockDown ev = Take(ref _eventKnockDown);
        BlackBoard1 bb = BlackBoard;
        ev.fromWeapon = bb.attackerWeapon;
        ev.attacker = bb.Attacker;
        ev.impuls = bb.impuls;
        ev.lyingTime = bb.knockDownLyingTime;
        Send(ev);
    }

    public override void OnUpdate()
    {
        if (DamageReaction.NewBlow(BlackBoard, ref _damageResultType, ref _attacker, ref _attackerRepeatCount)) SendEvent();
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
    private Agent1? _attacker;
    private int _attackerRepeatCount;
    private DamageResultType _damageResultType = DamageResultType.NONE;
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
        _attacker = null;
        _attackerRepeatCount = 0;
        _damageResultType = DamageResultType.NONE;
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
        BlackBoard1 bb = BlackBoard;
        _attacker = bb.Attacker;
        _attackerRepeatCount = bb.AttackerRepeatCount;
        _damageResultType = bb.damageResultType;
        SendEvent();
    }

    private void SendEvent()
    {
        switch (_damageResultType)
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
        BlackBoard1 bb = BlackBoard;
        ev.damageType = bb.damageType;
        ev.fromWeapon = bb.attackerWeapon;
        ev.attacker = bb.Attacker;
        ev.impuls = bb.impuls;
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
        if (DamageReaction.NewBlow(BlackBoard, ref _damageResultType, ref _attacker, ref _attackerRepeatCount)) SendEvent();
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

/// <summary>What the two reactions share: the test for a further blow.</summary>
internal static class DamageReaction
{
    /// <summary>
    /// Whether the state record shows a blow the reaction has not played: a more severe result, or the same result from
    /// another attacker or from the same attacker again. The noted values take the record's; a less severe result
    /// changes nothing.
    /// </summary>
    public static bool NewBlow(BlackBoard1 bb, ref DamageResultType noted, ref Agent1? attacker, ref int repeatCount)
    {
        if (bb.damageResultType > noted)
        {
            noted = bb.damageResultType;
            attacker = bb.Attacker;
            repeatCount = bb.AttackerRepeatCount;
            return true;
        }
        if (bb.damageResultType != noted) return false;
        if (!ReferenceEquals(attacker, bb.Attacker))
        {
            attacker = bb.Attacker;
            repeatCount = bb.AttackerRepeatCount;
            return true;
        }
        if (repeatCount != bb.AttackerRepeatCount)
        {
            repeatCount = bb.AttackerRepeatCount;
            return true;
        }
        return false;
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
