namespace Ombrel.Collection;

/// <summary>
/// A binary heap with a duplicate check and re-sifting of changed members. Slot 0 is a placeholder; the top
/// is slot 1 and the children of slot i are 2i and 2i+1. Equal elements never swap, so among equal keys the
/// order follows the heap's structure (and with it the order of insertion).
/// </summary>
public abstract class BinaryHeap<T> where T : notnull
{
    private readonly List<T> _values = new();
    // The members and their slots: membership tests, the duplicate check and position look-ups.
    private readonly Dictionary<T, int> _checkRepeat = new();
    private readonly Comparison<T> _comparison;
    private readonly bool _ascentOrder;

    protected BinaryHeap(Comparison<T> comparison, bool ascentOrder)
    {
        _comparison = comparison;
        _ascentOrder = ascentOrder;
        _values.Add(default!);
    }

    public int Count => _values.Count - 1;

    public bool Empty => Count == 0;

    public bool Contains(T t) => _checkRepeat.ContainsKey(t);

    public bool Add(T t)
    {
        if (_checkRepeat.ContainsKey(t)) return false;
        _values.Add(t);
        _checkRepeat[t] = Count;
        SiftUp(Count);
        return true;
    }

    public void Add(List<T> list)
    {
        foreach (T t in list) Add(t);
    }

    public bool Peek(out T ret)
    {
        if (Empty)
        {
            ret = default!;
            return false;
        }
        ret = _values[1];
        return true;
    }

    public void Pop()
    {
        if (Empty) return;
        RemoveAt(1);
    }

    public bool Remove(T t)
    {
        if (!_checkRepeat.TryGetValue(t, out int i)) return false;
        RemoveAt(i);
        return true;
    }

    public bool Replace(T oldVal, T newVal)
    {
        if (EqualityComparer<T>.Default.Equals(oldVal, newVal)) return false;
        if (!_checkRepeat.TryGetValue(oldVal, out int i) || _checkRepeat.ContainsKey(newVal)) return false;
        _checkRepeat.Remove(oldVal);
        _values[i] = newVal;
        _checkRepeat[newVal] = i;
        Adjust(i);
        return true;
    }

    /// <summary>Re-sifts a member after what the comparison reads of it has changed.</summary>
    public void OnChanged(T t)
    {
        if (_checkRepeat.TryGetValue(t, out int i)) Adjust(i);
    }

    public void Clear()
    {
        _values.Clear();
        _values.Add(default!);
        _checkRepeat.Clear();
    }

    private void RemoveAt(int i)
    {
        T leaving = _values[i];
        int last = Count;
        if (i != last) Place(_values[last], i);
        _values.RemoveAt(last);
        _checkRepeat.Remove(leaving);
        Adjust(i);
    }

    private bool Better(T a, T b)
    {
        int c = _comparison(a, b);
        return _ascentOrder ? c < 0 : c > 0;
    }

    private void Place(T t, int i)
    {
        _values[i] = t;
        _checkRepeat[t] = i;
    }

    private void Swap(int i, int j)
    {
        T a = _values[i];
        Place(_values[j], i);
        Place(a, j);
    }

    private bool SiftUp(int i)
    {
        if (i < 2 || i > Count) return false;
        bool moved = false;
        while (i > 1 && Better(_values[i], _values[i / 2]))
        {
            Swap(i, i / 2);
            i /= 2;
            moved = true;
        }
        return moved;
    }

    private void SiftDown(int i)
    {
        if (i < 1 || i >= Count) return;
        while (true)
        {
            int left = 2 * i, right = left + 1;
            int child;
            if (right > Count)
            {
                if (left > Count) return;
                child = left;
            }
            else
            {
                child = Better(_values[left], _values[right]) ? left : right;
            }
            if (!Better(_values[child], _values[i])) return;
            Swap(i, child);
            i = child;
        }
    }

    private void Adjust(int i)
    {
        if (!SiftUp(i)) SiftDown(i);
    }
}

/// <summary>A heap with the smallest element on top.</summary>
public class MinHeap<T>(Comparison<T> comparison) : BinaryHeap<T>(comparison, true) where T : notnull;

/// <summary>A heap with the largest element on top.</summary>
public class MaxHeap<T>(Comparison<T> comparison) : BinaryHeap<T>(comparison, false) where T : notnull;
