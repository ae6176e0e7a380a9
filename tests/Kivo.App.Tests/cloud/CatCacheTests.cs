/*
 * Checks how the cat service keeps cats on the device: the cache file, the photo files and the
 * active cat's id. Each test opens its own bed, which supplies the current engine and an empty
 * device folder, then lets the service write or read there and looks at the files directly. The
 * bed has to exist before the service is used, because the service finds the folder through the
 * running engine.
 */
using Kivo.App.cats;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.cloud;

public sealed class CatCacheTests
{
    readonly CatProfilesService service = new();

    /// <summary>
    /// Builds a cat without a cloud document, so its id is set by hand. Its creation time is 1000
    /// seconds plus the order, never the epoch, which shows later that the cache does not keep that
    /// time.
    /// </summary>
    static CatProfile Cat(string id, int order, string? photoPath = null)
    {
        var cat = new CatProfile
        {
            catName = "Cat " + id, age = "Senior", catNeedsType = new() { "CalmRelax" }, personalities = new() { "Shy", "Gentle" },
            activities = new(), funFacts = "purrs", profilePhotoStoragePath = photoPath, order = order, createdAt = new CloudTimestamp(1000 + order, 0),
        };
        cat.SetIdOverride(id);
        return cat;
    }

    [Fact]
    public void The_cache_restores_the_cats_in_display_order_with_their_ids_and_the_epoch_as_creation_time()
    {
        using var bed = new CatCloudBed();
        var cats = new CatProfilesSO();
        // Given out of order on purpose, and with b2 and c3 sharing order 1, so the test also
        // covers a tie.
        cats.SetCats(new[] { Cat("b2", 1, "users/u/cats/b2/profile-photo.jpg"), Cat("a1", 0), Cat("c3", 1) });
        cats.SetActive("c3");
        service.SaveCache(cats);

        var text = File.ReadAllText(bed.File(CatProfilesService.CacheFileName));
        // The file itself starts with a1, so the cats are already sorted when saved.
        Assert.StartsWith("{\"cats\":[{\"catId\":\"a1\",\"catName\":\"Cat a1\",\"age\":\"Senior\",\"catNeedsType\":[\"CalmRelax\"],", text);
        Assert.DoesNotContain("\n", text);
        Assert.EndsWith("\"activeCatId\":\"c3\"}", text);

        var restored = new CatProfilesSO();
        restored.SetCats(service.LoadCache()!.cats.Select(service.CacheToCat));
        Assert.Equal(new[] { "a1", "b2", "c3" }, restored.Cats.Select(c => c.Id));
        Assert.All(restored.Cats, c => Assert.Equal(DateTime.UnixEpoch, c.createdAt.ToDateTime()));
        Assert.Equal("users/u/cats/b2/profile-photo.jpg", restored.Cats[1].profilePhotoStoragePath);
        Assert.Equal(new[] { "Shy", "Gentle" }, restored.Cats[2].personalities);
        Assert.Null(restored.Cats[0].documentReference);
    }

    /// <summary>
    /// Malformed JSON is logged and gives no cache; a JSON null gives none without a log entry. In
    /// the third case the path-like id, the null entry and the empty id are dropped and only ok
    /// stays. Ids become part of photo file names such as cat_cat1.jpg, so one with a path in it is
    /// not usable.
    /// </summary>
    [Theory]
    [InlineData("{not json", true, null)]
    [InlineData("null", false, null)]
    [InlineData("{\"cats\":[{\"catId\":\"../prefs\"},{\"catId\":\"ok\"},null,{\"catId\":\"\"}]}", false, "ok")]
    [InlineData("{\"cats\":[{\"catId\":\"a1\"},{\"catId\":\"b2\"}]}", false, "a1 b2")]
    public void A_broken_cache_counts_as_absent_and_only_unusable_ids_are_dropped(string content, bool logsFailure, string? kept)
    {
        using var bed = new CatCloudBed();
        File.WriteAllText(bed.File(CatProfilesService.CacheFileName), content);

        var cache = service.LoadCache();

        Assert.Equal(logsFailure, bed.Logged("[CatProfilesService] LoadCache failed: "));
        if (kept is null) Assert.Null(cache);
        else Assert.Equal(kept.Split(' '), cache!.cats.Select(c => c.catId));
    }

    [Fact]
    public void A_photo_file_that_no_longer_decodes_is_deleted_and_fetched_again()
    {
        using var bed = new CatCloudBed();
        var uid = bed.SignIn();
        var path = CatProfilesService.CatPhotoStoragePath(uid, "cat1");
        bed.Await(bed.App.Storage.PutBytesAsync(path, CatProfilesService.EncodeJpg(CatCloudBed.Photo(SKColors.Red))));
        // Three bytes that are no picture stand where the cached photo belongs, while the cloud
        // holds a good one.
        File.WriteAllBytes(bed.File("cat_cat1.jpg"), new byte[] { 1, 2, 3 });

        var picture = bed.Await(service.GetCatTextureAsync(Cat("cat1", 0, path)));

        Assert.NotNull(picture);
        Assert.True(bed.Logged("[CatProfilesService] The photo file of cat cat1 does not decode"));
        // The fetched photo has also replaced the broken file, so the next read needs no download.
        Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(bed.File("cat_cat1.jpg"))));
        // JPEG is lossy, so the red is checked against a threshold and not for an exact value.
        Assert.True(picture!.GetPixel(4, 4).Red > 200);
    }

    [Fact]
    public void The_local_reset_removes_cats_photos_and_the_active_id_but_not_the_profile_files()
    {
        using var bed = new CatCloudBed();
        var cats = new CatProfilesSO();
        cats.SetCats(new[] { Cat("a1", 0) });
        service.SaveCache(cats);
        service.SaveCatPhotoBytes("a1", new byte[] { 9 });
        // b2 has a photo but is not among the cached cats, so the reset has to find photos by
        // their files and not by the list.
        service.SaveCatPhotoBytes("b2", new byte[] { 9 });
        service.SetActivePref("a1");
        File.WriteAllText(bed.File(UserProfileService.JsonFileName), "{}");
        File.WriteAllBytes(bed.File(UserProfileService.PhotoFileName), new byte[] { 1 });

        service.ClearLocal();

        // The session and preference files belong to the running device and are left out of the
        // comparison.
        Assert.Equal(new[] { UserProfileService.PhotoFileName, UserProfileService.JsonFileName }.Order(),
            EngineContext.Current.DataDirectory.FileNames().Where(n => n is not ("cloud_device.json" or "prefs.json")).Order());
        Assert.False(Prefs.HasKey(CatProfilesService.ActiveCatPrefKey));
        // An empty id must leave no key behind, so that having the key means having an active cat.
        service.SetActivePref("");
        Assert.False(Prefs.HasKey(CatProfilesService.ActiveCatPrefKey));
    }
}
