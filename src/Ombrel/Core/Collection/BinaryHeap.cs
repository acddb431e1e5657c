using System.Runtime.CompilerServices;

namespace Ombrel.Collection;

/// <summary>
/// An element that keeps its own slot in the heap that holds it, so the heap finds it without a look-up table.
/// Such an element belongs to one heap at a time, and membership is by identity.
/// </summary>
public interface IHeapSlot
{
    /// <summary>The element's slot in its heap; the heap owns this value.</summary>
    int HeapSlot { get; set; }
}

/// <summary>
/// A binary heap with a duplicate check and re-sifting of changed members. Slot 0 is a placeholder; the top
/// is slot 1 and the children of slot i are 2i and 2i+1. Equal elements never swap, so among equal keys the
/// order follows the heap's structure (and with it the order of insertion).
/// Members are ordered either by a comparison, called on every comparison of two members, or by a key read
/// once when a member is added or reported changed and kept beside it. Elements that implement
/// <see cref="IHeapSlot"/> carry their own slot; others are found through a table of members.
/// </summary>
public abstract class BinaryHeap<T> where T : notnull
{
    private struct Entry
    {
        public T Item;
        public float Key;
    }

    private Entry[] _values = new Entry[16];
    private int _count;
    // The members and their slots, for elements that do not keep their own.
    private readonly Dictionary<T, int>? _checkRepeat;
    private readonly Comparison<T>? _comparison;
    private readonly Func<T, float>? _key;
    private readonly bool _ascentOrder;
    private readonly bool _selfSlotted = !typeof(T).IsValueType && typeof(IHeapSlot).IsAssignableFrom(typeof(T));

    protected BinaryHeap(Comparison<T> comparison, bool ascentOrder)
    {
        _comparison = comparison;
        _ascentOrder = ascentOrder;
        if (!_selfSlotted) _checkRepeat = new Dictionary<T, int>();
    }

    /// <summary>A heap ordered by a key that is read when a member is added, replaced or reported changed.</summary>
    protected BinaryHeap(Func<T, float> key, bool ascentOrder)
    {
        _key = key;
        _ascentOrder = ascentOrder;
        if (!_selfSlotted) _checkRepeat = new Dictionary<T, int>();
    }

    public int Count => _count;

    public bool Empty => _count == 0;

    public bool Contains(T t) => SlotOf(t) > 0;

