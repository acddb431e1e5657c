/*
 * Holds the attack timings of the fighter kinds as static tables and assembles them, with clips
 * made by MotionShapes and RollingAttack, into one named ClipSet per kind. A public method such as
 * Player() asks Once for its key; on a miss its lambda creates the set with a stance, adds
 * movement, injury and death clips, and ends with Attack, which builds the moves in that stance
 * and records them in Attacks. The private group helpers add clips that several kinds have in
 * common and read the stance from the set they are given. Callers receive the stored object
 * itself, so anything added to a returned set shows up for everyone who uses that kind.
 */
using Engine.Animation;

namespace Content.Clips.Fighters;

/// <summary>
/// The clips of every fighter kind, named as each kind's animation set plays them. Each set is built once and
/// shared by the templates of its kind. The attack moves are listed with their timing, which the attack rows
/// of the data table repeat (a test holds the two together).
/// </summary>
public static class FighterClips
{
    /// <summary>
    /// Finished sets by key. Each key must belong to one recipe: if two methods used the same text,
    /// the second would get the first one's clips. It is a plain Dictionary without locking, so
    /// calls must not overlap on different threads.
    /// </summary>
    private static readonly Dictionary<string, ClipSet> Built = new();

    /// <summary>
    /// Runs the build function only when the key is missing; on later calls the lambda passed in is
    /// ignored, along with whatever it captured. A recipe that depends on an argument must
    /// therefore put that argument in the key, as Peasant does.
    /// </summary>
    private static ClipSet Once(string key, Func<ClipSet> build)
    {
        // The entry is written after build() returns, so a build that throws leaves nothing behind
        // and the next call tries again.
        if (!Built.TryGetValue(key, out ClipSet? set)) Built[key] = set = build();
        return set;
    }

    // ---- attack moves -----------------------------------------------------------------------------

    private static AttackMove Cut(string name, float length, float hit, SlashDirection dir, float power = 1f, float height = 0f)
        => new(name, length, AttackShape.Slash, hit, dir, power, height);

    /// <summary>
    /// A thrust has no power of its own in the tables: reach travels in the Power field, which
    /// AttackMove.Build hands to MotionShapes.Thrust. Direction and Height keep their defaults and
    /// are not read for this shape.
    /// </summary>
    private static AttackMove Lunge(string name, float length, float hit, float reach = 1f)
        => new(name, length, AttackShape.Thrust, hit, Power: reach);

    /// <summary>
    /// Here the strike time is the moment the turning starts, in seconds. AttackMove.Build passes
    /// it on as a fraction of the length, so attackWhirl with start 0.1 and length 4 gives 0.025.
    /// The length must be above zero for that division to mean anything.
    /// </summary>
    private static AttackMove Whirl(string name, float length, float start, float turns)
        => new(name, length, AttackShape.Spin, start, Turns: turns);

