namespace Kivo.Services.Ads;

/// <summary>How one mediation adapter came out of the start.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMilliseconds);
