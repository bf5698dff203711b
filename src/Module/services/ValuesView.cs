using System.Collections;

/// <summary>A read-only, live projection of a collection: it shows the source as it is at each enumeration.</summary>
internal sealed class ValuesView<TSource, TValue>(IReadOnlyCollection<TSource> source, Func<TSource, TValue> select) : IReadOnlyCollection<TValue>
{
    public int Count => source.Count;

    public IEnumerator<TValue> GetEnumerator()
    {
        foreach (TSource item in source)
        {
            yield return select(item);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