    /// <summary>The player's cuts, named by their button sequences (also the Ravok swordsman's).</summary>
    public static readonly AttackMove[] PlayerAttacks =
    [
        Cut("attackX", 0.8f, 0.34f, SlashDirection.RightToLeft),
        Cut("attackXX", 0.8f, 0.32f, SlashDirection.LeftToRight),
        Cut("attackXXX", 0.85f, 0.36f, SlashDirection.Diagonal),
        Lunge("attackXXXX", 0.9f, 0.4f),
        Cut("attackXXXXX", 1.2f, 0.5f, SlashDirection.Down, 1.3f),
        Cut("attackO", 0.9f, 0.42f, SlashDirection.Down),
        Cut("attackOO", 1.0f, 0.4f, SlashDirection.Rising),
        Lunge("attackOOO", 0.9f, 0.4f, 1.2f),
        Whirl("attackOOOX", 1.0f, 0.15f, 1f),
        Cut("attackOOOXX", 1.2f, 0.55f, SlashDirection.Down, 1.4f),
        Cut("attackXO", 0.9f, 0.38f, SlashDirection.Rising),
        Cut("attackXOO", 0.9f, 0.36f, SlashDirection.Diagonal),
        Cut("attackXOOX", 0.9f, 0.38f, SlashDirection.LeftToRight, 1.2f),
        Whirl("attackXOOXX", 1.3f, 0.15f, 2f),
        Lunge("attackXXO", 0.95f, 0.42f),
        Cut("attackXXOX", 0.9f, 0.38f, SlashDirection.RightToLeft, 1.2f),
        Cut("attackXXOXX", 1.2f, 0.52f, SlashDirection.Down, 1.5f),
        Cut("attackOOX", 0.9f, 0.36f, SlashDirection.LeftToRight),
        Cut("attackOOXO", 1.0f, 0.42f, SlashDirection.Rising, 1.3f),
        Whirl("attackOOXOO", 1.3f, 0.15f, 2f),
        Cut("attackOX", 0.85f, 0.36f, SlashDirection.Diagonal),
        Lunge("attackOXO", 0.9f, 0.4f),
        Cut("attackOXOX", 0.9f, 0.36f, SlashDirection.RightToLeft),
        Cut("attackOXOXO", 1.3f, 0.55f, SlashDirection.Down, 1.5f),
        Cut("attackJumpKill", 1.1f, 0.5f, SlashDirection.Down, 1.3f, -0.35f),
    ];

    /// <summary>
    /// Names must be unique within a table: Attacks keeps the last move of a name, while the
    /// ClipSet indexer finds the first clip. Across tables they may repeat, so a name identifies a
    /// move only together with its set: attackA strikes at 0.4 s here, at 0.48 s for the mini boss
    /// and at 0.62 s for Orochi.
    /// </summary>
    public static readonly AttackMove[] SwordmanAttacks =
    [
        Cut("attackA", 0.9f, 0.4f, SlashDirection.RightToLeft),
        Cut("attackAA", 0.9f, 0.38f, SlashDirection.LeftToRight),
        Cut("attackAAA", 1.1f, 0.5f, SlashDirection.Down, 1.2f),
        Lunge("attackB", 1.0f, 0.45f),
        Cut("attackBB", 0.95f, 0.42f, SlashDirection.Rising),
        Cut("attackCounter", 0.8f, 0.3f, SlashDirection.Diagonal, 1.2f),
        Cut("attackKill", 1.1f, 0.52f, SlashDirection.Down, 1.2f, -0.35f),
    ];

    /// <summary>
    /// One table serves every peasant stance, because a move holds only shape and timing; the
    /// stance comes in when ClipSet.Attack calls Build. The same two moves are thus built again for
    /// each stance asked for.
    /// </summary>
    public static readonly AttackMove[] PeasantAttacks =
    [
        Cut("attackPeasant", 1.1f, 0.55f, SlashDirection.Down, 1.2f),
        Cut("attackPeasant2", 1.0f, 0.45f, SlashDirection.RightToLeft, 1.1f),
    ];

    /// <summary>
    /// The whirl makes five turns in a clip of 4 s and starts at 0.1 s, so at most 3.9 s are left
    /// for them, or about 0.78 s a turn.
    /// </summary>
    public static readonly AttackMove[] DoubleSwordmanAttacks =
    [
        Cut("attackA", 0.9f, 0.38f, SlashDirection.RightToLeft),
        Cut("attackAA", 0.9f, 0.36f, SlashDirection.LeftToRight),
        Cut("attackB", 1.0f, 0.42f, SlashDirection.Diagonal, 1.2f),
        Whirl("attackWhirl", 4.0f, 0.1f, 5f),
    ];

    /// <summary>
    /// The shot is constructed directly because the helpers above cover only cuts, thrusts and
    /// spins. The arrow leaves at 0.8 s of 1.4 s, which leaves 0.6 s of the clip after the release.
    /// Power, direction and height are not read for a bow shot.
    /// </summary>
    public static readonly AttackMove[] ArcherAttacks =
    [
        new("bowFire", 1.4f, AttackShape.BowShot, 0.8f),
        Cut("attackHit", 0.8f, 0.35f, SlashDirection.RightToLeft),
    ];

