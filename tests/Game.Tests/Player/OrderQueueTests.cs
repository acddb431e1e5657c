/*
 * Exercises the player's two-slot order queue and the pools behind it directly, without planner,
 * input or frames. An order is taken from its pool, offered with Add and, if refused, handed back
 * by the caller with Collect; Pop and Clear return queued orders themselves. The tests write the
 * slots as two letters, current then queued, and use IdleCounts to see how many orders of each
 * kind lie in the pools.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Player;

public class OrderQueueTests : PlayerTest
{
    private static PlayerOrder Queue() => new GameObject("queue").AddComponent<PlayerOrder>();

    /// <summary>
    /// A letter other than M or A yields a roll, matching the R that Kind gives for the remaining
    /// type.
    /// </summary>
    private static OrderData Make(PlayerOrder q, char kind) => kind switch
    {
        'M' => q.AllocMoveOrder(),
        'A' => q.AllocAttackOrder(),
        _ => q.AllocRollOrder(),
    };

    private static string Slots(PlayerOrder q) => $"{Kind(q.GetCurOrder())}{Kind(q.GetNextOrder())}";

    private static string Kind(OrderData? o) => o switch { null => "-", OrderDataMove => "M", OrderDataAttack => "A", _ => "R" };

    [Theory]
    // queue before, offered order, accepted, queue after
    [InlineData("--", 'M', true, "M-")]
    [InlineData("A-", 'M', true, "AM")]
    [InlineData("MM", 'M', false, "MM")]
    [InlineData("AM", 'R', true, "AR")]
    [InlineData("AM", 'A', true, "AA")]
    [InlineData("MA", 'A', false, "MA")]
    [InlineData("MR", 'R', false, "MR")]
    [InlineData("AR", 'M', false, "AR")]
    public void Add_fills_the_current_slot_then_the_queued_one_and_only_an_attack_or_roll_pushes_out_a_queued_move(
        string before, char offered, bool accepted, string after)
    {
        PlayerOrder q = Queue();
        // The starting state is built through Add itself, so "AM" is an attack accepted as current
        // followed by a move accepted as queued.
        foreach (char c in before.Where(c => c != '-')) Assert.True(q.Add(Make(q, c)));
        OrderData order = Make(q, offered);

        Assert.Equal(accepted, q.Add(order));
        Assert.Equal(after, Slots(q));
        // "AM" offered a roll becomes "AR" and one move is idle. "MM" offered a move stays as it
        // is with none idle: Add leaves a refused order with its caller.
        bool pushedOut = before[1] == 'M' && after[1] != 'M';
        Assert.Equal(pushedOut ? 1 : 0, q.IdleCounts.move); // a pushed-out move went back to its pool
    }

    [Fact]
    public void A_refused_order_given_back_is_the_one_the_next_take_returns_so_a_full_queue_allocates_nothing()
    {
        PlayerOrder q = Queue();
        q.Add(q.AllocMoveOrder());
        q.Add(q.AllocMoveOrder());
        OrderDataMove first = q.AllocMoveOrder();
        first.dir = Vector3.UnitX;
        Assert.False(q.Add(first));
        q.Collect(first);

        for (int i = 0; i < 20; i++)
        {
            OrderDataMove again = q.AllocMoveOrder();
            Assert.Same(first, again);
            Assert.Equal(Vector3.Zero, again.dir); // the pool's reset cleared it
            Assert.False(q.Add(again));
            q.Collect(again);
        }
        Assert.Equal(1, q.IdleCounts.move);
    }

    [Fact]
    public void An_attack_order_keeps_its_button_through_the_pool_but_moves_and_rolls_lose_their_direction()
    {
        PlayerOrder q = Queue();
        OrderDataAttack a = q.AllocAttackOrder();
        a.attackType = OrderAttackType.O;
        OrderDataRoll r = q.AllocRollOrder();
        r.dir = Vector3.UnitZ;
        q.Collect(a);
        q.Collect(r);

        // A reused attack order comes back with its old button, so whoever takes one has to set
        // attackType before offering it.
        Assert.Equal(OrderAttackType.O, q.AllocAttackOrder().attackType);
        Assert.Equal(Vector3.Zero, q.AllocRollOrder().dir);
    }

    [Fact]
    public void Pop_moves_the_queued_order_up_and_Clear_empties_both_slots_into_their_pools()
    {
        PlayerOrder q = Queue();
        OrderData attack = q.AllocAttackOrder(), roll = q.AllocRollOrder();
        q.Add(attack);
        q.Add(roll);

        q.Pop();
        Assert.Same(roll, q.GetCurOrder());
        Assert.Null(q.GetNextOrder());
        // The counts read move, attack, roll: the popped attack is the one idle.
        Assert.Equal((0, 1, 0), q.IdleCounts);

        // The move joins the roll in the slots, so Clear brings all three kinds to one idle each.
        q.Add(q.AllocMoveOrder());
        q.Clear();
        Assert.Equal("--", Slots(q));
        Assert.Equal((1, 1, 1), q.IdleCounts);

        q.Pop(); // empty: nothing happens
        q.Collect(null);
        Assert.Equal((1, 1, 1), q.IdleCounts);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void An_order_given_back_twice_or_while_queued_is_not_pooled_again()
    {
        PlayerOrder q = Queue();
        OrderDataAttack a = q.AllocAttackOrder();
        q.Add(a);
        // The queue still holds the order, so pooling it now would let a later take hand out an
        // order that is in use.
        q.Collect(a); // still current
        Assert.Equal(0, q.IdleCounts.attack);
        q.Pop();
        q.Collect(a); // already back
        Assert.Equal(1, q.IdleCounts.attack);
        Assert.Equal(2, Warnings.Count());
        Assert.False(q.Add(null));
    }

    [Fact]
    public void A_player_made_from_a_template_has_pools_and_a_queue_of_its_own()
    {
        GameObject template;
        using (Runtime.AssetScope())
        {
            template = new GameObject("template");
            PlayerOrder t = template.AddComponent<PlayerOrder>();
            t.Add(t.AllocAttackOrder());
        }
        PlayerOrder copy = EngineObject.Instantiate(template).GetComponent<PlayerOrder>()!;

        Assert.Null(copy.GetCurOrder());
        OrderDataMove move = copy.AllocMoveOrder();
        Assert.NotNull(move);
        Assert.True(copy.Add(move));
        copy.Pop();
        // Pop returned the move to the copy's own pool, and the next take gets the same object.
        Assert.Same(move, copy.AllocMoveOrder());
    }
}
