using System.Text.Json;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.data;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.cats;

/// <summary>
/// The user profile users/{uid}: saved on the device first, marked as waiting for the cloud, then
/// uploaded without making the caller wait. The mark is cleared only by an upload whose document
/// write went through and that no later save has overtaken.
/// </summary>
public sealed class UserProfileService
{
    public const string JsonFileName = "user_profile.json";
    public const string PhotoFileName = "profile_photo.jpg";

    static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    readonly IpInfoClient? ipInfoClient;
    readonly string appVersion;
    readonly string osName;
    int saveGeneration;

    /// <param name="ipInfoClient">The country lookup of a new profile; without one the location is "Unknown".</param>
    public UserProfileService(IpInfoClient? ipInfoClient = null, string appVersion = "", string osName = "android")
    {
        this.ipInfoClient = ipInfoClient;
        this.appVersion = appVersion;
        this.osName = osName;
    }

    /// <summary>The upload started last, for whoever wants to wait for it.</summary>
    public Task LastUpload { get; private set; } = Task.CompletedTask;

    static AppDataDirectory Files => EngineContext.Current.DataDirectory;

    public string JsonFilePath => Files.Combine(JsonFileName);
    public string PhotoFilePath => Files.Combine(PhotoFileName);

    public static string ProfilePhotoStoragePath(string userId) => "users/" + userId + "/profile-photo.jpg";