    /// <summary>
    /// The last argument differs in meaning by helper: 1.3 and 1.4 are the power of the cuts, while
    /// 1.3 on the lunge is its reach.
    /// </summary>
    public static readonly AttackMove[] MiniBossAttacks =
    [
        Cut("attackA", 1.0f, 0.48f, SlashDirection.Down, 1.3f),
        Cut("attackAA", 1.1f, 0.5f, SlashDirection.RightToLeft, 1.4f),
        Lunge("attackAAA", 1.2f, 0.55f, 1.3f),
    ];

    /// <summary>
    /// For the two spins the start fraction comes out as 0.2 / 2.0 = 0.1 for attackBerserk and 0.15
    /// / 1.6, about 0.094, for attackRevenge. Changing only the length of a spin therefore also
    /// shifts that fraction.
    /// </summary>
    public static readonly AttackMove[] OrochiAttacks =
    [
        Cut("attackA", 1.3f, 0.62f, SlashDirection.Down, 1.5f),
        Cut("attackB", 1.2f, 0.55f, SlashDirection.RightToLeft, 1.5f),
        Lunge("attackC", 1.2f, 0.58f, 1.4f),
        Whirl("attackBerserk", 2.0f, 0.2f, 2f),
        Whirl("attackRevenge", 1.6f, 0.15f, 1f),
    ];

    /// <summary>
    /// The capital letters matter, since both the ClipSet indexer and Attacks compare names
    /// exactly: "Attack1" here and the ally's "attack1" are different names. AttackKill spells out
    /// power 1 only to reach the height argument after it.
    /// </summary>
    public static readonly AttackMove[] NinjaAttacks =
    [
        Cut("Attack1", 0.6f, 0.26f, SlashDirection.RightToLeft),
        Cut("Attack2", 0.6f, 0.25f, SlashDirection.LeftToRight),
        Cut("Attack3", 0.8f, 0.34f, SlashDirection.Rising),
        Lunge("Attack4", 0.7f, 0.3f, 1.1f),
        Cut("AttackKill", 0.9f, 0.42f, SlashDirection.Down, 1f, -0.35f),
    ];

    /// <summary>
    /// Only the length, start and turns are given for attack5; its single turn begins at 0.15 s, a
    /// fraction of about 0.107 of the 1.4 s clip.
    /// </summary>
    public static readonly AttackMove[] BuddyAttacks =
    [
        Cut("attack1", 0.8f, 0.34f, SlashDirection.RightToLeft),
        Cut("attack2", 0.8f, 0.33f, SlashDirection.LeftToRight),
        Cut("attack3", 1.0f, 0.45f, SlashDirection.Down, 1.2f),
        Lunge("attack4", 0.9f, 0.4f),
        Whirl("attack5", 1.4f, 0.15f, 1f),
    ];

    // ---- the sets -----------------------------------------------------------------------------------

    /// <summary>The player's clips (also worn by the Ravok swordsman).</summary>
    public static ClipSet Player() => Once("player", () =>
    {
        // The set's stance reaches the attack moves and the group helpers, not the direct
        // MotionShapes calls. Those must name a stance themselves or they get the default of the
        // method called, as "idle" and "walk" do below.
        var s = new ClipSet("Player", Stance.Katana);
        // Add files each clip under the clip's own name, so the text given here is the name it is
        // later found and played by.
        s.Add(MotionShapes.Idle("idle", 2.6f),
            MotionShapes.Idle("idleSword", 2.2f, Stance.Katana),
            MotionShapes.Walk("walk"),
            MotionShapes.Walk("walkSword", 1.05f, Stance.Katana, stride: 0.9f),
            MotionShapes.Run("run"),
            MotionShapes.Run("runSword", 0.68f, Stance.Katana),
            MotionShapes.Sprint("sprintSword", 0.52f, Stance.Katana),
            MotionShapes.Roll("evadeSword", 0.75f, Stance.Katana),
            MotionShapes.DrawSword("showSword", 1f),
            MotionShapes.SheatheSword("hideSword", 1.1f),
            MotionShapes.DrawSword("showSwordRun", 0.6f, 0.3f),
            MotionShapes.SheatheSword("hidSwordRun", 0.7f, 0.6f),
            MotionShapes.Flinch("injuryFrontSword", 0.6f),
            MotionShapes.Flinch("injuryBackSword", 0.6f, fromBehind: true),
            MotionShapes.Death("deathFront", 1.4f, forward: false),
            MotionShapes.Death("deathBack", 1.4f, forward: true));
        // Attack returns the set it was called on, so this is the finished set that Once stores.
        // It builds from the table at this moment; replacing an entry of the table later does not
        // change a set already built.
        return s.Attack(PlayerAttacks);
    });

