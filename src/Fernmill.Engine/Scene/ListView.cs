using System.Collections;

namespace Fernmill.Engine.Scene;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> takes the list's own enumerator (no allocation per loop, as
/// there is through <see cref="IReadOnlyList{T}"/>). Components and children are walked every frame.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    /// <summary>Appends the items to <paramref name="into"/> (a list's own copy: no enumerator).</summary>
    public void AddTo(List<T> into) => into.AddRange(list);
    /// <summary>A copy (to walk while the list may change).</summary>
    public T[] ToArray() => list.ToArray();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
