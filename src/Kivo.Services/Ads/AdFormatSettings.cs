namespace Kivo.Services.Ads;

/// <summary>How the loads and shows of one ad format go.</summary>
public sealed class AdFormatSettings
{
    /// <summary>The share of loads that get an ad, 0 to 1; the others fail with "No fill.".</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Real milliseconds a load takes before it answers.</summary>
    public int LatencyMilliseconds { get; set; }

    /// <summary>Every load fails with this error.</summary>
    public AdErrorSetting? LoadError { get; set; }

    /// <summary>Every load answers with neither an ad nor an error, as a broken adapter can.</summary>
    public bool EmptyAnswer { get; set; }

    /// <summary>Every show of a full-screen ad fails with this error.</summary>
    public AdErrorSetting? ShowError { get; set; }
}
