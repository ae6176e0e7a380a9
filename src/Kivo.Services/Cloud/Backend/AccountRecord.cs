namespace Kivo.Services.Cloud.Backend;

/// <summary>An account as the back end keeps it; times in milliseconds since the epoch.</summary>
sealed record AccountRecord(string Uid, bool Anonymous, string? DisplayName, string? PhotoUrl, string? Email,
    long CreatedAt, long LastSignInAt, IReadOnlyList<string> Providers);

/// <summary>What a sign-in hands to the device: the account, a refresh token to keep, a first ID token.</summary>
sealed record SessionGrant(AccountRecord Account, string RefreshToken, string IdToken);
