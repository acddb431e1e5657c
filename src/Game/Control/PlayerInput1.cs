using System.Numerics;
using Engine;
using Engine.Input;
using Ombrel.UI;

/// <summary>
/// The player's input, on the player's scene object (the fighter component finds it when it wakes). Once per frame
/// it turns the keys, the axes and the one-shot flags of the on-screen buttons into orders and offers them to the
/// player's <see cref="PlayerOrder"/> queue: a roll (Space), an X attack (J), an O attack (K), each on release, then a
/// move along the axes "Horizontal" (x) and "Vertical" (z) in world axes, every frame while they are off centre. An
/// order the queue refuses goes straight back to its pool.
/// </summary>
[UpdateOrder(GameUpdateOrder.PlayerInput)]
public class PlayerInput1 : Behaviour
{
    public const KeyCode RollKey = KeyCode.Space;
    public const KeyCode XKey = KeyCode.J;
    public const KeyCode OKey = KeyCode.K;

    private Agent1? _agent;
    private PlayerOrder? _order;

    /// <summary>One-shot flag of the on-screen X button; consumed by the next update.</summary>
    public bool InputMobileX { get; set; }

    /// <summary>One-shot flag of the on-screen O button; consumed by the next update.</summary>
    public bool InputMobileO { get; set; }

    /// <summary>One-shot flag of the on-screen roll button; consumed by the next update.</summary>
    public bool InputMobileRoll { get; set; }

    public override void Awake()
    {
        _agent = GetComponent<Agent1>();
        _order = GetComponent<PlayerOrder>();
    }

    /// <summary>The roll button was tapped (the flag is consumed) or Space was released this frame.</summary>
    public bool InputRoll()
    {
        if (InputMobileRoll)
        {
            InputMobileRoll = false;
            return true;
        }
        return Input.GetKeyUp(RollKey);
    }

    /// <summary>The X button was tapped (the flag is consumed) or J was released this frame.</summary>
    public bool InputX()
    {
        if (InputMobileX)
        {
            InputMobileX = false;
            return true;
        }
        return Input.GetKeyUp(XKey);
    }

    /// <summary>The O button was tapped (the flag is consumed) or K was released this frame.</summary>
    public bool InputO()
    {
        if (InputMobileO)
        {
            InputMobileO = false;
            return true;
        }
        return Input.GetKeyUp(OKey);
    }

    /// <summary>The horizontal stick value: the on-screen stick while it is off centre, else the axis "Horizontal".</summary>
    public float InputMoveX()
    {
        float stick = JoyStick.GetAxisH();
        return stick != 0f ? stick : Input.GetAxis("Horizontal");
    }

    /// <summary>The vertical stick value: the on-screen stick while it is off centre, else the axis "Vertical".</summary>
    public float InputMoveY()
    {
        float stick = JoyStick.GetAxisV();
        return stick != 0f ? stick : Input.GetAxis("Vertical");
    }

    public override void Update()
    {
        if (!_order.IsAlive()) _order = _agent.IsAlive() && _agent!.PlayerOrder.IsAlive() ? _agent.PlayerOrder : GetComponent<PlayerOrder>();
        PlayerOrder? queue = _order;
        if (queue is null)
        {
            // Consume the one-shot flags all the same: a tap is good for one frame only.
            InputMobileX = InputMobileO = InputMobileRoll = false;
            return;
        }

        if (InputRoll())
        {
            OrderDataRoll roll = queue.AllocRollOrder();
            roll.dir = new Vector3(InputMoveX(), 0f, InputMoveY());
            if (roll.dir == Vector3.Zero) roll.dir = _agent.IsAlive() ? _agent!.Forward : transform.forward;
            Offer(queue, roll);
        }
        if (InputX())
        {
            OrderDataAttack x = queue.AllocAttackOrder();
            x.attackType = OrderAttackType.X;
            Offer(queue, x);
        }
        if (InputO())
        {
            OrderDataAttack o = queue.AllocAttackOrder();
            o.attackType = OrderAttackType.O;
            Offer(queue, o);
        }
        var v = new Vector3(InputMoveX(), 0f, InputMoveY());
        if (v != Vector3.Zero)
        {
            OrderDataMove move = queue.AllocMoveOrder();
            move.dir = v;
            Offer(queue, move);
        }
    }

    private static void Offer(PlayerOrder queue, OrderData order)
    {
        if (!queue.Add(order)) queue.Collect(order);
    }
}
