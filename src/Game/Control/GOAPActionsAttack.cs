using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;

// The attack actions: the normal combo attack with its jump-kill and Ravok variants, and the single blows of
// particular kinds (berserk, counter, whirl, rolling attack, bow). An attack whose fighter has no steps to play
// sends nothing and gives up, with a warning, so that its goal ends (and its cool-down starts) instead of being
// held for ever by an action that can never finish.

/// <summary>
/// Plays one of the fighter's normal combos from its first step: 1 to step-count steps drawn on entry, each next step
/// sent once the attack state has passed the current step's active window while the target lives within 1.5 times
/// its own weapon range.
/// </summary>
public class GOAPActionAttackMeleeNormal(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventAttackMelee? _eventAttack;
    private int _remainAttackCount;
    private ComboType _comboType = ComboType.NONE;
    private bool _nothingToPlay;
    private bool _nothingReported;

    public AnimFSMEventAttackMelee? EventAttack => _eventAttack;
    public int RemainAttackCount => _remainAttackCount;
    public ComboType ComboType => _comboType;

    public override void Reset()
    {
        ReleaseEvents();
        _remainAttackCount = 0;
        _comboType = ComboType.NONE;
        _nothingToPlay = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventAttack);

    /// <summary>The combo to play: one of the set's normal combos at random, NONE without any.</summary>
    public virtual ComboType GetComboType() => Agent.AnimSet.IsAlive() ? Agent.AnimSet!.RandomNormalCombo() : ComboType.NONE;

    public override void OnEnter()
    {
        _nothingToPlay = false;
        _comboType = GetComboType();
        int count = Agent.AnimSet.IsAlive() ? Agent.AnimSet!.GetComboAttackCount(_comboType) : 0;
        if (count == 0)
        {
            _nothingToPlay = true;
            WarnOnce(ref _nothingReported, $"the combo {_comboType} has no steps in its animation set; the attack is given up.");
            return;
        }
        _remainAttackCount = Engine.Random.Range(1, count + 1);
        Agent.AnimSet!.ResetComboProgress();
        SendEvent();
    }

    /// <summary>Sends the combo's next step at the living target (the state record's wanted direction turned to it),
    /// or straight ahead without one.</summary>
    private void SendEvent()
    {
        AnimFSMEventAttackMelee ev = Take(ref _eventAttack);
        if (LivingTarget is { } target)
        {
            Vector3 dir = DirectionTo(target);
            BlackBoard.desiredDirection = dir;
            ev.attackDir = dir;
            ev.target = target;
        }
        else
        {
            ev.target = null;
            ev.attackDir = Agent.Forward;
        }
        ev.animAttackData = Agent.AnimSet!.ProcessCombo(_comboType);
        ev.attackPhaseStart = false;
        ev.attackPhaseDone = false;
        Send(ev);
        _remainAttackCount--;
    }

    public override void OnUpdate()
    {
        if (_eventAttack is not { attackPhaseDone: true } ev) return;
        if (_remainAttackCount < 1) return;
        if (ev.target is not { } target || !target.IsAlive() || !target.BlackBoard.IsAlive) return;
        if (Vector3.Distance(Agent.Position, target.Position) > 1.5f * target.BlackBoard.weaponRange) return;
        FighterSound.Play(Agent, AgentSoundType.ATTACK_PREPARE);
        SendEvent();
    }

    public override bool IsAborted() => _nothingToPlay;

    public override bool IsFinished() => Finished(_eventAttack);
}

