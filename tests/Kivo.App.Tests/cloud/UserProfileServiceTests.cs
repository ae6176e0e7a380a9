/*
 * Drives UserProfileService through saving, uploading, retrying, fetching and clearing, with a
 * location route registered in the bed's engine. A test starts an upload, awaits LastUpload, then
 * compares the user document, the stored photo and the local record. The record's
 * pendingFirestoreSync flag ties these together: it is set by a save and cleared once that save
 * has reached the cloud. xUnit creates a new instance for each test, so the bed, the signed-in
 * user and the service are never shared between tests.
 */
using System.Net;
using System.Text;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.cloud;

public sealed class UserProfileServiceTests : IDisposable
{
    const string Address = "https://ipinfo.test";
    const string Token = "0a1b2c3d4e5f67";

    readonly CatCloudBed bed = new();
    readonly string uid;
    /// <summary>
    /// Not readonly, because the restart and refused-lookup tests replace it with another instance.
    /// </summary>
    UserProfileService service;

    public UserProfileServiceTests()
    {
        // The sign-in comes first because uid is part of the document path that UserDoc reads.
        uid = bed.SignIn();
        service = NewService();
        IpInfoStandIn.Register(bed.Host.Engine.Routes, Address, Token, new IpInfoLocation("Japan", "JP", "Asia", "AS"));
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The default token is the one the constructor registers with the route, so a test that passes
    /// another one gets a refused lookup.
    /// </summary>
    static UserProfileService NewService(string token = Token, int timeoutSeconds = 5) =>
        new(new IpInfoClient(Address, token, timeoutSeconds), appVersion: "2.4.0");

    /// <summary>
    /// Read anew at each access, so asserts after an upload see its result. If the document is
    /// missing this is null and indexing it ends the test.
    /// </summary>
    IReadOnlyDictionary<string, object?> UserDoc => bed.Document("users/" + uid)!;

    /// <summary>
    /// Calls LoadLocalData at each access, which lets one test watch the pending flag change from
    /// true to false.
    /// </summary>
    UserProfileLocalData LocalRecord => service.LoadLocalData()!;

    [Fact]
    public void A_new_profile_is_kept_locally_at_once_then_uploaded_with_its_photo_and_location()
    {
        var photo = CatCloudBed.Photo(SKColors.Red);
        // The call is not awaited: the three asserts below run straight after it, so the record,
        // the photo and the JSON file must be written by the time it returns.
        service.SaveAndUploadAsync(CatCloudBed.Record("Nori", photo), uid);
        Assert.True(LocalRecord.pendingFirestoreSync);
        Assert.True(File.Exists(bed.File(UserProfileService.PhotoFileName)));
        // Pins the indented layout of the file: catName on its own line, two spaces in, with
        // another property after it.
        Assert.Contains("\n  \"catName\": \"Nori\",", File.ReadAllText(bed.File(UserProfileService.JsonFileName)));

        bed.Await(service.LastUpload);

        var doc = UserDoc;
        var photoPath = UserProfileService.ProfilePhotoStoragePath(uid);
        // The age is stored as the name of the enum value, not as its number.
        Assert.Equal(("Nori", "Adult", photoPath, "2.4.0", "android"), (doc["catName"], doc["age"], doc["profilePhotoStoragePath"], doc["appVersion"], doc["os"]));
        Assert.Equal(("Japan", "JP", "Asia", "AS"), (doc["country"], doc["countryCode"], doc["continent"], doc["continentCode"]));
        Assert.Equal(new List<object?> { "Curious", "Lazy" }, doc["personalities"]);
        Assert.IsType<CloudTimestamp>(doc["createdAt"]);
        // Byte equality ties the cloud object to the local file: both hold the same encoded
        // picture.
        Assert.Equal(File.ReadAllBytes(bed.File(UserProfileService.PhotoFileName)), bed.StoredObject(photoPath));
        // A successful upload changes the local record too: the flag drops and the storage path is
        // filled in.
        Assert.Equal((false, photoPath), (LocalRecord.pendingFirestoreSync, LocalRecord.profilePhotoStoragePath));
        Assert.True(bed.Logged("[UserProfileService] Firebase sync complete."));
    }

    [Fact]
    public void An_upload_that_never_reached_the_cloud_is_retried_at_the_next_start_as_a_change()
    {
        // Set before the save, so nothing of this profile reaches the cloud. The failure shows in
        // the log and in the flag that stays set.
        bed.Firestore.Offline = true;
        service.SaveAndUploadAsync(CatCloudBed.Record("Kiwi"), uid);
        bed.Await(service.LastUpload);
        Assert.True(bed.Logged("[UserProfileService] Firebase upload failed: "));
        Assert.True(LocalRecord.pendingFirestoreSync);

        bed.Firestore.Offline = false;
        bed.Restart();
        // The new instance has not seen the failed save; the pending flag in the local record is
        // what makes it retry.
        service = NewService();
        service.RetryPendingSyncIfNeeded(uid);
        bed.Await(service.LastUpload);

        Assert.True(bed.Logged("[UserProfileService] Pending sync detected — retrying."));
        Assert.Equal("Kiwi", UserDoc["catName"]);
        // The retry goes through as a change, which does not write the fields a first save adds.
        // The document therefore exists with a name but without createdAt, country and os.
        Assert.False(UserDoc.ContainsKey("createdAt") || UserDoc.ContainsKey("country") || UserDoc.ContainsKey("os"));
        Assert.False(LocalRecord.pendingFirestoreSync);
    }

    [Fact]
    public void A_change_without_a_new_photo_keeps_the_stored_photo_path()
    {
        service.SaveAndUploadAsync(CatCloudBed.Record("Pesto", CatCloudBed.Photo(SKColors.Blue)), uid);
        bed.Await(service.LastUpload);
        var path = UserProfileService.ProfilePhotoStoragePath(uid);

        // The second record has no photo. The path from the first save must survive in the
        // document and in the local record, and the country stays because a change does not write
        // it.
        service.UpdateAndSyncAsync(CatCloudBed.Record("Pesto the Second"), uid);
        bed.Await(service.LastUpload);

        Assert.Equal(("Pesto the Second", path, "Japan"), (UserDoc["catName"], UserDoc["profilePhotoStoragePath"], UserDoc["country"]));
        Assert.Equal(path, LocalRecord.profilePhotoStoragePath);
    }

    [Fact]
    public void An_earlier_upload_ending_late_does_not_mark_a_later_save_as_synchronised()
    {
        // The latency keeps the first upload in flight while the second save is made.
        bed.Firestore.LatencyMilliseconds = 200;
        service.UpdateAndSyncAsync(CatCloudBed.Record("One"), uid);
        // Taken before the next save, which replaces LastUpload with its own task.
        var first = service.LastUpload;
        // Offline just for the second call, so the first write can succeed and the second cannot.
        // If the first upload cleared the flag without checking which save it belonged to, the
        // record of Two would wrongly count as synchronised.
        bed.Firestore.Offline = true;
        service.UpdateAndSyncAsync(CatCloudBed.Record("Two"), uid);
        bed.Firestore.Offline = false;
        bed.Await(Task.WhenAll(first, service.LastUpload));

        Assert.Equal("Two", LocalRecord.catName);
        Assert.True(LocalRecord.pendingFirestoreSync);
    }

    [Fact]
    public void A_failed_read_is_told_apart_from_a_missing_profile()
    {
        var target = CatCloudBed.Record("Untouched");
        // The same call runs twice with only the store's state changed: a reachable store without
        // the document gives Missing, an unreachable one gives Failed.
        Assert.Equal(ProfileFetchResult.Missing, bed.Await(service.FetchAndPopulateAsync(uid, target)));
        bed.Firestore.Offline = true;
        Assert.Equal(ProfileFetchResult.Failed, bed.Await(service.FetchAndPopulateAsync(uid, target)));
        Assert.True(bed.Logged("[UserProfileService] FetchAndPopulate failed: "));
        // Neither outcome may touch the caller's record or create local data.
        Assert.Equal("Untouched", target.catName);
        Assert.Null(service.LoadLocalData());
    }

    [Fact]
    public void A_user_document_with_only_the_cat_bookkeeping_is_no_profile()
    {
        // The document exists, so existence alone cannot be what decides between Found and
        // Missing.
        bed.SetDocument("users/" + uid, new Dictionary<string, object?> { ["catsMigrated"] = true });
        Assert.Equal(ProfileFetchResult.Missing, bed.Await(service.FetchAndPopulateAsync(uid, new OnboardingDataSO())));
        Assert.Null(service.LoadLocalData());
    }

    [Fact]
    public void A_found_profile_fills_the_record_photo_and_local_files()
    {
        var path = UserProfileService.ProfilePhotoStoragePath(uid);
        bed.App.Backend.AdminPutObject(path, CatProfilesService.EncodeJpg(CatCloudBed.Photo(SKColors.Lime)));
        // Two values match no enum member: "ancient" turns into Undefined, and "Gone" is dropped
        // from the list, which leaves HappyCat alone.
        bed.SetDocument("users/" + uid, new Dictionary<string, object?>
        {
            ["catName"] = "Sumi", ["age"] = "ancient", ["catNeedsType"] = new List<string> { "HappyCat", "Gone" }, ["profilePhotoStoragePath"] = path,
        });
        var target = new OnboardingDataSO();

        Assert.Equal(ProfileFetchResult.Found, bed.Await(service.FetchAndPopulateAsync(uid, target)));

        Assert.Equal(("Sumi", CatAgeType.Undefined), (target.catName, target.age));
        Assert.Equal(new[] { CatNeedsType.HappyCat }, target.CatNeedsType);
        // A threshold and not an exact colour, since JPEG is lossy and pure lime may come back
        // slightly changed.
        Assert.True(target.profileTexture!.GetPixel(4, 4).Green > 200);
        // A fetched profile counts as synchronised from the start, and the age is kept locally as
        // the parsed Undefined, not as the text from the document.
        Assert.Equal((path, false, "Undefined"), (LocalRecord.profilePhotoStoragePath, LocalRecord.pendingFirestoreSync, LocalRecord.age));
        Assert.True(File.Exists(bed.File(UserProfileService.PhotoFileName)));
    }

    [Fact]
    public void A_local_photo_that_no_longer_decodes_is_fetched_again()
    {
        service.SaveAndUploadAsync(CatCloudBed.Record("Bean", CatCloudBed.Photo(SKColors.Red)), uid);
        bed.Await(service.LastUpload);
        // The file still exists but holds no image, so a check for its presence would not be
        // enough to trigger the new download.
        File.WriteAllBytes(bed.File(UserProfileService.PhotoFileName), Encoding.ASCII.GetBytes("not a picture"));
        var target = new OnboardingDataSO();

        service.LoadLocalDataIntoSO(target);

        Assert.Equal("Bean", target.catName);
        // The name is there as soon as the call returns, while the picture arrives later and has
        // to be waited for.
        Assert.True(bed.Host.WaitUntil(() => target.profileTexture is not null));
        Assert.True(target.profileTexture!.GetPixel(4, 4).Red > 200);
        // The download also replaces the broken file, so the next load can decode it.
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(bed.File(UserProfileService.PhotoFileName))));
    }

    [Fact]
    public void Clearing_without_local_files_logs_nothing_and_loading_then_finds_nothing()
    {
        // Entries from the constructor's sign-in may already be in the log, so the count is
        // compared with itself and not with zero.
        var before = bed.Host.Log.Entries.Count;
        service.ClearLocalData();
        Assert.Equal(before, bed.Host.Log.Entries.Count);
        var target = CatCloudBed.Record("Kept");
        service.LoadLocalDataIntoSO(target);
        Assert.True(bed.Logged("[UserProfileService] No local profile data found."));
        Assert.Equal("Kept", target.catName);
    }

    /// <summary>
    /// Each row gives the JSON, the expected country, the expected continent and the start of the
    /// warning. The second row shows that fields fall back one by one: a blank continent becomes
    /// Unknown while Chile stays.
    /// </summary>
    public static TheoryData<string, string, string, string> Answers => new()
    {
        { "{\"country\":\"  Chile \",\"country_code\":\"CL\",\"continent\":\"South America\",\"continent_code\":\"SA\"}", "Chile", "South America", "" },
        { "{\"country\":\"Chile\",\"country_code\":\"CL\",\"continent\":\"   \",\"continent_code\":\"SA\"}", "Chile", "Unknown", "" },
        { "null", "Unknown", "Unknown", "[IpInfoClient] Parsed response is null." },
        { "<html>", "Unknown", "Unknown", "[IpInfoClient] Failed to parse response: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Location_answers_are_trimmed_and_anything_unusable_is_unknown(string json, string country, string continent, string warning)
    {
        var location = IpInfoClient.ParseResponse(json);
        Assert.Equal((country, continent), (location.Country, location.Continent));
        // The log is checked just for rows that carry a warning text; the others make no claim
        // about it.
        if (warning.Length > 0) Assert.True(bed.Logged(warning));
    }

    [Fact]
    public void A_refused_lookup_writes_unknown_and_names_the_status()
    {
        // The route answers this token with 403. The profile is uploaded all the same, with
        // Unknown in its location fields.
        service = NewService(token: "wrong");
        service.SaveAndUploadAsync(CatCloudBed.Record("Taro"), uid);
        bed.Await(service.LastUpload);
        Assert.True(bed.Logged("[IpInfoClient] Request failed (403): "));
        Assert.Equal(("Unknown", "Unknown"), (UserDoc["country"], UserDoc["continentCode"]));
    }

    [Fact]
    public void A_lookup_that_does_not_answer_gives_up_after_its_time_out()
    {
        // Takes the host the constructor already registered, and the test relies on this later
        // handler answering: the earlier one would return Japan.
        bed.Host.Engine.Routes.Add("ipinfo.test", async (_, cancel) =>
        {
            // Ends only by cancellation, so the client's own one-second limit is what finishes the
            // request. The return below it merely satisfies the handler's type.
            await Task.Delay(Timeout.Infinite, cancel);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        var location = bed.Await(new IpInfoClient(Address, Token, timeoutSeconds: 1).FetchLocationAsync());
        // The shared Unknown instance itself is expected, not an equal copy; the 0 in the log
        // stands where a status would be, as no response came.
        Assert.Same(IpInfoLocation.Unknown, location);
        Assert.True(bed.Logged("[IpInfoClient] Request failed (0): " + Kivo.Engine.Web.WebRequest.TimeoutError));
    }
}
