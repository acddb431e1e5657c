/*
 * Holds one shared recipe per fighter kind, found by AgentType through FighterKinds.Of, which
 * scans All. A recipe keeps nothing about a single fighter: Clips and Tune are functions, run when
 * a caller wants clips or has a BlackBoard1 to fill, and Tune writes just the fields it names,
 * leaving the rest as they were. Static fields are set from top to bottom, so PlayerSchool must
 * stand above the kinds that use it, a base kind above its "with" copies, and All below the kinds.
 * FighterDecisions holds the goals and actions for the same types, and its Caps write some of the
 * same record fields.
 */
using Content.Clips;
using Content.Clips.Fighters;
using Content.Figures;
using Engine;

namespace Content.Fighters;

/// <summary>
/// One fighter kind as its character template makes it: the body, the clips, the animation set with its
/// combos, the action states it needs, and the tuning of its state record.
/// </summary>
public sealed record FighterKind
{
    /// <summary>The template's name under "Prefabs/Characters/".</summary>
    public required string Name { get; init; }
    /// <summary>
    /// The key for both FighterKinds.Of and FighterDecisions.Of. It must differ between kinds,
    /// since the first match in All wins; a kind copied with "with" keeps its base's value until it
    /// is set anew.
    /// </summary>
    public required AgentType Type { get; init; }
    /// <summary>The side: the player and the ally are 0, enemies 1.</summary>
    public int Group { get; init; } = 1;
    /// <summary>
    /// Shared by all users of the kind, so a variation is made on a copy: SwordTrailTemplates
    /// measures the player with "Body with { WeaponsInHand = true }" and leaves this design as it
    /// is.
    /// </summary>
    public required FigureDesign Body { get; init; }
    /// <summary>
    /// A function rather than a finished set, so no clips are made while the static fields are
    /// being set up. Each call runs the maker again; a caller that needs many clips should call
    /// once and keep the result, as SwordTrailTemplates.Build does.
    /// </summary>
    public required Func<ClipSet> Clips { get; init; }
    /// <summary>The animation set class of the kind.</summary>
    public required Type AnimSet { get; init; }
    /// <summary>The combos: (combo, normal, attack ids in playing order).</summary>
    public required (ComboType type, bool normal, int[] steps)[] Combos { get; init; }
    /// <summary>The action states the kind needs beyond the ones every fighter has.</summary>
    public AnimFSMStateType[] ExtraStates { get; init; } = [];
    /// <summary>The kind leaves after-images when it dashes.</summary>
    public bool AfterImages { get; init; }
    /// <summary>The state record's values over the defaults.</summary>
    public required Action<BlackBoard1> Tune { get; init; }
    /// <summary>
    /// Goes by Type and not by Group, because the ally is in group 0 as well.
    /// </summary>
    public bool IsPlayer => Type == AgentType.PLAYER;

    /// <summary>The template's resource path.</summary>
    public string Path => FighterKinds.Folder + Name;
}

/// <summary>
/// The twelve fighter kinds. The tuning makes each play differently: peasants are weak, slow and reckless;
/// the sword men fight in measured combos and block (the blue ones better); the double-sword man is a
/// berserker with a whirl; the archer keeps its distance; the ninja is fast and dashes; the mini boss is a
/// wall that rolls through the line; Orochi is a giant that cannot be knocked down; the Ravok swordsman fights
/// with the player's own school; the ally is a steady second blade.
/// </summary>
public static class FighterKinds
{
    /// <summary>
    /// Ends with a slash because Path joins it to Name without a separator: "Prefabs/Characters/" +
    /// "Ninja" gives "Prefabs/Characters/Ninja". Renaming a kind therefore moves its resource path.
    /// </summary>
    public const string Folder = "Prefabs/Characters/";

