namespace Kivo.Services.Cloud;

/// <summary>When an account was created and last signed in, in milliseconds since 1970-01-01 UTC.</summary>
public sealed class CloudUserMetadata
{
    internal CloudUserMetadata(long created, long lastSignIn)
    {
        CreationTimestamp = (ulong)created;
        LastSignInTimestamp = (ulong)lastSignIn;
    }

    public ulong CreationTimestamp { get; }
    public ulong LastSignInTimestamp { get; }
}
