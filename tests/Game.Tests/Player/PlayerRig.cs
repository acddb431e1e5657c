using System.Numerics;
using Engine;
using Engine.Input;
using Game.Tests.Combat;
using Ombrel.UI;

namespace Game.Tests.Player;

/// <summary>
/// Base of the player-control tests: a fresh runtime (see <see cref="GameTest"/>), a fixed random seed, and a scripted
/// input source installed as the keyboard.
/// </summary>
public abstract class PlayerTest : GameTest
{
    protected readonly ScriptedInput Keys = new();

    protected PlayerTest()
    {
        Engine.Random.InitState(4321);
        Input.Source = Keys;
    }

    public override void Dispose()
    {
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>Holds a key for one frame, runs the frame in which it is released (the input queues its order at the
    /// end of that frame), the next one (in which the planner takes the order up and sends its event) and one more (in
    /// which the action state machine takes the event).</summary>
    protected void Release(KeyCode key)
    {
        Keys.Press(key);
        Frames(1);
        Keys.Release(key);
        Frames(3);
    }
}

/// <summary>The player's six combo skills with the buttons the game ships, and helpers that build a player with them.</summary>
public static class PlayerRig
{
    public static readonly (ComboType type, string buttons)[] Combos =
    [
        (ComboType.RAISE_WAVE, "XXOXX"),
        (ComboType.HALF_MOON, "XOOXX"),
        (ComboType.CLOUD_CUT, "OOOXX"),
        (ComboType.WALKING_DEATH, "XXXXX"),
        (ComboType.CRASH_GENERAL, "OOXOO"),
        (ComboType.FLYING_DRAGON, "OXOXO"),
    ];

    /// <summary>The id of the attack row of step <paramref name="step"/> (1-based) of a combo in these tests.</summary>
    public static int AttackId(ComboType type, int step) => (int)type * 100 + step;

    public static OrderAttackType[] Buttons(string s) => s.Select(c => c == 'X' ? OrderAttackType.X : OrderAttackType.O).ToArray();

    /// <summary>A combo-order row with the buttons.</summary>
    public static PlayerComboOrderData Row(ComboType type, string buttons, int cost = 1000)
        => new() { comboType = type, orders = Buttons(buttons), learnCost = cost };

    /// <summary>The data registry with a combo-order asset of <paramref name="rows"/> (the six shipped combos by default).</summary>
    public static AssetDataMgr ComboTable(params PlayerComboOrderData[] rows)
    {
        if (rows.Length == 0) rows = Combos.Select(c => Row(c.type, c.buttons)).ToArray();
        var order = new AssetComboOrder { name = "combos" };
        order.skills.AddRange(rows);
        order.OnEnable();
        var go = new GameObject("AssetDataMgr");
        go.SetActive(false);
        var mgr = go.AddComponent<AssetDataMgr>();
        mgr.assets.Add(new AssetData { assetDataType = AssetDataType.PLAYER_COMBO_ORDER, assetObj = order });
        go.SetActive(true);
        return mgr;
    }

    /// <summary>The saved-record manager (started: an empty store gives the new-game record) with these skills.</summary>
    public static PersistentDataMgr Record(int exp, params (ComboType type, int level)[] skills)
    {
        var mgr = new GameObject("PersistentDataMgr").AddComponent<PersistentDataMgr>();
        Runtime.Tick(1f / 60f); // the frame loop starts it: an empty store keeps the new-game record
        mgr.Data.exp = exp;
        mgr.Data.skills.Clear();
        foreach ((ComboType type, int level) in skills) mgr.Data.skills.Add(new PlayerComboData { comboType = type, level = level });
        mgr.Dirty = false;
        return mgr;
    }

    public static SkillMgr SkillMgr()
    {
        var mgr = new GameObject("SkillMgr").AddComponent<SkillMgr>();
        Runtime.Tick(1f / 60f);
        return mgr;
    }

    /// <summary>The in-fight display, registered under its id, without a template (it keeps what it was asked to show).</summary>
    public static ViewArena Display()
    {
        View.Remove((int)UIType.VIEW_ARENA);
        return new ViewArena();
    }

    /// <summary>The animation-set combos of the six skills (and the jump kill), each step's data an attack row of its own.</summary>
    public static void AddCombos(AnimSet set, int steps = 5)
    {
        foreach ((ComboType type, _) in Combos.Append((ComboType.JUMP_KILL, "X")))
        {
            int count = type == ComboType.JUMP_KILL ? 1 : steps;
            set.AddComboAttack(new AnimSet.Combo
            {
                comboType = type,
                isNormal = type != ComboType.JUMP_KILL,
                comboSteps = Enumerable.Range(1, count).Select(i => new AnimSet.ComboStep
                {
                    animAttackID = AttackId(type, i),
                    data = new AnimAttackData { id = AttackId(type, i), animName = "attack", attackEndTime = 0.4f, hitTimes = [0.2f], hitDamage = 10f, hitAngle = -1f },
                }).ToArray(),
            });
        }
    }

    /// <summary>The player's goals, heaviest reaction first, as its template lists them.</summary>
    public static readonly GOAPGoalType1[] Goals =
    [
        GOAPGoalType1.REACT_TO_DAMAGE, GOAPGoalType1.ORDER_ATTACK, GOAPGoalType1.ORDER_DODGE, GOAPGoalType1.ORDER_MOVE,
        GOAPGoalType1.PLAYER_ALERT, GOAPGoalType1.IDLE,
    ];

    /// <summary>The player's actions.</summary>
    public static readonly GOAPActionType1[] Actions =
    [
        GOAPActionType1.ORDER_MOVE, GOAPActionType1.ORDER_ATTACK_MELEE, GOAPActionType1.ORDER_ROLL,
        GOAPActionType1.REACT_TO_DAMAGE, GOAPActionType1.SHOW_SWORD, GOAPActionType1.IDLE,
    ];

    /// <summary>
    /// The player: a combat test fighter (controller, every combat clip, the combat test animation set with the combos of
    /// <see cref="AddCombos"/>, the machine with every combat state, built at once), group 0, armed, with its order queue,
    /// input and combo manager, and a planner with the player's goals and actions unless <paramref name="planner"/> is false.
    /// </summary>
    public static Agent1 Player(Vector3 feet, Vector3? forward = null, Action<BlackBoard1>? tune = null, int comboSteps = 5, bool planner = true)
    {
        Agent1 agent = CombatRig.Fighter("Player", feet, group: 0, kind: AgentType.PLAYER, forward: forward, tune: b =>
        {
            b.weaponStateOnAwake = WeaponState.IN_HAND;
            tune?.Invoke(b);
        }, beforeWake: go =>
        {
            go.tag = "Player";
            DecisionGOAP decision = go.GetComponent<DecisionGOAP>()!;
            if (planner)
            {
                decision.GoalTypes.AddRange(Goals);
                decision.ActionTypes.AddRange(Actions);
            }
            go.AddComponent<PlayerOrder>();
            go.AddComponent<PlayerInput1>();
        });
        AddCombos(agent.AnimSet!, comboSteps);
        agent.FSMComponent!.Start();
        return agent;
    }
}
