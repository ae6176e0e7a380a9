/*
 * Files records in the request collections under AppCloudRules and checks which ones the rules let
 * through. Accepted and Refused map a case name to a function that builds the record for a given
 * user; the theories receive just the name, open a bed with RulesBed, and build the record once a
 * user is signed in. FileRequest then writes it, and the backend's listing shows whether it was
 * stored. The last test moves the bed's manual clock to find the edges of the daily limit.
 */
using Kivo.App.cloud.data;
using Kivo.App.cloud.wiring;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// The request collections take exactly the records the app's forms file, of their types and sizes,
/// and a bounded number of them per user per day.
/// </summary>
public sealed class RequestRulesTests
{
    const string Contact = Endpoint.ContactUsCollection;
    const string Problem = Endpoint.ReportProblemCollection;
    const string Feature = Endpoint.FeatureRequestsCollection;
    const string Deletion = Endpoint.DeleteAccountRequestCollection;
    const string Story = Endpoint.CatStoryRequestsCollection;

    /// <summary>
    /// A key given twice throws, so a baseline record cannot hide a repeated field.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// A fixed time will do, since the rules need createdAt to be a timestamp but count the daily
    /// limit by the server's clock.
    /// </summary>
    static readonly CloudTimestamp Now = CloudTimestamp.FromDateTimeOffset(new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>A support form's record as the app files it, with some of its fields changed; a null value leaves the field out.</summary>
    static Dictionary<string, object?> Support(string uid, params (string Key, object? Value)[] changes)
    {
        // The empty e-mail is deliberate: the field must be present even when no address is given,
        // and leaving it out is one of the refused cases.
        var record = Map(("email", ""), ("message", "Hello, the game froze."), ("userId", uid), ("createdAt", Now));
        // As null means removal, this helper cannot build a record that stores a null. A key the
        // baseline lacks is added, which is how the cases with extra fields are made.
        foreach (var (key, value) in changes)
            if (value is null) record.Remove(key);
            else record[key] = value;
        return record;
    }

    /// <summary>
    /// The folder carries the user's id, and the rules accept only files directly inside the user's
    /// own folder.
    /// </summary>
    static string Photo(string uid, string name = "17_133960000000000000.jpg") => $"{Story}/{uid}/{name}";

    /// <summary>
    /// Unlike a support record it has no userId field, and adding one gets it refused; the user's
    /// id appears only in the photo paths.
    /// </summary>
    static Dictionary<string, object?> StoryRecord(string uid, params (string Key, object? Value)[] changes)
    {
        var record = Map(("petName", "Sultan"), ("story", "He sleeps on the piano every afternoon."), ("email", ""),
            ("photos", new List<object?> { Photo(uid), Photo(uid, "18_133960000000000001.jpg") }), ("createdAt", Now));
        foreach (var (key, value) in changes)
            if (value is null) record.Remove(key);
            else record[key] = value;
        return record;
    }

    /// <summary>A text of <paramref name="count"/> characters, each an "e" with an acute accent of its own (two UTF-16 units).</summary>
    static string Accented(int count) => string.Concat(Enumerable.Repeat("e\u0301", count));

    static readonly Dictionary<string, Func<string, (string Collection, Dictionary<string, object?> Record)>> Accepted = new()
    {
        ["a contact message"] = uid => (Contact, Support(uid, ("email", "mia@example.com"))),
        ["a problem report of 5,000 characters"] = uid => (Problem, Support(uid, ("email", "mia@example.com"), ("message", new string('m', AppCloudRules.MaxMessageLength)))),
        ["an e-mail of 254 characters"] = uid => (Contact, Support(uid, ("email", new string('a', 242) + "@example.com"))),
        ["5,000 accented characters"] = uid => (Feature, Support(uid, ("message", Accented(AppCloudRules.MaxMessageLength)))),
        ["a deletion request"] = uid => (Deletion, Support(uid, ("message", "Delete my account"))),
        ["a story"] = uid => (Story, StoryRecord(uid)),
        ["a story with an address and ten photos"] = uid => (Story, StoryRecord(uid, ("email", "mia@example.com"),
            ("photos", Enumerable.Range(0, AppCloudRules.MaxStoryPhotos).Select(i => (object?)Photo(uid, $"{i}_1.jpg")).ToList()))),
    };

    /// <summary>
    /// Each case spoils one thing in a record that would otherwise pass, so a refusal points at
    /// that rule. The 243 letters make an address of 255. One letter under 30,000 accents reads as
    /// a single character, so its refusal shows that raw size is bounded too. An address is refused
    /// on feature and deletion requests though contact and problem reports may have one. The
    /// 1,000-letter photo name passes 1,024 bytes only together with its folder.
    /// </summary>
    static readonly Dictionary<string, Func<string, (string Collection, Dictionary<string, object?> Record)>> Refused = new()
    {
        ["a status"] = uid => (Contact, Support(uid, ("status", "resolved"))),
        ["an admin flag"] = uid => (Problem, Support(uid, ("isAdmin", true))),
        ["no e-mail field"] = uid => (Contact, Support(uid, ("email", null))),
        ["a text creation time"] = uid => (Contact, Support(uid, ("createdAt", "2025-06-01"))),
        ["a number as the message"] = uid => (Feature, Support(uid, ("message", 42L))),
        ["5,001 characters"] = uid => (Contact, Support(uid, ("message", new string('m', AppCloudRules.MaxMessageLength + 1)))),
        ["a million characters"] = uid => (Feature, Support(uid, ("message", new string('m', 1_000_000)))),
        ["one character under 30,000 accents"] = uid => (Feature, Support(uid, ("message", "e" + new string('\u0301', 30_000)))),
        ["an e-mail of 255 characters"] = uid => (Contact, Support(uid, ("email", new string('a', 243) + "@example.com"))),
        ["another user's id"] = uid => (Contact, Support(uid, ("userId", "someone-else"))),
        ["no user id"] = uid => (Deletion, Support(uid, ("userId", null))),
        ["a victim's address on a feature request"] = uid => (Feature, Support(uid, ("email", "victim@example.com"))),
        ["an address on a deletion request"] = uid => (Deletion, Support(uid, ("email", "victim@example.com"), ("message", "Delete my account"))),
        ["a story with a user id"] = uid => (Story, StoryRecord(uid, ("userId", uid))),
        ["a story with a status"] = uid => (Story, StoryRecord(uid, ("status", "published"))),
        ["a story without photos"] = uid => (Story, StoryRecord(uid, ("photos", null))),
        ["a name of 101 characters"] = uid => (Story, StoryRecord(uid, ("petName", new string('n', AppCloudRules.MaxPetNameLength + 1)))),
        ["a story of 5,001 characters"] = uid => (Story, StoryRecord(uid, ("story", new string('s', AppCloudRules.MaxStoryLength + 1)))),
        ["an e-mail of 255 characters in a story"] = uid => (Story, StoryRecord(uid, ("email", new string('a', 243) + "@example.com"))),
        ["eleven photos"] = uid => (Story, StoryRecord(uid,
            ("photos", Enumerable.Range(0, AppCloudRules.MaxStoryPhotos + 1).Select(i => (object?)Photo(uid, $"{i}_1.jpg")).ToList()))),
        ["another user's photo"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { Photo(uid), Photo("someone-else") }))),
        ["a profile photo"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { $"users/{uid}/profile-photo.jpg" }))),
        ["a photo in a folder below"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { Photo(uid, "x/y.jpg") }))),
        ["a step up as a photo"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { Photo(uid, "..") }))),
        ["a photo path with a leading slash"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { "/" + Photo(uid) }))),
        ["a photo path over 1,024 bytes"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { Photo(uid, new string('p', 1_000)) }))),
        ["photos as one text"] = uid => (Story, StoryRecord(uid, ("photos", Photo(uid)))),
        ["a number among the photos"] = uid => (Story, StoryRecord(uid, ("photos", new List<object?> { 7L }))),
    };

    /// <summary>
    /// Only the names are handed to the theories, which look the functions up again; a name must
    /// therefore stay unique within its table.
    /// </summary>
    public static TheoryData<string> AcceptedCases => new(Accepted.Keys);
    public static TheoryData<string> RefusedCases => new(Refused.Keys);

    /// <summary>A cloud on a clock the test moves, and an app on it with the app's rules.</summary>
    static (CloudBed Bed, CloudApp App, ManualTime Time) RulesBed()
    {
        // The bed and the caller share this clock, so advancing it in a test moves the server's
        // time.
        var time = new ManualTime();
        var bed = new ManualCloudBed(time);
        // The rules are set in the options of this app; each further app a test opens has to be
        // given them as well.
        var app = bed.Open(bed.Options("rules-device") with { Rules = AppCloudRules.Instance });
        bed.SignInAnonymously(app);
        return (bed, app, time);
    }

    /// <summary>
    /// Document() without an id makes a new one, so every call creates a record and counts towards
    /// the limit instead of updating an earlier one.
    /// </summary>
    static Task FileRequest(CloudApp app, string collection, Dictionary<string, object?> record) =>
        app.Firestore.Collection(collection).Document().SetAsync(record, SetOptions.MergeAll);

    [Theory]
    [MemberData(nameof(AcceptedCases))]
    public void A_record_as_the_app_files_it_is_accepted(string why)
    {
        // The bed is handed over open, so the caller disposes it; the underscore on the next line
        // is a real variable that keeps it alive to the end of the test.
        var (bed, app, _) = RulesBed();
        using var _ = bed;
        var (collection, record) = Accepted[why](app.Auth.CurrentUser!.UserId);

        bed.Await(FileRequest(app, collection, record));

        // The listing covers the whole collection, so it would also show a record stored twice.
        Assert.Single(bed.App.Backend.AdminListDocuments(collection));
    }

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void A_record_with_other_fields_types_or_sizes_is_refused_and_nothing_is_stored(string why)
    {
        var (bed, app, _) = RulesBed();
        using var _ = bed;
        var (collection, record) = Refused[why](app.Auth.CurrentUser!.UserId);

        // The write must fail with this very code, as another error would not show that the rules
        // refused it.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(FileRequest(app, collection, record)).ErrorCode);

        Assert.Empty(bed.App.Backend.AdminListDocuments(collection));
    }

    [Fact]
    public void A_user_files_at_most_20_requests_a_collection_in_24_hours_of_server_time()
    {
        var (bed, app, time) = RulesBed();
        using var _ = bed;
        // A second app with its own user on the same cloud, to show that one user's full quota
        // does not touch another's.
        var other = bed.Open(bed.Options("other-device") with { Rules = AppCloudRules.Instance });
        var uid = app.Auth.CurrentUser!.UserId;
        var otherUid = bed.SignInAnonymously(other).UserId;

        // Requests are filed at 0:00, 0:30 and so on; with a limit of 20 the last is at 9:30, and
        // the clock stands at 10:00 after the loop.
        for (var i = 0; i < AppCloudRules.MaxRequestsPerDay; i++)
        {
            bed.Await(FileRequest(app, Contact, Support(uid)));
            time.Advance(TimeSpan.FromMinutes(30));
        }
        // A device clock set back in the record changes nothing: the server's time counts.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(FileRequest(app, Contact, Support(uid, ("createdAt", new CloudTimestamp(0, 0))))).ErrorCode);
        // The limit is kept for each collection and each user: the same user may still file a
        // feature request, and the other user a contact message.
        bed.Await(FileRequest(app, Feature, Support(uid)));
        bed.Await(FileRequest(other, Contact, Support(otherUid)));

        // The first request leaves the 24 hours once its day is over.
        time.Advance(TimeSpan.FromHours(14));
        // 10:00 plus 14 hours is exactly 24 hours after the first request, which still counts at
        // that moment. One second later it drops out and a place is free.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(FileRequest(app, Contact, Support(uid))).ErrorCode);
        time.Advance(TimeSpan.FromSeconds(1));
        bed.Await(FileRequest(app, Contact, Support(uid)));

        // The 20 from the loop, the other user's one and the last one make 22. Refused writes left
        // nothing behind, and the feature request lies in another collection.
        Assert.Equal(AppCloudRules.MaxRequestsPerDay + 2, bed.App.Backend.AdminListDocuments(Contact).Count);
    }
}
