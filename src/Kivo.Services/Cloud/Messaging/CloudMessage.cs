namespace Kivo.Services.Cloud;

/// <summary>A push message: an optional notification part and a data map enumerated in the order it was given.</summary>
public sealed class CloudMessage
{
    /// <summary>The most a message may carry, in bytes of <see cref="PayloadBytes"/>, as the messaging service allows.</summary>
    public const int MaxPayloadBytes = 4096;

    public CloudNotification? Notification { get; init; }

    /// <summary>The data map; empty when the message carries none.</summary>
    public IDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();

    /// <summary>The back end's id of the message; 0 before it was sent.</summary>
    public long MessageId { get; init; }

    /// <summary>True for the message that was waiting when the app started (the one that launched it).</summary>
    public bool NotificationOpened { get; init; }

    /// <summary>What the message carries: the UTF-8 bytes of the title, the body and every data key and value.</summary>
    public int PayloadBytes
    {
        get
        {
            long bytes = Utf8(Notification?.Title) + Utf8(Notification?.Body);
            foreach (var (key, value) in Data) bytes += Utf8(key) + Utf8(value);
            return (int)Math.Min(bytes, int.MaxValue);
        }
    }

    static long Utf8(string? text) => text is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(text);
}

/// <summary>The notification part of a push message; either text may be missing.</summary>
public sealed record CloudNotification(string? Title, string? Body);