    /// <summary>The sword men's clips (red and blue).</summary>
    public static ClipSet Swordman() => Once("swordman", () =>
    {
        var s = new ClipSet("Swordman", Stance.Katana);
        SwordSchool(s, withBlock: true);
        // These two sidesteps are given Poses.Block, and they are added here rather than in
        // SwordSchool because the peasants, who use the same school, get no block clips.
        s.Add(MotionShapes.Strafe("blockStepLeft", MoveDirection.Left, 0.8f, Stance.Katana, 0.8f, Poses.Block),
            MotionShapes.Strafe("blockStepRight", MoveDirection.Right, 0.8f, Stance.Katana, 0.8f, Poses.Block));
        return s.Attack(SwordmanAttacks);
    });

    /// <summary>The peasants' clips: the sword school's moves without the block, held in the peasant's own way.</summary>
    public static ClipSet Peasant(Stance stance) => Once("peasant" + stance, () =>
    {
        // The stance's text is part of the key above, so each stance gets a set of its own, while
        // Kind stays "Peasant" for them all.
        var s = new ClipSet("Peasant", stance);
        // Without the block, looking up "blockStart" or its companions in this set gives null, and
        // AddTo puts no such clip on the component.
        SwordSchool(s, withBlock: false);
        return s.Attack(PeasantAttacks);
    });

    /// <summary>
    /// The clips the sword men and the peasants share: idles and a taunt, walk and runs (forward and backward),
    /// combat steps, turns, draw and sheathe, four front injuries, the knock-down, two deaths, and the block.
    /// </summary>
    private static void SwordSchool(ClipSet s, bool withBlock)
    {
        // Taken from the set so that these clips and the attacks added afterwards agree; a peasant
        // set gets its own stance here and a sword man's set gets Katana.
        Stance st = s.Stance;
        // The idle, walk and run without a sword pass no stance on purpose of their names; the
        // armed ones pass st. Spelling is part of a clip's name: "idleTount" is used here, but
        // "idleTaunt" by the double-sword man, so a name can't be tidied in one place alone.
        s.Add(MotionShapes.Idle("idle", 2.6f),
            MotionShapes.Idle("idleSword", 2.3f, st),
            MotionShapes.Taunt("idleTount", 2f, st),
            MotionShapes.Walk("walk"),
            MotionShapes.Run("run"),
            MotionShapes.Run("runSword", 0.7f, st),
            MotionShapes.Run("runSwordBackward", 0.75f, st, 0.8f, backward: true));
        // The four names go by position: forward, backward, left, right. Swapping two still
        // compiles but files a step under the name of another direction.
        CombatSteps(s, "combatMoveF", "combatMoveB", "combatMoveL", "combatMoveR");
        // In Flinch the stance comes after fromBehind, so a front injury has to name the stance
        // argument to skip it. The four front injuries grow longer with their strength: 0.5 s at
        // 0.8, 0.7 s at 1.4 and 0.8 s at 1.7.
        s.Add(MotionShapes.Turn("rotationLeft", MoveDirection.Left, 0.8f, st),
            MotionShapes.Turn("rotationRight", MoveDirection.Right, 0.8f, st),
            MotionShapes.DrawSword("showSword", 1f, 0.35f, st),
            MotionShapes.SheatheSword("hideSword", 1.1f, 0.65f, st),
            MotionShapes.Flinch("injuryFront01", 0.55f, stance: st),
            MotionShapes.Flinch("injuryFront02", 0.7f, stance: st, strength: 1.4f),
            MotionShapes.Flinch("injuryFront03", 0.5f, stance: st, strength: 0.8f),
            MotionShapes.Flinch("injuryFront04", 0.8f, stance: st, strength: 1.7f),
            MotionShapes.Death("death01", 1.4f, forward: false, st),
            MotionShapes.Death("death02", 1.5f, forward: true, st));
        // Names go in the order fall, lying loop, getting up, death on the ground. Only the fall
        // and the getting up take the set's stance; the two lying clips are made without one.
        KnockDown(s, "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath");
        if (withBlock) Blocks(s, "blockStart", "blockLoop", "blockHit", "blockFailed", "blockEnd");
    }

