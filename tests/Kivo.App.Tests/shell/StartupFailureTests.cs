/*
 * Runs the app's start on a headless bed with sign-in offline or with a cloud database that is
 * empty, locked or on a full disk, and checks the failure card and the way back from it. Each test
 * sets its fault before calling Start, then advances the host until the card or the next scene
 * shows. The tests about opening the cloud dispose the bed's own cloud app, clear AppRun.Cloud and
 * give OpenCloud a factory before Start, so that the run opens the cloud itself. Retry is a real
 * tap on the card, and expected texts come from the localization tables.
 */
using System.Text.Json;
using Kivo.App.cloud.wiring;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.shell;

/// <summary>A start that cannot finish says why on screen, in the user's language, and can be tried again.</summary>
public sealed class StartupFailureTests : IDisposable
{
    readonly AppCloudBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The limit handed to the app; the waits for the card are derived from it, so changing it
    /// moves them along.
    /// </summary>
    const float StartupSeconds = 10f;

    SharedAssets Start(string locale = "en")
    {
        // Stored before the start so that the start finds the language already chosen.
        Prefs.SetString(InitializeAppServices.SelectedLocaleKey, locale);
        // The start's own sign-in (off by default: the questionnaire's login screen decides) is what these starts wait for.
        var assets = AppScenes.Start(bed.Host.Engine, new AppSettings { StartupSeconds = StartupSeconds, SignInAnonymouslyAtStart = true });
        Assert.True(bed.Host.RunUntil(() => bed.Host.Engine.Scenes.IsSceneLoaded(SceneName.SCENE_INITIALIZER)));
        return assets;
    }

    StartupFailureCard Card => bed.Shell<StartupFailureCard>();

    /// <summary>
    /// Reads the expected text from the content's own table, so rewording a message needs no change
    /// here; a key missing from the table throws in GetProperty and fails the test.
    /// </summary>
    static string Text(string locale, string key)
    {
        var path = Path.Combine(AppScenes.ContentDirectory, "localization", $"TaskoroLocalizationTable.{locale}.json");
        using var table = JsonDocument.Parse(File.ReadAllText(path));
        return table.RootElement.GetProperty(key).GetString()!;
    }

    /// <summary>
    /// Taps the centre of the button's laid-out rectangle, so the card must be built and placed
    /// before this is called.
    /// </summary>
    void TapRetry() => bed.Host.Tap(Card.retryButton!.Node.GetComponent<LayoutRect>()!.ScreenRect.Center);

    bool SignedIn => bed.App.Auth.CurrentUser is not null;

    [Fact]
    public void A_first_start_with_sign_in_offline_tries_again_with_growing_pauses_and_signs_in_once_it_is_back()
    {
        bed.App.Faults[CloudService.Auth].Offline = true;
        Start();

        // The pauses double: 2, 4, then 8 s. The 8 s warning comes last, after about 6 s of
        // pauses, so the two shorter ones can be looked up in the log without further waiting.
        Assert.True(bed.Host.RunUntil(() => bed.Logged(LogLevel.Warning, "Sign-in failed (The Auth service is unavailable (offline).); trying again in 8 s."), 30));
        Assert.True(bed.Logged(LogLevel.Warning, "Sign-in failed (The Auth service is unavailable (offline).); trying again in 2 s."));
        Assert.True(bed.Logged(LogLevel.Warning, "Sign-in failed (The Auth service is unavailable (offline).); trying again in 4 s."));
        Assert.False(SignedIn);
        // A failed sign-in that will be repeated counts as a warning; it must not reach the error
        // log.
        Assert.Empty(bed.Errors);

        // Lifted during the 8 s pause with no tap on retry, so the sign-in that follows can only
        // come from the start's own repetition; 20 s leaves room for the rest of that pause.
        bed.App.Faults[CloudService.Auth].Offline = false;

        Assert.True(bed.Host.RunUntil(() => SignedIn && bed.Host.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 20), "The sign-in was never tried again.");
        // The next try falls at about 14 s, past the 10 s limit, so the card may be up by then and
        // gets 2 s to go.
        Assert.True(bed.Host.RunUntil(() => !Card.IsShown, 2));
        // Waits out one more full limit, in case a timer left running brings the card back.
        bed.Host.RunSeconds(StartupSeconds);
        Assert.False(Card.IsShown);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("th")]
    [InlineData("ja")]
    public void After_the_starts_own_time_the_card_says_in_the_users_language_that_sign_in_cannot_be_reached(string locale)
    {
        bed.App.Faults[CloudService.Auth].Offline = true;
        Start(locale);

        // Brackets the limit: still hidden at 9 s, shown by 11 s at the latest.
        bed.Host.RunSeconds(StartupSeconds - 1);
        Assert.False(Card.IsShown);
        Assert.True(bed.Host.RunUntil(() => Card.IsShown, 2));

        Assert.Equal(StartupFailureCard.Reason.Offline, Card.ShownReason);
        Assert.Equal(Text(locale, "startup_failed_offline"), Card.message!.Value);
        var label = Card.retryButton!.Node.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(Text(locale, "startup_retry"), label.Value);
        var button = Card.retryButton.Node.GetComponent<LayoutRect>()!.ScreenRect;
        // Scales the height to a screen 1920 high: on one 960 high, a button of 60 pixels gives 60
        // * 1920 / 960 = 120 and just passes.
        Assert.True(button.Height * 1920 / bed.Host.Engine.Screen.Height >= 120, "The retry button is smaller than a paw.");
    }

