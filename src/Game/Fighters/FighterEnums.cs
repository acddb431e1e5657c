// The small enumerations shared by the fighter layer, its decisions and its screens.

/// <summary>The fighter kinds.</summary>
public enum AgentType
{
    NONE = -1,
    SWORD_MAN = 0,
    SWORD_MAN_BLUE = 1,
    PEASANT = 2,
    PEASANT_ORANGE = 3,
    DOUBLE_SWORDS_MAN = 4,
    ARCHER = 5,
    MINI_BOSS = 6,
    BOSS_OROCHI = 7,
    NPC_MAX = 8,
    PLAYER = 9,
    RAVOK = 10,
    BUDDY = 11,
    NINJA = 12,
}

/// <summary>
/// The player's named combos (1 to 7) and the kind-specific attacks, in bands of ten per fighter kind:
/// peasants 1x, sword men 2x, the ninja 3x, the double-sword man 4x, the archer 5x, the mini boss 6x,
/// the boss Orochi 7x, the ally 8x.
/// </summary>
public enum ComboType
{
    NONE = 0,
    RAISE_WAVE = 1,
    HALF_MOON = 2,
    CLOUD_CUT = 3,
    WALKING_DEATH = 4,
    CRASH_GENERAL = 5,
    FLYING_DRAGON = 6,
    JUMP_KILL = 7,

    PEASANT_SKILL = 11,
    PEASANT_SKILL2 = 12,
    PEASANT_SKILL3 = 13,
    PEASANT_SKILL4 = 14,
    PEASANT_SKILL5 = 15,

    SWORD_MAN_SKILL = 21,
    SWORD_MAN_COUNTER = 22,
    SWORD_MAN_SKILL3 = 23,
    SWORD_MAN_SKILL4 = 24,
    SWORD_MAN_SKILL5 = 25,

    NINJA_SKILL = 31,
    NINJA_SKILL2 = 32,
    NINJA_SKILL3 = 33,
    NINJA_SKILL4 = 34,
    NINJA_SKILL5 = 35,

    DOUBLE_SWORDS_MAN_SKILL = 41,
    DOUBLE_SWORDS_MAN_WHIRL = 42,
    DOUBLE_SWORDS_MAN_SKILL3 = 43,
    DOUBLE_SWORDS_MAN_SKILL4 = 44,
    DOUBLE_SWORDS_MAN_SKILL5 = 45,

    ARCHER_BOW = 51,
    ARCHER_SKILL2 = 52,
    ARCHER_SKILL3 = 53,
    ARCHER_SKILL4 = 54,
    ARCHER_SKILL5 = 55,

    MINI_BOSS_SKILL = 61,
    MINI_BOSS_SKILL2 = 62,
    MINI_BOSS_ATTACK_ROLL = 63,
    MINI_BOSS_SKILL4 = 64,
    MINI_BOSS_SKILL5 = 65,

    OROCHI_SKILL = 71,
    OROCHI_SKILL2 = 72,
    OROCHI_BERSERK = 73,
    OROCHI_REVENGE = 74,
    OROCHI_SKILL5 = 75,

    BUDDY_SKILL1 = 81,
    BUDDY_SKILL2 = 82,
    BUDDY_SKILL3 = 83,
    BUDDY_SKILL4 = 84,
    BUDDY_SKILL5 = 85,
}

/// <summary>The side a hit came from.</summary>
public enum DamageType
{
    NONE = 0,
    FRONT = 1,
    BACK = 2,
    IN_KNOCK_DOWN = 3,
}

/// <summary>The reaction a hit calls for.</summary>
public enum DamageResultType
{
    NONE = 0,
    INJURY = 1,
    KNOCK_DOWN = 2,
    DEATH = 3,
}

/// <summary>How a critical hit severs the body; NONE: the attack is never critical.</summary>
public enum CriticalHitType
{
    NONE = 0,
    VERTICAL = 1,
    HORIZONTAL = 2,
}

public enum WeaponType
{
    NONE = -1,
    KATANA = 0,
    BODY = 1,
    PROJECTILE = 2,
    MAX = 3,
}

/// <summary>What a fighter is doing now.</summary>
public enum MotionType
{
    NONE = 0,
    WALK = 1,
    RUN = 2,
    SPRINT = 3,
    ROLL = 4,
    ATTACK = 5,
    BLOCK = 6,
    INJURY = 7,
    DEATH = 8,
    KNOCK_DOWN = 9,
    SHOW_ANIMATION = 10,
}

/// <summary>The direction kind of a combat step.</summary>
public enum MoveType
{
    NONE = 0,
    FORWARD = 1,
    BACKWARD = 2,
    LEFTWARD = 3,
    RIGHTWARD = 4,
}

public enum WeaponState
{
    NOT_IN_HANDS = 0,
    IN_HAND = 1,
}

/// <summary>The phases of a knock-down, used to pick its clips.</summary>
public enum KnockdownState
{
    None = -1,
    Down = 0,
    Loop = 1,
    Up = 2,
    Fatality = 3,
}

/// <summary>The phase of a block and the key of the block clips.</summary>
public enum BlockState
{
    NONE = -1,
    START = 0,
    HOLD = 1,
    END = 2,
    BLOCK_SUCCESS = 3,
    BLOCK_FAIL = 4,
}

/// <summary>The timed buffs; drunkenness is the only one.</summary>
public enum BuffType
{
    DRUNKEN = 0,
}
