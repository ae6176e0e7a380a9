namespace Kivo.Services.Cloud;

/// <summary>A push message: an optional notification part and a data map enumerated in the order it was given.</summary>
public sealed class CloudMessage
{
    public CloudNotification? Notification { get; init; }

    /// <summary>The data map; empty when the message carries none.</summary>
    public IDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();

    /// <summary>The back end's id of the message; 0 before it was sent.</summary>
    public long MessageId { get; init; }

    /// <summary>True for the message that was waiting when the app started (the one that launched it).</summary>
    public bool NotificationOpened { get; init; }
}

/// <summary>The notification part of a push message; either text may be missing.</summary>
public sealed record CloudNotification(string? Title, string? Body);
