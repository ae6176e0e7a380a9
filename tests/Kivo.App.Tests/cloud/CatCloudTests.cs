/*
 * Runs CatProfilesService against a test cloud and checks that the places holding cat data agree
 * afterwards: the cat documents under users/{uid}/cats, the user document, the in-memory list, and
 * the device's cache, photo files and stored choice. The constructor signs in, so a uid exists
 * before a test body starts. A test seeds documents, often through LoadCats, drives the service
 * through bed.Await and reads the outcome back with CatDoc and UserDoc. Failures come from the
 * Offline and Refuse settings, applied after whatever seeding needs a working cloud. xUnit builds
 * a new instance for each test, so the fields carry nothing from one test to the next.
 */
using Kivo.App.cats;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.cloud;

public sealed class CatCloudTests : IDisposable
{
    readonly CatCloudBed bed = new();
    readonly CatProfilesService service = new();
    readonly CatProfilesSO cats = new();
    /// <summary>
    /// The working record that adding, switching and deleting receive and fill from the cat that
    /// becomes active. LoadAsync and UpdateActiveCatAsync do not take it.
    /// </summary>
    readonly OnboardingDataSO record = new();
    readonly string uid;

    public CatCloudTests() => uid = bed.SignIn();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Fetches the document again at each access, so an assertion made after a service call sees
    /// what that call wrote.
    /// </summary>
    IReadOnlyDictionary<string, object?> UserDoc => bed.Document("users/" + uid)!;

    IReadOnlyDictionary<string, object?> CatDoc(string id) => bed.Document($"users/{uid}/cats/{id}")!;

    /// <summary>
    /// Seeds cat0, cat1 and so on with the order equal to the index, then loads them. LoadCats(3)
    /// gives orders 0, 1 and 2, which is why a cat added next is expected at order 3.
    /// </summary>
    void LoadCats(int count)
    {
        for (var i = 0; i < count; i++) bed.SetCat(uid, "cat" + i, "Cat " + i, i);
        // LoadAsync reports whether there is a cat to show, so a count of zero must give false.
        Assert.Equal(count > 0, bed.Await(service.LoadAsync(uid, cats)));
    }

    [Fact]
    public void An_old_single_profile_becomes_the_first_cat_with_its_photo_once()
    {
        // A fixed past time, so the createdAt check below can only pass when the migration copies
        // the old value instead of stamping the current time.
        var created = new CloudTimestamp(1_600_000_000, 0);
        bed.SetDocument("users/" + uid, new Dictionary<string, object?>
        {
            ["catName"] = "Tofu", ["age"] = "Senior", ["personalities"] = new List<string> { "Calm" }, ["createdAt"] = created,
            ["profilePhotoStoragePath"] = $"users/{uid}/profile-photo.jpg",
        });
        var photo = CatProfilesService.EncodeJpg(CatCloudBed.Photo(SKColors.Blue));
        // The old layout keeps its photo under one general file name. The migration has to bring
        // the same bytes to cat_{id}.jpg, which is compared byte for byte below.
        File.WriteAllBytes(bed.File(UserProfileService.PhotoFileName), photo);

        Assert.True(bed.Await(service.LoadAsync(uid, cats)));
        // The second load repeats the first on an already migrated user. If it migrated again
        // there would be two cat documents and Assert.Single would fail.
        Assert.True(bed.Await(service.LoadAsync(uid, cats)));

        var id = Assert.Single(bed.CatDocumentIds(uid));
        var doc = CatDoc(id);
        // The expected order is 0L because the document returns whole numbers as long, and a boxed
        // int 0 does not equal a boxed long 0.
        Assert.Equal(("Tofu", "Senior", 0L, created), (doc["catName"], doc["age"], doc["order"], doc["createdAt"]));
        Assert.Equal(new List<object?> { "Calm" }, doc["personalities"]);
        // The old profile had no activities, and the new document gets an empty list for them, not
        // a missing field.
        Assert.Equal(new List<object?>(), doc["activities"]);
        Assert.Equal((true, id), (UserDoc["catsMigrated"], UserDoc["activeCatId"]));
        Assert.Equal("Tofu", UserDoc["catName"]);
        Assert.Equal(photo, File.ReadAllBytes(bed.File($"cat_{id}.jpg")));
        Assert.Equal(id, Prefs.GetString(CatProfilesService.ActiveCatPrefKey));
    }

