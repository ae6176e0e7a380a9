namespace Kivo.Services.Ads;

/// <summary>An error to answer with: its code and message.</summary>
public sealed class AdErrorSetting
{
    public int Code { get; set; }

    public string? Message { get; set; }

    internal string MessageOr(string fallback) => string.IsNullOrEmpty(Message) ? fallback : Message;
}
