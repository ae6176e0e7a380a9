namespace Kivo.App.cats;

/// <summary>The content of "cats_cache.json": the cats in display order and the active id.</summary>
public sealed class CatProfilesLocalCache
{
    public List<CatLocalData> cats { get; set; } = new();
    public string? activeCatId { get; set; }
}
