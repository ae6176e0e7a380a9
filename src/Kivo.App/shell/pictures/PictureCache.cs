using Kivo.Engine.Rendering;

namespace Kivo.App.shell.pictures;

/// <summary>
/// Decoded pictures kept by address within a budget of bytes. Past the budget, the least recently
/// used picture that nobody holds is destroyed (its pixels and drawn image with it); a held picture
/// is never taken, even when the held ones alone exceed the budget. Main thread only.
/// </summary>
public sealed class PictureCache
{
    /// <summary>The budget unless one is set: about a hundred card pictures at a tall phone's full size.</summary>
    public const long DefaultBudgetBytes = 96L * 1024 * 1024;

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly LinkedList<Entry> recency = new();
    long budgetBytes = DefaultBudgetBytes;
    int dropping;

    /// <summary>Raised when the last of the pictures a <see cref="Trim"/> left to their holders is let go.</summary>
    public event Action? Drained;

    /// <summary>Bytes of the pictures kept, held or not.</summary>
    public long UsedBytes { get; private set; }

    public long BudgetBytes
    {
        get => budgetBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            budgetBytes = value;
            Evict();
        }
    }

    public int Count => entries.Count;

    /// <summary>The bytes a picture's pixels take.</summary>
    public static long BytesOf(Picture picture) => (long)picture.Width * picture.Height * (picture.Format == PictureFormat.Alpha8 ? 1 : 4);

    /// <summary>Whether the key's picture is kept, held or not.</summary>
    public bool Contains(string key) => entries.ContainsKey(key);

    /// <summary>The kept picture of a key, without holding it or making it recent.</summary>
    public Picture? Peek(string key) => entries.TryGetValue(key, out var entry) ? entry.Picture : null;

    /// <summary>Whether the picture is kept here and held by someone.</summary>
    public bool IsHeld(Picture picture) => recency.Any(e => ReferenceEquals(e.Picture, picture) && e.Holders > 0);

    /// <summary>How many holders the key's picture has now.</summary>
    public int HoldersOf(string key) => entries.TryGetValue(key, out var entry) ? entry.Holders : 0;

    /// <summary>The kept picture of a key, made the most recent; a hold on it when <paramref name="hold"/> is set.</summary>
    public PictureLease? Get(string key, bool hold, Func<Picture, bool>? suits = null)
    {
        if (!entries.TryGetValue(key, out var entry) || !entry.Picture.IsAlive || (suits != null && !suits(entry.Picture))) return null;
        if (entry.DropWhenLetGo)
        {
            entry.DropWhenLetGo = false;
            dropping--;
        }
        Touch(entry);
        return hold ? Hold(entry) : new PictureLease(entry.Picture, null);
    }

    /// <summary>
    /// Keeps a new picture under a key, replacing the one kept there (destroyed now, or when its
    /// last holder lets go), and makes room for it.
    /// </summary>
    public PictureLease Add(string key, Picture picture, bool hold)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (entries.Remove(key, out var old)) Forget(old);
        var entry = new Entry(key, picture, BytesOf(picture));
        entries[key] = entry;
        entry.Node = recency.AddLast(entry);
        UsedBytes += entry.Bytes;
        var lease = hold ? Hold(entry) : new PictureLease(picture, null);
        Evict();
        return lease;
    }

    /// <summary>
    /// Destroys every kept picture nobody holds, and the held ones as soon as their holders let go
    /// unless asked for again first: the screens that showed them are being left.
    /// </summary>
    public void Trim()
    {
        foreach (var entry in recency.ToList())
        {
            if (entry.Holders > 0)
            {
                if (!entry.DropWhenLetGo) dropping++;
                entry.DropWhenLetGo = true;
                continue;
            }
            entries.Remove(entry.Key);
            Forget(entry);
        }
    }

    /// <summary>Forgets every picture: unheld ones are destroyed now, held ones when their last holder lets go.</summary>
    public void Clear()
    {
        foreach (var entry in recency.ToList()) Forget(entry);
        entries.Clear();
        dropping = 0;
    }

    PictureLease Hold(Entry entry)
    {
        entry.Holders++;
        return new PictureLease(entry.Picture, () => Release(entry));
    }

    void Release(Entry entry)
    {
        entry.Holders--;
        if (entry.Holders > 0) return;
        if (entry.Node is null) entry.Picture.Destroy();
        else if (entry.DropWhenLetGo)
        {
            entries.Remove(entry.Key);
            Forget(entry);
            if (dropping == 0) Drained?.Invoke();
        }
        else Evict();
    }

    void Touch(Entry entry)
    {
        if (entry.Node is null) return;
        recency.Remove(entry.Node);
        recency.AddLast(entry.Node);
    }

    // Out of the index and the budget; destroyed once nobody holds it.
    void Forget(Entry entry)
    {
        if (entry.Node is null) return;
        if (entry.DropWhenLetGo)
        {
            entry.DropWhenLetGo = false;
            dropping--;
        }
        recency.Remove(entry.Node);
        entry.Node = null;
        UsedBytes -= entry.Bytes;
        if (entry.Holders == 0) entry.Picture.Destroy();
    }

    void Evict()
    {
        var node = recency.First;
        while (UsedBytes > budgetBytes && node != null)
        {
            var next = node.Next;
            if (node.Value.Holders == 0)
            {
                entries.Remove(node.Value.Key);
                Forget(node.Value);
            }
            node = next;
        }
    }

    sealed class Entry(string key, Picture picture, long bytes)
    {
        public string Key { get; } = key;
        public Picture Picture { get; } = picture;
        public long Bytes { get; } = bytes;
        public int Holders { get; set; }
        public bool DropWhenLetGo { get; set; }
        public LinkedListNode<Entry>? Node { get; set; }
    }
}

/// <summary>
/// A picture from the loader. While a hold is kept (until <see cref="Dispose"/>), the cache never
/// takes the picture; after it, the picture may be destroyed at any time to make room.
/// </summary>
public sealed class PictureLease : IDisposable
{
    Action? release;

    internal PictureLease(Picture picture, Action? release, bool isPlaceholder = false)
    {
        Picture = picture;
        this.release = release;
        IsPlaceholder = isPlaceholder;
    }

    public Picture Picture { get; }

    /// <summary>Whether this is the placeholder shown for a picture that could not be had.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>Whether this lease still keeps its picture from being taken.</summary>
    public bool Holds => release != null;

    public void Dispose()
    {
        var r = release;
        release = null;
        r?.Invoke();
    }
}
