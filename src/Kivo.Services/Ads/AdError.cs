using System.Globalization;

namespace Kivo.Services.Ads;

/// <summary>An error of the ad service: a code, a message and the domain that raised it.</summary>
public class AdError
{
    public const string LocalDomain = "local.ads";

    public AdError(int code, string message, string domain = LocalDomain)
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public string GetMessage() => Message;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Code: {Code}, Message: {Message}, Domain: {Domain}");
}