    [Fact]
    public void A_user_without_cats_or_old_profile_gets_an_empty_list_and_the_migrated_mark()
    {
        // Leaves a choice that points at no cat. Loading an empty list must remove the key itself,
        // which HasKey checks below.
        service.SetActivePref("stale");
        Assert.False(bed.Await(service.LoadAsync(uid, cats)));
        // The mark is set even though there was nothing to move. A profile still waiting for
        // upload is the exception, covered by the last test here.
        Assert.Equal(true, UserDoc["catsMigrated"]);
        Assert.Empty(bed.CatDocumentIds(uid));
        Assert.False(Prefs.HasKey(CatProfilesService.ActiveCatPrefKey));
    }

    [Fact]
    public void Offline_the_cached_cats_stay_shown()
    {
        LoadCats(2);
        // A second, empty list makes sure the cats come from the device cache and not from objects
        // the first load left in memory.
        var fresh = new CatProfilesSO();
        bed.Firestore.Offline = true;

        // True although the cloud read failed: the result speaks of cats to show, not of a
        // successful fetch.
        Assert.True(bed.Await(service.LoadAsync(uid, fresh)));

        Assert.Equal(new[] { "cat0", "cat1" }, fresh.Cats.Select(c => c.Id));
        Assert.True(bed.Logged("[CatProfilesService] LoadAsync failed: "));
        Assert.Equal(2, service.LoadCache()!.cats.Count);
    }

    [Theory]
    [InlineData("nested deeper than any reader goes")]
    [InlineData("cut short")]
    [InlineData("not a map")]
    public void A_cat_document_that_no_longer_parses_is_skipped_with_the_conversion_log_and_the_other_cats_load(string damage)
    {
        // The cat in the middle is the one damaged, so the loaded neighbours show that reading
        // goes on past the failure as well as before it.
        for (var i = 0; i < 3; i++) bed.SetCat(uid, "cat" + i, "Cat " + i, i);
        // The first damage is well-formed JSON, 100 maps inside each other around the number 1.
        // The second stops right after the order key, before its value. The last is valid JSON but
        // a list where a map is needed.
        bed.DamageDocument($"users/{uid}/cats/cat1", damage switch
        {
            "nested deeper than any reader goes" => string.Concat(Enumerable.Repeat("{\"m\":", 100)) + "1" + new string('}', 100),
            "cut short" => "{\"catName\":\"Cat 1\",\"order\":",
            _ => "[1,2]",
        });

        Assert.True(bed.Await(service.LoadAsync(uid, cats)));

        Assert.Equal(new[] { "cat0", "cat2" }, cats.Cats.Select(c => c.Id));
        Assert.True(bed.Logged($"HandleFirestoreException: code: DataLoss, message: Failed to convert document 'users/{uid}/cats/cat1'"));
        Assert.True(bed.Logged("[CatProfilesService] 2 cats loaded from the cloud."));
        // The cache is written from the cats that could be read, so it holds two entries and not
        // three.
        Assert.Equal(2, service.LoadCache()!.cats.Count);
    }

    /// <summary>
    /// In the "gone" row a stored choice that is not in the list leads straight to cat0. The user
    /// document's cat1 counts only when no choice is stored, as in the null row.
    /// </summary>
    [Theory]
    [InlineData(null, "cat1", "cat1")]
    [InlineData("gone", "cat1", "cat0")]
    [InlineData("cat2", "cat1", "cat2")]
    public void At_load_the_stored_choice_wins_then_the_user_document_then_the_first_cat(string? pref, string userDocChoice, string expected)
    {
        if (pref is not null) service.SetActivePref(pref);
        // Has to be written before LoadCats, because the active cat is resolved during the load
        // that LoadCats runs.
        bed.SetDocument("users/" + uid, new Dictionary<string, object?> { ["activeCatId"] = userDocChoice });
        LoadCats(3);
        Assert.Equal(expected, cats.ActiveCat!.Id);
        // The resolved id is written back, so the useless "gone" is replaced by cat0 on the
        // device.
        Assert.Equal(expected, Prefs.GetString(CatProfilesService.ActiveCatPrefKey));
    }

