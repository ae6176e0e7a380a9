/*
 * Forwards each property to the current engine's frame clock and stores no time itself.
 */
namespace Kivo.Engine.Core;

/// <summary>Static access to the current engine's clocks.</summary>
public static class Time
{
    /// <summary>
    /// Looked up again on every access, so after EngineContext.Current changes, reads and TimeScale
    /// writes go to the new engine's clock.
    /// </summary>
    static FrameClock Clock => EngineContext.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double TimeSinceStart => Clock.TimeSinceStart;
    public static double RealTimeSinceStart => Clock.RealTimeSinceStart;
    public static long FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
