using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// One cat as its cloud document holds it. The same objects are shared by the cat list and the
/// operations that edit them in place.
/// </summary>
[CloudData]
public sealed class CatProfile : IFirestoreReferable
{
    string? idOverride;

    [CloudProperty] public string? catName { get; set; }
    [CloudProperty] public string? age { get; set; }
    [CloudProperty] public List<string>? catNeedsType { get; set; }
    [CloudProperty] public List<string>? personalities { get; set; }
    [CloudProperty] public List<string>? activities { get; set; }
    [CloudProperty] public string? funFacts { get; set; }
    [CloudProperty] public string? profilePhotoStoragePath { get; set; }
    [CloudProperty] public int order { get; set; }
    [CloudProperty] public CloudTimestamp createdAt { get; set; }
    [CloudProperty] public CloudTimestamp? updatedAt { get; set; }

    public DocumentReference? documentReference { get; set; }

    /// <summary>The document's id when there is a document, else the id restored from the local cache.</summary>
    public string? Id => documentReference is { } reference && !string.IsNullOrEmpty(reference.Id) ? reference.Id : idOverride;

    public void SetIdOverride(string? id) => idOverride = id;

    public override string ToString() => $"Cat {Id} '{catName}'";
}