    [Fact]
    public void An_added_cat_goes_last_becomes_active_fills_the_record_and_is_mirrored()
    {
        LoadCats(3);
        var events = 0;
        // Subscribed after the load, so the count of 2 below belongs to the add alone.
        cats.ActiveCatChanged += () => events++;

        var cat = bed.Await(service.AddCatAsync(uid, CatCloudBed.Record("Pixel", CatCloudBed.Photo(SKColors.Lime)), cats, record));

        Assert.NotNull(cat);
        Assert.Equal(new[] { "cat0", "cat1", "cat2", cat!.Id }, cats.Cats.Select(c => c.Id));
        Assert.Equal((cat.Id, "Pixel"), (cats.ActiveCatId, record.catName));
        Assert.NotNull(record.profileTexture);
        Assert.Equal(2, events);
        var path = CatProfilesService.CatPhotoStoragePath(uid, cat.Id!);
        Assert.Equal((3L, path), (CatDoc(cat.Id!)["order"], CatDoc(cat.Id!)["profilePhotoStoragePath"]));
        // The local file and the uploaded object must be identical, so both have to come from the
        // same encoded bytes.
        Assert.Equal(File.ReadAllBytes(bed.File($"cat_{cat.Id}.jpg")), bed.StoredObject(path));
        Assert.Equal(("Pixel", cat.Id, path), (UserDoc["catName"], UserDoc["activeCatId"], UserDoc["profilePhotoStoragePath"]));
        // The count includes the new cat: three loaded plus one gives 4, in the event and in the
        // user property alike.
        Assert.Equal("cats_count=4", Assert.Single(bed.Events("cat_added")));
        Assert.Equal("4", bed.UserProperty("cats_count"));
    }

    [Fact]
    public void Adding_stops_at_ten_cats()
    {
        LoadCats(10);
        // A full list is refused with a null result and a log line, not an exception, and no
        // document is written.
        Assert.Null(bed.Await(service.AddCatAsync(uid, CatCloudBed.Record("Eleven"), cats, record)));
        Assert.True(bed.Logged("[CatProfilesService] Max cats (10) reached — not adding."));
        Assert.Equal(10, bed.CatDocumentIds(uid).Length);
    }

    [Fact]
    public void A_failed_photo_upload_adds_the_cat_without_photo_and_a_failed_write_adds_nothing()
    {
        LoadCats(1);
        // Only the photo storage is down while documents can still be written. The cat is
        // therefore kept, with an empty path and no local photo file.
        bed.Storage.Offline = true;
        var cat = bed.Await(service.AddCatAsync(uid, CatCloudBed.Record("NoPhoto", CatCloudBed.Photo(SKColors.Red)), cats, record));
        Assert.Equal("", CatDoc(cat!.Id!)["profilePhotoStoragePath"]);
        Assert.False(File.Exists(bed.File($"cat_{cat.Id}.jpg")));

        // Storage must work again here, so that the upload succeeds and the document write is the
        // step that fails.
        bed.Storage.Offline = false;
        bed.Firestore.Refuse = CloudErrorCode.PermissionDenied;
        // Taken after the first add, so the comparison at the end isolates what the refused add
        // leaves in storage.
        var before = bed.App.Backend.AdminListObjects($"users/{uid}/cats");
        Assert.Null(bed.Await(service.AddCatAsync(uid, CatCloudBed.Record("Ghost", CatCloudBed.Photo(SKColors.Blue)), cats, record)));
        // cat0 and NoPhoto remain. Ghost reaches neither the list nor the cache, because the
        // refused write ends the add.
        Assert.Equal(2, cats.Count);
        Assert.Equal(2, service.LoadCache()!.cats.Count);
        Assert.True(bed.Logged("[CatProfilesService] The cat was not added"));
        // The photo it uploaded before the refused write is taken away again.
        Assert.Equal(before, bed.App.Backend.AdminListObjects($"users/{uid}/cats"));
    }

