/*
 * Keeps the shared CatProfilesSO, the JSON cache with its photo files, and the cloud documents in
 * step. Adding, updating and deleting go to the cloud first and change the shared list and the
 * cache only after that succeeded; switching the active cat changes the device first. A load shows
 * the cache, then replaces it with the cloud's cats, migrating an older single profile when there
 * are none. The active cat is copied into the working record by ApplyActiveCore and mirrored into
 * the user document. Queued operations pass through OneAtATime and call unqueued helpers.
 */
using System.Globalization;
using System.Text.Json;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud;

/// <summary>
/// The user's cats on the device and in the cloud: the local cache and photo files, and the cloud
/// operations that keep them and the shared cat list up to date. The cloud operations of one run go
/// one after another, so a load and a first-cat creation started together cannot both make a first cat.
/// </summary>
public sealed class CatProfilesService
{
    /// <summary>
    /// Within this class AddCatAsync checks it: with 9 cats a tenth is accepted, with 10 the next
    /// is refused. Loading does not trim a longer list to it.
    /// </summary>
    public const int MaxCats = 10;
    public const string ActiveCatPrefKey = "active_cat_id";
    public const string CacheFileName = "cats_cache.json";
    /// <summary>
    /// Stands in as the creation time of cats read from the cache, because CatToCache stores none.
    /// </summary>
    public static readonly DateTime Epoch = DateTime.UnixEpoch;

    /// <summary>
    /// Prefix and suffix build the file name of one cat (id "ab12" gives "cat_ab12.jpg") and also
    /// the wildcard ClearLocal deletes by, so both uses must keep sharing these constants or photos
    /// would outlive a reset.
    /// </summary>
    const string PhotoFilePrefix = "cat_";
    const string PhotoFileSuffix = ".jpg";
    const int MaxIdLength = 128;

    static readonly JsonSerializerOptions CompactJson = new() { WriteIndented = false };

    /// <summary>
    /// Ends when the operation queued last has ended. OneAtATime alone replaces it.
    /// </summary>
    Task queue = Task.CompletedTask;

    static AppDataDirectory Files => EngineContext.Current.DataDirectory;

    // ---------------------------------------------------------------- local side

    public string CacheFilePath => Files.Combine(CacheFileName);

    /// <summary>The photo file of a cat; ids that are not plain letters, digits, "-" or "_" are refused.</summary>
    public string CatPhotoCachePath(string catId) => Files.Combine(PhotoFileName(catId));

    /// <summary>True for ids that are safe in file names and storage paths.</summary>
    public static bool IsSafeId(string? id)
    {
        // A length of 128 passes and 129 does not. "cat-1_A" passes; "a/b" and "cat.1" fail, so an
        // id can bring neither a directory separator nor a dot into a file name.
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Throws for an unusable id. The methods here that read, write or delete photo files call it
    /// inside their try block, so there a bad id ends as a log entry; CatPhotoCachePath passes the
    /// exception on to its caller.
    /// </summary>
    static string PhotoFileName(string catId) =>
        IsSafeId(catId) ? PhotoFilePrefix + catId + PhotoFileSuffix : throw new ArgumentException($"'{catId}' is not a usable cat id.", nameof(catId));

    /// <summary>
    /// Rewrites the whole file from the current list, so it has to run after the list and the
    /// active id have both been changed. A failed write is only logged: the cats in memory stay as
    /// they are.
    /// </summary>
    public void SaveCache(CatProfilesSO target)
    {
        try
        {
            var cache = new CatProfilesLocalCache { activeCatId = target.ActiveCatId, cats = target.Cats.Select(CatToCache).ToList() };
            Files.WriteAllTextAtomic(CacheFileName, JsonSerializer.Serialize(cache, CompactJson));
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] SaveCache failed: " + ex.Message);
        }
    }

