using System.Text.Json;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// The user's cats on the device: the cache file of the list, one photo file per cat and the
/// active-cat preference, in the running engine's data directory. Failures are logged, never thrown:
/// the cloud still has the cats.
/// </summary>
sealed class CatLocalStore
{
    public const string ActiveCatPrefKey = "active_cat_id";
    public const string CacheFileName = "cats_cache.json";

    /// <summary>The creation time of a cat restored from the cache, which keeps none.</summary>
    public static readonly DateTime Epoch = DateTime.UnixEpoch;

    const string PhotoFilePrefix = "cat_";
    const string PhotoFileSuffix = ".jpg";
    const int MaxIdLength = 128;

    static readonly JsonSerializerOptions CompactJson = new() { WriteIndented = false };

    static AppDataDirectory Files => EngineContext.Current.DataDirectory;

    public string CacheFilePath => Files.Combine(CacheFileName);

    /// <summary>The photo file of a cat; ids that are not plain letters, digits, "-" or "_" are refused.</summary>
    public string CatPhotoCachePath(string catId) => Files.Combine(PhotoFileName(catId));

    /// <summary>True for ids that are safe in file names and storage paths.</summary>
    public static bool IsSafeId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static string PhotoFileName(string catId) =>
        IsSafeId(catId) ? PhotoFilePrefix + catId + PhotoFileSuffix : throw new ArgumentException($"'{catId}' is not a usable cat id.", nameof(catId));

    public void SaveCache(CatProfilesSO target)
    {
        try
        {
            var cache = new CatProfilesLocalCache { activeCatId = target.ActiveCatId, cats = target.Cats.Select(CatFields.ToCache).ToList() };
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

    public CatProfile CacheToCat(CatLocalData data) => CatFields.FromCache(data, CloudTimestamp.FromDateTime(Epoch));

    /// <summary>JPEG bytes (quality 75) of a readable copy of the picture; the copy is destroyed at once.</summary>
    public static byte[] EncodeJpg(Picture picture)
    {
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

    /// <summary>The profile photo file, if any, as the photo file of a cat migrated from the profile.</summary>
    public void CopyProfilePhoto(string catId)
    {
        try
        {
            if (Files.ReadAllBytes(UserProfileService.PhotoFileName) is { } photo) Files.WriteAllBytesAtomic(PhotoFileName(catId), photo);
        }
        catch (Exception ex)
        {
            Log.Warning("[CatProfilesService] Could not seed migrated photo cache: " + ex.Message);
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

    /// <summary>The photo file's bytes of a cat, or none.</summary>
    public byte[]? LoadCatPhotoBytes(string catId)
    {
        try
        {
            return Files.ReadAllBytes(PhotoFileName(catId));
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] LoadCatPhoto failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>The device's cats belong to the signed-in account but are not in its cloud yet.</summary>
    public bool AdoptionPending
    {
        get => Prefs.GetInt(AdoptionPendingKey, 0) == 1;
        set
        {
            if (value) Prefs.SetInt(AdoptionPendingKey, 1);
            else Prefs.DeleteKey(AdoptionPendingKey);
            Prefs.Save();
        }
    }

    public const string AdoptionPendingKey = "cats_adoption_pending";

    /// <summary>The id of the cat last made active on this device; empty when none.</summary>
    public string ActivePref => Prefs.GetString(ActiveCatPrefKey, "");

    public void SetActivePref(string? catId)
    {
        if (string.IsNullOrEmpty(catId)) Prefs.DeleteKey(ActiveCatPrefKey);
        else Prefs.SetString(ActiveCatPrefKey, catId);
    }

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
            foreach (var name in Files.FileNames(PhotoFilePrefix + "*" + PhotoFileSuffix)) Files.Delete(name);
            Prefs.DeleteKey(ActiveCatPrefKey);
            Prefs.DeleteKey(AdoptionPendingKey);
        }
        catch (Exception ex)
        {
            Log.Error("[CatProfilesService] ClearLocal failed: " + ex.Message);
        }
    }
}
