using Kivo.Services.Cloud;

namespace Kivo.App.cloud.messaging;

/// <summary>The push registration token document of a user.</summary>
[CloudData]
public sealed class TokenMetadata
{
    [CloudProperty] public string token { get; set; } = "";
    [CloudProperty] public CloudTimestamp updatedAt { get; set; }
}
