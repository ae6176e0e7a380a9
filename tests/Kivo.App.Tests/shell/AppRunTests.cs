/*
 * Checks that static entry points such as OpenLink, NetworkChecker and NotificationManager read
 * the state of the current run, not one shared by the whole process. Creating a host makes its run
 * the current one, and MakeCurrent switches back to an earlier run.
 */
using Kivo.App.cloud.data;
using Kivo.App.cloud.messaging;
using Kivo.App.scenes;
using Kivo.App.shell.links;
using Kivo.App.shell.network;
using Kivo.App.shell.run;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.shell;

public class AppRunTests
{
    [Fact]
    public void Runs_side_by_side_keep_their_own_settings_and_deep_link()
    {
        using var first = new HeadlessHost();
        AppScenes.Compose(first.Engine, new AppSettings
        {
            Links = new LinkSettings { WebsiteUrl = "https://first.test/" },
            SpeedCheckUrl = "https://first.test/speed.jpg",
        });
        // Set while the first run is current, so the null seen under the second shows that the tab
        // is kept per run.
        NotificationManager.PendingTab = "blog";
        using var second = new HeadlessHost();
        AppScenes.Compose(second.Engine);

        Assert.Equal("https://zorvanta.example/privacy-policy.html", OpenLink.PrivacyPolicy.GetLink());
        Assert.Equal(new AppSettings().SpeedCheckUrl, NetworkChecker.SpeedCheckUrl);
        Assert.Null(NotificationManager.PendingTab);

        first.Engine.MakeCurrent();
        Assert.Equal("https://first.test/privacy-policy.html", OpenLink.PrivacyPolicy.GetLink());
        Assert.Equal("https://first.test/speed.jpg", NetworkChecker.SpeedCheckUrl);
        Assert.Equal("blog", NotificationManager.PendingTab);
    }

    [Fact]
    public void A_closed_cloud_app_is_no_longer_the_runs_cloud()
    {
        using var bed = new AppCloudBed();
        Assert.Same(bed.App, AppRun.Current.Cloud);

        bed.App.Dispose();

        // Disposing the app clears the run's reference, so the static client throws with a clear
        // message instead of handing out a closed app's client.
        Assert.Null(AppRun.Current.Cloud);
        Assert.Equal("No cloud app has been created.", Assert.Throws<InvalidOperationException>(() => FirestoreClient.Firestore).Message);
    }
}
