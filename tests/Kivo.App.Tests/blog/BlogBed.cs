using Kivo.App.blog;
using Kivo.App.shell.run;
using Kivo.App.Tests.cloud;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

/// <summary>
/// The app's runs against a cloud seeded with the app's own posts, with the post search served
/// through each run's web routes as the executable serves it.
/// </summary>
public sealed class BlogBed(string? seed = null, int width = 540, int height = 960) : AppCloudBed(seed ?? new AppSettings().CloudSeedDirectory, width, height)
{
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