    /// <summary>The cache, or none when there is no file or it cannot be read; entries with unusable ids are dropped.</summary>
    public CatProfilesLocalCache? LoadCache()
    {
        try
        {
            if (Files.ReadAllText(CacheFileName) is not { } text) return null;
            if (JsonSerializer.Deserialize<CatProfilesLocalCache>(text) is not { } cache) return null;
            // JSON can hold a null list or null entries whatever the declared types say. They go
            // first, because the id check on the next line reads a member of each entry.
            cache.cats = (cache.cats ?? new()).Where(c => c is not null).ToList();
            var unusable = cache.cats.RemoveAll(c => !IsSafeId(c.catId));
            if (unusable > 0) Log.Warning($"[CatProfilesService] Dropped {unusable} cached cats without a usable id.");
            return cache;
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] LoadCache failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The lists are copied, so the cache entry shares none with the live cat. The creation time
    /// and the document reference are not stored, and CacheToCat has to do without them.
    /// </summary>
    public CatLocalData CatToCache(CatProfile cat) => new()
    {
        catId = cat.Id,
        catName = cat.catName,
        age = cat.age,
        catNeedsType = cat.catNeedsType?.ToList(),
        personalities = cat.personalities?.ToList(),
        activities = cat.activities?.ToList(),
        funFacts = cat.funFacts,
        profilePhotoStoragePath = cat.profilePhotoStoragePath,
        order = cat.order,
    };

    public CatProfile CacheToCat(CatLocalData data)
    {
        var cat = new CatProfile
        {
            catName = data.catName,
            age = data.age,
            catNeedsType = data.catNeedsType?.ToList(),
            personalities = data.personalities?.ToList(),
            activities = data.activities?.ToList(),
            funFacts = data.funFacts,
            profilePhotoStoragePath = data.profilePhotoStoragePath,
            order = data.order,
            createdAt = CloudTimestamp.FromDateTime(Epoch),
        };
        // A cached cat has no document reference, so its id is supplied separately; without it,
        // choosing the active cat and finding the photo file would have nothing to go by.
        cat.SetIdOverride(data.catId);
        return cat;
    }

    /// <summary>JPEG bytes (quality 75) of a readable copy of the picture; the copy is destroyed at once.</summary>
    public static byte[] EncodeJpg(Picture picture)
    {
        // Works on a copy, so the caller's picture stays the caller's to keep or destroy. The
        // finally block releases the copy even when encoding throws.
        var copy = picture.MakeReadableCopy();
        try
        {
            return ImageCodec.EncodeJpeg(copy, ImageCodec.DefaultJpegQuality);
        }
        finally
        {
            copy.Destroy();
        }
    }

    public void SaveCatPhotoBytes(string catId, byte[] bytes)
    {
        try
        {
            Files.WriteAllBytesAtomic(PhotoFileName(catId), bytes);
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] SaveCatPhoto failed: " + ex.Message);
        }
    }

