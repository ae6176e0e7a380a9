using System.Globalization;
using Kivo.App.cloud.config;
using Kivo.App.cloud.data;
using Kivo.App.cloud.messaging;
using Kivo.App.cloud.wiring;
using Kivo.App.shell.extensions;
using Kivo.App.Tests.cloud;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.shell;

[CloudData]
sealed class WeighingDoc : IFirestoreReferable
{
    [CloudProperty] public double weightKg { get; set; }
    [CloudProperty] public CloudTimestamp dateCreated { get; set; }
    public DocumentReference? documentReference { get; set; }
}

/// <summary>
/// The machine's culture is not the app's: on a Turkish or German machine, data reads and writes
/// exactly as on an English one (decimal points, the dotted i) and the texts follow the language
/// picked in the app.
/// </summary>
public sealed class CultureTests
{
    static void OnMachineSetTo(string culture, Action body)
    {
        var (previous, previousUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try { body(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (previous, previousUi); }
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void The_app_set_up_on_a_foreign_machine_keeps_its_data_as_in_english(string culture) => OnMachineSetTo(culture, () =>
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.SetRemoteValue("interstitial_counter_on_start", "2.9");
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "FALSE");
        var prefs = bed.Host.Engine.Prefs;
        prefs.SetFloat("volume", 0.75f);
        prefs.Save();
        var tabs = new List<string>();
        NotificationManager.OnNavigateToTab += tabs.Add;
        try
        {
            var assets = bed.StartShell();
            Assert.True(bed.Host.WaitUntil(() => assets.FirebaseInit.IsReady && bed.Logged(LogLevel.Information, "RemoteConfigManager FetchData")));

            // A stored preference: written as a JSON number with a point, read back unchanged.
            Assert.Contains("\"value\": 0.75", bed.Host.Engine.DataDirectory.ReadAllText(Preferences.FileName), StringComparison.Ordinal);
            Assert.Equal(0.75f, new Preferences(bed.Host.Engine.DataDirectory, bed.Host.Engine.Log).GetFloat("volume"));

            // Remote values: "2.9" is two and a bit, not twenty-nine; "FALSE" is false.
            Assert.Equal(2, RemoteConfig.InterstitialCounterOnStart);
            Assert.False(RemoteConfig.MultiCatEnabled);

            // A deep-link tab is a key: "TIPS" lower-cases to "tips", never to a dotless "tıps".
            using (var cloud = CloudCommands.OpenExisting(bed.CloudDirectory))
                cloud.Push(new CloudMessage { Data = new Dictionary<string, string> { ["tab"] = "TIPS" } }, null);
            Assert.True(bed.Host.WaitUntil(() => tabs.Contains("tips")));
            Assert.DoesNotContain("tıps", tabs);

            // A document with a double: stored, found by a range query on it and read back unchanged,
            // and its date shown in the app's language (English), not the machine's.
            var uid = bed.SignIn();
            var weighing = Endpoint.UserProfile(uid).Collection("weighings").Document("w1");
            var created = CloudTimestamp.FromDateTimeOffset(new DateTimeOffset(2024, 3, 3, 9, 0, 0, TimeSpan.Zero));
            Assert.True(bed.Await(FirestoreClient.SetDocumentTask(weighing, new Dictionary<string, object> { ["weightKg"] = 4.25, ["dateCreated"] = created })));

            var read = bed.Await(FirestoreClient.GetDocument<WeighingDoc>(weighing));
            Assert.Equal(4.25, read!.weightKg);
            var found = bed.Await(FirestoreClient.GetDocumentsFromQuery<WeighingDoc>(
                weighing.Parent.WhereGreaterThan("weightKg", 4.2).WhereLessThan("weightKg", 4.3)));
            Assert.Equal(4.25, Assert.Single(found).weightKg);
            Assert.Equal("Mar 3rd, 2024", TimestampExtension.ToFormattedDateString(read.dateCreated.Seconds, read.dateCreated.Nanoseconds));
            Assert.Empty(bed.Errors);
        }
        finally { NotificationManager.OnNavigateToTab -= tabs.Add; }
    });

    [Fact]
    public void A_date_is_named_in_the_language_picked_in_the_app_not_the_machines() => OnMachineSetTo("de-DE", () =>
    {
        using var host = new HeadlessHost();
        var localization = Localizer.Current;
        localization.SelectedLocale = localization.GetLocale("ja")!;
        var seconds = new DateTimeOffset(2024, 3, 3, 9, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

        Assert.Equal("2024年3月3日", TimestampExtension.ToFormattedDateString(seconds, 0));
    });
}
