using Kivo.App.cloud;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// One device (a headless host on its own data directory) against a local cloud in its own
/// directory; a restart keeps both, another device keeps only the cloud.
/// </summary>
sealed class CatCloudBed : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kivo-cats-" + Guid.NewGuid().ToString("N"));

    public CatCloudBed() => Start("device");

    public HeadlessHost Host { get; private set; } = null!;
    public CloudApp App { get; private set; } = null!;
    public string Device { get; private set; } = "";
    public string CloudDirectory => Path.Combine(root, "cloud");
    public string DataDirectory => Path.Combine(root, Device);

    /// <summary>Ends the running device, if any, and starts the named one.</summary>
    public void Start(string device)
    {
        App?.Dispose();
        Host?.Dispose();
        Device = device;
        Host = new HeadlessHost(dataDirectory: DataDirectory);
        App = CloudApp.Create(AppCloud.Options(Host.Engine, CloudDirectory, DataDirectory) with { Faults = Faults });
    }

    public void Restart() => Start(Device);

    /// <summary>Shared by every device of the bed, so a fault stays set across restarts.</summary>
    public CloudFaults Faults { get; } = new();

    public ServiceFault Firestore => Faults[CloudService.Firestore];
    public ServiceFault Storage => Faults[CloudService.Storage];

    public string SignIn() => Await(App.Auth.SignInAnonymouslyAsync()).User.UserId;

    public T Await<T>(Task<T> task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted), "The task did not complete.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted), "The task did not complete.");
        task.GetAwaiter().GetResult();
    }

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

    public void Dispose()
    {
        App?.Dispose();
        Host?.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
