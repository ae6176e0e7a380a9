using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// The signed-in user. Authentication hands out the same object for as long as the same account
/// stays signed in, linking included.
/// </summary>
public sealed class CloudUser
{
    readonly CloudAuth auth;

    internal CloudUser(CloudAuth auth, AccountRecord account)
    {
        this.auth = auth;
        UserId = account.Uid;
        Update(account);
    }

    public string UserId { get; }
    public string? DisplayName { get; private set; }
    public Uri? PhotoUrl { get; private set; }
    public string? Email { get; private set; }
    public bool IsAnonymous { get; private set; }
    public IReadOnlyList<string> Providers { get; private set; } = Array.Empty<string>();
    public CloudUserMetadata? Metadata { get; private set; }

    public string ProviderId => "cloud";

    internal void Update(AccountRecord account)
    {
        DisplayName = account.DisplayName;
        PhotoUrl = Uri.TryCreate(account.PhotoUrl, UriKind.Absolute, out var photo) ? photo : null;
        Email = account.Email;
        IsAnonymous = account.Anonymous;
        Providers = account.Providers;
        Metadata = new CloudUserMetadata(account.CreatedAt, account.LastSignInAt);
    }

    /// <summary>The user's ID token, refreshed when it is about to expire or when asked to.</summary>
    public Task<string> TokenAsync(bool forceRefresh) => auth.TokenAsync(this, forceRefresh);

    /// <summary>Links a Google or Apple credential to this account; the account keeps its id.</summary>
    public Task<AuthResult> LinkWithCredentialAsync(CloudCredential credential) => auth.LinkAsync(this, credential);

    public override string ToString() => UserId;
}
