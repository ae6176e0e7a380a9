/*
 * Lets one consent update override the configured region: Eea makes consent required, NotEea makes
 * it not required, and Disabled leaves it to the settings.
 */
namespace Kivo.Services.Ads;

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; init; }

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}
