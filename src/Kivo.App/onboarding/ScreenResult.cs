namespace Kivo.App.onboarding;

/// <summary>How a screen went: its name, the real seconds it was shown and whether it was skipped.</summary>
public sealed record ScreenResult(string ScreenId, float TimeSpentSeconds, bool WasSkipped);
