using System.Buffers;
using System.Collections;

namespace OrbitWard.Engine;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> takes the list's struct enumerator, so the per-frame walks
/// over objects, components and children allocate nothing (an <see cref="IReadOnlyList{T}"/> would box it).
/// </summary>
public readonly struct ReadOnlyListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    public ReadOnlyListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    /// <summary>A snapshot, for walks whose steps may change the list.</summary>
    public T[] ToArray() => list.ToArray();

    /// <summary>A snapshot in a pooled array (longer than <paramref name="count"/>); give it back with <see cref="Return"/>.</summary>
    public T[] Rent(out int count) => Rent(list, out count);

    internal static T[] Rent(List<T> source, out int count)
    {
        count = source.Count;
        var array = ArrayPool<T>.Shared.Rent(count);
        source.CopyTo(array);
        return array;
    }

    public static void Return(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
