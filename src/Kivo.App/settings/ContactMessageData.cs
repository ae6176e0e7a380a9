using Kivo.Services.Cloud;

namespace Kivo.App.settings;

/// <summary>A support request as filed in the cloud: contact, problem report, feature request or account deletion.</summary>
[CloudData]
public sealed class ContactMessageData
{
    /// <summary>The sender's address, trimmed; "" where the form asks for none.</summary>
    [CloudProperty] public string email { get; set; } = "";
    [CloudProperty] public string message { get; set; } = "";

    /// <summary>The author's own user id: the back end files a request under no other.</summary>
    [CloudProperty] public string userId { get; set; } = "";

    /// <summary>The device clock, in UTC, when the request was built.</summary>
    [CloudProperty] public CloudTimestamp createdAt { get; set; }

    public static ContactMessageData Create(string email, string message, string userId) =>
        Create(email, message, userId, DateTimeOffset.UtcNow);

    /// <summary>A request built at a given time: one filed again keeps the time it was first built at.</summary>
    public static ContactMessageData Create(string email, string message, string userId, DateTimeOffset createdAt) => new()
    {
        email = email,
        message = message,
        userId = userId,
        createdAt = CloudTimestamp.FromDateTimeOffset(createdAt),
    };
}
