namespace Kivo.Services.Ads;

/// <summary>What a rewarded ad grants: the network's reward type and amount.</summary>
public sealed record Reward(string Type, double Amount);
