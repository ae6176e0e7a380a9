using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.Engine.Localization;

/// <summary>Static access to the current engine's localisation system, for the app's helpers.</summary>
public static class Localizer
{
    static readonly ConditionalWeakTable<EngineContext, Localization> PerEngine = new();
    static readonly Lazy<Localization> Orphan = new(() => new Localization());

    /// <summary>The localisation of the engine running on this thread (one per engine); a process-wide one when none runs.</summary>
    public static Localization Current =>
        EngineContext.CurrentOrNull is { } engine ? PerEngine.GetValue(engine, _ => new Localization()) : Orphan.Value;
}
