using System.Globalization;
using Kivo.App.cloud.analytics;
using Kivo.App.cloud.data;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// The cloud operations on the user's cats, which keep the cat list, the device's copy and the
/// shared documents up to date: users/{uid}/cats/{catId}, their photos, and the older single profile
/// in users/{uid}, which mirrors the active cat. The operations of one run go one after another, so
/// a load and a first-cat creation started together cannot both make a first cat.
/// </summary>
sealed class CatCloudOperations
{
    public const int MaxCats = 10;

    readonly CatLocalStore local;
    Task queue = Task.CompletedTask;

    public CatCloudOperations(CatLocalStore local)
    {
        this.local = local;
    }

    public static string LegacyPhotoStoragePath(string uid) => "users/" + uid + "/profile-photo.jpg";

    public static string CatPhotoStoragePath(string uid, string catId) => "users/" + uid + "/cats/" + catId + "/profile-photo.jpg";

    /// <summary>Cached cats at once, then the cloud's; true when at least one cat is known at the end.</summary>
    /// <param name="pendingProfile">The profile this device saved and has not uploaded yet, if any.</param>
    public Task<bool> LoadAsync(string? uid, CatProfilesSO? target, UserProfileLocalData? pendingProfile = null) => OneAtATime(async () =>
    {
        if (string.IsNullOrEmpty(uid) || target is null) return false;

        var cache = local.LoadCache();
        if (cache is { cats.Count: > 0 })
        {
            target.SetCats(cache.cats.Select(local.CacheToCat));
            target.SetActive(local.ResolveActiveId(target, cache.activeCatId));
            Log.Info($"[CatProfilesService] {target.Count} cats shown from the local cache.");
        }

        try
        {
            // Cats kept on the device for this account that its cloud has not got yet: the cloud's
            // (empty) list must not replace them before they are written.
            if (local.AdoptionPending && !await WriteAdoptedCatsAsync(uid, cache))
            {
                Log.Warning("[CatProfilesService] The device's cats are not in the cloud yet; they are shown from the device and written at the next load.");
                return target.Count > 0;
            }
            var cats = await EnsureCatsAsync(uid, pendingProfile);
            target.SetCats(cats);
            var preferred = local.ActivePref;
            if (string.IsNullOrEmpty(preferred) && cats.Count >= 2)
                preferred = (await FirestoreClient.GetDocument<UserProfileData>(Endpoint.UserProfile(uid)))?.activeCatId;
            target.SetActive(local.ResolveActiveId(target, preferred));
            local.SetActivePref(target.ActiveCatId);
            local.SaveCache(target);
            KivoAnalytics.SetCatsCountUserProperty(target.Count);
            Log.Info($"[CatProfilesService] {target.Count} cats loaded from the cloud.");
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] LoadAsync failed: " + ex.Message);
        }
        return target.Count > 0;
    });

    /// <summary>
    /// Writes the cached cats, with their ids, order and photos, as this account's cat documents; true
    /// when every one was written (the mark is then cleared).
    /// </summary>
    async Task<bool> WriteAdoptedCatsAsync(string uid, CatProfilesLocalCache? cache)
    {
        foreach (var data in cache?.cats ?? new())
        {
            var cat = local.CacheToCat(data);
            var id = cat.Id!;
            var path = cat.profilePhotoStoragePath;
            if (local.LoadCatPhotoBytes(id) is { } photo)
            {
                var adopted = CatPhotoStoragePath(uid, id);
                if (!await StorageClient.UploadBytesAsync(adopted, photo)) return false;
                path = adopted;
            }
            else if (!string.IsNullOrEmpty(path) && !path.StartsWith("users/" + uid + "/", StringComparison.Ordinal))
            {
                // A photo of the lost account that the device no longer has cannot be reached any more.
                path = "";
            }
            cat.profilePhotoStoragePath = path;
            var fields = CatFields.ToDocument(cat);
            fields["order"] = cat.order;
            fields["createdAt"] = FieldValue.ServerTimestamp;
            fields["updatedAt"] = FieldValue.ServerTimestamp;
            if (!await FirestoreClient.SetDocumentTask(Endpoint.Cat(uid, id), fields)) return false;
        }
        if (cache?.cats.Count > 0 && !await SetUserDocFieldsAsync(uid, cache.activeCatId, true)) return false;
        local.AdoptionPending = false;
        Log.Info($"[CatProfilesService] {cache?.cats.Count ?? 0} cats of this device written to the account.");
        return true;
    }

    /// <summary>
    /// The user's cat documents; without any, the older single profile becomes the first cat. A user
    /// document that cannot be read fails the step, so an unreadable profile is never taken for "none".
    /// </summary>
    async Task<List<CatProfile>> EnsureCatsAsync(string uid, UserProfileLocalData? pendingProfile)
    {
        var cats = await FirestoreClient.GetDocumentsFromQuery<CatProfile>(Endpoint.Cats(uid));
        cats.RemoveAll(c => !CatLocalStore.IsSafeId(c.Id));
        if (cats.Count > 0) return cats;

        var legacy = await UserProfileService.ReadProfileAsync(uid);
        if (legacy is not null && !string.IsNullOrEmpty(legacy.catName))
            return new List<CatProfile> { await MigrateLegacyCatAsync(uid, legacy) };

        // The device's own profile, not in the cloud yet, is the first cat all the same; marking the
        // migration done without it would lose that cat for good once another one is added.
        if (pendingProfile is not null)
        {
            if (!string.IsNullOrEmpty(pendingProfile.catName))
                return new List<CatProfile> { await MigrateLegacyCatAsync(uid, FromPending(pendingProfile)) };
            return new List<CatProfile>();
        }

        await SetUserDocFieldsAsync(uid, null, true);
        return new List<CatProfile>();
    }

    static UserProfileData FromPending(UserProfileLocalData record) => new()
    {
        catName = record.catName,
        age = record.age,
        catNeedsType = record.catNeedsType,
        personalities = record.personalities,
        activities = record.activities,
        funFacts = record.funFacts,
        profilePhotoStoragePath = record.profilePhotoStoragePath,
    };

    async Task<CatProfile> MigrateLegacyCatAsync(string uid, UserProfileData legacy)
    {
        var reference = Endpoint.NewCat(uid);
        var cat = CatFields.FromProfile(legacy);
        var fields = CatFields.ToDocument(cat);
        fields["order"] = 0;
        fields["createdAt"] = legacy.createdAt is { } created ? created : FieldValue.ServerTimestamp;
        fields["updatedAt"] = FieldValue.ServerTimestamp;
        // A cat that exists only on this device would be made again, under another id, by the next load.
        if (!await FirestoreClient.SetDocumentTask(reference, fields))
            throw new InvalidOperationException("the migrated cat's document was not written.");
        await SetUserDocFieldsAsync(uid, reference.Id, true);

        local.CopyProfilePhoto(reference.Id);

        cat.order = 0;
        cat.createdAt = legacy.createdAt ?? CloudTimestamp.GetCurrentTimestamp();
        cat.documentReference = reference;
        return cat;
    }

    /// <summary>The first cat, from the questionnaire; a returning user's cats are taken as they are instead.</summary>
    public Task CreateFirstCatAsync(string? uid, OnboardingDataSO? data, CatProfilesSO? target) => OneAtATime(async () =>
    {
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
        if (existing.Count > 0)
        {
            target.SetCats(existing);
            target.SetActive(local.ResolveActiveId(target, local.ActivePref));
            local.SaveCache(target);
            KivoAnalytics.SetCatsCountUserProperty(target.Count);
            return true;
        }

        var reference = Endpoint.NewCat(uid);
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
        local.SetActivePref(id);
        if (data.profileTexture is { } photo) local.SaveCatPhotoBytes(id, CatLocalStore.EncodeJpg(photo));
        local.SaveCache(target);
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
        var reference = Endpoint.NewCat(uid);
        var id = reference.Id;
        var order = target.Count;
        var path = await UploadPhotoIfAnyAsync(uid, id, data.profileTexture);
        if (!await FirestoreClient.SetDocumentTask(reference, BuildCatDict(data, path, order, true)))
        {
            Log.Error("[CatProfilesService] The cat was not added: its document could not be written.");
            local.DeleteCatPhotoCache(id);
            // Nothing refers to the photo it uploaded: it would stay in the user's storage for ever.
            if (path is not null) await StorageClient.DeleteAsync(path);
            return null;
        }
        var cat = BuildCatFromSO(data, reference, path, order);
        target.AddOrUpdate(cat);
        target.SetActive(id);
        local.SetActivePref(id);
        local.SaveCache(target);
        await ApplyActiveAsync(target, activeSO);
        await MirrorToLegacyAsync(uid, cat);
        await SetUserDocFieldsAsync(uid, id, true);
        KivoAnalytics.TrackCatAdded(target.Count);
        return cat;
    });

    /// <summary>Saves the working record into the active cat; false when nothing was saved.</summary>
    public Task<bool> UpdateActiveCatAsync(string? uid, OnboardingDataSO? data, bool photoChanged, CatProfilesSO? target) => OneAtATime(async () =>
    {
        var cat = target?.ActiveCat;
        if (string.IsNullOrEmpty(uid) || data is null || cat is null || cat.Id is not { } id) return false;
        var path = cat.profilePhotoStoragePath;
        if (photoChanged && data.profileTexture is { } photo)
        {
            var uploadPath = !string.IsNullOrEmpty(path) ? path : CatPhotoStoragePath(uid, id);
            var bytes = CatLocalStore.EncodeJpg(photo);
            if (await StorageClient.UploadBytesAsync(uploadPath, bytes))
            {
                path = uploadPath;
                local.SaveCatPhotoBytes(id, bytes);
            }
        }
        if (!await FirestoreClient.SetDocumentTask(Endpoint.Cat(uid, id), BuildCatDict(data, path, cat.order, false)))
        {
            // Changing the cat here only would be undone, without a word, by the next load.
            Log.Error("[CatProfilesService] The cat was not saved: its document could not be written.");
            return false;
        }
        CatFields.CopyInto(data, cat, path);
        target!.AddOrUpdate(cat);
        local.SaveCache(target);
        await MirrorToLegacyAsync(uid, cat);
        return true;
    });

    public Task SetActiveCatAsync(string? uid, string? catId, CatProfilesSO? target, OnboardingDataSO? activeSO) => OneAtATime(async () =>
    {
        if (target is null || string.IsNullOrEmpty(catId)) return true;
        target.SetActive(catId);
        local.SetActivePref(catId);
        local.SaveCache(target);
        await ApplyActiveAsync(target, activeSO);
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
            return false;
        }
        var wasActive = string.Equals(target.ActiveCatId, catId, StringComparison.Ordinal);
        target.Remove(catId);
        local.DeleteCatPhotoCache(catId);
        if (wasActive)
        {
            var next = target.Count > 0 ? target.Cats[0] : null;
            target.SetActive(next?.Id);
            local.SetActivePref(next?.Id);
            await ApplyActiveAsync(target, activeSO);
            if (next is not null && !string.IsNullOrEmpty(uid))
            {
                await MirrorToLegacyAsync(uid, next);
                await SetUserDocFieldsAsync(uid, next.Id, true);
            }
        }
        local.SaveCache(target);
        KivoAnalytics.TrackCatDeleted(target.Count);
        return true;
    });

    /// <summary>Copies the active cat into the working record and raises <see cref="CatProfilesSO.ActiveCatChanged"/>.</summary>
    public async Task ApplyActiveAsync(CatProfilesSO? target, OnboardingDataSO? activeSO)
    {
        if (activeSO is null) return;
        var cat = target?.ActiveCat;
        if (cat is null)
        {
            activeSO.ClearData();
            return;
        }
        CatFields.CopyInto(cat, activeSO);
        var picture = await LoadCatTextureAsync(cat);
        var previous = activeSO.profileTexture;
        if (picture is not null) activeSO.profileTexture = picture;
        else if (string.IsNullOrEmpty(cat.profilePhotoStoragePath)) activeSO.profileTexture = null;
        // The record's previous photo was loaded for it; views that still show it keep it until they let go.
        if (previous is not null && !ReferenceEquals(previous, activeSO.profileTexture)) PictureHolders.Free(previous);
        target!.NotifyActiveCatApplied();
    }

    /// <summary>The cat's photo from its file, else downloaded and kept in its file.</summary>
    public async Task<Picture?> LoadCatTextureAsync(CatProfile cat)
    {
        if (cat.Id is not { } id) return null;
        if (local.LoadCatPhotoFromCache(id) is { } cached) return cached;
        if (string.IsNullOrEmpty(cat.profilePhotoStoragePath)) return null;
        if (await StorageClient.DownloadBytesAsync(cat.profilePhotoStoragePath, StorageClient.MaxDownloadBytes) is not { } bytes) return null;
        if (ImageCodec.Decode(bytes) is not { } picture) return null;
        local.SaveCatPhotoBytes(id, bytes);
        return picture;
    }

    async Task<string?> UploadPhotoIfAnyAsync(string uid, string catId, Picture? picture)
    {
        if (picture is null) return null;
        var path = CatPhotoStoragePath(uid, catId);
        var bytes = CatLocalStore.EncodeJpg(picture);
        if (!await StorageClient.UploadBytesAsync(path, bytes)) return null;
        local.SaveCatPhotoBytes(catId, bytes);
        return path;
    }

    static Task MirrorToLegacyAsync(string? uid, CatProfile? cat)
    {
        if (cat is null || string.IsNullOrEmpty(uid)) return Task.CompletedTask;
        var fields = CatFields.ToDocument(cat);
        fields["activeCatId"] = cat.Id ?? "";
        fields["updatedAt"] = FieldValue.ServerTimestamp;
        return FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), fields);
    }

    static Task<bool> SetUserDocFieldsAsync(string uid, string? activeCatId, bool migrated)
    {
        var fields = new Dictionary<string, object?> { ["catsMigrated"] = migrated };
        if (!string.IsNullOrEmpty(activeCatId)) fields["activeCatId"] = activeCatId;
        return FirestoreClient.SetDocumentTask(Endpoint.UserProfile(uid), fields);
    }

    public static Dictionary<string, object?> BuildCatDict(OnboardingDataSO data, string? storagePath, int order, bool isNew)
    {
        var cat = new CatProfile();
        CatFields.CopyInto(data, cat, storagePath);
        var fields = CatFields.ToDocument(cat);
        fields["order"] = order;
        fields["updatedAt"] = FieldValue.ServerTimestamp;
        if (isNew) fields["createdAt"] = FieldValue.ServerTimestamp;
        return fields;
    }

    public static CatProfile BuildCatFromSO(OnboardingDataSO data, DocumentReference reference, string? storagePath, int order)
    {
        var cat = new CatProfile { order = order, createdAt = CloudTimestamp.GetCurrentTimestamp(), documentReference = reference };
        CatFields.CopyInto(data, cat, storagePath);
        return cat;
    }

    // Each operation starts when the one before it has ended (also when that one failed).
    async Task<T> OneAtATime<T>(Func<Task<T>> operation)
    {
        var before = queue;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue = done.Task;
        try
        {
            await before;
            return await operation();
        }
        finally
        {
            done.SetResult();
        }
    }
}
