namespace Kivo.Services.Cloud;

/// <summary>The outcome of a sign-in or link: the signed-in user.</summary>
public sealed class AuthResult
{
    internal AuthResult(CloudUser user)
    {
        User = user;
    }

    public CloudUser User { get; }
}
