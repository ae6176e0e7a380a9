namespace Kivo.Engine.Typography;

/// <summary>
/// A bounded cache with two generations: entries used since the last turnover survive it, the rest
/// are dropped. Cheap per lookup, and text that changes every frame cannot grow it without bound.
/// </summary>
internal sealed class LayoutCache<TKey, TValue> where TKey : notnull
{
    readonly int generationSize;
    Dictionary<TKey, TValue> current = new();
    Dictionary<TKey, TValue> previous = new();

    public LayoutCache(int generationSize) => this.generationSize = generationSize;

    public int Count
    {
        get { lock (this) return current.Count + previous.Count; }
    }

    public bool TryGet(TKey key, out TValue value)
    {
        lock (this)
        {
            if (current.TryGetValue(key, out value!)) return true;
            if (!previous.Remove(key, out value!)) return false;
            AddLocked(key, value);
            return true;
        }
    }

    public void Add(TKey key, TValue value)
    {
        lock (this) AddLocked(key, value);
    }

    public void Clear()
    {
        lock (this)
        {
            current.Clear();
            previous.Clear();
        }
    }

    void AddLocked(TKey key, TValue value)
    {
        if (current.Count >= generationSize && !current.ContainsKey(key))
        {
            previous = current;
            current = new Dictionary<TKey, TValue>();
        }
        current[key] = value;
    }
}
