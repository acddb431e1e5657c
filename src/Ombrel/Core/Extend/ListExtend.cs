namespace Ombrel.Extend;

public static class ListExtend
{
    /// <summary>Fisher–Yates from the end: for n from the count down to 1, the element at n − 1 swaps with a
    /// random index in 0..n − 1. Draws exactly count random numbers.</summary>
    public static void Shuffle<T>(this List<T> list)
    {
        for (int n = list.Count; n >= 1; n--)
        {
            int k = Random.Range(0, n);
            (list[n - 1], list[k]) = (list[k], list[n - 1]);
        }
    }
}
