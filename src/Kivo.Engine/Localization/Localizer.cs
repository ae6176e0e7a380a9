using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.Engine.Localization;

/// <summary>Static access to the current engine's localisation system, for the app's helpers.</summary>
public static class Localizer
{
    static readonly ConditionalWeakTable<EngineContext, LocalizationSystem> PerEngine = new();
    static readonly Lazy<LocalizationSystem> Orphan = new(() => new LocalizationSystem());

    /// <summary>The localisation of the engine running on this thread (one per engine); a process-wide one when none runs.</summary>
    public static LocalizationSystem Current =>
        EngineContext.CurrentOrNull is { } engine ? PerEngine.GetValue(engine, _ => new LocalizationSystem()) : Orphan.Value;
}
