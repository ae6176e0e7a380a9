namespace Kivo.Engine.Core;

/// <summary>Scaled and real clocks of the frame loop.</summary>
public sealed class FrameClock
{
    /// <summary>Length of one fixed step in seconds.</summary>
    public const float FixedDeltaSeconds = 0.02f;

    /// <summary>A longer gap between frames (a stall, a debugger) counts as this much.</summary>
    public const float MaximumDeltaSeconds = 0.25f;

    /// <summary>Multiplier of scaled time; 0 freezes it.</summary>
    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeSinceStart { get; private set; }
    public double RealTimeSinceStart { get; private set; }
    public float FixedDeltaTime => FixedDeltaSeconds;
    public long FrameCount { get; private set; }

    /// <summary>
    /// Work that may wait a frame (pages and popups built ahead, cards past the first) takes no turn
    /// once the frame has run this long, so that it does not pile onto a frame already spent.
    /// </summary>
    public double DeferredWorkBudgetMilliseconds { get; set; } = 16;

    readonly System.Diagnostics.Stopwatch frameWatch = new();

    /// <summary>Real milliseconds since this frame began (after the host's wait for pending work).</summary>
    public double FrameMilliseconds => frameWatch.Elapsed.TotalMilliseconds;

    /// <summary>True once this frame has spent its budget for work that may wait.</summary>
    public bool IsFrameSpent => FrameMilliseconds >= DeferredWorkBudgetMilliseconds;

    /// <summary>Scaled time that fixed steps have consumed.</summary>
    internal double FixedTime { get; set; }

    internal void Advance(double realDeltaSeconds)
    {
        var real = (float)Math.Clamp(realDeltaSeconds, 0, MaximumDeltaSeconds);
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        TimeSinceStart += DeltaTime;
        RealTimeSinceStart += real;
        FrameCount++;
        frameWatch.Restart();
    }
}
