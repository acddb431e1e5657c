/*
 * Checks what the player's input component puts in the order queue from keys, the stick axes and
 * the on-screen flags. With the planner off nothing takes orders out, so the two slots hold what
 * was accepted and later offers meet a full queue. Tests press or release keys, run frames and
 * compare the queue written as current|queued; IdleCounts shows that refused orders went back to
 * their pools.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Tests.Fighters;

namespace Game.Tests.Player;

public class PlayerInputTests : PlayerTest
{
    private readonly Agent1 _player;
    private readonly PlayerOrder _queue;
    private readonly PlayerInput1 _input;

    /// <summary>
    /// The player faces -z so that a direction taken from the fighter can be told from one in world
    /// axes.
    /// </summary>
    public PlayerInputTests()
    {
        Rig.Floor();
        // Without planner goals the decision takes no order: the queue shows what the input offered.
        _player = PlayerRig.Player(Vector3.Zero, forward: new Vector3(0f, 0f, -1f), planner: false);
        _queue = _player.PlayerOrder!;
        _input = _player.PlayerInput!;
    }

    private string Queue() => $"{Describe(_queue.GetCurOrder())}|{Describe(_queue.GetNextOrder())}";

    private static string Describe(OrderData? o) => o switch
    {
        null => "-",
        OrderDataAttack a => a.attackType.ToString(),
        OrderDataRoll => "roll",
        _ => "move",
    };

    [Fact]
    public void Keys_act_on_release_and_J_and_K_released_together_queue_X_then_O()
    {
        Keys.Press(KeyCode.J);
        Keys.Press(KeyCode.K);
        Frames(3);
        Assert.Equal("-|-", Queue()); // held, not yet released

        Keys.Release(KeyCode.J);
        Keys.Release(KeyCode.K);
        Frames(1);
        Assert.Equal("X|O", Queue());
    }

    [Fact]
    public void A_roll_with_the_axes_centred_goes_along_the_fighter_forward_and_with_the_stick_right_along_x()
    {
        Release(KeyCode.Space);
        var roll = Assert.IsType<OrderDataRoll>(_queue.GetCurOrder());
        Near(new Vector3(0f, 0f, -1f), roll.dir);
        _queue.Clear();

        Keys.Press(KeyCode.D);
        Keys.Press(KeyCode.Space);
        Frames(5);
        // Holding D has filled the slots with moves; without this the current order would be a
        // move and the roll would sit behind it.
        _queue.Clear();
        Keys.Release(KeyCode.Space);
        Frames(1);
        // Read after the frame, while the axis may still be rising, so the roll's x is checked to
        // be at most this value.
        float x = Input.GetAxis("Horizontal");
        roll = Assert.IsType<OrderDataRoll>(_queue.GetCurOrder()); // the roll is offered before the frame's move
        Assert.True(x > 0f);
        Assert.Equal(0f, roll.dir.Y);
        Assert.Equal(0f, roll.dir.Z);
        Assert.True(roll.dir.X > 0f && roll.dir.X <= x);
    }

    [Fact]
    public void A_held_stick_offers_a_move_every_frame_in_world_axes_unnormalised_and_a_full_queue_refuses_them_into_the_pool()
    {
        Keys.Press(KeyCode.W);
        Frames(1);
        var first = Assert.IsType<OrderDataMove>(_queue.GetCurOrder());
        // W gives +z although the fighter faces -z.
        Assert.Equal(0f, first.dir.X);
        Assert.True(first.dir.Z is > 0f and < 1f, $"a part-pushed axis gives a short vector, got {first.dir}");
        Frames(1);
        Assert.Equal("move|move", Queue());

        Frames(10);
        Assert.Equal(1, _queue.IdleCounts.move); // each refused order came back and is taken again next frame
        Assert.Equal("move|move", Queue());
    }

    [Fact]
    public void A_roll_pushes_out_a_queued_move_and_a_second_roll_is_refused()
    {
        Release(KeyCode.J);
        Keys.Press(KeyCode.A);
        Frames(2);
        Assert.Equal("X|move", Queue());

        Release(KeyCode.Space);
        Assert.Equal("X|roll", Queue());
        Release(KeyCode.Space);
        Assert.Equal("X|roll", Queue());
        // A is still held, but a move cannot push out a roll; the second roll was refused and lies
        // in its pool.
        Assert.Equal(1, _queue.IdleCounts.roll);
    }

    [Fact]
    public void The_on_screen_button_and_its_key_in_the_same_frame_give_one_order_and_the_flag_is_consumed()
    {
        Keys.Press(KeyCode.J);
        Frames(1);
        // The flag is set in the same frame J comes up, so two sources ask for X at once. The roll
        // takes the first slot because it is offered before the attack.
        _input.InputMobileX = true;
        _input.InputMobileRoll = true;
        Keys.Release(KeyCode.J);
        Frames(1);

        Assert.Equal("roll|X", Queue());
        Assert.False(_input.InputMobileX);
        Assert.False(_input.InputMobileRoll);
        Frames(1);
        Assert.Equal("roll|X", Queue());
    }

    [Fact]
    public void A_tap_is_consumed_even_when_the_queue_has_no_room()
    {
        Release(KeyCode.J);
        Release(KeyCode.K);
        _input.InputMobileO = true;
        Frames(1);
        Assert.False(_input.InputMobileO);
        Assert.Equal("X|O", Queue());
        // The third attack order found X and O in the slots and went back to the pool.
        Assert.Equal(1, _queue.IdleCounts.attack);
    }
}
