/*
 * Follows a picture request that the server answers with 404 from the loader's callback form to
 * the stored crash reports: the caller gets null, and the failure arrives as a single aggregate
 * report.
 */
using System.Net;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Rendering;

namespace Kivo.App.Tests.shell;

public sealed class ImageLoaderReportTests
{
    [Fact]
    public void A_picture_that_cannot_be_fetched_at_all_reaches_the_crash_reports()
    {
        using var bed = new AppCloudBed();
        var assets = bed.StartShell();
        bed.Host.Engine.Routes.Add("img.test", (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)));
        // Needed because null is the expected answer, so the picture alone cannot tell "failed"
        // from "not answered yet".
        var answered = false;
        Picture? received = null;

        assets.ImageLoader.RequestTexture("https://img.test/gone.png", p => (answered, received) = (true, p));

        Assert.True(bed.Host.WaitUntil(() => answered, 20));
        Assert.Null(received);
        var report = Assert.Single(bed.App.Backend.ListCrashReports(10));
        Assert.Equal(typeof(AggregateException).FullName, report.Type);
        Assert.Contains("http texture request http error", report.StackTrace, StringComparison.Ordinal);
    }
}
