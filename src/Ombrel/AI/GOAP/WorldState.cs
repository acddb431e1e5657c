using Engine;

namespace Ombrel.AI.GOAP;

/// <summary>
/// The planner's world state: a bit set of fixed length, one bit per property index, all false at first.
/// </summary>
public sealed class WorldState
{
    private ulong[] _bits;
    private int _length;

    public WorldState(int length)
    {
        if (length < 0) length = 0;
        _length = length;
        _bits = new ulong[Words(length)];
    }

    /// <summary>Number of bits.</summary>
    public int Length => _length;

    private static int Words(int length) => (length + 63) >> 6;

    private bool InRange(int bit)
    {
        if ((uint)bit < (uint)_length) return true;
        Debug.LogError($"WorldState: property {bit} is outside the {_length} bits.");
        return false;
    }

    public bool Get(int bit) => InRange(bit) && (_bits[bit >> 6] & (1ul << bit)) != 0;

    public void Set(int bit, bool val)
    {
        if (!InRange(bit)) return;
        if (val) _bits[bit >> 6] |= 1ul << bit;
        else _bits[bit >> 6] &= ~(1ul << bit);
    }

    /// <summary>Sets each listed bit to its value, in order; nothing for a missing list.</summary>
    public void Set(List<WorldStateBitData>? props)
    {
        if (props is null) return;
        for (int i = 0; i < props.Count; i++) Set(props[i].bit, props[i].val);
    }

    public void Clear() => Array.Clear(_bits);

    /// <summary>True when every listed bit has its value (an empty list is included); false for a missing list.</summary>
    public bool Include(List<WorldStateBitData>? props)
    {
        if (props is null) return false;
        for (int i = 0; i < props.Count; i++)
            if (Get(props[i].bit) != props[i].val) return false;
        return true;
    }

    public WorldState Clone()
    {
        var ws = new WorldState(_length);
        Array.Copy(_bits, ws._bits, _bits.Length);
        return ws;
    }

    /// <summary>Copies these bits into <paramref name="other"/> (which takes this length), or clones when it is missing.</summary>
    public void CopyTo(ref WorldState? other)
    {
        if (other is null)
        {
            other = Clone();
            return;
        }
        if (other._bits.Length != _bits.Length) other._bits = new ulong[_bits.Length];
        Array.Copy(_bits, other._bits, _bits.Length);
        other._length = _length;
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder(_length);
        for (int i = 0; i < _length; i++) sb.Append(Get(i) ? '1' : '0');
        return sb.ToString();
    }
}

/// <summary>One condition or assignment: a property and its value.</summary>
public class WorldStateBitData(int bit, bool val)
{
    public int bit = bit;
    public bool val = val;
}

/// <summary>One effect of an action.</summary>
public class WorldStateBitDataAction(int bit, bool val, bool applyActionEffectOnActionExit)
{
    public WorldStateBitData worldStateBitData = new(bit, val);
    /// <summary>The effect is also written when the action is exited unfinished.</summary>
    public bool applyActionEffectOnActionExit = applyActionEffectOnActionExit;
}

/// <summary>One wanted property of a goal.</summary>
public class WorldStateBitDataGoal(int bit, bool val, bool cancelGoalEffectOnGoalExit)
{
    public WorldStateBitData worldStateBitData = new(bit, val);
    /// <summary>On leaving the goal the bit is set to the opposite of the wanted value.</summary>
    public bool cancelGoalEffectOnGoalExit = cancelGoalEffectOnGoalExit;
}
