namespace Kivo.Services.Cloud;

[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeEmail = 1,
    IncludeFullName = 2,
}

/// <summary>A login request: what to include, the hashed nonce that the identity token will carry, and a state.</summary>
public sealed record AppleLoginArgs(AppleLoginOptions Options, string? Nonce = null, string? State = null);

public sealed record AppleQuickLoginArgs(string? Nonce = null, string? State = null);

/// <summary>Any credential Sign in with Apple answers.</summary>
public abstract class AppleCredential
{
    private protected AppleCredential(string user) { User = user; }

    public string User { get; }
}

/// <summary>An Apple ID credential: the identity token and the authorisation code as UTF-8 bytes.</summary>
public sealed class AppleIdCredential : AppleCredential
{
    internal AppleIdCredential(string user, byte[] identityToken, byte[] authorizationCode, string? email, string? fullName, string? state) : base(user)
    {
        IdentityToken = identityToken;
        AuthorizationCode = authorizationCode;
        Email = email;
        FullName = fullName;
        State = state;
    }

    public byte[] IdentityToken { get; }
    public byte[] AuthorizationCode { get; }
    public string? Email { get; }
    public string? FullName { get; }
    public string? State { get; }
}

public enum AppleErrorCode
{
    Unknown,
    Canceled,
    InvalidResponse,
    NotHandled,
    Failed,
    NotAuthorized,
}

public sealed record AppleError(AppleErrorCode Code, string LocalizedDescription);
