namespace Kivo.Services.Ads;

/// <summary>What the network answered a request with: its id, the adapter that served it and the creative.</summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName, string? Creative)
{
    public override string ToString() =>
        $"{{ \"ResponseId\": \"{ResponseId}\", \"MediationAdapterClassName\": \"{MediationAdapterClassName}\", \"Creative\": \"{Creative}\" }}";
}