    [Fact]
    public void Editing_uploads_a_new_photo_to_the_cats_own_path_or_over_the_profile_photo_and_keeps_it_otherwise()
    {
        bed.SetCat(uid, "plain", "Plain", 0);
        // The path of the single photo from the old layout, which a migrated cat can still point
        // to.
        var legacy = CatProfilesService.LegacyPhotoStoragePath(uid);
        bed.SetCat(uid, "first", "First", 1, legacy);
        bed.Await(service.LoadAsync(uid, cats));

        // UpdateActiveCatAsync takes no id, so the active cat chosen here decides which document
        // is edited.
        cats.SetActive("plain");
        Assert.True(bed.Await(service.UpdateActiveCatAsync(uid, CatCloudBed.Record("Plain", CatCloudBed.Photo(SKColors.Red)), true, cats)));
        Assert.Equal(CatProfilesService.CatPhotoStoragePath(uid, "plain"), CatDoc("plain")["profilePhotoStoragePath"]);

        cats.SetActive("first");
        // A cat that already has a path keeps it, and the new picture replaces the object stored
        // there. The cat without a path above received its own.
        Assert.True(bed.Await(service.UpdateActiveCatAsync(uid, CatCloudBed.Record("First", CatCloudBed.Photo(SKColors.Blue)), true, cats)));
        Assert.Equal(legacy, CatDoc("first")["profilePhotoStoragePath"]);
        // JPEG is lossy, so the pixel is tested for strong blue and not for the exact colour.
        Assert.True(ImageCodec.Decode(bed.StoredObject(legacy))!.GetPixel(4, 4).Blue > 200);

        // With the photo flag false, the name changes while the path stays, even though this
        // record carries no photo.
        Assert.True(bed.Await(service.UpdateActiveCatAsync(uid, CatCloudBed.Record("Renamed"), false, cats)));
        Assert.Equal(("Renamed", legacy), (CatDoc("first")["catName"], CatDoc("first")["profilePhotoStoragePath"]));
        Assert.Equal(("Renamed", "first"), (UserDoc["catName"], UserDoc["activeCatId"]));
        // The edit must not touch the order. A value that is not a long becomes -1 and fails the
        // comparison.
        Assert.Equal(1, CatDoc("first")["order"] is long order ? order : -1);
    }

    [Fact]
    public void An_edit_the_cloud_refuses_leaves_the_cat_as_it_was()
    {
        LoadCats(1);
        bed.Firestore.Offline = true;
        Assert.False(bed.Await(service.UpdateActiveCatAsync(uid, CatCloudBed.Record("Lost"), false, cats)));
        // List and cache both still hold the old name, so neither may be changed before the cloud
        // has accepted the edit.
        Assert.Equal("Cat 0", cats.ActiveCat!.catName);
        Assert.Equal("Cat 0", service.LoadCache()!.cats[0].catName);
    }

    [Fact]
    public void Switching_fills_the_record_from_the_chosen_cat_with_its_photo_and_mirrors_it()
    {
        bed.SetCat(uid, "cat0", "Cat 0", 0);
        var path = CatProfilesService.CatPhotoStoragePath(uid, "cat1");
        bed.SetCat(uid, "cat1", "Cat 1", 1, path);
        // Puts the photo in the cloud only, so the switch has to download it before it can fill
        // the record and write cat_cat1.jpg.
        bed.App.Backend.AdminPutObject(path, CatProfilesService.EncodeJpg(CatCloudBed.Photo(SKColors.Lime)));
        bed.Await(service.LoadAsync(uid, cats));

        bed.Await(service.SetActiveCatAsync(uid, "cat1", cats, record));

        Assert.Equal(("Cat 1", CatAgeType.Adult), (record.catName, record.age));
        Assert.Equal(new[] { FavoriteActivityType.Chasing }, record.FavoriteActivityTypeList);
        Assert.True(record.profileTexture!.GetPixel(4, 4).Green > 200);
        Assert.True(File.Exists(bed.File("cat_cat1.jpg")));
        Assert.Equal(("Cat 1", "cat1", true), (UserDoc["catName"], UserDoc["activeCatId"], UserDoc["catsMigrated"]));
        Assert.Equal("cat1", Prefs.GetString(CatProfilesService.ActiveCatPrefKey));
        Assert.Equal("cats_count=2", Assert.Single(bed.Events("cat_switched")));
    }

    [Fact]
    public void Deleting_the_active_cat_makes_the_first_remaining_one_active_and_the_last_cat_stays()
    {
        LoadCats(3);
        // Makes the middle cat active, so that deleting it forces a new choice. The first
        // remaining cat, cat0, takes over in the list, the record and the user document.
        bed.Await(service.SetActiveCatAsync(uid, "cat1", cats, record));
        // One byte is no picture, but only the presence of the file matters: the delete has to
        // remove it.
        service.SaveCatPhotoBytes("cat1", new byte[] { 1 });

        bed.Await(service.DeleteCatAsync(uid, "cat1", cats, record));

        Assert.Equal(new[] { "cat0", "cat2" }, bed.CatDocumentIds(uid));
        Assert.Equal(("cat0", "Cat 0", "cat0"), (cats.ActiveCat!.Id, record.catName, UserDoc["activeCatId"]));
        Assert.False(File.Exists(bed.File("cat_cat1.jpg")));
        // Checked before the further deletes, since Assert.Single accepts exactly one event.
        Assert.Equal("cats_count=2", Assert.Single(bed.Events("cat_deleted")));

        bed.Await(service.DeleteCatAsync(uid, "cat2", cats, record));
        // cat0 is the only cat by now, so this call ends with a log line and leaves the document
        // in place.
        bed.Await(service.DeleteCatAsync(uid, "cat0", cats, record));
        Assert.True(bed.Logged("[CatProfilesService] Cannot delete the last cat."));
        Assert.Equal(new[] { "cat0" }, bed.CatDocumentIds(uid));
    }

