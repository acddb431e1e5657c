/*
 * Holds fixed data from which planner actions can be built, and looks it up by kind. R and NoClass
 * fill Rows once, when the class is initialised; TryGet then turns a kind's integer value straight
 * into a position in that array. The order of the rows is therefore part of the data: a row out of
 * place is returned for the wrong kind. Building an action is left to the caller, who invokes the
 * row's delegate with the fighter and the two lists.
 */
using Ombrel.AI.GOAP;
using W = WorldStatePropType;
using A = GOAPActionType1;

/// <summary>
/// The planner actions by kind: each kind's class, its preconditions (all requiring true, in list order) and its one
/// effect. COMBAT_RUN_FORWARD and COMBAT_RUN_BACKWARD have no class.
/// </summary>
public static class ActionTable
{
    /// <summary>
    /// The two lists come from the caller and are handed on to the action's constructor; the row's
    /// own preconditions and effect are not put into them here.
    /// </summary>
    public delegate GOAPActionBase Factory(A type, Agent1 agent, List<WorldStateBitData> pre, List<WorldStateBitDataAction> eff);

    /// <summary>
    /// The create delegate is null exactly when hasClass is false in the rows below, so test one of
    /// them before invoking. The struct is read-only but its array is not: copies of a row share
    /// one preconditions array, and writing to it changes the table for all of them.
    /// </summary>
    public readonly record struct Row(A type, bool hasClass, W[] preconditions, W effect, bool effectVal, Factory? create);

    private static Row R(A type, W[] pre, W effect, bool val, Factory? create) => new(type, true, pre, effect, val, create);

    /// <summary>
    /// Keeps the place of a kind that cannot be built, so that the rows after it stay at their own
    /// index.
    /// </summary>
    private static Row NoClass(A type) => new(type, false, [], W.NONE, false, null);

