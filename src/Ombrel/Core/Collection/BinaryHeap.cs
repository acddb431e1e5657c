using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ombrel.Collection;

/// <summary>
/// An element that keeps its own handle in the heap that holds it, so the heap finds it without a look-up table.
/// Such an element belongs to one heap at a time, and membership is by identity.
/// </summary>
public interface IHeapSlot
{
    /// <summary>Where the heap that holds the element finds it; the heap owns this value.</summary>
    int HeapSlot { get; set; }
}

/// <summary>
/// A binary heap with a duplicate check and re-sifting of changed members. Slot 0 is a placeholder; the top
/// is slot 1 and the children of slot i are 2i and 2i+1. Equal elements never swap, so among equal keys the
/// order follows the heap's structure (and with it the order of insertion).
/// Members are ordered either by a comparison, called on every comparison of two members, or by a key read
/// once when a member is added or reported changed and kept beside it. Every member has a handle for as long
/// as it is one; small tables by handle give its slot and the member itself, so the heap's slots hold only
/// keys and handles and sifting never touches the elements (nor moves a reference). Elements that implement
/// <see cref="IHeapSlot"/> carry their own handle; others are found through a table of members.
/// </summary>
public abstract class BinaryHeap<T> where T : notnull
{
    private struct Entry
    {
        public float Key;
        public int Handle;
    }

    // A member in the table by handle (wrapped, so storing one needs no array type check).
    private struct Member
    {
        public T Item;
    }

