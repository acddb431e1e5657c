// The kinds of feedback a fight plays: particle effects, ground decals, fighter sounds and severed pieces.

/// <summary>The particle effects of the scene's particle table.</summary>
public enum ParticleType
{
    NONE = 0,
    BLOOD_AND_HIT_BLINK = 1,
    BIG_BLOOD_AND_HIT_BLINK = 2,
    BLOCK_SUCCESS = 3,
    WHIRL = 4,
    SPAWN = 5,
    HIDE_SMOKE = 6,
    EARTH_WALL = 7,
}

/// <summary>The ground decal kinds.</summary>
public enum SpriteType
{
    NONE = 0,
    BLOOD = 1,
    BLOOD_BIG = 2,
    CRACK = 3,
}

/// <summary>The kinds of fighter sound in a fighter's sound table.</summary>
public enum AgentSoundType
{
    NONE = 0,
    STEP = 1,
    ROLL = 2,
    SPAWN = 3,
    BERSERK = 4,
    ATTACK_PREPARE = 5,
    ATTACK_MISS = 6,
    ATTACK_HIT = 7,
    ATTACK_BLOCK = 8,
    WEAPON_ON = 9,
    WEAPON_OFF = 10,
    ATTACK_FATAL = 11,
    ATTACK_KNOCK_DOWN = 12,
    ATTACK_ROLL_BEGIN = 13,
    ATTACK_ROLL_END = 14,
    TAUNT = 15,
    INJURY = 16,
    DEAD = 17,
    KILL_OTHER = 18,
}

/// <summary>The severed-body pieces a critical blow can leave.</summary>
public enum ChoppedBodyType1
{
    NONE = -1,
    LEGS = 0,
    BEHEADED = 1,
    HALF_BODY = 2,
    SLICE_FRONT_BACK = 3,
    SLICE_LEFT_RIGHT = 4,
    MAX = 5,
}
