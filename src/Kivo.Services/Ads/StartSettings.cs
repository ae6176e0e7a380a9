namespace Kivo.Services.Ads;

/// <summary>How the start of the ad service goes.</summary>
public sealed class StartSettings
{
    /// <summary>Real milliseconds the start takes.</summary>
    public int LatencyMilliseconds { get; set; } = 400;

    /// <summary>The start completes without a status, as a failed start does.</summary>
    public bool Fail { get; set; }
}
