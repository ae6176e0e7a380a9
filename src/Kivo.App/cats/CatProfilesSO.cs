namespace Kivo.App.cats;

/// <summary>The user's cats for this run, in display order, and which one is active. Nothing of it is saved.</summary>
public sealed class CatProfilesSO
{
    readonly List<CatProfile> cats = new();

    /// <summary>The list changed.</summary>
    public event Action? CatsChanged;

    /// <summary>Another cat became active, or the active cat was copied into the working record.</summary>
    public event Action? ActiveCatChanged;

    public int Count => cats.Count;

    public IReadOnlyList<CatProfile> Cats => cats.AsReadOnly();

    public string? ActiveCatId { get; private set; }

    /// <summary>The cat named by <see cref="ActiveCatId"/>, else the first cat; none for an empty list.</summary>
    public CatProfile? ActiveCat => Find(ActiveCatId) ?? (cats.Count > 0 ? cats[0] : null);

    public CatProfile? Find(string? catId) =>
        catId is null ? null : cats.FirstOrDefault(c => string.Equals(c.Id, catId, StringComparison.Ordinal));

    /// <summary>Replaces the list, sorted by order then creation time (ties keep the given order).</summary>
    public void SetCats(IEnumerable<CatProfile>? newCats)
    {
        cats.Clear();
        if (newCats is not null) cats.AddRange(newCats.OrderBy(c => c.order).ThenBy(c => c.createdAt));
        CatsChanged?.Invoke();
    }

    /// <summary>Replaces the cat with the same id in place, or appends a new one at the end.</summary>
    public void AddOrUpdate(CatProfile? cat)
    {
        if (cat is null || string.IsNullOrEmpty(cat.Id)) return;
        var index = cats.FindIndex(c => string.Equals(c.Id, cat.Id, StringComparison.Ordinal));
        if (index >= 0) cats[index] = cat;
        else cats.Add(cat);
        CatsChanged?.Invoke();
    }

    public void Remove(string? catId)
    {
        if (cats.RemoveAll(c => string.Equals(c.Id, catId, StringComparison.Ordinal)) > 0) CatsChanged?.Invoke();
    }

    /// <summary>The id is not checked against the list: a stale id makes the first cat active.</summary>
    public void SetActive(string? catId)
    {
        if (string.Equals(ActiveCatId, catId, StringComparison.Ordinal)) return;
        ActiveCatId = catId;
        ActiveCatChanged?.Invoke();
    }

    public void NotifyActiveCatApplied() => ActiveCatChanged?.Invoke();

    public void Clear()
    {
        cats.Clear();
        ActiveCatId = null;
        CatsChanged?.Invoke();
        ActiveCatChanged?.Invoke();
    }
}