    /// <summary>
    /// A new kind needs its row at the index equal to its enum value. Effects of some rows meet
    /// preconditions of others: ATTACK_MELEE_NORMAL needs IN_WEAPON_RANGE, which GOTO_MELEE_RANGE
    /// gives; that needs IN_COMBAT_RANGE, which COMBAT_MOVE_FORWARD gives. Changing an effect can
    /// thus cut such a chain.
    /// </summary>
    public static readonly Row[] Rows =
    [
        R(A.GOTO_MELEE_RANGE, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true, (t, a, p, e) => new GOAPActionGoToMeleeRange1(t, a, p, e)),
        NoClass(A.COMBAT_RUN_FORWARD),
        NoClass(A.COMBAT_RUN_BACKWARD),
        R(A.COMBAT_MOVE_FORWARD, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, true, (t, a, p, e) => new GOAPActionCombatMoveForward(t, a, p, e)),
        R(A.COMBAT_MOVE_BACKWARD, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, false, (t, a, p, e) => new GOAPActionCombatMoveBackward(t, a, p, e)),
        R(A.COMBAT_MOVE_LEFT, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.MOVE_TO_LEFT, true, (t, a, p, e) => new GOAPActionCombatMoveLeft(t, a, p, e)),
        R(A.COMBAT_MOVE_RIGHT, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.MOVE_TO_RIGHT, true, (t, a, p, e) => new GOAPActionCombatMoveRight(t, a, p, e)),
        R(A.LOOK_AT_TARGET, [W.WEAPON_IN_HAND], W.LOOKING_AT_TARGET, true, (t, a, p, e) => new GOAPActionLookAt(t, a, p, e)),
        R(A.SHOW_SWORD, [W.IN_IDLE], W.WEAPON_IN_HAND, true, (t, a, p, e) => new GOAPActionShowSword(t, a, p, e)),
        R(A.ATTACK_MELEE_NORMAL, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackMeleeNormal(t, a, p, e)),
        R(A.ATTACK_WHIRL, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackWhirl1(t, a, p, e)),
        R(A.REACT_TO_DAMAGE, [], W.REACT_TO_DAMAGE, false, (t, a, p, e) => new GOAPActionReactToDamage(t, a, p, e)),
        R(A.PLAY_ANIM, [W.WEAPON_IN_HAND], W.SHOW_ANIM, true, (t, a, p, e) => new GOAPActionPlayAnim(t, a, p, e)),
        R(A.IDLE, [], W.IN_IDLE, true, (t, a, p, e) => new GOAPActionIdle(t, a, p, e)),
        R(A.ORDER_MOVE, [], W.ORDER_MOVE, false, (t, a, p, e) => new GOAPActionOrderMove(t, a, p, e)),
        R(A.ORDER_ATTACK_MELEE, [W.WEAPON_IN_HAND], W.ORDER_ATTACK, false, (t, a, p, e) => new GOAPActionOrderAttackMelee(t, a, p, e)),
        R(A.ORDER_ROLL, [W.WEAPON_IN_HAND], W.ORDER_ROLL, false, (t, a, p, e) => new GOAPActionOrderRoll(t, a, p, e)),
        R(A.HIDE_SWORD, [W.IN_IDLE], W.WEAPON_IN_HAND, false, (t, a, p, e) => new GOAPActionHideSword(t, a, p, e)),
        R(A.BLOCK, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.FINISH_BLOCK, true, (t, a, p, e) => new GOAPActionBlock1(t, a, p, e)),
        R(A.ATTACK_COUNTER, [W.IN_BLOCK, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackCounter(t, a, p, e)),
        R(A.ATTACK_BERSERK, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackBerserk(t, a, p, e)),
        R(A.ATTACK_ROLL, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackRoll(t, a, p, e)),
        R(A.GOTO_TARGET, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_WEAPON_RANGE, true, (t, a, p, e) => new GOAPActionGoToTarget(t, a, p, e)),
        R(A.FLASH, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true, (t, a, p, e) => new GOAPActionFlash(t, a, p, e)),
        R(A.REACT_TO_DAMAGE_BOSS, [], W.REACT_TO_DAMAGE, false, (t, a, p, e) => new GOAPActionReactToDamageBoss(t, a, p, e)),
        R(A.LOOK_AT_TARGET_MOVE, [W.WEAPON_IN_HAND], W.LOOKING_AT_TARGET, true, (t, a, p, e) => new GOAPActionLookAtMove(t, a, p, e)),
        R(A.CHASE, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, true, (t, a, p, e) => new GOAPActionChase(t, a, p, e)),
        R(A.ATTACK_RAVOK, [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackRavok(t, a, p, e)),
        R(A.ATTACK_JUMP, [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE, W.TARGET_IN_KNOCK_DOWN], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackJump(t, a, p, e)),
        R(A.ROLL_FOR_BACK_STRIKE, [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE], W.BEHIND_TARGET, true, (t, a, p, e) => new GOAPActionRollForBackStrike(t, a, p, e)),
        R(A.ROLL_FOR_DODGE, [W.WEAPON_IN_HAND], W.IN_COMBAT_RANGE, false, (t, a, p, e) => new GOAPActionRollForDodge(t, a, p, e)),
        R(A.ATTACK_BOW, [W.WEAPON_IN_HAND, W.IN_WEAPON_RANGE, W.LOOKING_AT_TARGET], W.ATTACK_TARGET, true, (t, a, p, e) => new GOAPActionAttackBow(t, a, p, e)),
    ];

    /// <summary>The row of an action kind; false for NONE, COUNT and values outside the table.</summary>
    public static bool TryGet(A type, out Row row)
    {
        // With 32 rows, 7 gives the LOOK_AT_TARGET row, while -1 and 32 fail the range check.
        int i = (int)type;
        if (i < 0 || i >= Rows.Length)
        {
            // The default row has a null preconditions array and a type of value 0, like a real
            // kind, so only the returned bool tells a miss.
            row = default;
            return false;
        }
        // A row without a class also counts as found.
        row = Rows[i];
        return true;
    }
}