    [Fact]
    public void Try_again_hides_the_card_signs_in_at_once_when_the_service_is_back_and_the_card_never_returns()
    {
        bed.App.Faults[CloudService.Auth].Offline = true;
        Start();
        Assert.True(bed.Host.RunUntil(() => Card.IsShown, StartupSeconds + 2));

        // Still offline: the card goes, the start tries again, and the card is back after the start's time.
        TapRetry();
        bed.Host.RunFrames(2);
        Assert.False(Card.IsShown);
        Assert.True(bed.Logged(LogLevel.Information, "Start-up: trying again."));
        Assert.True(bed.Host.RunUntil(() => Card.IsShown, StartupSeconds + 2));

        bed.App.Faults[CloudService.Auth].Offline = false;
        TapRetry();
        // Three seconds is less than the grown pauses of 4 and 8 s, so passing shows that the tap
        // starts a try instead of waiting for the next one due.
        Assert.True(bed.Host.RunUntil(() => SignedIn && bed.Host.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 3), "Try again did not sign in at once.");
        bed.Host.RunSeconds(StartupSeconds + 2);
        Assert.False(Card.IsShown);
    }

    [Fact]
    public void A_cloud_that_cannot_be_opened_is_shown_as_damaged_with_the_file_in_the_log_and_opens_after_it_is_repaired()
    {
        // The run opens its cloud itself, as the app does, on a database that was emptied.
        var run = AppRun.Of(bed.Host.Engine);
        // The bed's app has to let go of the database before its files are deleted and replaced.
        bed.App.Dispose();
        run.Cloud = null;
        var database = Path.Combine(bed.CloudDirectory, "cloud.db");
        // The pattern also catches the side files SQLite can keep next to a database, such as its
        // journal.
        foreach (var file in Directory.GetFiles(bed.CloudDirectory, "cloud.db*")) File.Delete(file);
        // SQLite accepts a file of zero bytes as a new database, so the refusal expected below has
        // to come from the cloud's own check.
        File.WriteAllBytes(database, []);
        var opened = new List<CloudApp>();
        run.OpenCloud(() =>
        {
            var app = CloudApp.Create(bed.Options(bed.Device));
            // Reached only when Create succeeds, so failed tries are not counted. The list is
            // locked here and where it is read because the factory may run on another thread.
            lock (opened) opened.Add(app);
            return app;
        });
        Start("de");

        Assert.True(bed.Host.WaitUntil(() => Card.IsShown, StartupSeconds + 5));
        Assert.Equal(StartupFailureCard.Reason.Damaged, Card.ShownReason);
        Assert.Equal(Text("de", "startup_failed_damaged"), Card.message!.Value);
        Assert.Contains(bed.Errors, e => e.StartsWith("The cloud could not be opened: The cloud database " + database + " is empty (0 bytes)", StringComparison.Ordinal));
        // The failed open must leave the file as it was, not fill it with a fresh database.
        Assert.Empty(File.ReadAllBytes(database));

        // Moved away by the owner: the next try makes a new cloud and the start goes on.
        File.Move(database, database + ".empty");
        TapRetry();
        Assert.True(bed.Host.WaitUntil(() => run.Cloud?.Auth.CurrentUser is not null && bed.Host.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 15));
        Assert.False(Card.IsShown);
        // One entry means the retry opened one cloud and no second one beside it.
        lock (opened) Assert.Single(opened);
        // The run owns the cloud opened here, so it is closed before the bed is disposed.
        run.CloseCloud();
    }

    [Fact]
    public void A_cloud_database_another_program_holds_is_shown_as_in_use_and_opens_once_it_is_let_go()
    {
        var run = AppRun.Of(bed.Host.Engine);
        bed.App.Dispose();
        run.Cloud = null;
        var database = Path.Combine(bed.CloudDirectory, "cloud.db");
        // Without pooling, disposing the holder closes its SQLite handle and so ends the
        // transaction; a pooled handle would stay open.
        var holder = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // Never committed: the lock lasts until the holder is disposed.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }
        run.OpenCloud(() => CloudApp.Create(bed.Options(bed.Device)));
        Start("th");

        // Until the open gives up (about two seconds of real time) the card only says the start is slow.
        Assert.True(bed.Host.WaitUntil(() => Card.ShownReason == StartupFailureCard.Reason.Busy, 15));
        Assert.Equal(Text("th", "startup_failed_busy"), Card.message!.Value);
        Assert.Contains(bed.Errors, e => e.StartsWith("The cloud could not be opened: The cloud database " + database + " is busy", StringComparison.Ordinal));

        // Let go before the tap, or the new try would meet the same lock.
        holder.Dispose();
        TapRetry();
        Assert.True(bed.Host.WaitUntil(() => run.Cloud?.Auth.CurrentUser is not null && bed.Host.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 15));
        Assert.False(Card.IsShown);
        run.CloseCloud();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ja")]
    public void A_cloud_on_a_full_disk_is_shown_as_a_full_disk_not_as_damaged_data(string locale)
    {
        var run = AppRun.Of(bed.Host.Engine);
        bed.App.Dispose();
        run.Cloud = null;
        // What the database layer reports when SQLite or the file system runs out of space.
        run.OpenCloud(() => throw new CloudException(CloudErrorCode.ResourceExhausted, "The disk of the cloud database cloud.db is full."));
        Start(locale);

        Assert.True(bed.Host.WaitUntil(() => Card.IsShown, StartupSeconds + 5));
        // The factory throws the error itself, so no disk has to be filled; its ResourceExhausted
        // code must lead to DiskFull and not to Damaged.
        Assert.Equal(StartupFailureCard.Reason.DiskFull, Card.ShownReason);
        Assert.Equal(Text(locale, "startup_failed_disk_full"), Card.message!.Value);
    }
}
