using System.Text.Json;
using Kivo.Shared;

namespace Kivo.Services.Cloud;

/// <summary>
/// What the cloud SDKs keep on the device between runs: the session's refresh token, the
/// activated remote values, the push token and the analytics instance id. Lives in the app's
/// private data directory ("cloud_device.json"); without one it is kept in memory only.
/// </summary>
sealed class DeviceState
{
    public const string FileName = "cloud_device.json";

    readonly string? path;
    readonly object gate = new();

    sealed class Content
    {
        public string? RefreshToken { get; set; }
        public string? InstanceId { get; set; }
        public string? MessagingToken { get; set; }
        public Dictionary<string, string>? ActivatedConfig { get; set; }
        public long ActivatedConfigAt { get; set; }
    }

    Content content = new();

    public DeviceState(string? directory, ICloudLog log)
    {
        if (directory is null) return;
        path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SessionLost = true;
            log.Warning($"Cloud device state {path} could not be read, starting fresh: {ex.Message}");
            return;
        }
        try
        {
            content = JsonSerializer.Deserialize<Content>(bytes, CloudFaults.JsonOptions) ?? throw new JsonException("the file holds null");
        }
        catch (JsonException ex)
        {
            // The session it held is unknown from now on; the bytes stay beside it for a person to look at.
            SessionLost = true;
            content = new Content();
            var copy = path + ".corrupt";
            try { AtomicFile.WriteAllBytes(copy, bytes); }
            catch (Exception copyFailed) when (copyFailed is IOException or UnauthorizedAccessException) { copy = "(no copy could be kept)"; }
            log.Warning($"Cloud device state {path} could not be read, starting fresh; its bytes are kept in {copy}: {ex.Message}");
        }
    }

    /// <summary>
    /// True when the device had a session file that could not be read: whichever account it held is
    /// unknown now, and an account made in this run is not a sign that the device's data is someone else's.
    /// </summary>
    public bool SessionLost { get; }

    public string? RefreshToken
    {
        get { lock (gate) return content.RefreshToken; }
        set => Change(c => c.RefreshToken = value);
    }

    public string InstanceId
    {
        get
        {
            lock (gate)
            {
                if (content.InstanceId is { } id) return id;
            }
            var fresh = SignedToken.RandomId(22);
            Change(c => c.InstanceId ??= fresh);
            lock (gate) return content.InstanceId!;
        }
    }

    public string? MessagingToken
    {
        get { lock (gate) return content.MessagingToken; }
        set => Change(c => c.MessagingToken = value);
    }

    public (Dictionary<string, string>? Values, long At) ActivatedConfig
    {
        get
        {
            lock (gate) return (content.ActivatedConfig is null ? null : new Dictionary<string, string>(content.ActivatedConfig), content.ActivatedConfigAt);
        }
    }

    public void SetActivatedConfig(Dictionary<string, string> values, long at) => Change(c =>
    {
        c.ActivatedConfig = new Dictionary<string, string>(values);
        c.ActivatedConfigAt = at;
    });

    void Change(Action<Content> change)
    {
        string? text = null;
        lock (gate)
        {
            change(content);
            if (path is not null) text = JsonSerializer.Serialize(content, CloudFaults.JsonOptions);
        }
        if (text is not null) AtomicFile.WriteAllText(path!, text, createDirectory: true);
    }
}
