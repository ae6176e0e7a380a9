using Kivo.Engine.Core;

namespace Kivo.Engine.Localization;

/// <summary>Static access to the current engine's localisation system, for the app's helpers.</summary>
public static class Localizer
{
    /// <summary>The localisation of the engine running on this thread.</summary>
    public static LocalizationSystem Current => EngineContext.Current.Localization;
}
