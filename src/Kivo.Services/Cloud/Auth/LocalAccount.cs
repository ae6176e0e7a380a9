namespace Kivo.Services.Cloud;

/// <summary>An account that a local sign-in provider vouches for.</summary>
public sealed record LocalAccount(string Subject, string? Email, string? DisplayName, string? PhotoUrl = null)
{
    /// <summary>The desktop user's own account, named after the operating system's user.</summary>
    public static LocalAccount ForDesktopUser(string provider)
    {
        var name = string.IsNullOrWhiteSpace(Environment.UserName) ? "user" : Environment.UserName;
        return new LocalAccount(provider + "-" + SignedToken.Sha256Hex(provider + ":" + name)[..20], name + "@desktop.local", name);
    }
}