    [Fact]
    public void A_delete_the_cloud_refuses_changes_nothing()
    {
        LoadCats(2);
        bed.Firestore.Refuse = CloudErrorCode.PermissionDenied;
        // The refusal does not surface as an exception from the awaited call. It is logged, and
        // list and cache keep both cats.
        bed.Await(service.DeleteCatAsync(uid, "cat1", cats, record));
        Assert.True(bed.Logged("[CatProfilesService] Delete failed for cat1: "));
        Assert.Equal(2, cats.Count);
        Assert.Equal(2, service.LoadCache()!.cats.Count);
    }

    [Fact]
    public void The_first_sign_in_load_and_first_cat_creation_started_together_make_one_cat()
    {
        // The new profile already reached the cloud when both start, so the load could migrate it.
        bed.SetDocument("users/" + uid, new Dictionary<string, object?> { ["catName"] = "Mochi", ["createdAt"] = new CloudTimestamp(1, 0) });

        var load = service.LoadAsync(uid, cats);
        // Started before the load has been awaited, so the two calls overlap. Without coordination
        // the load could migrate Mochi while this call creates it, giving two documents.
        var create = service.CreateFirstCatAsync(uid, CatCloudBed.Record("Mochi"), cats);
        bed.Await(Task.WhenAll(load, create));

        var id = Assert.Single(bed.CatDocumentIds(uid));
        Assert.Equal(id, Assert.Single(cats.Cats).Id);
        Assert.Equal(id, UserDoc["activeCatId"]);
    }

    [Fact]
    public void A_first_cat_is_made_from_the_questionnaire_with_the_profile_photo_path_and_a_local_photo()
    {
        bed.Await(service.CreateFirstCatAsync(uid, CatCloudBed.Record("Yuzu", CatCloudBed.Photo(SKColors.Red)), cats));

        var cat = Assert.Single(cats.Cats);
        var doc = CatDoc(cat.Id!);
        // The first cat uses the general profile photo path, unlike a cat added later, whose path
        // contains its own id.
        Assert.Equal(("Yuzu", 0L, CatProfilesService.LegacyPhotoStoragePath(uid)), (doc["catName"], doc["order"], doc["profilePhotoStoragePath"]));
        Assert.IsType<CloudTimestamp>(doc["createdAt"]);
        Assert.True(File.Exists(bed.File($"cat_{cat.Id}.jpg")));
        Assert.Equal(cat.Id, UserDoc["activeCatId"]);
        Assert.Equal("1", bed.UserProperty("cats_count"));
        // Creating the first cat sets the cats_count property but does not count as an added cat.
        Assert.Empty(bed.Events("cat_added"));
    }

    [Fact]
    public void A_profile_the_device_has_not_uploaded_yet_becomes_the_first_cat_and_an_empty_one_leaves_the_migration_open()
    {
        // A start that ended just after the sign-in: the cloud holds only the bookkeeping, the device the answers.
        bed.SetDocument("users/" + uid, new Dictionary<string, object?> { ["catsMigrated"] = false });
        // Pending but without a name, so no cat can be made from it. The mark stays false, and the
        // next load can still migrate the answers.
        var unnamed = new UserProfileLocalData { pendingFirestoreSync = true };
        Assert.False(bed.Await(service.LoadAsync(uid, cats, unnamed)));
        Assert.Equal(false, UserDoc["catsMigrated"]);

        var pending = new UserProfileLocalData { catName = "Mochi", age = "Adult", personalities = ["Playful"], pendingFirestoreSync = true };
        Assert.True(bed.Await(service.LoadAsync(uid, cats, pending)));

        var id = Assert.Single(bed.CatDocumentIds(uid));
        Assert.Equal(("Mochi", "Adult"), (CatDoc(id)["catName"], CatDoc(id)["age"]));
        Assert.Equal((true, id), (UserDoc["catsMigrated"], UserDoc["activeCatId"]));
        // Once migrated, a cat added later never hides the first one.
        Assert.True(bed.Await(service.LoadAsync(uid, cats)));
        Assert.Equal("Mochi", Assert.Single(cats.Cats).catName);
    }
}