    /// <summary>The states every fighter has (idle first, the default).</summary>
    public static readonly AnimFSMStateType[] CommonStates =
    [
        AnimFSMStateType.IDLE, AnimFSMStateType.MOVE, AnimFSMStateType.GOTO, AnimFSMStateType.COMBAT_MOVE,
        AnimFSMStateType.ROTATE, AnimFSMStateType.MOVE_ROTATE, AnimFSMStateType.PLAY_ANIM,
        AnimFSMStateType.ATTACK_MELEE, AnimFSMStateType.INJURY, AnimFSMStateType.DEATH,
    ];

    /// <summary>
    /// Shortens the palette entries below; the components are fractions, not 0 to 255.
    /// </summary>
    private static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>The orange peasant: an ochre smock, a headband and a rusty blade.</summary>
    private static FigureDesign PeasantOrangeBody => FigurePresets.PeasantBrown with
    {
        Name = "PeasantOrange",
        Build = 0.98f, LimbThickness = 1.05f, HeadSize = 1.1f,
        Palette = FigurePalette.Default with
        {
            Top = C(0.72f, 0.42f, 0.16f), Bottom = C(0.42f, 0.3f, 0.18f), Belt = C(0.3f, 0.22f, 0.12f),
            Skin = C(0.76f, 0.55f, 0.4f), Feet = C(0.45f, 0.36f, 0.24f), Wraps = C(0.62f, 0.55f, 0.42f), Blade = C(0.6f, 0.5f, 0.42f),
        },
        Headgear = Headgear.None, Hair = HairStyle.Short, Gear = FigureGear.Headband,
        RightHand = WeaponKind.Sword,
    };

    /// <summary>The player's school's combos by button sequence (ids of the attack rows).</summary>
    private static readonly (ComboType type, bool normal, int[] steps)[] PlayerSchool =
    [
        (ComboType.RAISE_WAVE, true, [101, 102, 115, 116, 117]),
        (ComboType.HALF_MOON, true, [101, 111, 112, 113, 114]),
        (ComboType.CLOUD_CUT, true, [106, 107, 108, 109, 110]),
        (ComboType.WALKING_DEATH, true, [101, 102, 103, 104, 105]),
        (ComboType.CRASH_GENERAL, true, [106, 107, 118, 119, 120]),
        (ComboType.FLYING_DRAGON, true, [106, 121, 122, 123, 124]),
        (ComboType.JUMP_KILL, false, [125]),
    ];

    /// <summary>
    /// The base layer of tuning, called before a kind's own values so that those can override it.
    /// Every kind but the player goes through it, the ally included; the blue sword man and the
    /// orange peasant reach it through their base kind's Tune. A value changed here thus reaches
    /// both sides of a fight.
    /// </summary>
    private static void Enemy(BlackBoard1 b)
    {
        b.maxRage = 100f;
        b.maxFear = 100f;
        b.maxBerserk = 100f;
    }

    /// <summary>
    /// Must stay below PlayerSchool: if it were set up first, Combos would silently be null. Group
    /// is given because the default of 1 would put the player among the enemies.
    /// </summary>
    public static readonly FighterKind Player = new()
    {
        Name = "Player", Type = AgentType.PLAYER, Group = 0,
        Body = FigurePresets.Player, Clips = FighterClips.Player, AnimSet = typeof(AnimSetPlayer),
        Combos = PlayerSchool,
        ExtraStates = [AnimFSMStateType.ROLL, AnimFSMStateType.KNOCK_DOWN],
        Tune = b =>
        {
            // Enemy is not called here, so maxRage, maxFear and maxBerserk keep the record's
            // defaults.
            b.maxHealth = 260f;
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            b.weaponRange = 2.2f;
            b.maxWalkSpeed = 1.8f; b.maxRunSpeed = 5f; b.maxSprintSpeed = 8f;
            b.rotationSmooth = 25f; b.rollDistance = 4.5f;
            b.showMotionEffect = true; b.allowedFlashToWeaponRange = true;
            b.criticalAllowed = false; b.sufferKnockDownChance = 0f;
            // The player's Caps in FighterDecisions write the same 0.5 to this field; change both
            // together, or the one applied last decides.
            b.GOAPMaxWeightPlayerAlert = 0.5f;
        },
    };

