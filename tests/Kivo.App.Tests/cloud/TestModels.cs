/*
 * Small document models for the cloud tests: two ordinary ones whose stored members carry
 * CloudProperty, and one that fails when read. The documentReference members have no such
 * attribute, which sets them apart from the stored fields.
 */
using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

[CloudData]
sealed class ProfileDoc : IFirestoreReferable
{
    [CloudProperty] public string catName { get; set; } = "";
    [CloudProperty] public int age { get; set; }
    [CloudProperty] public string country { get; set; } = "";
    public DocumentReference? documentReference { get; set; }
}

[CloudData]
sealed class PostDoc : IFirestoreReferable
{
    [CloudProperty] public Dictionary<string, string> title { get; set; } = new();
    [CloudProperty] public List<string> tags { get; set; } = new();
    [CloudProperty] public CloudTimestamp dateCreated { get; set; }
    public DocumentReference? documentReference { get; set; }
}

/// <summary>A model whose field cannot be read: its getter fails while the write is being built.</summary>
[CloudData]
sealed class BrokenDoc
{
    /// <summary>
    /// The caller supplies the exception and each read of name throws that same instance, so a test
    /// can recognise it.
    /// </summary>
    public BrokenDoc(Exception failure) { Failure = failure; }
    Exception Failure { get; }
    [CloudProperty] public string name => throw Failure;
}
