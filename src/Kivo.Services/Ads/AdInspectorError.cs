namespace Kivo.Services.Ads;

/// <summary>Why the ad inspector did not open.</summary>
public sealed class AdInspectorError : AdError
{
    public AdInspectorError(int code, string message) : base(code, message) { }
}
