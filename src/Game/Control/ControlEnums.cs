/// <summary>The planner's world-state properties; the decision component's world state has 33 bits, 0 to 18 used.</summary>
public enum WorldStatePropType
{
    NONE = -1,
    ATTACK_TARGET = 0,
    IN_COMBAT_RANGE = 1,
    LOOKING_AT_TARGET = 2,
    IN_WEAPON_RANGE = 3,
    WEAPON_IN_HAND = 4,
    ENOUGH_BERSERK = 5,
    MOVE_TO_RIGHT = 6,
    MOVE_TO_LEFT = 7,
    REACT_TO_DAMAGE = 8,
    SHOW_ANIM = 9,
    ORDER_MOVE = 10,
    ORDER_ATTACK = 11,
    ORDER_ROLL = 12,
    IN_IDLE = 13,
    FINISH_BLOCK = 14,
    IN_BLOCK = 15,
    TARGET_IN_KNOCK_DOWN = 16,
    AHEAD_OF_TARGET = 17,
    BEHIND_TARGET = 18,
    MAX = 19,
}

/// <summary>The kinds of the player's orders.</summary>
public enum OrderType
{
    NONE = -1,
    MOVE = 0,
    ATTACK = 1,
    ROLL = 2,
}

/// <summary>The two attack buttons; also the elements of a combo's button sequence.</summary>
public enum OrderAttackType
{
    NONE = -1,
    X = 0,
    O = 1,
}
