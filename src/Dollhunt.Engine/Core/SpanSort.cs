using System.Numerics;

namespace Dollhunt.Engine.Core;

/// <summary>
/// Sorts values in place by their own order (an introspective sort: quicksort, heap sort past a depth, insertion sort
/// for short runs).
/// </summary>
/// <remarks>
/// The framework's sort of such values picks its implementation by reflection, which a precompiled image cannot see:
/// in a published program that code is compiled during the first steps and runs unoptimised until then. This one is
/// compiled ahead for every type the engine sorts. Not stable: meant for keys without equal pairs, whose order is then
/// the one any sort gives.
/// </remarks>
internal static class SpanSort
{
    private const int ShortRun = 16;

    public static void Sort<T>(Span<T> items) where T : struct, IComparable<T>
    {
        if (items.Length > 1) IntroSort(items, 2 * (BitOperations.Log2((uint)items.Length) + 1));
    }

    private static void IntroSort<T>(Span<T> a, int depthLeft) where T : struct, IComparable<T>
    {
        while (a.Length > ShortRun)
        {
            if (depthLeft == 0)
            {
                HeapSort(a);
                return;
            }
            depthLeft--;
            int p = Partition(a);
            IntroSort(a[(p + 1)..], depthLeft);
            a = a[..p];
        }
        InsertionSort(a);
    }

    /// <summary>Median-of-three pivot moved next to the end; the pivot's final place.</summary>
    private static int Partition<T>(Span<T> a) where T : struct, IComparable<T>
    {
        int hi = a.Length - 1, mid = hi >> 1;
        if (a[mid].CompareTo(a[0]) < 0) Swap(ref a[0], ref a[mid]);
        if (a[hi].CompareTo(a[0]) < 0) Swap(ref a[0], ref a[hi]);
        if (a[hi].CompareTo(a[mid]) < 0) Swap(ref a[mid], ref a[hi]);
        T pivot = a[mid];
        Swap(ref a[mid], ref a[hi - 1]);
        int left = 0, right = hi - 1;
        // a[0] <= pivot <= a[hi - 1]: both scans stop inside the span.
        while (left < right)
        {
            while (a[++left].CompareTo(pivot) < 0) { }
            while (pivot.CompareTo(a[--right]) < 0) { }
            if (left >= right) break;
            Swap(ref a[left], ref a[right]);
        }
        if (left != hi - 1) Swap(ref a[left], ref a[hi - 1]);
        return left;
    }

    private static void HeapSort<T>(Span<T> a) where T : struct, IComparable<T>
    {
        int n = a.Length;
        for (int i = n >> 1; i >= 1; i--) DownHeap(a, i, n);
        for (int i = n; i > 1; i--)
        {
            Swap(ref a[0], ref a[i - 1]);
            DownHeap(a, 1, i - 1);
        }
    }

    /// <summary>Sinks the item at 1-based place <paramref name="i"/> of a heap of <paramref name="n"/>.</summary>
    private static void DownHeap<T>(Span<T> a, int i, int n) where T : struct, IComparable<T>
    {
        T d = a[i - 1];
        while (i <= n >> 1)
        {
            int child = 2 * i;
            if (child < n && a[child - 1].CompareTo(a[child]) < 0) child++;
            if (d.CompareTo(a[child - 1]) >= 0) break;
            a[i - 1] = a[child - 1];
            i = child;
        }
        a[i - 1] = d;
    }

    private static void InsertionSort<T>(Span<T> a) where T : struct, IComparable<T>
    {
        for (int i = 1; i < a.Length; i++)
        {
            T t = a[i];
            int j = i - 1;
            while (j >= 0 && t.CompareTo(a[j]) < 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = t;
        }
    }

    private static void Swap<T>(ref T x, ref T y) => (x, y) = (y, x);
}