    private Entry[] _values = new Entry[16];
    private int _count;
    // The slot and the member of each handle, the handles given out since the heap was last empty, and those
    // free again (a free handle holds no member).
    private int[] _slots = new int[16];
    private Member[] _items = new Member[16];
    private int _handles;
    private int[] _free = new int[16];
    private int _freeCount;
    // The members and their handles, for elements that do not keep their own.
    private readonly Dictionary<T, int>? _checkRepeat;
    private readonly Comparison<T>? _comparison;
    private readonly Func<T, float>? _key;
    private readonly bool _ascentOrder;
    // A heap with the smallest key on top sifts on the keys alone.
    private readonly bool _minKeyed;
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
        _minKeyed = ascentOrder;
        if (!_selfSlotted) _checkRepeat = new Dictionary<T, int>();
    }

    public int Count => _count;

    public bool Empty => _count == 0;

    public bool Contains(T t) => SlotOf(t) > 0;

    public bool Add(T t)
    {
        if (SlotOf(t) > 0) return false;
        Insert(t, _key is null ? 0f : _key(t));
        return true;
    }

    /// <summary>Adds with the given key in place of what the key function would give (a keyed heap only).</summary>
    internal bool Add(T t, float key)
    {
        if (SlotOf(t) > 0) return false;
        Insert(t, key);
        return true;
    }

    /// <summary>Adds <paramref name="t"/>, known to be no member, with the given key (a keyed heap only).</summary>
    internal void AddNew(T t, float key) => Insert(t, key);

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
        ret = _items[_values[1].Handle].Item;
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
        int handle = _values[i].Handle;
        ForgetHandle(oldVal);
        _items[handle].Item = newVal;
        _values[i].Key = _key is null ? 0f : _key(newVal);
        KeepHandle(newVal, handle);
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

    /// <summary>Re-sifts a member under the given key (a keyed heap only).</summary>
    internal void OnChanged(T t, float key)
    {
        int i = SlotOf(t);
        if (i == 0) return;
        _values[i].Key = key;
        Adjust(i);
    }

    /// <summary>Sets a member's key without moving it, as a heap ordered by a comparison would read its
    /// changed value at its next comparison.</summary>
    internal void RefreshKey(T t, float key)
    {
        int i = SlotOf(t);
        if (i > 0 && _key is not null) _values[i].Key = key;
    }

    /// <summary>Removes <paramref name="t"/>: straight from the top when it is there, else as <see cref="Remove"/>.</summary>
    internal bool RemoveTop(T t)
    {
        if (_count == 0 || !ReferenceEquals(_items[_values[1].Handle].Item, t)) return Remove(t);
        RemoveAt(1);
        return true;
    }

    public void Clear()
    {
        Array.Clear(_items, 1, _handles);
        _count = 0;
        _handles = 0;
        _freeCount = 0;
        _checkRepeat?.Clear();
    }

    /// <summary>The member's slot, or 0 when <paramref name="t"/> is not a member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SlotOf(T t)
    {
        int h;
        if (_selfSlotted)
        {
            h = Unsafe.As<IHeapSlot>(t).HeapSlot;
            if ((uint)(h - 1) >= (uint)_handles) return 0;
            // A handle given to another element since, or by another heap.
            return ReferenceEquals(_items[h].Item, t) ? _slots[h] : 0;
        }
        return _checkRepeat!.TryGetValue(t, out h) ? _slots[h] : 0;
    }

    private void Insert(T t, float key)
    {
        int i = ++_count;
        if (i == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        int handle;
        if (_freeCount > 0) handle = _free[--_freeCount];
        else
        {
            handle = ++_handles;
            if (handle == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _items, _slots.Length);
            }
        }
        ref Entry e = ref _values[i];
        e.Key = key;
        e.Handle = handle;
        _slots[handle] = i;
        _items[handle].Item = t;
        KeepHandle(t, handle);
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void KeepHandle(T t, int handle)
    {
        if (_selfSlotted) Unsafe.As<IHeapSlot>(t).HeapSlot = handle;
        else _checkRepeat![t] = handle;
    }

    private void ForgetHandle(T t)
    {
        if (_selfSlotted) Unsafe.As<IHeapSlot>(t).HeapSlot = 0;
        else _checkRepeat!.Remove(t);
    }

    private void RemoveAt(int i)
    {
        Entry[] values = _values;
        int handle = values[i].Handle;
        T leaving = _items[handle].Item;
        int last = _count;
        if (i != last)
        {
            values[i] = values[last];
            _slots[values[i].Handle] = i;
        }
        _count--;
        _items[handle].Item = default!;
        ForgetHandle(leaving);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = handle;
        Adjust(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Better(in Entry a, in Entry b)
    {
        int c = _key is not null ? a.Key.CompareTo(b.Key) : _comparison!(_items[a.Handle].Item, _items[b.Handle].Item);
        return _ascentOrder ? c < 0 : c > 0;
    }

    // Sifting moves the other elements into a hole and writes the moving one once at its place: the same
    // comparisons, and so the same order, as swapping it step by step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SiftUp(int i)
    {
        if (i < 2 || i > _count) return false;
        if (_minKeyed) return SiftUpByKey(i);
        Entry[] values = _values;
        int[] slots = _slots;
        Entry moving = values[i];
        int start = i;
        while (i > 1)
        {
            int parent = i >> 1;
            if (!Better(moving, values[parent])) break;
            values[i] = values[parent];
            slots[values[i].Handle] = i;
            i = parent;
        }
        if (i == start) return false;
        values[i] = moving;
        slots[moving.Handle] = i;
        return true;
    }

    private void SiftDown(int i)
    {
        int count = _count;
        if (i < 1 || i >= count) return;
        if (_minKeyed)
        {
            SiftDownByKey(i, count);
            return;
        }
        Entry[] values = _values;
        int[] slots = _slots;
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
            slots[values[i].Handle] = i;
            i = child;
        }
        if (i == start) return;
        values[i] = moving;
        slots[moving.Handle] = i;
    }

    /// <summary>Whether key <paramref name="a"/> sorts before <paramref name="b"/>, exactly as
    /// <c>a.CompareTo(b) &lt; 0</c> (a NaN before every number), without branches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Before(float a, float b) => (a < b) | (float.IsNaN(a) & !float.IsNaN(b));

    // The sifts of a smallest-key heap: the same steps as the general ones, on the keys kept beside the
    // members, without bounds checks (every slot they read lies within 1..count).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SiftUpByKey(int i)
    {
        ref Entry values = ref MemoryMarshal.GetArrayDataReference(_values);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(_slots);
        Entry moving = Unsafe.Add(ref values, i);
        int start = i;
        while (i > 1)
        {
            int parent = i >> 1;
            ref Entry up = ref Unsafe.Add(ref values, parent);
            if (!Before(moving.Key, up.Key)) break;
            Unsafe.Add(ref values, i) = up;
            Unsafe.Add(ref slots, up.Handle) = i;
            i = parent;
        }
        if (i == start) return false;
        Unsafe.Add(ref values, i) = moving;
        Unsafe.Add(ref slots, moving.Handle) = i;
        return true;
    }

    private void SiftDownByKey(int i, int count)
    {
        ref Entry values = ref MemoryMarshal.GetArrayDataReference(_values);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(_slots);
        Entry moving = Unsafe.Add(ref values, i);
        int start = i;
        while (true)
        {
            int child = 2 * i;
            if (child > count) break;
            // On equal keys the right child is taken, as the general sift does.
            if (child < count) child += Before(Unsafe.Add(ref values, child).Key, Unsafe.Add(ref values, child + 1).Key) ? 0 : 1;
            ref Entry down = ref Unsafe.Add(ref values, child);
            if (!Before(down.Key, moving.Key)) break;
            Unsafe.Add(ref values, i) = down;
            Unsafe.Add(ref slots, down.Handle) = i;
            i = child;
        }
        if (i == start) return;
        Unsafe.Add(ref values, i) = moving;
        Unsafe.Add(ref slots, moving.Handle) = i;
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