    public bool Add(T t)
    {
        if (SlotOf(t) > 0) return false;
        int i = ++_count;
        if (i == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        _values[i].Item = t;
        _values[i].Key = _key is null ? 0f : _key(t);
        SetSlot(t, i);
        SiftUp(i);
        return true;
    }

    public void Add(List<T> list)
    {
        for (int i = 0; i < list.Count; i++) Add(list[i]);
    }

    public bool Peek(out T ret)
    {
        if (_count == 0)
        {
            ret = default!;
            return false;
        }
        ret = _values[1].Item;
        return true;
    }

    public void Pop()
    {
        if (_count == 0) return;
        RemoveAt(1);
    }

    public bool Remove(T t)
    {
        int i = SlotOf(t);
        if (i == 0) return false;
        RemoveAt(i);
        return true;
    }

    public bool Replace(T oldVal, T newVal)
    {
        if (EqualityComparer<T>.Default.Equals(oldVal, newVal)) return false;
        int i = SlotOf(oldVal);
        if (i == 0 || SlotOf(newVal) > 0) return false;
        ClearSlot(oldVal);
        _values[i].Item = newVal;
        _values[i].Key = _key is null ? 0f : _key(newVal);
        SetSlot(newVal, i);
        Adjust(i);
        return true;
    }

    /// <summary>Re-sifts a member after what the comparison (or the key) reads of it has changed.</summary>
    public void OnChanged(T t)
    {
        int i = SlotOf(t);
        if (i == 0) return;
        if (_key is not null) _values[i].Key = _key(t);
        Adjust(i);
    }

    /// <summary>Re-reads a member's key without moving it, as a heap ordered by a comparison would read its
    /// changed value at its next comparison.</summary>
    internal void RefreshKey(T t)
    {
        int i = SlotOf(t);
        if (i > 0 && _key is not null) _values[i].Key = _key(t);
    }

    public void Clear()
    {
        Array.Clear(_values, 1, _count);
        _count = 0;
        _checkRepeat?.Clear();
    }

    /// <summary>The member's slot, or 0 when <paramref name="t"/> is not a member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SlotOf(T t)
    {
        if (!_selfSlotted) return _checkRepeat!.TryGetValue(t, out int at) ? at : 0;
        int i = Unsafe.As<IHeapSlot>(t).HeapSlot;
        return i >= 1 && i <= _count && ReferenceEquals(_values[i].Item, t) ? i : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetSlot(T t, int i)
    {
        if (_selfSlotted) Unsafe.As<IHeapSlot>(t).HeapSlot = i;
        else _checkRepeat![t] = i;
    }

    private void ClearSlot(T t)
    {
        if (_selfSlotted) Unsafe.As<IHeapSlot>(t).HeapSlot = 0;
        else _checkRepeat!.Remove(t);
    }

    private void RemoveAt(int i)
    {
        T leaving = _values[i].Item;
        int last = _count;
        if (i != last)
        {
            _values[i] = _values[last];
            SetSlot(_values[i].Item, i);
        }
        _values[last] = default;
        _count--;
        ClearSlot(leaving);
        Adjust(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Better(in Entry a, in Entry b)
    {
        int c = _key is not null ? a.Key.CompareTo(b.Key) : _comparison!(a.Item, b.Item);
        return _ascentOrder ? c < 0 : c > 0;
    }

    // Sifting moves the other elements into a hole and writes the moving one once at its place: the same
    // comparisons, and so the same order, as swapping it step by step.
    private bool SiftUp(int i)
    {
        if (i < 2 || i > _count) return false;
        Entry[] values = _values;
        Entry moving = values[i];
        int start = i;
        while (i > 1)
        {
            int parent = i >> 1;
            if (!Better(moving, values[parent])) break;
            values[i] = values[parent];
            SetSlot(values[i].Item, i);
            i = parent;
        }
        if (i == start) return false;
        values[i] = moving;
        SetSlot(moving.Item, i);
        return true;
    }

    private void SiftDown(int i)
    {
        int count = _count;
        if (i < 1 || i >= count) return;
        Entry[] values = _values;
        Entry moving = values[i];
        int start = i;
        while (true)
        {
            int left = 2 * i, right = left + 1;
            int child;
            if (right > count)
            {
                if (left > count) break;
                child = left;
            }
            else
            {
                child = Better(values[left], values[right]) ? left : right;
            }
            if (!Better(values[child], moving)) break;
            values[i] = values[child];
            SetSlot(values[i].Item, i);
            i = child;
        }
        if (i == start) return;
        values[i] = moving;
        SetSlot(moving.Item, i);
    }

    private void Adjust(int i)
    {
        if (!SiftUp(i)) SiftDown(i);
    }
}

/// <summary>A heap with the smallest element on top.</summary>
public class MinHeap<T> : BinaryHeap<T> where T : notnull
{
    public MinHeap(Comparison<T> comparison) : base(comparison, true) { }

    /// <summary>Ordered by a key read when a member is added or reported changed.</summary>
    public MinHeap(Func<T, float> key) : base(key, true) { }
}

/// <summary>A heap with the largest element on top.</summary>
public class MaxHeap<T> : BinaryHeap<T> where T : notnull
{
    public MaxHeap(Comparison<T> comparison) : base(comparison, false) { }

    /// <summary>Ordered by a key read when a member is added or reported changed.</summary>
    public MaxHeap(Func<T, float> key) : base(key, false) { }
}
