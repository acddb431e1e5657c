using Engine;
using Ombrel.Collection;

/// <summary>
/// The player's two-slot order queue, on the player's scene object (the fighter component finds it when it wakes):
/// the current order and at most one queued order behind it. The player's input offers orders with <see cref="Add"/>;
/// the order goals read the current order and pop it when they end; the order actions chain the queued order of their
/// own kind; the decision drops both while the player reacts to a blow. Orders come from one pool per kind and always
/// go back to it: when popped, cleared, pushed out or refused.
/// </summary>
public class PlayerOrder : Behaviour
{
    public const int PoolCapacity = 10;

    // Runtime state: a copy of the player (from its template) starts with pools and a queue of its own.
    [NonSerialized] private readonly Pool<OrderDataMove> _moveCache = new(PoolCapacity, OrderData.Reset, 0f);
    [NonSerialized] private readonly Pool<OrderDataAttack> _attackCache = new(PoolCapacity, OrderData.Reset, 0f);
    [NonSerialized] private readonly Pool<OrderDataRoll> _rollCache = new(PoolCapacity, OrderData.Reset, 0f);

    [NonSerialized] private OrderData? _topOrder;
    [NonSerialized] private OrderData? _nextOrder;

    /// <summary>Idle orders in the pools of move, attack and roll orders.</summary>
    public (int move, int attack, int roll) IdleCounts => (_moveCache.Count, _attackCache.Count, _rollCache.Count);

    public OrderDataMove AllocMoveOrder() => _moveCache.Get();

    public OrderDataAttack AllocAttackOrder() => _attackCache.Get();

    public OrderDataRoll AllocRollOrder() => _rollCache.Get();

    /// <summary>
    /// Queues an order: into the current slot when it is empty, else into the queued slot when that is empty, else it
    /// may push out a queued move (<see cref="ReplaceNextOrder"/>). False when it found no place (or no order was
    /// given): the caller keeps the order and gives it back with <see cref="Collect"/>.
    /// </summary>
    public bool Add(OrderData? order)
    {
        if (order is null) return false;
        if (order == _topOrder || order == _nextOrder) return false;
        if (_topOrder is null)
        {
            _topOrder = order;
            return true;
        }
        if (_nextOrder is null)
        {
            _nextOrder = order;
            return true;
        }
        return ReplaceNextOrder(order);
    }

    /// <summary>An attack or roll order takes the place of a queued move order, which goes back to its pool. Any other
    /// case (a move order; a queued attack or roll) refuses the order and leaves the queue as it was.</summary>
    public bool ReplaceNextOrder(OrderData? order)
    {
        if (order is null || _nextOrder is null) return false;
        if (order.orderType is not (OrderType.ATTACK or OrderType.ROLL)) return false;
        if (_nextOrder.orderType != OrderType.MOVE) return false;
        OrderData pushedOut = _nextOrder;
        _nextOrder = order;
        Collect(pushedOut);
        return true;
    }

    /// <summary>
    /// Gives an order back to the pool of its class; none is ignored. An order already back in its pool, or one still
    /// in a slot of the queue, is not taken twice (that would hand one object to two users): the call is reported and
    /// ignored.
    /// </summary>
    public void Collect(OrderData? orderData)
    {
        if (orderData is null) return;
        if (orderData.inPool || orderData == _topOrder || orderData == _nextOrder)
        {
            Debug.LogWarning($"PlayerOrder: the order {orderData} is {(orderData.inPool ? "already back in its pool" : "still queued")}; it is not given back again.");
            return;
        }
        switch (orderData)
        {
            case OrderDataMove move:
                move.inPool = true;
                _moveCache.Collect(move);
                break;
            case OrderDataAttack attack:
                attack.inPool = true;
                _attackCache.Collect(attack);
                break;
            case OrderDataRoll roll:
                roll.inPool = true;
                _rollCache.Collect(roll);
                break;
        }
    }

    /// <summary>The current order (head of the queue), or none.</summary>
    public OrderData? GetCurOrder() => _topOrder;

    /// <summary>The queued order behind the current one, or none.</summary>
    public OrderData? GetNextOrder() => _nextOrder;

    /// <summary>The current order goes back to its pool and the queued one, if any, becomes current.</summary>
    public void Pop()
    {
        OrderData? done = _topOrder;
        _topOrder = _nextOrder;
        _nextOrder = null;
        Collect(done);
    }

    /// <summary>Both orders go back to their pools; both slots are empty.</summary>
    public void Clear()
    {
        OrderData? top = _topOrder, next = _nextOrder;
        _topOrder = null;
        _nextOrder = null;
        Collect(top);
        Collect(next);
    }
}