    /// <summary>The double-sword man's clips.</summary>
    public static ClipSet DoubleSwordman() => Once("doubleSwordman", () =>
    {
        var s = new ClipSet("DoubleSwordman", Stance.Dual);
        // This kind doesn't use SwordSchool, since several of its clips have other names:
        // rotationL for rotationLeft, injury01 for injuryFront01, combatRunF for runSword. A clip
        // added to the school does not appear here.
        s.Add(MotionShapes.Idle("idle", 2.6f),
            MotionShapes.Idle("idleSword", 2.2f, Stance.Dual),
            MotionShapes.Taunt("idleTaunt", 2.2f, Stance.Dual),
            MotionShapes.Walk("walk"));
        CombatSteps(s, "combatMoveF", "combatMoveB", "combatMoveL", "combatMoveR");
        s.Add(MotionShapes.Run("combatRunF", 0.66f, Stance.Dual),
            MotionShapes.Run("combatRunB", 0.75f, Stance.Dual, 0.8f, backward: true),
            MotionShapes.Turn("rotationL", MoveDirection.Left, 0.8f, Stance.Dual),
            MotionShapes.Turn("rotationR", MoveDirection.Right, 0.8f, Stance.Dual),
            MotionShapes.DrawSword("showSword", 1f, 0.35f, Stance.Dual),
            MotionShapes.SheatheSword("hideSword", 1.1f, 0.65f, Stance.Dual),
            MotionShapes.Flinch("injury01", 0.55f, stance: Stance.Dual),
            MotionShapes.Flinch("injury02", 0.7f, stance: Stance.Dual, strength: 1.4f),
            MotionShapes.Flinch("injury03", 0.5f, stance: Stance.Dual, strength: 0.8f),
            MotionShapes.Flinch("injuryBack", 0.65f, fromBehind: true, Stance.Dual),
            MotionShapes.Death("death01", 1.4f, forward: false, Stance.Dual),
            MotionShapes.Death("death02", 1.5f, forward: true, Stance.Dual));
        KnockDown(s, "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath");
        return s.Attack(DoubleSwordmanAttacks);
    });

    /// <summary>The archer's clips.</summary>
    public static ClipSet Archer() => Once("archer", () =>
    {
        var s = new ClipSet("Archer", Stance.Bow);
        s.Add(MotionShapes.Idle("idle", 2.6f),
            MotionShapes.Idle("idleBow", 2.2f, Stance.Bow),
            MotionShapes.Taunt("idleTount", 2f, Stance.Bow),
            MotionShapes.Walk("walk"));
        CombatSteps(s, "combatMoveF", "combatMoveB", "combatMoveL", "combatMoveR");
        // The archer's list has no run, draw or sheathe clip, so those names give null from this
        // set.
        s.Add(MotionShapes.Turn("rotateLeft", MoveDirection.Left, 0.8f, Stance.Bow),
            MotionShapes.Turn("rotateRight", MoveDirection.Right, 0.8f, Stance.Bow),
            MotionShapes.Flinch("injuryFront", 0.6f, stance: Stance.Bow),
            MotionShapes.Flinch("injuryBack", 0.6f, fromBehind: true, Stance.Bow),
            MotionShapes.Death("death01", 1.4f, forward: false, Stance.Bow),
            MotionShapes.Death("death02", 1.5f, forward: true, Stance.Bow));
        KnockDown(s, "knockdown", "knockdownLoop", "knockdownUp", "knockdownDeath");
        // The stance shapes only attackHit here; the bow shot is built from its name, length and
        // strike time alone.
        return s.Attack(ArcherAttacks);
    });

