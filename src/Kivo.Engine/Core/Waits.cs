namespace Kivo.Engine.Core;

/// <summary>Something a routine can yield to be resumed later.</summary>
public abstract class RoutineWait
{
    /// <summary>True when the routine may take its next step.</summary>
    internal abstract bool IsOver(FrameClock clock);

    /// <summary>Called when the routine starts waiting on this.</summary>
    internal virtual void Begin(FrameClock clock) { }
}

/// <summary>Resumes after N seconds of scaled time.</summary>
public sealed class WaitForSeconds : RoutineWait
{
    readonly double seconds;
    double until;
    public WaitForSeconds(double seconds) => this.seconds = seconds;
    internal override void Begin(FrameClock clock) => until = clock.TimeSinceStart + seconds;
    internal override bool IsOver(FrameClock clock) => clock.TimeSinceStart >= until - 1e-9;
}

/// <summary>Resumes after N seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : RoutineWait
{
    readonly double seconds;
    double until;
    public WaitForSecondsRealtime(double seconds) => this.seconds = seconds;
    internal override void Begin(FrameClock clock) => until = clock.RealTimeSinceStart + seconds;
    internal override bool IsOver(FrameClock clock) => clock.RealTimeSinceStart >= until - 1e-9;
}

/// <summary>Resumes on the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil : RoutineWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool IsOver(FrameClock clock) => condition();
}

/// <summary>Resumes on the first routine pass in which the condition no longer holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool IsOver(FrameClock clock) => !condition();
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedStep : RoutineWait
{
    public static readonly WaitForFixedStep Instance = new();
    internal override bool IsOver(FrameClock clock) => false;
}