    /// <summary>The cat's photo from its file; a file that no longer decodes is deleted so the photo is fetched again.</summary>
    public Picture? LoadCatPhotoFromCache(string catId)
    {
        try
        {
            var name = PhotoFileName(catId);
            if (Files.ReadAllBytes(name) is not { } bytes) return null;
            if (ImageCodec.Decode(bytes) is { } picture) return picture;
            Log.Warning($"[CatProfilesService] The photo file of cat {catId} does not decode; it is removed and fetched again.");
            // Left in place, the broken file would be read and rejected again on each load. With
            // it gone and null returned, LoadCatTextureAsync goes on to the download.
            Files.Delete(name);
            return null;
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] LoadCatPhoto failed: " + ex.Message);
            return null;
        }
    }

    public void DeleteCatPhotoCache(string catId)
    {
        try
        {
            Files.Delete(PhotoFileName(catId));
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] DeleteCatPhoto failed: " + ex.Message);
        }
    }

    /// <summary>
    /// A null or empty id removes the key instead of storing an empty text, so "no active cat" has
    /// a single form that LoadAsync reads back as "".
    /// </summary>
    public void SetActivePref(string? catId)
    {
        if (string.IsNullOrEmpty(catId)) Prefs.DeleteKey(ActiveCatPrefKey);
        else Prefs.SetString(ActiveCatPrefKey, catId);
    }

    /// <summary>
    /// Turns a remembered id into one that is really in the list. With cats a and b, "b" gives b,
    /// while an empty id or one of a deleted cat gives a, the first; an empty list gives null.
    /// </summary>
    public string? ResolveActiveId(CatProfilesSO target, string? preferredId)
    {
        if (target.Count == 0) return null;
        if (!string.IsNullOrEmpty(preferredId) && target.Find(preferredId) is not null) return preferredId;
        return target.Cats[0].Id;
    }

    /// <summary>The local reset of sign-out and account deletion: the cache, every cat photo file and the active-cat preference.</summary>
    public void ClearLocal()
    {
        try
        {
            Files.Delete(CacheFileName);
            // The pattern is "cat_*.jpg". The cache file "cats_cache.json" does not match it and
            // is therefore deleted by name above; the profile photo does not match either and is
            // left to UserProfileService.ClearLocalData.
            foreach (var name in Files.FileNames(PhotoFilePrefix + "*" + PhotoFileSuffix)) Files.Delete(name);
            Prefs.DeleteKey(ActiveCatPrefKey);
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] ClearLocal failed: " + ex.Message);
        }
    }

    // ---------------------------------------------------------------- vocabulary

    public static List<string> ToStringList<T>(IEnumerable<T>? values) where T : struct, Enum =>
        values?.Select(v => v.ToString()).ToList() ?? new List<string>();

    /// <summary>The enumerator named exactly by the text (case counts), else the fallback.</summary>
    public static T ParseEnum<T>(string? value, T fallback) where T : struct, Enum =>
        TryParseName<T>(value, out var parsed) ? parsed : fallback;

    /// <summary>The names that match, in order and with duplicates; the others are dropped.</summary>
    public static List<T> ParseEnumList<T>(IEnumerable<string>? values) where T : struct, Enum
    {
        var result = new List<T>();
        if (values is null) return result;
        foreach (var value in values)
            if (TryParseName<T>(value, out var parsed)) result.Add(parsed);
        return result;
    }

    static bool TryParseName<T>(string? value, out T parsed) where T : struct, Enum
    {
        parsed = default;
        // The comparison with the declared names comes first because Enum.Parse also takes numbers
        // and comma-separated lists. For FavoriteActivityType, "Napping" passes, while "napping",
        // "4" and "Napping, Chasing" are refused. CatVocabulary holds the same check; changing one
        // alone would make the two read the same stored text differently.
        if (string.IsNullOrEmpty(value) || !Enum.GetNames<T>().Contains(value, StringComparer.Ordinal)) return false;
        parsed = Enum.Parse<T>(value);
        return true;
    }

    // ---------------------------------------------------------------- cloud side

    public static string LegacyPhotoStoragePath(string uid) => "users/" + uid + "/profile-photo.jpg";

    /// <summary>
    /// Has the cat's id in it, so that cats of one user do not overwrite each other's photo: user
    /// u1 and cat c7 give "users/u1/cats/c7/profile-photo.jpg".
    /// </summary>
    public static string CatPhotoStoragePath(string uid, string catId) => "users/" + uid + "/cats/" + catId + "/profile-photo.jpg";

    /// <summary>Cached cats at once, then the cloud's; true when at least one cat is known at the end.</summary>
    public Task<bool> LoadAsync(string? uid, CatProfilesSO? target) => OneAtATime(async () =>
    {
        if (string.IsNullOrEmpty(uid) || target is null) return false;

        // Fills the list before any cloud call, so cats can be shown while the network is slow or
        // absent. An empty cache leaves the list untouched. The cache records no user id, which is
        // why LocalReset has to clear it between accounts.
        if (LoadCache() is { cats.Count: > 0 } cache)
        {
            target.SetCats(cache.cats.Select(CacheToCat));
            target.SetActive(ResolveActiveId(target, cache.activeCatId));
            Log.Info($"[CatProfilesService] {target.Count} cats shown from the local cache.");
        }

        try
        {
            var cats = await EnsureCatsAsync(uid);
            // Replaces the cached cats altogether: a cat deleted on another device disappears
            // here, and an empty cloud result empties the list.
            target.SetCats(cats);
            var preferred = Prefs.GetString(ActiveCatPrefKey, "");
            // The device's own choice wins. The user document is asked only when this device
            // remembers none and there are two or more cats; with none or one, ResolveActiveId
            // gives the same answer whatever is preferred, so the extra read is spared.
            if (string.IsNullOrEmpty(preferred) && cats.Count >= 2)
                preferred = (await FirestoreClient.GetDocument<UserProfileData>(Endpoint.UserProfile(uid)))?.activeCatId;
            target.SetActive(ResolveActiveId(target, preferred));
            // Stores the id that was really chosen, so a remembered cat that no longer exists is
            // replaced by the first one, and with no cats the key is removed.
            SetActivePref(target.ActiveCatId);
            SaveCache(target);
            KivoAnalytics.SetCatsCountUserProperty(target.Count);
            Log.Info($"[CatProfilesService] {target.Count} cats loaded from the cloud.");
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] LoadAsync failed: " + ex.Message);
        }
        // After a failed cloud step this still counts whatever the cache put in the list, so true
        // does not mean that the cloud was reached.
        return target.Count > 0;
    });

    /// <summary>
    /// The user's cat documents; without any, the older single profile becomes the first cat. A user
    /// document that cannot be read fails the step, so an unreadable profile is never taken for "none".
    /// </summary>
    internal async Task<List<CatProfile>> EnsureCatsAsync(string uid)
    {
        var cats = await FirestoreClient.GetDocumentsFromQuery<CatProfile>(Endpoint.Cats(uid));
        // Such an id could not name a photo file, since PhotoFileName would throw for it. Removing
        // these before the count means that a user with only unusable ids goes on to the migration
        // step.
        cats.RemoveAll(c => !IsSafeId(c.Id));
        if (cats.Count > 0) return cats;

        var legacy = await UserProfileService.ReadProfileAsync(uid);
        if (legacy is not null && !string.IsNullOrEmpty(legacy.catName))
            return new List<CatProfile> { await MigrateLegacyCatAsync(uid, legacy) };

        // Reached when there is neither a cat nor a named profile. Passing null leaves activeCatId
        // out of the write. The document then exists but has no name or time stamps, which
        // UserProfileService.HoldsProfile reads as "no profile yet".
        await SetUserDocFieldsAsync(uid, null, true);
        return new List<CatProfile>();
    }

    /// <summary>
    /// Writes the cat's document first, then marks the user document, then copies the photo file.
    /// The order matters: a mark without a cat would point activeCatId at a document that does not
    /// exist. The photo keeps its old storage path, so nothing is uploaded again.
    /// </summary>
    internal async Task<CatProfile> MigrateLegacyCatAsync(string uid, UserProfileData legacy)
    {
        var reference = Endpoint.NewCat(uid);
        var fields = new Dictionary<string, object?>
        {
            ["catName"] = legacy.catName ?? "",
            ["age"] = legacy.age ?? "",
            ["catNeedsType"] = legacy.catNeedsType ?? new List<string>(),
            ["personalities"] = legacy.personalities ?? new List<string>(),
            ["activities"] = legacy.activities ?? new List<string>(),
            ["funFacts"] = legacy.funFacts ?? "",
            ["profilePhotoStoragePath"] = legacy.profilePhotoStoragePath ?? "",
            ["order"] = 0,
            ["createdAt"] = legacy.createdAt is { } created ? created : FieldValue.ServerTimestamp,
            ["updatedAt"] = FieldValue.ServerTimestamp,
        };
        // A cat that exists only on this device would be made again, under another id, by the next load.
        if (!await FirestoreClient.SetDocumentTask(reference, fields))
            throw new InvalidOperationException("the migrated cat's document was not written.");
        await SetUserDocFieldsAsync(uid, reference.Id, true);

        try
        {
            // Gives the cat its own copy of the profile photo, under the name
            // LoadCatPhotoFromCache looks for, which spares a download. It is only a shortcut, so
            // a failure is logged and the migration still counts.
            if (Files.ReadAllBytes(UserProfileService.PhotoFileName) is { } photo) Files.WriteAllBytesAtomic(PhotoFileName(reference.Id), photo);
        }
        catch (Exception ex)
        {
            Log.Warning("[CatProfilesService] Could not seed migrated photo cache: " + ex.Message);
        }

        // Built from the values just written instead of being read back. The server's time is not
        // known here, so the device's clock fills in for a profile without a creation time until a
        // later load brings the stored one.
        return new CatProfile
        {
            catName = legacy.catName,
            age = legacy.age,
            catNeedsType = legacy.catNeedsType,
            personalities = legacy.personalities,
            activities = legacy.activities,
            funFacts = legacy.funFacts,
            profilePhotoStoragePath = legacy.profilePhotoStoragePath,
            order = 0,
            createdAt = legacy.createdAt ?? CloudTimestamp.GetCurrentTimestamp(),
            documentReference = reference,
        };
    }

    /// <summary>The first cat, from the questionnaire; a returning user's cats are taken as they are instead.</summary>
    public Task CreateFirstCatAsync(string? uid, OnboardingDataSO? data, CatProfilesSO? target) => OneAtATime(async () =>
    {
        // Returns true only because OneAtATime needs a result; the method is declared as a plain
        // Task, so callers see the outcome in the target list and the log.
        if (string.IsNullOrEmpty(uid) || data is null || target is null) return true;
        List<CatProfile> existing;
        try
        {
            existing = await FirestoreClient.GetDocumentsFromQuery<CatProfile>(Endpoint.Cats(uid));
        }
        catch (Exception ex)
        {
            // Without knowing whether cats exist, creating one could make a second first cat.
            Log.Error("[CatProfilesService] CreateFirstCatAsync failed: " + ex.Message);
            return false;
        }
        // The cloud's cats win over the fresh answers, and nothing is written to the cloud on this
        // path. This also covers a load that ran just before in the queue and already migrated the
        // profile into a cat.
        if (existing.Count > 0)
        {
            target.SetCats(existing);
            target.SetActive(ResolveActiveId(target, Prefs.GetString(ActiveCatPrefKey, "")));
            SaveCache(target);
            KivoAnalytics.SetCatsCountUserProperty(target.Count);
            return true;
        }

        var reference = Endpoint.NewCat(uid);
        // No upload happens here. The path equals UserProfileService.ProfilePhotoStoragePath,
        // where the profile upload puts the same picture, so the first cat refers to that object.
        var path = data.profileTexture is not null ? LegacyPhotoStoragePath(uid) : null;
        if (!await FirestoreClient.SetDocumentTask(reference, BuildCatDict(data, path, 0, true)))
        {
            // The profile upload keeps the answers; the next load makes the first cat from it.
            Log.Error("[CatProfilesService] The first cat was not created: its document could not be written.");
            return false;
        }
        var id = reference.Id;
        target.AddOrUpdate(BuildCatFromSO(data, reference, path, 0));
        target.SetActive(id);
        SetActivePref(id);
        if (data.profileTexture is { } photo) SaveCatPhotoBytes(id, EncodeJpg(photo));
        SaveCache(target);
        await SetUserDocFieldsAsync(uid, id, true);
        KivoAnalytics.SetCatsCountUserProperty(target.Count);
        return true;
    });

    /// <summary>A new cat at the end of the list, made active; none when refused or when its document could not be written.</summary>
    public Task<CatProfile?> AddCatAsync(string? uid, OnboardingDataSO? data, CatProfilesSO? target, OnboardingDataSO? activeSO) => OneAtATime(async () =>
    {
        if (string.IsNullOrEmpty(uid) || data is null || target is null) return null;
        if (target.Count >= MaxCats)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[CatProfilesService] Max cats ({0}) reached — not adding.", MaxCats));
            return null;
        }
        // The reference carries its id before anything is written, which lets the photo's storage
        // path and file name contain it while the document does not exist yet.
        var reference = Endpoint.NewCat(uid);
        var id = reference.Id;
        // Taken before the cat joins the list: with three cats the new one gets order 3.
        var order = target.Count;
        var path = await UploadPhotoIfAnyAsync(uid, id, data.profileTexture);
        if (!await FirestoreClient.SetDocumentTask(reference, BuildCatDict(data, path, order, true)))
        {
            Log.Error("[CatProfilesService] The cat was not added: its document could not be written.");
            // UploadPhotoIfAnyAsync may already have saved the photo file under this id. No cat
            // will ever have the id, so the file would only be left over.
            DeleteCatPhotoCache(id);
            return null;
        }
        var cat = BuildCatFromSO(data, reference, path, order);
        target.AddOrUpdate(cat);
        target.SetActive(id);
        SetActivePref(id);
        SaveCache(target);
        // Runs after SetActive, since it copies whichever cat is active at that moment; earlier it
        // would load the previous one into the working record.
        await ApplyActiveCore(target, activeSO);
        await MirrorToLegacyAsync(uid, cat);
        await SetUserDocFieldsAsync(uid, id, true);
        KivoAnalytics.TrackCatAdded(target.Count);
        return cat;
    });

    /// <summary>Saves the working record into the active cat; false when nothing was saved.</summary>
    public Task<bool> UpdateActiveCatAsync(string? uid, OnboardingDataSO? data, bool photoChanged, CatProfilesSO? target) => OneAtATime(async () =>
    {
        var cat = target?.ActiveCat;
        // A cat that is not null also proves that target is not null, which the later use of
        // target relies on.
        if (string.IsNullOrEmpty(uid) || data is null || cat is null || cat.Id is not { } id) return false;
        var path = cat.profilePhotoStoragePath;
        if (photoChanged && data.profileTexture is { } photo)
        {
            // Keeps the path the cat already has, so a first cat goes on using the profile's path,
            // and only a cat without one gets a path of its own. If the upload fails, the old path
            // and photo file stay and the other changes are still saved.
            var uploadPath = !string.IsNullOrEmpty(path) ? path : CatPhotoStoragePath(uid, id);
            var bytes = EncodeJpg(photo);
            if (await StorageClient.UploadBytesAsync(uploadPath, bytes))
            {
                path = uploadPath;
                SaveCatPhotoBytes(id, bytes);
            }
        }
        // The order is written back unchanged, and the last argument leaves createdAt out, so an
        // edit does not reset the creation time.
        if (!await FirestoreClient.SetDocumentTask(Endpoint.Cat(uid, id), BuildCatDict(data, path, cat.order, false)))
        {
            // Changing the cat here only would be undone, without a word, by the next load.
            Log.Error("[CatProfilesService] The cat was not saved: its document could not be written.");
            return false;
        }
        ApplySOToCat(data, cat, path);
        target!.AddOrUpdate(cat);
        SaveCache(target);
        await MirrorToLegacyAsync(uid, cat);
        return true;
    });

    public Task SetActiveCatAsync(string? uid, string? catId, CatProfilesSO? target, OnboardingDataSO? activeSO) => OneAtATime(async () =>
    {
        if (target is null || string.IsNullOrEmpty(catId)) return true;
        // The device switches before any network call, so the choice holds offline too. Without a
        // uid the two cloud writes below are skipped and the switch stays local.
        target.SetActive(catId);
        SetActivePref(catId);
        SaveCache(target);
        await ApplyActiveCore(target, activeSO);
        if (target.ActiveCat is { } active && !string.IsNullOrEmpty(uid))
        {
            await MirrorToLegacyAsync(uid, active);
            await SetUserDocFieldsAsync(uid, catId, true);
        }
        KivoAnalytics.TrackCatSwitched(target.Count);
        return true;
    });

    public Task DeleteCatAsync(string? uid, string? catId, CatProfilesSO? target, OnboardingDataSO? activeSO) => OneAtATime(async () =>
    {
        if (target is null || string.IsNullOrEmpty(catId)) return true;
        // Keeps at least one cat in the list. The check comes before the cloud delete, so a
        // refusal changes nothing.
        if (target.Count <= 1)
        {
            Log.Warning("[CatProfilesService] Cannot delete the last cat.");
            return false;
        }
        try
        {
            await Endpoint.Cat(uid ?? "", catId).DeleteAsync();
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] Delete failed for " + catId + ": " + ex.Message);
            // Leaves the list, photo and cache alone: a cat removed only here would come back with
            // the next load.
            return false;
        }
        // Compared before Remove, so the answer does not depend on what removal does to the active
        // id.
        var wasActive = string.Equals(target.ActiveCatId, catId, StringComparison.Ordinal);
        target.Remove(catId);
        DeleteCatPhotoCache(catId);
        if (wasActive)
        {
            // The first remaining cat takes over: deleting the active a from a, b, c makes b
            // active. Deleting a cat that is not active skips this block, and the working record
            // stays as it is.
            var next = target.Count > 0 ? target.Cats[0] : null;
            target.SetActive(next?.Id);
            SetActivePref(next?.Id);
            await ApplyActiveCore(target, activeSO);
            if (next is not null && !string.IsNullOrEmpty(uid))
            {
                await MirrorToLegacyAsync(uid, next);
                await SetUserDocFieldsAsync(uid, next.Id, true);
            }
        }
        // Comes after the new active cat is chosen, so the file never pairs the shortened list
        // with the deleted cat's id.
        SaveCache(target);
        KivoAnalytics.TrackCatDeleted(target.Count);
        return true;
    });

    /// <summary>Copies the active cat into the working record and raises <see cref="CatProfilesSO.ActiveCatChanged"/>.</summary>
    public Task ApplyActiveToSOAsync(CatProfilesSO? target, OnboardingDataSO? activeSO) => ApplyActiveCore(target, activeSO);

    /// <summary>
    /// Does not queue itself, because the queued operations await it from inside their own turn.
    /// The text fields are set before the first wait and the picture after it. Without an active
    /// cat the record is cleared and no notification follows.
    /// </summary>
    async Task ApplyActiveCore(CatProfilesSO? target, OnboardingDataSO? activeSO)
    {
        if (activeSO is null) return;
        var cat = target?.ActiveCat;
        if (cat is null)
        {
            activeSO.ClearData();
            return;
        }
        activeSO.catName = cat.catName;
        activeSO.age = ParseEnum(cat.age, CatAgeType.Undefined);
        activeSO.CatNeedsType = ParseEnumList<CatNeedsType>(cat.catNeedsType);
        activeSO.CatPersonalityTypeList = ParseEnumList<CatPersonalityType>(cat.personalities);
        activeSO.FavoriteActivityTypeList = ParseEnumList<FavoriteActivityType>(cat.activities);
        activeSO.FunFacts = cat.funFacts;
        var picture = await LoadCatTextureAsync(cat);
        if (picture is not null) activeSO.profileTexture = picture;
        else if (string.IsNullOrEmpty(cat.profilePhotoStoragePath)) activeSO.profileTexture = null;
        // Comes last, so that listeners find the picture step finished and not just the text
        // fields.
        target!.NotifyActiveCatApplied();
    }

    public Task<Picture?> GetCatTextureAsync(CatProfile? cat) => cat is null ? Task.FromResult<Picture?>(null) : LoadCatTextureAsync(cat);

    /// <summary>
    /// Tries the photo file first and downloads only when that gives nothing and the cat has a
    /// storage path. Each failure ends as null. Bytes are saved only once they have decoded, so a
    /// broken download does not become the cached photo.
    /// </summary>
    internal async Task<Picture?> LoadCatTextureAsync(CatProfile cat)
    {
        if (cat.Id is not { } id) return null;
        if (LoadCatPhotoFromCache(id) is { } cached) return cached;
        if (string.IsNullOrEmpty(cat.profilePhotoStoragePath)) return null;
        if (await StorageClient.DownloadBytesAsync(cat.profilePhotoStoragePath, StorageClient.MaxDownloadBytes) is not { } bytes) return null;
        if (ImageCodec.Decode(bytes) is not { } picture) return null;
        SaveCatPhotoBytes(id, bytes);
        return picture;
    }

    /// <summary>
    /// Gives the path only when the upload went through, so a document never names a photo that was
    /// not stored. Null stands for both "no picture" and "upload failed"; AddCatAsync then writes
    /// the cat with an empty path.
    /// </summary>
    internal async Task<string?> UploadPhotoIfAnyAsync(string uid, string catId, Picture? picture)
    {
        if (picture is null) return null;
        var path = CatPhotoStoragePath(uid, catId);
        var bytes = EncodeJpg(picture);
        if (!await StorageClient.UploadBytesAsync(path, bytes)) return null;
        SaveCatPhotoBytes(catId, bytes);
        return path;
    }

    /// <summary>
    /// Copies the cat into the older single-profile fields of the user document, which
    /// UserProfileService.FetchAndPopulateAsync reads at start-up. Nulls become empty values, so a
    /// field the cat lacks overwrites what the previously active cat left there.
    /// </summary>
    internal Task MirrorToLegacyAsync(string? uid, CatProfile? cat)
    {
        if (cat is null || string.IsNullOrEmpty(uid)) return Task.CompletedTask;
        return FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), new Dictionary<string, object?>
        {
            ["catName"] = cat.catName ?? "",
            ["age"] = cat.age ?? "",
            ["catNeedsType"] = cat.catNeedsType ?? new List<string>(),
            ["personalities"] = cat.personalities ?? new List<string>(),
            ["activities"] = cat.activities ?? new List<string>(),
            ["funFacts"] = cat.funFacts ?? "",
            ["profilePhotoStoragePath"] = cat.profilePhotoStoragePath ?? "",
            ["activeCatId"] = cat.Id ?? "",
            ["updatedAt"] = FieldValue.ServerTimestamp,
        });
    }

    /// <summary>
    /// Writes bookkeeping only and no updatedAt: with a time stamp, HoldsProfile would take a
    /// document without any answers for a profile. An empty id is left out instead of being written
    /// over a stored one.
    /// </summary>
    internal Task SetUserDocFieldsAsync(string uid, string? activeCatId, bool migrated)
    {
        var fields = new Dictionary<string, object?> { ["catsMigrated"] = migrated };
        if (!string.IsNullOrEmpty(activeCatId)) fields["activeCatId"] = activeCatId;
        return FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), fields);
    }

    /// <summary>
    /// Keys have to match the property names of CatProfile, which the documents are read back into.
    /// Enumerators are stored by name, so an age never chosen is written as "Undefined", which
    /// ParseEnum reads back as the same value.
    /// </summary>
    public static Dictionary<string, object?> BuildCatDict(OnboardingDataSO data, string? storagePath, int order, bool isNew)
    {
        var fields = new Dictionary<string, object?>
        {
            ["catName"] = data.catName ?? "",
            ["age"] = data.age.ToString(),
            ["catNeedsType"] = ToStringList(data.CatNeedsType),
            ["personalities"] = ToStringList(data.CatPersonalityTypeList),
            ["activities"] = ToStringList(data.FavoriteActivityTypeList),
            ["funFacts"] = data.FunFacts ?? "",
            ["profilePhotoStoragePath"] = storagePath ?? "",
            ["order"] = order,
            ["updatedAt"] = FieldValue.ServerTimestamp,
        };
        if (isNew) fields["createdAt"] = FieldValue.ServerTimestamp;
        return fields;
    }

    /// <summary>
    /// The in-memory twin of BuildCatDict: a field added to one belongs in the other and in
    /// ApplySOToCat, or the list would differ from the cloud until the next load. The creation time
    /// comes from the device's clock, as the server's is not known yet.
    /// </summary>
    public static CatProfile BuildCatFromSO(OnboardingDataSO data, DocumentReference reference, string? storagePath, int order) => new()
    {
        catName = data.catName,
        age = data.age.ToString(),
        catNeedsType = ToStringList(data.CatNeedsType),
        personalities = ToStringList(data.CatPersonalityTypeList),
        activities = ToStringList(data.FavoriteActivityTypeList),
        funFacts = data.FunFacts,
        profilePhotoStoragePath = storagePath,
        order = order,
        createdAt = CloudTimestamp.GetCurrentTimestamp(),
        documentReference = reference,
    };

    /// <summary>
    /// Leaves the id, order, creation time and document reference untouched, since an edit changes
    /// none of them.
    /// </summary>
    public static void ApplySOToCat(OnboardingDataSO data, CatProfile cat, string? storagePath)
    {
        cat.catName = data.catName;
        cat.age = data.age.ToString();
        cat.catNeedsType = ToStringList(data.CatNeedsType);
        cat.personalities = ToStringList(data.CatPersonalityTypeList);
        cat.activities = ToStringList(data.FavoriteActivityTypeList);
        cat.funFacts = data.FunFacts;
        cat.profilePhotoStoragePath = storagePath;
    }

    // Each cloud operation starts when the one before it has ended (also when that one failed).
    async Task<T> OneAtATime<T>(Func<Task<T>> operation)
    {
        // Runs in the caller up to the first wait, so operations take their turns in the order
        // they were called. An operation must not await another queued method of this class: that
        // one would wait for the first to end, and neither would finish.
        var before = queue;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue = done.Task;
        try
        {
            // Cannot throw on account of an earlier failure: the awaited task is only ever
            // completed with SetResult, while an exception goes to the caller of the operation
            // that raised it.
            await before;
            return await operation();
        }
        finally
        {
            // Sits in finally because a turn that never ended would block all later ones. The
            // asynchronous-continuations option keeps the next operation from running inside this
            // call.
            done.SetResult();
        }
    }
}
