/*
 * Types the user document for ReadProfileAsync, which converts a snapshot into it; the data
 * properties are nullable except catsMigrated, and HoldsProfile relies on null to tell a real
 * profile from a document that holds only bookkeeping.
 */
using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>The user document users/{uid} as the app reads it.</summary>
[CloudData]
public sealed class UserProfileData : IFirestoreReferable
{
    [CloudProperty] public string? catName { get; set; }
    [CloudProperty] public string? age { get; set; }
    [CloudProperty] public List<string>? catNeedsType { get; set; }
    [CloudProperty] public List<string>? personalities { get; set; }
    [CloudProperty] public List<string>? activities { get; set; }
    [CloudProperty] public string? funFacts { get; set; }
    [CloudProperty] public string? profilePhotoStoragePath { get; set; }
    [CloudProperty] public CloudTimestamp? createdAt { get; set; }
    [CloudProperty] public CloudTimestamp? updatedAt { get; set; }
    [CloudProperty] public string? activeCatId { get; set; }
    [CloudProperty] public bool catsMigrated { get; set; }

    /// <summary>
    /// Carries no CloudProperty mark; ReadProfileAsync fills it from the snapshot after the
    /// conversion.
    /// </summary>
    public DocumentReference? documentReference { get; set; }
}
