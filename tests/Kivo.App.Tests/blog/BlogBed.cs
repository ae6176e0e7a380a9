using Kivo.App.blog;
using Kivo.App.shell.run;
using Kivo.App.Tests.cloud;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.blog;

/// <summary>
/// The app's runs against a cloud seeded with the app's own posts, with the post search served
/// through each run's web routes as the executable serves it.
/// </summary>
public sealed class BlogBed(string? seed = null, int width = 540, int height = 960) : AppCloudBed(seed ?? new AppSettings().CloudSeedDirectory, width, height)
{
    /// <summary>
    /// Per seed, a cloud seeded once and with every post and every word's typos indexed, as a cloud
    /// open for a while has them; each bed starts from a copy, so no test's writes meet a catch-up
    /// that another test's seed set going, and a search finds the same posts however busy the machine.
    /// </summary>
    static readonly Dictionary<string, Lazy<TempFolder>> SeededClouds = new(StringComparer.Ordinal);

    protected override void PrepareCloud(string cloudDirectory)
    {
        if (Seed is not { } seed) return;
        Lazy<TempFolder> made;
        lock (SeededClouds)
        {
            if (!SeededClouds.TryGetValue(seed, out made!)) SeededClouds[seed] = made = new Lazy<TempFolder>(() => MakeSeededCloud(seed));
        }
        Copy(made.Value.File("cloud"), cloudDirectory);
    }

    static TempFolder MakeSeededCloud(string seed)
    {
        var folder = new TempFolder("seeded-cloud");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        using (var app = CloudApp.Create(new CloudOptions { CloudDirectory = folder.File("cloud"), DeviceDirectory = folder.File("device"), SeedDirectory = seed }))
        {
            // Taken in here, at once, rather than step by step beside the first test.
            app.Search.StopCatchUp(TimeSpan.FromSeconds(30));
            app.Search.CatchUp();
            Assert.True(app.Search.IsCaughtUp, "the seeded cloud's index did not catch up");
        }
        return folder;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    protected override void RunStarted(CloudApp app)
    {
        base.RunStarted(app);
        Host.Engine.Routes.Add(app.SearchRoute.Host, app.SearchRoute.Handler);
        Host.Engine.Routes.Add(app.StorageRoute.Host, app.StorageRoute.Handler);
    }

    /// <summary>The app's search settings, as the composition root makes them.</summary>
    public static AlgoliaConfigSO Config
    {
        get
        {
            var settings = new AppSettings();
            return new AlgoliaConfigSO(settings.SearchApplicationId, settings.SearchApiKey, settings.SearchIndexName, settings.SearchHostFormat);
        }
    }

    /// <summary>The ids of the posts a search finds, in the service's order.</summary>
    public List<string> Search(string query, int hitsPerPage = 20) =>
        Await(AlgoliaSearchClient.SearchAsync(Config, query, hitsPerPage, CancellationToken.None)).Select(h => h.objectID!).ToList();
}
