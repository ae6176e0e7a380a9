namespace Kivo.Services.Ads;

/// <summary>Why an ad did not load, with the response of the request when there was one.</summary>
public sealed class LoadAdError : AdError
{
    /// <summary>The code of a request that the network had no ad for.</summary>
    public const int NoFillCode = 3;

    public LoadAdError(int code, string message, ResponseInfo? responseInfo = null) : base(code, message)
    {
        ResponseInfo = responseInfo;
    }

    public ResponseInfo? ResponseInfo { get; }

    public ResponseInfo? GetResponseInfo() => ResponseInfo;
}
