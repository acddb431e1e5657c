// The planner's goal and action kinds, the goal-selection modes and two records that content may carry.

/// <summary>The planner goals; the value is the goal's key in the planner.</summary>
public enum GOAPGoalType1
{
    NONE = -1,
    ALERT = 0,
    AVOID_LEFT = 1,
    AVOID_RIGHT = 2,
    PRESS = 3,
    RETREAT = 4,
    ATTACK_TARGET = 5,
    SHOW_ANIM = 6,
    REACT_TO_DAMAGE = 7,
    IDLE = 8,
    ORDER_MOVE = 9,
    ORDER_ATTACK = 10,
    ORDER_DODGE = 11,
    CALM = 12,
    BLOCK = 13,
    PLAYER_ALERT = 14,
    COUNT = 15,
}

/// <summary>The planner action kinds. COMBAT_RUN_FORWARD and COMBAT_RUN_BACKWARD have no action class.</summary>
public enum GOAPActionType1
{
    NONE = -1,
    GOTO_MELEE_RANGE = 0,
    COMBAT_RUN_FORWARD = 1,
    COMBAT_RUN_BACKWARD = 2,
    COMBAT_MOVE_FORWARD = 3,
    COMBAT_MOVE_BACKWARD = 4,
    COMBAT_MOVE_LEFT = 5,
    COMBAT_MOVE_RIGHT = 6,
    LOOK_AT_TARGET = 7,
    SHOW_SWORD = 8,
    ATTACK_MELEE_NORMAL = 9,
    ATTACK_WHIRL = 10,
    REACT_TO_DAMAGE = 11,
    PLAY_ANIM = 12,
    IDLE = 13,
    ORDER_MOVE = 14,
    ORDER_ATTACK_MELEE = 15,
    ORDER_ROLL = 16,
    HIDE_SWORD = 17,
    BLOCK = 18,
    ATTACK_COUNTER = 19,
    ATTACK_BERSERK = 20,
    ATTACK_ROLL = 21,
    GOTO_TARGET = 22,
    FLASH = 23,
    REACT_TO_DAMAGE_BOSS = 24,
    LOOK_AT_TARGET_MOVE = 25,
    CHASE = 26,
    ATTACK_RAVOK = 27,
    ATTACK_JUMP = 28,
    ROLL_FOR_BACK_STRIKE = 29,
    ROLL_FOR_DODGE = 30,
    ATTACK_BOW = 31,
    COUNT = 32,
}

/// <summary>Which planner class a decision component builds.</summary>
public enum GOAPGoalSelectionMode
{
    /// <summary>The planner <c>GOAP</c>: the goal of highest weight.</summary>
    BY_WEIGHT = 0,
    /// <summary>The planner <see cref="GOAPByRule"/>.</summary>
    BY_RULE = 1,
}

/// <summary>One world-state property with a value, for content.</summary>
[Serializable]
public class WorldStatePropInfo
{
    public WorldStatePropType propType = WorldStatePropType.NONE;
    public bool val;
}

/// <summary>A world-state property with a value and whether it is to be undone, for content.</summary>
[Serializable]
public class WorldStatePropInfoEx
{
    public WorldStatePropInfo propInfo = new();
    public bool autoReverse;
}