    /// <summary>
    /// Names no ExtraStates, so it has CommonStates alone. That is why blocking and being knocked
    /// down are both set to zero below: neither BLOCK nor KNOCK_DOWN is among its states.
    /// </summary>
    public static readonly FighterKind Buddy = new()
    {
        Name = "Buddy", Type = AgentType.BUDDY, Group = 0,
        Body = FigurePresets.Buddy, Clips = FighterClips.Buddy, AnimSet = typeof(AnimSetBuddy),
        Combos =
        [
            (ComboType.BUDDY_SKILL1, true, [901, 902, 903]),
            (ComboType.BUDDY_SKILL2, true, [902, 901]),
            (ComboType.BUDDY_SKILL3, true, [904, 903]),
            (ComboType.BUDDY_SKILL4, true, [901, 904]),
            (ComboType.BUDDY_SKILL5, true, [905]),
        ],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 220f;
            b.maxRunSpeed = 4.6f; b.attackCD = 1.8f;
            b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f;
            b.sufferKnockDownChance = 0f; b.criticalAllowed = false;
        },
    };

    /// <summary>
    /// Also the base of SwordManBlue, which copies whatever it does not replace: the group, clips,
    /// animation set and extra states. A change to those here changes the blue one too.
    /// </summary>
    public static readonly FighterKind SwordMan = new()
    {
        Name = "SwordMan", Type = AgentType.SWORD_MAN,
        Body = FigurePresets.SwordmanRed, Clips = FighterClips.Swordman, AnimSet = typeof(AnimSetSwordman),
        Combos =
        [
            (ComboType.SWORD_MAN_SKILL, true, [201, 202, 203]),
            (ComboType.SWORD_MAN_SKILL3, true, [204, 205]),
            (ComboType.SWORD_MAN_COUNTER, false, [206]),
            (ComboType.JUMP_KILL, false, [207]),
        ],
        ExtraStates = [AnimFSMStateType.KNOCK_DOWN, AnimFSMStateType.BLOCK],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 100f; b.expBonusOnKilled = 30;
            b.berserkModificator = 4f; b.berserkAttackModificator = 10f; b.berserkInjuryModificator = 15f; b.berserkBlockModificator = 20f;
            b.blockModificator = 20f; b.blockAttackModificator = -30f; b.blockInjuryModificator = 25f;
            // A block chance above zero goes together with BLOCK in ExtraStates and with the BLOCK
            // goal and action in FighterDecisions.SwordMan; the weight cap for blocking is set
            // there, not here.
            b.blockChance = 25f; b.attackCD = 2.5f;
            // A knock-down chance above zero needs KNOCK_DOWN in ExtraStates; the kinds that lack
            // that state set the chance to 0.
            b.sufferKnockDownChance = 15f; b.knockDownDamageDeadly = true;
        },
    };

    /// <summary>
    /// Combos given in a "with" copy replace the base's array and do not add to it, so the red
    /// one's combos have to be repeated beside the new SWORD_MAN_SKILL4.
    /// </summary>
    public static readonly FighterKind SwordManBlue = SwordMan with
    {
        Name = "SwordManBlue", Type = AgentType.SWORD_MAN_BLUE, Body = FigurePresets.SwordmanBlue,
        Combos =
        [
            (ComboType.SWORD_MAN_SKILL, true, [201, 202, 203]),
            (ComboType.SWORD_MAN_SKILL3, true, [204, 205]),
            (ComboType.SWORD_MAN_SKILL4, true, [201, 204, 203]),
            (ComboType.SWORD_MAN_COUNTER, false, [206]),
            (ComboType.JUMP_KILL, false, [207]),
        ],
        Tune = b =>
        {
            // Has to come first, since later writes win: blockChance goes from 25 to 40 and
            // attackCD from 2.5 to 1.8, while values not named below, such as
            // blockAttackModificator at -30, stay as the red one's. Called last, it would undo the
            // changes.
            SwordMan.Tune(b);
            b.maxHealth = 130f; b.expBonusOnKilled = 45;
            b.berserkModificator = 6f;
            b.blockChance = 40f; b.sufferBreakBlockChance = 10f; b.attackCD = 1.8f;
            b.maxRunSpeed = 4.3f; b.sufferKnockDownChance = 10f;
        },
    };

    /// <summary>
    /// The clips need a stance, so Clips is a lambda that supplies it; PeasantOrange passes another
    /// stance to the same maker.
    /// </summary>
    public static readonly FighterKind Peasant = new()
    {
        Name = "Peasant", Type = AgentType.PEASANT,
        Body = FigurePresets.PeasantBrown, Clips = () => FighterClips.Peasant(Stance.Heavy), AnimSet = typeof(AnimSetPeasant),
        Combos = [(ComboType.PEASANT_SKILL, true, [301]), (ComboType.PEASANT_SKILL2, true, [302])],
        ExtraStates = [AnimFSMStateType.KNOCK_DOWN],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 60f; b.expBonusOnKilled = 15;
            b.weaponRange = 1.8f; b.maxRunSpeed = 3.5f; b.attackCD = 3f;
            b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f;
            b.sufferKnockDownChance = 30f; b.knockDownDamageDeadly = true; b.sufferCriticalChanceFromAhead = 20f;
            // FighterDecisions.Peasant caps the same two weights, at 0.3 for retreat and 0.9 for
            // press. Where both run on one record, the later call decides whether retreat ends at
            // 0.4 or 0.3.
            b.GOAPMaxWeightRetreat = 0.4f; b.GOAPMaxWeightPress = 0.9f;
        },
    };

    public static readonly FighterKind PeasantOrange = Peasant with
    {
        Name = "PeasantOrange", Type = AgentType.PEASANT_ORANGE,
        Body = PeasantOrangeBody, Clips = () => FighterClips.Peasant(Stance.OneHand),
        Combos = [(ComboType.PEASANT_SKILL, true, [301]), (ComboType.PEASANT_SKILL2, true, [302, 301]), (ComboType.PEASANT_SKILL3, true, [301, 301])],
        Tune = b =>
        {
            // Lays the brown peasant's tuning first, then raises health from 60 to 75 and shortens
            // attackCD from 3 to 2.5. Weapon range, knock-down chance and goal weights carry over,
            // so edits to Peasant are felt here.
            Peasant.Tune(b);
            b.maxHealth = 75f; b.expBonusOnKilled = 20;
            b.maxRunSpeed = 3.8f; b.attackCD = 2.5f;
        },
    };

    public static readonly FighterKind DoubleSwordsMan = new()
    {
        Name = "DoubleSwordsMan", Type = AgentType.DOUBLE_SWORDS_MAN,
        Body = FigurePresets.DoubleSwordman, Clips = FighterClips.DoubleSwordman, AnimSet = typeof(AnimSetDoubleSwordman),
        Combos =
        [
            (ComboType.DOUBLE_SWORDS_MAN_SKILL, true, [401, 402]),
            (ComboType.DOUBLE_SWORDS_MAN_SKILL3, true, [403, 401]),
            (ComboType.DOUBLE_SWORDS_MAN_WHIRL, false, [404]),
        ],
        ExtraStates = [AnimFSMStateType.KNOCK_DOWN, AnimFSMStateType.ATTACK_WHIRL],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 160f; b.expBonusOnKilled = 80;
            b.berserkModificator = 8f; b.berserkAttackModificator = 12f; b.berserkInjuryModificator = 20f;
            // The whirl is spread over several places that must agree: these values, the
            // ATTACK_WHIRL state, the combo with attack 404, and the ATTACK_WHIRL action in
            // FighterDecisions.DoubleSwordsMan.
            b.maxWhirlMoveSpeed = 2.5f; b.attackWhirlHitTime = 0.5f;
            b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f; b.attackCD = 2f;
            b.showMotionEffect = true; b.sufferKnockDownChance = 10f; b.knockDownDamageDeadly = true;
        },
    };

    public static readonly FighterKind Archer = new()
    {
        Name = "Archer", Type = AgentType.ARCHER,
        Body = FigurePresets.Archer, Clips = FighterClips.Archer, AnimSet = typeof(AnimSetArcher),
        Combos = [(ComboType.ARCHER_BOW, false, [501]), (ComboType.ARCHER_SKILL2, true, [502])],
        ExtraStates = [AnimFSMStateType.KNOCK_DOWN, AnimFSMStateType.ATTACK_BOW],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 70f; b.expBonusOnKilled = 30;
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            // The archer's Caps in FighterDecisions also write weaponRange, as 7, and combatRange,
            // as the same 9. On a record that gets both, the order of the calls settles whether
            // weaponRange is 1.6 or 7.
            b.weaponRange = 1.6f; b.combatRange = 9f; b.attackCD = 3f; b.maxRunSpeed = 3.8f;
            b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f; b.GOAPMaxWeightRetreat = 0.85f; b.GOAPMaxWeightPress = 0.5f;
            b.sufferKnockDownChance = 20f; b.knockDownDamageDeadly = true;
        },
    };

    public static readonly FighterKind MiniBoss = new()
    {
        Name = "MiniBoss", Type = AgentType.MINI_BOSS,
        Body = FigurePresets.MiniBoss, Clips = FighterClips.MiniBoss, AnimSet = typeof(AnimSetMiniBoss),
        Combos =
        [
            (ComboType.MINI_BOSS_SKILL, true, [601, 602, 603]),
            (ComboType.MINI_BOSS_SKILL2, true, [603, 601]),
            (ComboType.MINI_BOSS_ATTACK_ROLL, false, [604]),
        ],
        ExtraStates = [AnimFSMStateType.BLOCK, AnimFSMStateType.ATTACK_ROLL],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 400f; b.expBonusOnKilled = 200; b.mass = 300f;
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            b.weaponRange = 2.6f; b.combatRange = 5f;
            b.maxWalkSpeed = 1.6f; b.maxRunSpeed = 2.2f; b.maxSprintSpeed = 2.6f;
            // Read together with the ATTACK_ROLL state, the combo with attack 604 and the
            // ATTACK_ROLL action in FighterDecisions.MiniBoss; the roll has its own range of 2.2,
            // apart from the weaponRange of 2.6.
            b.attackRollSpeed = 12f; b.attackRollWeaponRange = 2.2f; b.attackRollHitTime = 0.25f;
            b.berserkModificator = 6f; b.blockChance = 35f; b.blockModificator = 15f;
            b.sufferKnockDownChance = 0f; b.criticalAllowed = false; b.showMotionEffect = true;
        },
    };

    /// <summary>
    /// INJURY_BOSS is added to the common INJURY state, and the kind's action list in
    /// FighterDecisions names REACT_TO_DAMAGE_BOSS in place of REACT_TO_DAMAGE.
    /// </summary>
    public static readonly FighterKind BossOrochi = new()
    {
        Name = "BossOrochi", Type = AgentType.BOSS_OROCHI,
        Body = FigurePresets.BossOrochi, Clips = FighterClips.BossOrochi, AnimSet = typeof(AnimSetBossOrochi),
        Combos =
        [
            (ComboType.OROCHI_SKILL, true, [701, 702]),
            (ComboType.OROCHI_SKILL2, true, [703, 701, 702]),
            (ComboType.OROCHI_BERSERK, false, [704]),
            (ComboType.OROCHI_REVENGE, false, [705]),
        ],
        ExtraStates = [AnimFSMStateType.INJURY_BOSS],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 1200f; b.expBonusOnKilled = 500; b.mass = 600f;
            // The weapon has to be out from the start: this kind's action list in FighterDecisions
            // has neither SHOW_SWORD nor HIDE_SWORD.
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            b.weaponRange = 3.4f; b.combatRange = 6f;
            b.maxWalkSpeed = 1.8f; b.maxRunSpeed = 2.4f; b.maxSprintSpeed = 2.8f; b.rotationSmooth = 8f;
            b.berserkModificator = 5f; b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f;
            b.sufferKnockDownChance = 0f; b.criticalAllowed = false; b.attackCD = 2.2f;
        },
    };

    /// <summary>
    /// Takes its clips, animation set and the very same PlayerSchool array from the player's side,
    /// so a change to a combo there alters both fighters. States and tuning are its own.
    /// </summary>
    public static readonly FighterKind Ravok = new()
    {
        Name = "Ravok", Type = AgentType.RAVOK,
        Body = FigurePresets.Ravok, Clips = FighterClips.Player, AnimSet = typeof(AnimSetPlayer),
        Combos = PlayerSchool,
        ExtraStates = [AnimFSMStateType.ROLL, AnimFSMStateType.FLASH],
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 450f; b.expBonusOnKilled = 300;
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            b.weaponRange = 2.2f; b.maxRunSpeed = 5f; b.attackCD = 1.5f; b.rollDistance = 4.5f;
            b.blockChance = 0f; b.GOAPMaxWeightBlock = 0f;
            b.allowedFlashToWeaponRange = true; b.showMotionEffect = true;
            b.sufferKnockDownChance = 0f; b.criticalAllowed = false; b.berserkModificator = 6f;
        },
    };

    /// <summary>
    /// The one kind that turns on AfterImages; Ravok has the FLASH state too but leaves the flag at
    /// false.
    /// </summary>
    public static readonly FighterKind Ninja = new()
    {
        Name = "Ninja", Type = AgentType.NINJA,
        Body = FigurePresets.Ninja, Clips = FighterClips.Ninja, AnimSet = typeof(AnimSetNinja),
        Combos =
        [
            (ComboType.NINJA_SKILL, true, [801, 802, 803]),
            (ComboType.NINJA_SKILL2, true, [804, 801]),
            (ComboType.JUMP_KILL, false, [805]),
        ],
        ExtraStates = [AnimFSMStateType.BLOCK, AnimFSMStateType.FLASH],
        AfterImages = true,
        Tune = b =>
        {
            Enemy(b);
            b.maxHealth = 110f; b.expBonusOnKilled = 60;
            // Runs at 6 and sprints at 9 against the player's 5 and 8, so the player cannot simply
            // outrun it.
            b.weaponRange = 1.8f; b.maxRunSpeed = 6f; b.maxSprintSpeed = 9f; b.flashTime = 0.2f;
            b.allowedFlashToWeaponRange = true; b.showMotionEffect = true;
            b.blockChance = 30f; b.attackCD = 1.5f;
            b.sufferKnockDownChance = 0f;
        },
    };

    /// <summary>Every kind, in the order the gallery shows them.</summary>
    public static readonly FighterKind[] All =
        [Player, Buddy, SwordMan, SwordManBlue, Peasant, PeasantOrange, DoubleSwordsMan, Archer, Ninja, Ravok, MiniBoss, BossOrochi];

    /// <summary>
    /// Compares Type along All and returns the first match, or null when none fits, so callers must
    /// handle null. PEASANT_ORANGE, for example, is found at the sixth entry. A new kind is
    /// invisible here until it is added to All.
    /// </summary>
    public static FighterKind? Of(AgentType type) => All.FirstOrDefault(k => k.Type == type);
}
