using System.Numerics;

/// <summary>
/// One order of the player: a move, an attack or a roll. Orders come from the pools of <see cref="PlayerOrder"/>,
/// one pool per kind, and always go back to the pool of their kind.
/// </summary>
public abstract class OrderData
{
    public OrderType orderType;

    /// <summary>Set while the order waits idle in its pool; guards against giving one order back twice.</summary>
    internal bool inPool;

    protected OrderData(OrderType orderType)
    {
        this.orderType = orderType;
    }

    /// <summary>Clears the order's payload; nothing in the base.</summary>
    public virtual void Reset() { }

    /// <summary>The reset callback of the order pools: runs the order's own <see cref="Reset()"/> on every take.</summary>
    public static void Reset(OrderData inst)
    {
        if (inst is null) return;
        inst.inPool = false;
        inst.Reset();
    }

    public override string ToString() => orderType.ToString();
}

/// <summary>Move along <see cref="dir"/> (world axes, not normalised: a half-pushed stick gives about half a unit).</summary>
public sealed class OrderDataMove : OrderData
{
    public Vector3 dir;

    public OrderDataMove() : base(OrderType.MOVE) { }

    public override void Reset() => dir = Vector3.Zero;
}

/// <summary>Attack with one of the two buttons. The pool's reset leaves <see cref="attackType"/> as it was last set.</summary>
public sealed class OrderDataAttack : OrderData
{
    public OrderAttackType attackType;

    public OrderDataAttack() : base(OrderType.ATTACK) { }

    public override string ToString() => $"ATTACK {attackType}";
}

/// <summary>Roll towards <see cref="dir"/> (world axes).</summary>
public sealed class OrderDataRoll : OrderData
{
    public Vector3 dir;

    public OrderDataRoll() : base(OrderType.ROLL) { }

    public override void Reset() => dir = Vector3.Zero;
}
