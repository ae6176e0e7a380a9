using Kivo.Engine.Rendering;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// The user's cats on the device and in the cloud, as the app's screens and start-up see them. The
/// work is done by three parts: the device's copy (<see cref="CatLocalStore"/>: the cache file, the
/// photo files, the active-cat preference), the vocabulary the fields are stored in
/// (<see cref="CatVocabulary"/>) and the cloud operations (<see cref="CatCloudOperations"/>), which
/// go one after another, so a load and a first-cat creation started together cannot both make a first cat.
/// </summary>
public sealed class CatProfilesService
{
    public const int MaxCats = CatCloudOperations.MaxCats;
    public const string ActiveCatPrefKey = CatLocalStore.ActiveCatPrefKey;
    public const string CacheFileName = CatLocalStore.CacheFileName;
    public static readonly DateTime Epoch = CatLocalStore.Epoch;

    readonly CatLocalStore local = new();
    readonly CatCloudOperations cloud;

    public CatProfilesService()
    {
        cloud = new CatCloudOperations(local);
    }

    // ---------------------------------------------------------------- local side

    public string CacheFilePath => local.CacheFilePath;

    /// <summary>The photo file of a cat; ids that are not plain letters, digits, "-" or "_" are refused.</summary>
    public string CatPhotoCachePath(string catId) => local.CatPhotoCachePath(catId);

    /// <summary>True for ids that are safe in file names and storage paths.</summary>
    public static bool IsSafeId(string? id) => CatLocalStore.IsSafeId(id);

    public void SaveCache(CatProfilesSO target) => local.SaveCache(target);

    /// <summary>The cache, or none when there is no file or it cannot be read; entries with unusable ids are dropped.</summary>
    public CatProfilesLocalCache? LoadCache() => local.LoadCache();

    public CatLocalData CatToCache(CatProfile cat) => CatFields.ToCache(cat);

    public CatProfile CacheToCat(CatLocalData data) => local.CacheToCat(data);

    /// <summary>JPEG bytes (quality 75) of a readable copy of the picture; the copy is destroyed at once.</summary>
    public static byte[] EncodeJpg(Picture picture) => CatLocalStore.EncodeJpg(picture);

    public void SaveCatPhotoBytes(string catId, byte[] bytes) => local.SaveCatPhotoBytes(catId, bytes);

    /// <summary>The cat's photo from its file; a file that no longer decodes is deleted so the photo is fetched again.</summary>
    public Picture? LoadCatPhotoFromCache(string catId) => local.LoadCatPhotoFromCache(catId);

    public void DeleteCatPhotoCache(string catId) => local.DeleteCatPhotoCache(catId);

    public void SetActivePref(string? catId) => local.SetActivePref(catId);

    public string? ResolveActiveId(CatProfilesSO target, string? preferredId) => local.ResolveActiveId(target, preferredId);

    /// <summary>The local reset of sign-out and account deletion: the cache, every cat photo file and the active-cat preference.</summary>
    public void ClearLocal() => local.ClearLocal();

    /// <summary>
    /// The device's cats go to the signed-in account: the next load writes them to its cloud (with
    /// their photos) before it reads the cloud's list, and keeps them on the device until then.
    /// </summary>
    public void AdoptLocal() => local.AdoptionPending = true;

    // ---------------------------------------------------------------- vocabulary

    public static List<string> ToStringList<T>(IEnumerable<T>? values) where T : struct, Enum => CatVocabulary.ToStringList(values);

    /// <summary>The enumerator named exactly by the text (case counts), else the fallback.</summary>
    public static T ParseEnum<T>(string? value, T fallback) where T : struct, Enum => CatVocabulary.ParseEnum(value, fallback);

    /// <summary>The names that match, in order and with duplicates; the others are dropped.</summary>
    public static List<T> ParseEnumList<T>(IEnumerable<string>? values) where T : struct, Enum => CatVocabulary.ParseEnumList<T>(values);

    // ---------------------------------------------------------------- cloud side

    public static string LegacyPhotoStoragePath(string uid) => CatCloudOperations.LegacyPhotoStoragePath(uid);

    public static string CatPhotoStoragePath(string uid, string catId) => CatCloudOperations.CatPhotoStoragePath(uid, catId);

    /// <summary>Cached cats at once, then the cloud's; true when at least one cat is known at the end.</summary>
    public Task<bool> LoadAsync(string? uid, CatProfilesSO? target, UserProfileLocalData? pendingProfile = null) =>
        cloud.LoadAsync(uid, target, pendingProfile);

    /// <summary>The first cat, from the questionnaire; a returning user's cats are taken as they are instead.</summary>
    public Task CreateFirstCatAsync(string? uid, OnboardingDataSO? data, CatProfilesSO? target) => cloud.CreateFirstCatAsync(uid, data, target);

    /// <summary>A new cat at the end of the list, made active; none when refused or when its document could not be written.</summary>
    public Task<CatProfile?> AddCatAsync(string? uid, OnboardingDataSO? data, CatProfilesSO? target, OnboardingDataSO? activeSO) =>
        cloud.AddCatAsync(uid, data, target, activeSO);

    /// <summary>Saves the working record into the active cat; false when nothing was saved.</summary>
    public Task<bool> UpdateActiveCatAsync(string? uid, OnboardingDataSO? data, bool photoChanged, CatProfilesSO? target) =>
        cloud.UpdateActiveCatAsync(uid, data, photoChanged, target);

    public Task SetActiveCatAsync(string? uid, string? catId, CatProfilesSO? target, OnboardingDataSO? activeSO) =>
        cloud.SetActiveCatAsync(uid, catId, target, activeSO);

    public Task DeleteCatAsync(string? uid, string? catId, CatProfilesSO? target, OnboardingDataSO? activeSO) =>
        cloud.DeleteCatAsync(uid, catId, target, activeSO);

    /// <summary>Copies the active cat into the working record and raises <see cref="CatProfilesSO.ActiveCatChanged"/>.</summary>
    public Task ApplyActiveToSOAsync(CatProfilesSO? target, OnboardingDataSO? activeSO) => cloud.ApplyActiveAsync(target, activeSO);

    public Task<Picture?> GetCatTextureAsync(CatProfile? cat) => cat is null ? Task.FromResult<Picture?>(null) : cloud.LoadCatTextureAsync(cat);

    public static Dictionary<string, object?> BuildCatDict(OnboardingDataSO data, string? storagePath, int order, bool isNew) =>
        CatCloudOperations.BuildCatDict(data, storagePath, order, isNew);

    public static CatProfile BuildCatFromSO(OnboardingDataSO data, DocumentReference reference, string? storagePath, int order) =>
        CatCloudOperations.BuildCatFromSO(data, reference, storagePath, order);

    public static void ApplySOToCat(OnboardingDataSO data, CatProfile cat, string? storagePath) => CatFields.CopyInto(data, cat, storagePath);
}
