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
    }
}