    /// <summary>The mini boss's clips, with the rolling attack's wind-up, loop and stand-up.</summary>
    public static ClipSet MiniBoss() => Once("miniBoss", () =>
    {
        var s = new ClipSet("MiniBoss", Stance.Katana);
        s.Add(MotionShapes.Idle("idleSword", 2.6f, Stance.Katana, breath: 1.4f),
            MotionShapes.Taunt("idleTount", 2.2f, Stance.Katana),
            MotionShapes.Walk("walkSword", 1.25f, Stance.Katana, stride: 0.8f));
        Blocks(s, "blockStart", "blockLoop", "blockHit", "blockFailed", "blockEnd");
        // The deaths name no stance and so take the default of MotionShapes.Death, unlike those of
        // the sword school.
        s.Add(MotionShapes.Flinch("injury", 0.6f, stance: Stance.Katana, strength: 0.8f),
            MotionShapes.Death("death", 1.6f, forward: false),
            MotionShapes.Death("death02", 1.7f, forward: true));
        // The roll is three separate clips, and only the stand-up is given a stance to end with.
        // They are added as plain clips, so they appear in Clips but not in Attacks, which holds
        // only moves built from an AttackMove.
        s.Add(RollingAttack.Start("attackRollStart", 0.6f),
            RollingAttack.Loop("attackRollLoop", 0.5f),
            RollingAttack.End("attackRollEnd", 0.7f, Stance.Katana));
        return s.Attack(MiniBossAttacks);
    });

    /// <summary>The boss Orochi's clips: three injury phases, a taunt, huge cuts and spins.</summary>
    public static ClipSet BossOrochi() => Once("orochi", () =>
    {
        var s = new ClipSet("BossOrochi", Stance.Katana);
        // This group must be added before the alias below: Alias looks up "injury1" at once, and
        // if it is missing logs an error and adds nothing. Afterwards both names lead to the same
        // clip object, so a change to one is a change to both.
        s.Add(MotionShapes.Idle("idle", 3f, Stance.Katana, breath: 1.8f),
            MotionShapes.Taunt("tount", 2.6f, Stance.Katana),
            MotionShapes.Walk("walk", 1.5f, Stance.Katana, stride: 0.75f),
            MotionShapes.Flinch("injury1", 0.6f, stance: Stance.Katana, strength: 0.7f),
            MotionShapes.Flinch("injury2", 0.7f, stance: Stance.Katana, strength: 1.1f),
            MotionShapes.Flinch("injury3", 0.9f, stance: Stance.Katana, strength: 1.6f),
            MotionShapes.Death("death", 2.2f, forward: false));
        // The boss's single injuries come through its injury chain; its set still names "null" for them.
        s.Alias("null", "injury1");
        return s.Attack(OrochiAttacks);
    });

