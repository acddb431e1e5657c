/*
 * Checks which way a roll goes for the player's ordered roll, the enemies' roll past a target and
 * their dodge. The tests place and stage fighters, then create the action through
 * GOAPActionBase.Create. OnEnter works out RollDir, except in the last test, which calls
 * TryDirection directly. Walls are boxes on a layer that the constructor names and Dispose
 * unnames, so they count as boundaries only between those two calls.
 */
using System.Numerics;
using Engine;
using Game.Tests.Combat;
using Engine.Physics;

namespace Game.Tests.Player;

/// <summary>The roll directions of the player's roll and of the enemies' back-strike and dodge rolls.</summary>
public class RollTests : PlayerTest
{
    private const int BoundaryLayerIndex = 8;

    public RollTests()
    {
        LayerMask.SetLayerName(BoundaryLayerIndex, Decision.BoundaryLayer);
        Game.Tests.Fighters.Rig.Floor();
    }

    /// <summary>
    /// LayerMask holds the layer name outside this object, so it is taken back here; otherwise
    /// layer 8 could still carry it in a later test.
    /// </summary>
    public override void Dispose()
    {
        LayerMask.SetLayerName(BoundaryLayerIndex, null);
        base.Dispose();
    }

    private static void Wall(Vector3 center, Vector3 size)
        => Game.Tests.Fighters.Rig.Box(center, size, "wall", BoundaryLayerIndex);

    private static Agent1 Fighter(string name, Vector3 at, int group = 1, Vector3? forward = null)
        => CombatRig.Fighter(name, at, group: group, forward: forward ?? Vector3.UnitZ, tune: b => b.rollDistance = 4f);

    /// <summary>
    /// IsType accepts the exact class only, so a subclass returned by the factory fails here too.
    /// </summary>
    private static T Action<T>(GOAPActionType1 type, Agent1 agent) where T : GOAPActionOrderRoll
        => Assert.IsType<T>(GOAPActionBase.Create(type, agent));

    private static Vector3 Turned(Vector3 v, float degrees) => Vector3.Normalize(Quaternion.AngleAxis(degrees, Vector3.up) * v);

    /// <summary>The player with a roll order along <paramref name="dir"/> at the head of its queue.</summary>
    private static GOAPActionOrderRoll PlayerRoll(Agent1 player, Vector3 dir)
    {
        // The action reads its direction from the order queue when it is entered, so the order has
        // to be queued before OnEnter.
        OrderDataRoll order = player.PlayerOrder!.AllocRollOrder();
        order.dir = dir;
        player.PlayerOrder.Add(order);
        return Action<GOAPActionOrderRoll>(GOAPActionType1.ORDER_ROLL, player);
    }

    [Fact]
    public void The_players_roll_goes_straight_at_a_boundary_wall_and_is_turned_by_the_first_free_angle_round_a_fighter()
    {
        Agent1 player = PlayerRig.Player(Vector3.Zero, tune: b => b.rollDistance = 4f, planner: false);
        CombatRig.Stage(player);
        Wall(new Vector3(0f, 1f, 2f), new Vector3(20f, 2f, 0.2f));
        // The order's direction has length 0.5 while RollDir is expected at length 1, so only the
        // heading counts. The wall's near face is 1.9 away, inside the roll distance of 4, and
        // still does not turn the player.
        GOAPActionOrderRoll roll = PlayerRoll(player, new Vector3(0f, 0f, 0.5f));

        roll.OnEnter();
        Near(Vector3.UnitZ, roll.RollDir);
        Assert.Equal(AnimFSMStateType.ROLL, (AnimFSMStateType)roll.EventRoll!.FSMStateTypeToTransfer);

        // A fighter 3 units ahead: the way must pass it at 1 or more, which a turn of 20 degrees is the first to do.
        Agent1 other = Fighter("other", new Vector3(0f, 0f, 3f));
        CombatRig.Stage(player, other);
        // The order is still at the head of the queue, so a second entry works the way out afresh.
        // 3 sin(20) is 1.03, while 3 sin(19) is only 0.98.
        roll.OnEnter();
        Near(Turned(Vector3.UnitZ, 20f), roll.RollDir);
        Assert.False(roll.IsAborted());
    }

