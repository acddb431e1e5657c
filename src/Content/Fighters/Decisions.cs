using G = GOAPGoalType1;
using A = GOAPActionType1;

namespace Content.Fighters;

/// <summary>What a kind's planner weighs and can do: its goals (in tie-breaking order), its actions, and the caps of
/// its goals' weights over the state record's defaults.</summary>
public sealed record FighterDecision(G[] Goals, A[] Actions, Action<BlackBoard1> Caps);

/// <summary>
/// The planner lists and weight caps of every fighter kind, which make each fight in its own style: the sword men
/// press, block and counter; the peasants swarm in without stepping aside or backing off much; the double-sword man
/// whirls once his berserk is up; the archer shoots from the edge of its reach and backs away from blades; the ninja
/// dashes past its target; the mini boss blocks and rolls through the line; the boss Orochi wades in, goes berserk
/// and answers a third blow with its revenge; the Ravok swordsman dashes and strikes from behind; the ally fights at
/// the player's side.
/// </summary>
public static class FighterDecisions
{
    /// <summary>The goals every enemy weighs, in tie-breaking order.</summary>
    private static readonly G[] EnemyGoals =
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.RETREAT, G.PRESS, G.AVOID_LEFT, G.AVOID_RIGHT, G.ALERT, G.CALM, G.IDLE];

    /// <summary>The actions every melee fighter has: stance, turning, stepping, closing in, the normal combo, the reaction.</summary>
    private static readonly A[] MeleeActions =
    [
        A.IDLE, A.SHOW_SWORD, A.HIDE_SWORD, A.LOOK_AT_TARGET, A.LOOK_AT_TARGET_MOVE,
        A.COMBAT_MOVE_FORWARD, A.COMBAT_MOVE_BACKWARD, A.COMBAT_MOVE_LEFT, A.COMBAT_MOVE_RIGHT,
        A.GOTO_MELEE_RANGE, A.GOTO_TARGET, A.CHASE, A.ATTACK_MELEE_NORMAL, A.REACT_TO_DAMAGE,
    ];

    private static G[] Goals(params G[] extra) => [.. EnemyGoals, .. extra];

    private static A[] Actions(params A[] extra) => [.. MeleeActions, .. extra];

    public static readonly FighterDecision SwordMan = new(
        Goals(G.BLOCK, G.SHOW_ANIM),
        Actions(A.BLOCK, A.ATTACK_COUNTER, A.ATTACK_JUMP, A.PLAY_ANIM),
        b =>
        {
            b.GOAPMaxWeightPress = 0.85f;
            b.GOAPMaxWeightRetreat = 0.5f;
            b.GOAPMaxWeightBlock = 0.8f;
        });

    public static readonly FighterDecision SwordManBlue = SwordMan with
    {
        Caps = b =>
        {
            SwordMan.Caps(b);
            b.GOAPMaxWeightBlock = 0.88f;
        },
    };

    /// <summary>Peasants rush in as a crowd: no stepping aside (the avoid goals), little backing off, no block.</summary>
    public static readonly FighterDecision Peasant = new(
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.PRESS, G.RETREAT, G.ALERT, G.SHOW_ANIM, G.CALM, G.IDLE],
        [
            A.IDLE, A.SHOW_SWORD, A.HIDE_SWORD, A.LOOK_AT_TARGET, A.COMBAT_MOVE_FORWARD, A.COMBAT_MOVE_BACKWARD,
            A.GOTO_MELEE_RANGE, A.GOTO_TARGET, A.CHASE, A.ATTACK_MELEE_NORMAL, A.REACT_TO_DAMAGE, A.PLAY_ANIM,
        ],
        b =>
        {
            b.GOAPMaxWeightPress = 0.9f;
            b.GOAPMaxWeightRetreat = 0.3f;
            b.GOAPMaxWeightAttackTarget = 0.95f;
            b.GOAPMaxWeightBlock = 0f;
        });

    public static readonly FighterDecision DoubleSwordsMan = new(
        Goals(G.SHOW_ANIM),
        Actions(A.ATTACK_WHIRL, A.PLAY_ANIM),
        b =>
        {
            b.GOAPMaxWeightAttackTarget = 0.95f;
            b.GOAPMaxWeightRetreat = 0.45f;
            b.GOAPMaxWeightBlock = 0f;
        });

    /// <summary>The archer shoots (its only attack) from within its reach and backs away; it never closes in to melee.</summary>
    public static readonly FighterDecision Archer = new(
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.RETREAT, G.PRESS, G.AVOID_LEFT, G.AVOID_RIGHT, G.ALERT, G.IDLE],
        [
            A.IDLE, A.SHOW_SWORD, A.LOOK_AT_TARGET, A.COMBAT_MOVE_FORWARD, A.COMBAT_MOVE_BACKWARD,
            A.COMBAT_MOVE_LEFT, A.COMBAT_MOVE_RIGHT, A.GOTO_MELEE_RANGE, A.GOTO_TARGET, A.ATTACK_BOW, A.REACT_TO_DAMAGE,
        ],
        b =>
        {
            // The shot needs the target within weapon range: the archer's reach is its bow's.
            b.weaponRange = 7f;
            b.combatRange = 9f;
            b.GOAPMaxWeightRetreat = 0.85f;
            b.GOAPMaxWeightPress = 0.5f;
            b.GOAPMaxWeightBlock = 0f;
        });

    /// <summary>The ninja dashes to the weak side of its target (the heuristic prefers the flash to walking in).</summary>
    public static readonly FighterDecision Ninja = new(
        Goals(G.BLOCK),
        Actions(A.FLASH, A.BLOCK, A.ATTACK_JUMP),
        b =>
        {
            b.GOAPMaxWeightAttackTarget = 0.92f;
            b.GOAPMaxWeightRetreat = 0.6f;
            b.GOAPMaxWeightBlock = 0.75f;
        });

    /// <summary>The mini boss blocks and, with its berserk up, rolls through the line.</summary>
    public static readonly FighterDecision MiniBoss = new(
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.BLOCK, G.PRESS, G.ALERT, G.SHOW_ANIM, G.IDLE],
        Actions(A.ATTACK_ROLL, A.BLOCK, A.PLAY_ANIM),
        b =>
        {
            b.GOAPMaxWeightPress = 0.85f;
            b.GOAPMaxWeightBlock = 0.8f;
        });

    /// <summary>Orochi wades in and never backs off; its reaction is the boss's staged one with the revenge.</summary>
    public static readonly FighterDecision BossOrochi = new(
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.PRESS, G.ALERT, G.SHOW_ANIM, G.IDLE],
        [
            A.IDLE, A.LOOK_AT_TARGET, A.LOOK_AT_TARGET_MOVE, A.COMBAT_MOVE_FORWARD, A.GOTO_MELEE_RANGE, A.GOTO_TARGET, A.CHASE,
            A.ATTACK_MELEE_NORMAL, A.ATTACK_BERSERK, A.REACT_TO_DAMAGE_BOSS, A.PLAY_ANIM,
        ],
        b =>
        {
            b.GOAPMaxWeightPress = 0.85f;
            b.GOAPMaxWeightBlock = 0f;
        });

    /// <summary>The Ravok swordsman dashes and, before about half its attack plans, wants its target's back.</summary>
    public static readonly FighterDecision Ravok = new(
        EnemyGoals,
        Actions(A.ATTACK_RAVOK, A.FLASH, A.ROLL_FOR_BACK_STRIKE, A.ROLL_FOR_DODGE),
        b =>
        {
            b.GOAPMaxWeightAttackTarget = 0.92f;
            b.GOAPMaxWeightRetreat = 0.55f;
            b.GOAPMaxWeightBlock = 0f;
        });

    /// <summary>The ally draws its sword while enemies of the player live and puts it away when none is left.</summary>
    public static readonly FighterDecision Buddy = new(
        [G.REACT_TO_DAMAGE, G.ATTACK_TARGET, G.RETREAT, G.PRESS, G.AVOID_LEFT, G.AVOID_RIGHT, G.ALERT, G.PLAYER_ALERT, G.CALM, G.IDLE],
        MeleeActions,
        b =>
        {
            b.GOAPMaxWeightPlayerAlert = 0.5f;
            b.GOAPMaxWeightRetreat = 0.4f;
            b.GOAPMaxWeightBlock = 0f;
        });

    /// <summary>The player: its orders (an attack before a roll before a move on equal weights), reactions, and drawing
    /// or sheathing the sword.</summary>
    public static readonly FighterDecision Player = new(
        [G.REACT_TO_DAMAGE, G.ORDER_ATTACK, G.ORDER_DODGE, G.ORDER_MOVE, G.PLAYER_ALERT, G.CALM, G.IDLE],
        [A.ORDER_MOVE, A.ORDER_ATTACK_MELEE, A.ORDER_ROLL, A.IDLE, A.SHOW_SWORD, A.HIDE_SWORD, A.REACT_TO_DAMAGE],
        b => b.GOAPMaxWeightPlayerAlert = 0.5f);

    /// <summary>The lists and caps of a fighter kind; none for a kind without decisions of its own.</summary>
    public static FighterDecision? Of(AgentType type) => type switch
    {
        AgentType.SWORD_MAN => SwordMan,
        AgentType.SWORD_MAN_BLUE => SwordManBlue,
        AgentType.PEASANT or AgentType.PEASANT_ORANGE => Peasant,
        AgentType.DOUBLE_SWORDS_MAN => DoubleSwordsMan,
        AgentType.ARCHER => Archer,
        AgentType.NINJA => Ninja,
        AgentType.MINI_BOSS => MiniBoss,
        AgentType.BOSS_OROCHI => BossOrochi,
        AgentType.RAVOK => Ravok,
        AgentType.BUDDY => Buddy,
        AgentType.PLAYER => Player,
        _ => null,
    };

    /// <summary>Gives a fighter's decision component the lists of its kind and its state record the kind's caps.</summary>
    public static void Apply(AgentType type, DecisionGOAP decision, BlackBoard1 record)
    {
        if (Of(type) is not { } d) return;
        decision.GoalTypes.Clear();
        decision.GoalTypes.AddRange(d.Goals);
        decision.ActionTypes.Clear();
        decision.ActionTypes.AddRange(d.Actions);
        d.Caps(record);
    }
}