/// <summary>The normal attack playing the jump kill.</summary>
public class GOAPActionAttackJump(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionAttackMeleeNormal(actionType, agent, WSPrecondition, WSEffect)
{
    public override ComboType GetComboType() => ComboType.JUMP_KILL;
}

/// <summary>
/// The normal attack of the Ravok swordsman, which before each plan for ATTACK_TARGET decides whether it must stand
/// behind the target: always against a target that can only be hurt from behind, otherwise on a coin toss.
/// </summary>
public class GOAPActionAttackRavok(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionAttackMeleeNormal(actionType, agent, WSPrecondition, WSEffect)
{
    public override void BeforeBuildPlan(GOAPGoal goal)
    {
        if (goal.GOAPGoalType != (int)GOAPGoalType1.ATTACK_TARGET) return;
        const int behind = (int)WorldStatePropType.BEHIND_TARGET;
        BlackBoard1 bb = BlackBoard;
        if (bb.HasAttackTarget && bb.desiredTarget!.BlackBoard.damageOnlyFromBack)
        {
            AddWSPrecondition(behind, true);
            return;
        }
        if (Engine.Random.Range(0, 2) == 0) AddWSPrecondition(behind, true);
        else RemoveWSPrecondition(behind, true);
    }
}

/// <summary>
/// The common part of the single-blow attacks: one event on entry carrying the data of the next step of the kind's
/// combo, finished with that event. A set without that combo sends nothing and the action gives up.
/// </summary>
public abstract class GOAPActionSingleBlow<T>(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect) where T : AnimFSMEvent<T>, new()
{
    protected T? _event;
    private bool _nothingToPlay;
    private bool _nothingReported;

    /// <summary>The event sent last and not given back.</summary>
    public T? Event => _event;

    /// <summary>The combo whose next step the blow plays.</summary>
    protected abstract ComboType Combo { get; }

    /// <summary>Whether the set's combo progress starts over on entry.</summary>
    protected abstract bool ResetsComboProgress { get; }

    /// <summary>The sound played on entry, before the event; NONE for none.</summary>
    protected virtual AgentSoundType SoundOnEnter => AgentSoundType.NONE;

    public override void Reset()
    {
        ReleaseEvents();
        _nothingToPlay = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _event);

    public override void OnEnter()
    {
        AnimSet? set = Agent.AnimSet.IsAlive() ? Agent.AnimSet : null;
        _nothingToPlay = set is null || set.GetComboAttackCount(Combo) == 0;
        if (_nothingToPlay)
        {
            WarnOnce(ref _nothingReported, $"its animation set has no {Combo} combo; the attack is given up.");
            return;
        }
        if (ResetsComboProgress) set!.ResetComboProgress();
        if (SoundOnEnter != AgentSoundType.NONE) FighterSound.Play(Agent, SoundOnEnter);
        T ev = Take(ref _event);
        Fill(ev, set!.ProcessCombo(Combo));
        Send(ev);
    }

    /// <summary>Fills the event with the step's data, the target and the direction.</summary>
    protected abstract void Fill(T ev, AnimAttackData? data);

    public override bool IsAborted() => _nothingToPlay;

    public override bool IsFinished() => Finished(_event);
}

/// <summary>The boss's berserk blow, turned to any desired target (living or not); its combo progress runs on from
/// earlier blows.</summary>
public class GOAPActionAttackBerserk(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionSingleBlow<AnimFSMEventAttackMelee>(actionType, agent, WSPrecondition, WSEffect)
{
    public AnimFSMEventAttackMelee? EventAttack => _event;
    protected override ComboType Combo => ComboType.OROCHI_BERSERK;
    protected override bool ResetsComboProgress => false;

    protected override void Fill(AnimFSMEventAttackMelee ev, AnimAttackData? data)
    {
        if (DesiredTarget is { } target)
        {
            Vector3 dir = DirectionTo(target);
            BlackBoard.desiredDirection = dir;
            ev.attackDir = dir;
            ev.target = LivingTarget;
        }
        else
        {
            ev.attackDir = Agent.Forward;
        }
        ev.animAttackData = data;
        ev.attackPhaseStart = false;
        ev.attackPhaseDone = false;
    }
}

/// <summary>The sword man's counter from a block, with a berserk cry, along the wanted direction as it stands.</summary>
public class GOAPActionAttackCounter(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionSingleBlow<AnimFSMEventAttackMelee>(actionType, agent, WSPrecondition, WSEffect)
{
    public AnimFSMEventAttackMelee? EventAttack => _event;
    protected override ComboType Combo => ComboType.SWORD_MAN_COUNTER;
    protected override bool ResetsComboProgress => true;
    protected override AgentSoundType SoundOnEnter => AgentSoundType.BERSERK;

    protected override void Fill(AnimFSMEventAttackMelee ev, AnimAttackData? data)
    {
        ev.target = LivingTarget;
        ev.attackDir = BlackBoard.desiredDirection;
        ev.animAttackData = data;
        ev.attackPhaseStart = false;
        ev.attackPhaseDone = false;
    }
}

/// <summary>The archer's shot along the wanted direction as it stands.</summary>
public class GOAPActionAttackBow(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionSingleBlow<AnimFSMEventAttackBow>(actionType, agent, WSPrecondition, WSEffect)
{
    public AnimFSMEventAttackBow? EventAttack => _event;
    protected override ComboType Combo => ComboType.ARCHER_BOW;
    protected override bool ResetsComboProgress => true;

    protected override void Fill(AnimFSMEventAttackBow ev, AnimAttackData? data)
    {
        ev.target = LivingTarget;
        ev.attackDir = BlackBoard.desiredDirection;
        ev.animAttackData = data;
        ev.attackPhaseDone = false;
    }
}

/// <summary>The double-sword man's whirl.</summary>
public class GOAPActionAttackWhirl1(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionSingleBlow<AnimFSMEventAttackWhirl>(actionType, agent, WSPrecondition, WSEffect)
{
    public AnimFSMEventAttackWhirl? EventAttackWhirl => _event;
    protected override ComboType Combo => ComboType.DOUBLE_SWORDS_MAN_WHIRL;
    protected override bool ResetsComboProgress => true;

    protected override void Fill(AnimFSMEventAttackWhirl ev, AnimAttackData? data)
    {
        ev.target = LivingTarget;
        ev.data = data;
    }
}

/// <summary>The mini boss's rolling attack; its combo progress runs on from earlier rolls.</summary>
public class GOAPActionAttackRoll(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionSingleBlow<AnimFSMEventAttackRoll>(actionType, agent, WSPrecondition, WSEffect)
{
    public AnimFSMEventAttackRoll? EventAttackRoll => _event;
    protected override ComboType Combo => ComboType.MINI_BOSS_ATTACK_ROLL;
    protected override bool ResetsComboProgress => false;

    protected override void Fill(AnimFSMEventAttackRoll ev, AnimAttackData? data)
    {
        ev.target = LivingTarget;
        ev.animAttackData = data;
    }
}
