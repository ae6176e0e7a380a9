/*
 * Checks that analytics events, user properties and crash reports logged by the app reach the
 * backend unchanged. Each test logs through bed.App and reads the result from bed.App.Backend; two
 * of them also open the same cloud directory through CloudCommands and check the text it lists.
 * The backend is read right after logging, without pumping a scheduler.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class AnalyticsTests
{
    [Fact]
    public void Events_keep_their_parameter_types_and_order_and_are_listed_from_the_command_line()
    {
        using var bed = new ManualCloudBed();
        var analytics = bed.App.Analytics;
        // Set before the first event, because every event below is expected to carry this id.
        analytics.SetUserId("user-1");

        analytics.LogEvent("ob_step_completed",
            new AnalyticsParameter("step_name", "name"), new AnalyticsParameter("step_number", 2L),
            new AnalyticsParameter("time_spent_seconds", 3.0), new AnalyticsParameter("selected_values", "Calm"));
        analytics.LogEvent("ob_completed", new AnalyticsParameter("has_photo", 1L), new AnalyticsParameter("has_name", 0L));
        analytics.LogEvent("game_selected", "game_name", "Mice");
        // An int is passed here, and it must be stored as a Long.
        analytics.LogEvent("cat_added", "cats_count", 3);
        analytics.LogEvent("blog_load_more");
        analytics.SetUserProperty("cats_count", "3");

        var events = bed.App.Backend.ListAnalyticsEvents();
        Assert.Equal(new[] { "ob_step_completed", "ob_completed", "game_selected", "cat_added", "blog_load_more" }, events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal("user-1", e.UserId));
        // Compares name, type and value in order, so a long turned into a double or a reordered
        // parameter would fail.
        Assert.Equal(new[]
            {
                ("step_name", AnalyticsParameterType.String, (object)"name"), ("step_number", AnalyticsParameterType.Long, 2L),
                ("time_spent_seconds", AnalyticsParameterType.Double, 3.0), ("selected_values", AnalyticsParameterType.String, "Calm"),
            },
            events[0].Parameters.Select(p => (p.Name, p.Type, p.Value)));
        Assert.Equal(new object[] { 1L, 0L }, events[1].Parameters.Select(p => p.Value));
        Assert.Equal(AnalyticsParameterType.Long, events[3].Parameters.Single().Type);
        Assert.Empty(events[4].Parameters);
        // A user property is kept apart from the events and does not show up in the event list
        // above.
        Assert.Equal(("cats_count", "3"), bed.App.Backend.ListUserProperties().Select(p => (p.Name, p.Value)).Single());

        using var cloud = CloudCommands.OpenExisting(bed.CloudDirectory);
        var listed = string.Join("\n", cloud.AnalyticsEvents(100, "ob_step_completed"));
        // In the listing strings are quoted, longs are plain, and a whole double keeps its
        // decimal, so 3.0 stays distinct from 3.
        Assert.Contains("ob_step_completed step_name=\"name\" step_number=2 time_spent_seconds=3.0 selected_values=\"Calm\" user=user-1", listed);
    }

    /// <summary>
    /// Logging offline neither throws nor loses the event; it is held back until a later event gets
    /// through.
    /// </summary>
    [Fact]
    public void Events_logged_while_offline_go_out_with_the_next_one_that_gets_through()
    {
        using var bed = new ManualCloudBed();
        bed.App.Faults[CloudService.Analytics].Offline = true;
        bed.App.Analytics.LogEvent("settings_opened");
        Assert.Empty(bed.App.Backend.ListAnalyticsEvents());

        // Going online sends nothing by itself in this test; the next LogEvent carries the held
        // event along, and the older one comes first.
        bed.App.Faults[CloudService.Analytics].Offline = false;
        bed.App.Analytics.LogEvent("sign_out");

        Assert.Equal(new[] { "settings_opened", "sign_out" }, bed.App.Backend.ListAnalyticsEvents().Select(e => e.Name));
    }

    [Fact]
    public void Non_fatal_errors_are_recorded_with_the_user_id_and_listed_from_the_command_line()
    {
        using var bed = new ManualCloudBed();
        bed.App.CrashReports.SetUserId("user-7");
        // The exception is never thrown, so it has no stack of its own. The report's StackTrace
        // must still contain the inner exception's message.
        bed.App.CrashReports.RecordException(new AggregateException(new InvalidOperationException("picture failed")));

        var report = Assert.Single(bed.App.Backend.ListCrashReports());
        // The reported type is the outer exception's, not that of the inner
        // InvalidOperationException.
        Assert.Equal(("user-7", false, "System.AggregateException"), (report.UserId, report.Fatal, report.Type));
        Assert.Contains("picture failed", report.StackTrace);

        using var cloud = CloudCommands.OpenExisting(bed.CloudDirectory);
        Assert.Contains("non-fatal System.AggregateException", string.Join("\n", cloud.CrashReports(100)));
    }
}