    /// <summary>
    /// The user document; none when it does not exist (or cannot be converted, which is logged).
    /// A read that fails throws, so that callers never take a failure for a missing profile.
    /// </summary>
    public static async Task<UserProfileData?> ReadProfileAsync(string userId)
    {
        var snapshot = await Endpoint.UserProfile(userId).GetSnapshotAsync();
        if (!snapshot.Exists) return null;
        try
        {
            var profile = snapshot.ConvertTo<UserProfileData>();
            if (profile is not null) profile.documentReference = snapshot.Reference;
            return profile;
        }
        catch (CloudException ex)
        {
            Log.Error("[UserProfileService] The profile document could not be read: " + ex.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- saves

    /// <summary>The new profile at the end of the questionnaire; returns once the local files are written.</summary>
    public Task SaveAndUploadAsync(OnboardingDataSO data, string userId) => Save(data, userId, isNewProfile: true);

    /// <summary>A change of the profile when no cat exists; returns once the local files are written.</summary>
    public Task UpdateAndSyncAsync(OnboardingDataSO data, string userId) => Save(data, userId, isNewProfile: false);

    Task Save(OnboardingDataSO data, string userId, bool isNewProfile)
    {
        var record = CatFields.ToLocalProfile(data);
        if (!isNewProfile) record.profilePhotoStoragePath = LoadLocalData()?.profilePhotoStoragePath ?? "";
        record.pendingFirestoreSync = true;
        if (data.profileTexture is { } photo) SavePhotoLocally(photo);
        SaveLocalData(record);
        LastUpload = UploadToFirebaseAsync(record, data.profileTexture, userId, isNewProfile, ++saveGeneration);
        return Task.CompletedTask;
    }

    /// <summary>The profile as this device saved it, while its upload has not yet written the document; else null.</summary>
    public UserProfileLocalData? PendingProfile => LoadLocalData() is { pendingFirestoreSync: true } record ? record : null;

    /// <summary>The local profile is to be uploaded again, to the account now signed in (which has not got it).</summary>
    public void MarkPendingSync()
    {
        if (LoadLocalData() is not { } record) return;
        record.pendingFirestoreSync = true;
        SaveLocalData(record);
    }

    /// <summary>Uploads a save that never reached the cloud; a retry is never a new profile.</summary>
    public void RetryPendingSyncIfNeeded(string userId)
    {
        if (LoadLocalData() is not { pendingFirestoreSync: true } record) return;
        Log.Info("[UserProfileService] Pending sync detected — retrying.");
        var photo = LoadLocalPhoto();
        LastUpload = UploadToFirebaseAsync(record, photo, userId, isNewProfile: false, ++saveGeneration);
    }

    /// <param name="saved">The answers as this save wrote them to the file; later saves write new records.</param>
    async Task UploadToFirebaseAsync(UserProfileLocalData saved, Picture? photo, string userId, bool isNewProfile, int generation)
    {
        try
        {
            // Encoded before the first wait: the working record may change while the upload runs.
            var bytes = photo is null ? null : CatProfilesService.EncodeJpg(photo);
            string? storagePath = null;
            if (bytes is not null && await StorageClient.UploadBytesAsync(ProfilePhotoStoragePath(userId), bytes))
                storagePath = ProfilePhotoStoragePath(userId);

            var location = isNewProfile ? await FetchLocationAsync() : null;

            // Without a fresh upload the path this device knows is written again; a profile that is
            // not new and knows none leaves the document's path alone instead of erasing it.
            var knownPath = storagePath ?? NonEmpty(LoadLocalData()?.profilePhotoStoragePath);
            var fields = BuildFirestoreDict(saved, knownPath, isNewProfile, location);

            if (!await FirestoreClient.SetDocumentTask(Endpoint.UserProfile(userId), fields))
            {
                Log.Error("[UserProfileService] Firebase upload failed: the profile document was not written.");
                return;
            }

            if (LoadLocalData() is { } record)
            {
                if (storagePath is not null) record.profilePhotoStoragePath = storagePath;
                // A later save has its own upload; only that one may say the file is in the cloud.
                if (generation == saveGeneration) record.pendingFirestoreSync = false;
                SaveLocalData(record);
            }
            Log.Info("[UserProfileService] Firebase sync complete.");
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Firebase upload failed: " + ex.Message);
        }
    }

    Task<IpInfoLocation> FetchLocationAsync() => ipInfoClient?.FetchLocationAsync() ?? Task.FromResult(IpInfoLocation.Unknown);

    Dictionary<string, object?> BuildFirestoreDict(UserProfileLocalData saved, string? storagePath, bool isNewProfile, IpInfoLocation? location)
    {
        var fields = CatFields.ToDocument(saved);
        if (storagePath is not null || isNewProfile) fields["profilePhotoStoragePath"] = storagePath ?? "";
        fields["updatedAt"] = FieldValue.ServerTimestamp;
        fields["appVersion"] = appVersion;
        if (!isNewProfile) return fields;
        location ??= IpInfoLocation.Unknown;
        fields["createdAt"] = FieldValue.ServerTimestamp;
        fields["os"] = osName;
        fields["country"] = location.Country;
        fields["countryCode"] = location.CountryCode;
        fields["continent"] = location.Continent;
        fields["continentCode"] = location.ContinentCode;
        return fields;
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>Copies the cloud profile into the working record and the local files; a failed read is not "missing".</summary>
    public async Task<ProfileFetchResult> FetchAndPopulateAsync(string userId, OnboardingDataSO target)
    {
        try
        {
            if (await ReadProfileAsync(userId) is not { } profile) return ProfileFetchResult.Missing;
            // The cat service marks its bookkeeping ("catsMigrated") into the same document at every
            // first load, before any questionnaire was answered: that alone is not a profile.
            if (!HoldsProfile(profile)) return ProfileFetchResult.Missing;
            CatFields.CopyInto(profile, target);
            if (!string.IsNullOrEmpty(profile.profilePhotoStoragePath)
                && await StorageClient.DownloadBytesAsync(profile.profilePhotoStoragePath, StorageClient.MaxDownloadBytes) is { } bytes
                && ImageCodec.Decode(bytes) is { } picture)
            {
                target.profileTexture = picture;
                SavePhotoBytes(bytes);
            }
            var record = CatFields.ToLocalProfile(target);
            record.profilePhotoStoragePath = profile.profilePhotoStoragePath ?? "";
            record.pendingFirestoreSync = false;
            SaveLocalData(record);
            return ProfileFetchResult.Found;
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] FetchAndPopulate failed: " + ex.Message);
            return ProfileFetchResult.Failed;
        }
    }

    static bool HoldsProfile(UserProfileData profile) =>
        profile.catName != null || profile.createdAt != null || profile.updatedAt != null;

    /// <summary>Fills the working record from the local profile at once.</summary>
    public void LoadLocalDataIntoSO(OnboardingDataSO target)
    {
        if (LoadLocalData() is not { } record)
        {
            Log.Warning("[UserProfileService] No local profile data found.");
            return;
        }
        CatFields.CopyInto(record, target);
        var hadPhoto = Files.Exists(PhotoFileName);
        if (LoadLocalPhoto() is { } photo) target.profileTexture = photo;
        else if (hadPhoto && NonEmpty(record.profilePhotoStoragePath) is { } path) _ = RestorePhotoAsync(path, target);
        Log.Info("[UserProfileService] Local profile data loaded into SO.");
    }

    // A local photo that no longer decodes is fetched again from the cloud.
    static async Task RestorePhotoAsync(string storagePath, OnboardingDataSO target)
    {
        if (await StorageClient.DownloadBytesAsync(storagePath, StorageClient.MaxDownloadBytes) is not { } bytes) return;
        if (ImageCodec.Decode(bytes) is not { } picture) return;
        SavePhotoBytes(bytes);
        target.profileTexture ??= picture;
    }

    public void ClearLocalData()
    {
        saveGeneration++;
        DeleteFile(JsonFileName, "[UserProfileService] Failed to delete local profile data");
        DeleteFile(PhotoFileName, "[UserProfileService] Failed to delete local profile photo");
    }

    /// <summary>The local profile photo; a file that no longer decodes is deleted.</summary>
    public Picture? LoadLocalPhoto()
    {
        if (LoadPhotoBytes() is not { } bytes) return null;
        if (ImageCodec.Decode(bytes) is { } picture) return picture;
        Log.Warning("[UserProfileService] The local profile photo does not decode; it is removed.");
        DeleteFile(PhotoFileName, "[UserProfileService] Failed to delete local profile photo");
        return null;
    }

    // ---------------------------------------------------------------- local files

    static void SavePhotoLocally(Picture picture)
    {
        try
        {
            Files.WriteAllBytesAtomic(PhotoFileName, CatProfilesService.EncodeJpg(picture));
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Failed to save photo: " + ex.Message);
        }
    }

    static void SavePhotoBytes(byte[] bytes)
    {
        try
        {
            Files.WriteAllBytesAtomic(PhotoFileName, bytes);
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Failed to save photo: " + ex.Message);
        }
    }

    static void SaveLocalData(UserProfileLocalData record)
    {
        try
        {
            Files.WriteAllTextAtomic(JsonFileName, JsonSerializer.Serialize(record, IndentedJson));
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Failed to save local data: " + ex.Message);
        }
    }

    /// <summary>The local record; none when there is no file or it cannot be read.</summary>
    public UserProfileLocalData? LoadLocalData()
    {
        try
        {
            if (Files.ReadAllText(JsonFileName) is not { } text) return null;
            var record = JsonSerializer.Deserialize<UserProfileLocalData>(text);
            if (record is null) return null;
            record.catName ??= "";
            record.age ??= "";
            record.catNeedsType ??= new();
            record.personalities ??= new();
            record.activities ??= new();
            record.funFacts ??= "";
            record.profilePhotoStoragePath ??= "";
            return record;
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Failed to load local data: " + ex.Message);
            return null;
        }
    }

    static byte[]? LoadPhotoBytes()
    {
        try
        {
            return Files.ReadAllBytes(PhotoFileName);
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfileService] Failed to load photo: " + ex.Message);
            return null;
        }
    }

    static void DeleteFile(string fileName, string errorPrefix)
    {
        try
        {
            Files.Delete(fileName);
        }
        catch (Exception ex)
        {
            Log.Error(errorPrefix + ": " + ex.Message);
        }
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
