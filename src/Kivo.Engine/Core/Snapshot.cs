using System.Buffers;

namespace Kivo.Engine.Core;

/// <summary>
/// A copy of a list's items in a pooled array, for a loop whose body may change the list: the
/// frame loop walks its lists every frame, and a fresh array each time would be garbage each
/// frame. Dispose gives the array back (cleared, so it keeps nothing alive).
/// </summary>
internal readonly ref struct Snapshot<T>
{
    readonly T[] array;
    readonly int count;

    public Snapshot(List<T> list)
    {
        count = list.Count;
        array = count == 0 ? [] : ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(array);
    }

    /// <summary>The copy, the caller's to read and reorder.</summary>
    public Span<T> Items => array.AsSpan(0, count);

    public void Dispose()
    {
        if (count == 0) return;
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
}

/// <summary>Lists lent for the length of one call (re-entrant calls get lists of their own).</summary>
internal static class ListPool<T>
{
    [ThreadStatic] static Stack<List<T>>? free;

    public static List<T> Rent() => free is { Count: > 0 } lists ? lists.Pop() : new List<T>();

    public static void Return(List<T> list)
    {
        list.Clear();
        (free ??= new Stack<List<T>>()).Push(list);
    }
}