    /// <summary>The ninja's clips (capitalised names).</summary>
    public static ClipSet Ninja() => Once("ninja", () =>
    {
        var s = new ClipSet("Ninja", Stance.OneHand);
        // The block clips are listed one by one because the Blocks helper would also add a start
        // and an end, and would have no place for the back step filed as BlockSuccess2. The two
        // front deaths differ only in length, 1.3 s and 1.5 s.
        s.Add(MotionShapes.Idle("Idle", 2.4f),
            MotionShapes.Idle("IdleSword", 2f, Stance.OneHand),
            MotionShapes.Sprint("RunSword", 0.5f, Stance.OneHand),
            MotionShapes.BlockHold("Block", 1.2f, Stance.OneHand),
            MotionShapes.BlockHit("BlockSuccess1", 0.4f, Stance.OneHand),
            MotionShapes.BackStep("BlockSuccess2", 0.5f, Stance.OneHand),
            MotionShapes.BlockFail("BlockFail", 0.8f, Stance.OneHand),
            MotionShapes.DrawSword("SwordOn", 0.7f, 0.3f, Stance.OneHand),
            MotionShapes.SheatheSword("SwordOff", 0.8f, 0.6f, Stance.OneHand),
            MotionShapes.Flinch("FrontHurt1", 0.5f, stance: Stance.OneHand),
            MotionShapes.Flinch("FrontHurt2", 0.65f, stance: Stance.OneHand, strength: 1.4f),
            MotionShapes.Flinch("BackHurt1", 0.5f, fromBehind: true, Stance.OneHand),
            MotionShapes.Flinch("BackHurt2", 0.65f, fromBehind: true, Stance.OneHand, 1.4f),
            MotionShapes.Death("FrontDead1", 1.3f, forward: false, Stance.OneHand),
            MotionShapes.Death("FrontDead2", 1.5f, forward: false, Stance.OneHand),
            MotionShapes.Death("BackDead", 1.3f, forward: true, Stance.OneHand));
        return s.Attack(NinjaAttacks);
    });

    /// <summary>The ally's clips.</summary>
    public static ClipSet Buddy() => Once("buddy", () =>
    {
        var s = new ClipSet("Buddy", Stance.Katana);
        // The plain "run" is made in the Katana stance here, whereas in the player's and the sword
        // school's sets that name stands for a run with no stance given.
        s.Add(MotionShapes.Idle("idle", 2.6f),
            MotionShapes.Idle("idleSword", 2.2f, Stance.Katana),
            MotionShapes.Run("run", 0.68f, Stance.Katana));
        // Same step clips as the other kinds, filed under this kind's own names; the helper takes
        // names as arguments for that reason.
        CombatSteps(s, "moveFront", "moveBack", "moveLeft", "moveRight");
        s.Add(MotionShapes.DrawSword("swordOn", 0.9f),
            MotionShapes.SheatheSword("swordOff", 1f),
            MotionShapes.Flinch("injury", 0.6f),
            MotionShapes.Death("frontDead", 1.4f, forward: false),
            MotionShapes.Death("backDead", 1.4f, forward: true));
        return s.Attack(BuddyAttacks);
    });

    // ---- shared groups --------------------------------------------------------------------------------

    /// <summary>Combat steps forward, back, left and right in the set's stance.</summary>
    private static void CombatSteps(ClipSet s, string forward, string backward, string left, string right)
        => s.Add(MotionShapes.CombatStep(forward, MoveDirection.Forward, 0.9f, s.Stance),
            MotionShapes.CombatStep(backward, MoveDirection.Backward, 0.9f, s.Stance),
            MotionShapes.CombatStep(left, MoveDirection.Left, 0.9f, s.Stance),
            MotionShapes.CombatStep(right, MoveDirection.Right, 0.9f, s.Stance));

    /// <summary>The knock-down: the fall, lying, getting up and the death on the ground.</summary>
    private static void KnockDown(ClipSet s, string down, string loop, string up, string death)
        => s.Add(MotionShapes.KnockDown(down, 1.1f, s.Stance),
            MotionShapes.KnockDownLoop(loop, 1.6f),
            MotionShapes.GetUp(up, 1.2f, s.Stance),
            MotionShapes.DeathLying(death, 1.2f));

    /// <summary>The block: into it, holding it, a blow caught, the block broken, and out of it.</summary>
    private static void Blocks(ClipSet s, string start, string hold, string hit, string fail, string end)
        => s.Add(MotionShapes.BlockStart(start, 0.25f, s.Stance),
            MotionShapes.BlockHold(hold, 1.6f, s.Stance),
            MotionShapes.BlockHit(hit, 0.4f, s.Stance),
            MotionShapes.BlockFail(fail, 0.9f, s.Stance),
            MotionShapes.BlockEnd(end, 0.3f, s.Stance));
}
