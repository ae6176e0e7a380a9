using Kivo.App.cats;
using Kivo.App.cloud.data;
using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// The app's runs against a local cloud, with one set of faults for every run and the cat records
/// and documents the cat tests start from.
/// </summary>
sealed class CatCloudBed : AppCloudBed
{
    /// <summary>Shared by every device of the bed, so a fault stays set across restarts.</summary>
    public CloudFaults Faults { get; } = new();

    public override CloudOptions Options(string device) => base.Options(device) with { Faults = Faults };

    public string DataDirectory => DeviceDirectory();

    public ServiceFault Firestore => Faults[CloudService.Firestore];
    public ServiceFault Storage => Faults[CloudService.Storage];

    public IReadOnlyDictionary<string, object?>? Document(string path) => App.Backend.AdminGetDocument(path);

    public void SetDocument(string path, IDictionary<string, object?> fields) => App.Backend.AdminSetDocument(path, fields, merge: true);

    /// <summary>The ids of the user's cat documents, read as the signed-in user.</summary>
    public string[] CatDocumentIds(string uid) =>
        Await(App.Firestore.Collection($"users/{uid}/cats").GetSnapshotAsync()).Documents.Select(d => d.Id).Order().ToArray();

    /// <summary>A cat document as another device or an earlier version would have left it.</summary>
    public void SetCat(string uid, string catId, string name, int order, string photoPath = "") => SetDocument($"users/{uid}/cats/{catId}", new Dictionary<string, object?>
    {
        ["catName"] = name, ["age"] = "Adult", ["catNeedsType"] = new List<string> { "MoreFun" }, ["personalities"] = new List<string>(),
        ["activities"] = new List<string> { "Chasing" }, ["funFacts"] = "", ["profilePhotoStoragePath"] = photoPath, ["order"] = order,
        ["createdAt"] = new CloudTimestamp(1_700_000_000 + order, 0),
    });

    /// <summary>Replaces a document's stored data behind the cloud's back, as a damaged disk or an old writer would have left it.</summary>
    public void DamageDocument(string path, string storedData)
    {
        var database = Path.Combine(CloudDirectory, CloudBackend.DatabaseFileName);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE documents SET data = $data WHERE path = $path";
        update.Parameters.AddWithValue("$data", storedData);
        update.Parameters.AddWithValue("$path", path);
        Assert.Equal(1, update.ExecuteNonQuery());
    }

    public byte[]? StoredObject(string path)
    {
        var read = App.Storage.GetBytesAsync(path, StorageClient.MaxDownloadBytes);
        Host.WaitUntil(() => read.IsCompleted);
        return read.IsCompletedSuccessfully ? read.Result : null;
    }

    public string[] Events(string name) =>
        App.Backend.ListAnalyticsEvents(100, name).Select(e => string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value))).ToArray();

    public string? UserProperty(string name) => App.Backend.ListUserProperties().LastOrDefault(p => p.Name == name)?.Value;

    public bool Logged(string text) => Host.Log.Entries.Any(e => e.Message.StartsWith(text, StringComparison.Ordinal));

    public string File(string name) => Path.Combine(DataDirectory, name);

    /// <summary>A small picture of one colour.</summary>
    public static Picture Photo(SKColor color)
    {
        var picture = Picture.Create(8, 8);
        picture.SetPixels(0, 0, 8, 8, Enumerable.Repeat(color, 64).ToArray());
        picture.Apply();
        return picture;
    }

    public static OnboardingDataSO Record(string name, Picture? photo = null) => new()
    {
        catName = name,
        age = CatAgeType.Adult,
        CatNeedsType = new() { CatNeedsType.MoreFun },
        CatPersonalityTypeList = new() { CatPersonalityType.Curious, CatPersonalityType.Lazy },
        FavoriteActivityTypeList = new() { FavoriteActivityType.Napping },
        FunFacts = name + " sleeps in the sink",
        profileTexture = photo,
    };
}
