using System.Security.Cryptography;
using System.Text.Json;
using Kivo.Shared;

namespace Kivo.Services.Cloud;

/// <summary>
/// Settings of the local cloud, kept in "settings.json" in its directory so they can be changed
/// by hand. Keys, client ids and addresses live here, never in code.
/// </summary>
public sealed class CloudSettings
{
    public const string FileName = "settings.json";

    /// <summary>Key that signs the sign-in providers' tokens and the session tokens; made at random for a new cloud when not set.</summary>
    public string? SigningKey { get; set; }

    public string GoogleClientId { get; set; } = "zorvanta-desktop.google.local";
    public string GoogleIssuer { get; set; } = "https://accounts.google.local";
    public string AppleServiceId { get; set; } = "zorvanta.desktop";
    public string AppleIssuer { get; set; } = "https://appleid.apple.local";
    public string TokenIssuer { get; set; } = "https://securetoken.local";

    /// <summary>Host of the download addresses, served in process by <see cref="CloudStorageRoute"/>.</summary>
    public string StorageHost { get; set; } = "storage.local";
    public string StorageBucket { get; set; } = "zorvanta.local";

    /// <summary>Largest object an upload may store.</summary>
    public long MaxObjectBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Most bytes one user's stored objects may hold together; an upload past it fails as resource exhausted.</summary>
    public long MaxUserStorageBytes { get; set; } = 200L * 1024 * 1024;

    public int IdTokenLifetimeSeconds { get; set; } = 3600;
    public int ProviderTokenLifetimeSeconds { get; set; } = 600;

    /// <summary>How often a running app looks for new push messages, in real seconds.</summary>
    public double MessagingPollSeconds { get; set; } = 1.0;

    /// <summary>The post search service: its application, search-only key, host and index.</summary>
    public SearchSettings Search { get; set; } = new();

    /// <summary>Reads the settings of a cloud directory, writing the file with a fresh signing key when it is new.</summary>
    public static CloudSettings LoadOrCreate(string cloudDirectory)
    {
        var path = Path.Combine(cloudDirectory, FileName);
        CloudSettings settings;
        if (File.Exists(path))
        {
            // A file that cannot be read is refused rather than replaced: it may hold the key every session was signed with.
            try
            {
                settings = JsonSerializer.Deserialize<CloudSettings>(File.ReadAllText(path), CloudFaults.JsonOptions)
                           ?? throw new JsonException("the file holds null");
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new CloudException(CloudErrorCode.FailedPrecondition, $"The cloud's settings file {path} cannot be read; it was left as it is: {ex.Message}", ex);
            }
            if (!string.IsNullOrEmpty(settings.SigningKey)) return settings;
        }
        else
        {
            settings = new CloudSettings();
        }
        settings.SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(settings, CloudFaults.JsonOptions), createDirectory: true);
        return settings;
    }

    internal byte[] SigningKeyBytes => System.Text.Encoding.UTF8.GetBytes(SigningKey ?? throw new InvalidOperationException("The cloud has no signing key."));
}
