/*
 * Carries a cat between CatProfile and the cache's JSON, whose keys are these property names, so a
 * rename loses cached values.
 */
namespace Kivo.App.cats;

/// <summary>One cat in the local cache file.</summary>
public sealed class CatLocalData
{
    /// <summary>
    /// LoadCache drops the entry when this fails IsSafeId.
    /// </summary>
    public string? catId { get; set; }
    public string? catName { get; set; }
    public string? age { get; set; }
    public List<string>? catNeedsType { get; set; }
    public List<string>? personalities { get; set; }
    public List<string>? activities { get; set; }
    public string? funFacts { get; set; }
    public string? profilePhotoStoragePath { get; set; }
    /// <summary>
    /// Reads as 0 when the JSON lacks it.
    /// </summary>
    public int order { get; set; }
}
