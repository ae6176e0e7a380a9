/*
 * Holds what passes in and out of Google sign-in: the requested options, the resulting account and
 * the exception for a failure. LocalGoogleSignIn reads the options when a sign-in starts and lets
 * them decide which claims the token carries. A failure surfaces as the exception with its status,
 * while a cancelled sign-in ends as a cancelled task.
 */
namespace Kivo.Services.Cloud;

/// <summary>What the app asks of Google sign-in; handed over before every sign-in.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>
    /// Becomes the token's audience, so requesting an ID token without it is refused with
    /// DeveloperError.
    /// </summary>
    public string? WebClientId { get; set; }
    public bool RequestIdToken { get; set; }
    public bool ForceTokenRefresh { get; set; }
    public bool RequestEmail { get; set; }
    public bool RequestAuthCode { get; set; }
    public bool UseGameSignIn { get; set; }
    public bool RequestProfile { get; set; } = true;
}

/// <summary>The Google account that signed in, with its ID token.</summary>
public sealed class GoogleSignInUser
{
    internal GoogleSignInUser(string userId, string? email, string? displayName, Uri? imageUrl, string? idToken, string? authCode)
    {
        UserId = userId;
        Email = email;
        DisplayName = displayName;
        ImageUrl = imageUrl;
        IdToken = idToken;
        AuthCode = authCode;
    }

    public string UserId { get; }
    public string? Email { get; }
    public string? DisplayName { get; }
    public Uri? ImageUrl { get; }
    /// <summary>
    /// Null when the configuration did not request an ID token.
    /// </summary>
    public string? IdToken { get; }
    public string? AuthCode { get; }
}

public enum GoogleSignInStatusCode
{
    Success = 0,
    SignInRequired = 4,
    InvalidAccount = 5,
    NetworkError = 7,
    InternalError = 8,
    DeveloperError = 10,
    Error = 13,
    Interrupted = 14,
    Timeout = 15,
    Canceled = 16,
}

/// <summary>A failed Google sign-in, with its status code.</summary>
public sealed class GoogleSignInException : Exception
{
    public GoogleSignInException(GoogleSignInStatusCode status, string message) : base(message)
    {
        Status = status;
    }

    public GoogleSignInStatusCode Status { get; }
}