    [Fact]
    public void A_roll_with_no_direction_left_sends_nothing_and_is_aborted()
    {
        Agent1 player = PlayerRig.Player(Vector3.Zero, planner: false);
        CombatRig.Stage(player);
        GOAPActionOrderRoll roll = Action<GOAPActionOrderRoll>(GOAPActionType1.ORDER_ROLL, player); // no roll order queued

        roll.OnEnter();

        // A zero RollDir stands for no direction found; no event is made then, and the action ends
        // as aborted, not as finished.
        Assert.Equal(Vector3.Zero, roll.RollDir);
        Assert.Null(roll.EventRoll);
        Assert.True(roll.IsAborted());
        Assert.False(roll.IsFinished());
    }

    [Fact]
    public void A_back_strike_rolls_past_its_target_on_the_first_turn_that_clears_it_and_straight_on_when_every_turn_is_blocked()
    {
        Agent1 enemy = Fighter("enemy", Vector3.Zero);
        Agent1 target = Fighter("target", new Vector3(0f, 0f, 1.5f), group: 0, forward: -Vector3.UnitZ);
        CombatRig.Stage(enemy, target);
        enemy.BlackBoard.desiredTarget = target;
        var roll = Action<GOAPActionRollForBackStrike>(GOAPActionType1.ROLL_FOR_BACK_STRIKE, enemy);

        roll.OnEnter();
        // The target itself stands in the way; 1.5 sin(a) reaches 1 first at a = 42 degrees.
        Near(Turned(Vector3.UnitZ, 42f), roll.RollDir);

        // A boundary wall across every turned way: the roll goes along the fighter's forward.
        Wall(new Vector3(0f, 1f, 0.8f), new Vector3(20f, 2f, 0.2f));
        // Facing X while the target stays along Z tells the two fall-backs apart: rolling on
        // towards the target would give Z.
        enemy.transform.rotation = Quaternion.LookRotation(Vector3.UnitX, Vector3.up);
        roll.OnEnter();
        Near(Vector3.UnitX, roll.RollDir);
    }

    [Fact]
    public void A_dodge_takes_a_free_random_direction_and_rolls_straight_back_when_walls_close_every_way()
    {
        Agent1 enemy = Fighter("enemy", Vector3.Zero);
        CombatRig.Stage(enemy);
        var dodge = Action<GOAPActionRollForDodge>(GOAPActionType1.ROLL_FOR_DODGE, enemy);

        dodge.OnEnter();
        // The draw is random, so the checks cover what must hold for any result: flat and of
        // length 1.
        Assert.Equal(0f, dodge.RollDir.Y);
        Near(1f, dodge.RollDir.Length());

        // The walls stand 1.5 from the centre and are 4 long, so they overlap at the corners. Even
        // a corner is only about 2 away, well short of the roll distance of 4.
        foreach (Vector3 c in new[] { new Vector3(0f, 1f, 1.5f), new Vector3(0f, 1f, -1.5f) }) Wall(c, new Vector3(4f, 2f, 0.2f));
        foreach (Vector3 c in new[] { new Vector3(1.5f, 1f, 0f), new Vector3(-1.5f, 1f, 0f) }) Wall(c, new Vector3(0.2f, 2f, 4f));
        dodge.OnEnter();
        Near(-Vector3.UnitZ, dodge.RollDir);
    }

    /// <summary>
    /// The height is dropped before the rest is scaled to length 1. A rest of 1e-7 must count as
    /// zero, while (0.6, 0.8, 0) leaves (0.6, 0, 0) and becomes X.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1e-7f, 1f, 0f)]
    public void A_dodge_draw_straight_up_or_down_gives_no_direction_instead_of_a_roll_on_the_spot(float x, float y, float z)
    {
        Agent1 enemy = Fighter("enemy", Vector3.Zero);
        CombatRig.Stage(enemy);
        var dodge = Action<GOAPActionRollForDodge>(GOAPActionType1.ROLL_FOR_DODGE, enemy);

        Assert.Equal(Vector3.Zero, dodge.TryDirection(new Vector3(x, y, z)));
        Near(Vector3.UnitX, dodge.TryDirection(new Vector3(0.6f, 0.8f, 0f)));
    }
}
