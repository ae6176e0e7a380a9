namespace Kivo.Services.Ads;

/// <summary>One load the app asked the network for, as the network saw it.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, bool NonPersonalized, DateTimeOffset At);
