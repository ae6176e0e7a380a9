/*
 * Keeps an instant as whole seconds plus a nanosecond part that counts forward, so times before
 * 1970 have negative seconds and a nanosecond part that is still zero or more. The constructor
 * enforces that range, which gives each instant one representation and lets equality, hashing and
 * comparison work on the two numbers directly. Conversions to and from .NET times go through ticks
 * of 100 ns.
 */
namespace Kivo.Services.Cloud;

/// <summary>A point in time as the cloud stores it: seconds and nanoseconds since 1970-01-01 UTC.</summary>
public readonly struct CloudTimestamp : IEquatable<CloudTimestamp>, IComparable<CloudTimestamp>
{
    const long NanosPerSecond = 1_000_000_000;

    public CloudTimestamp(long seconds, int nanoseconds)
    {
        if (nanoseconds is < 0 or >= 1_000_000_000) throw new ArgumentOutOfRangeException(nameof(nanoseconds));
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public long Seconds { get; }
    public int Nanoseconds { get; }

    public static CloudTimestamp FromDateTime(DateTime time)
    {
        // An unspecified kind is taken as UTC without shifting the clock reading; otherwise the
        // DateTimeOffset constructor would treat it as local time.
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return FromDateTimeOffset(new DateTimeOffset(utc));
    }

    public static CloudTimestamp FromDateTimeOffset(DateTimeOffset time)
    {
        var ticks = time.UtcTicks - DateTime.UnixEpoch.Ticks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var remainder);
        // DivRem rounds towards zero, so one tick before 1970 gives 0 seconds and remainder -1.
        // Borrowing a second turns this into -1 seconds and 9999999 ticks, or 999999900 ns.
        if (remainder < 0)
        {
            seconds--;
            remainder += TimeSpan.TicksPerSecond;
        }
        return new CloudTimestamp(seconds, (int)(remainder * 100));
    }

    /// <summary>The device clock's current time.</summary>
    public static CloudTimestamp GetCurrentTimestamp() => FromDateTimeOffset(DateTimeOffset.UtcNow);

    /// <summary>
    /// Integer division drops what is finer than a tick: 199 ns becomes one tick.
    /// </summary>
    public DateTime ToDateTime() => DateTime.UnixEpoch.AddTicks(Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100);
    public DateTimeOffset ToDateTimeOffset() => new(ToDateTime());

    /// <summary>Microseconds since the epoch: the precision the store orders by.</summary>
    internal long TotalMicroseconds => Seconds * 1_000_000 + Nanoseconds / 1000;

    public bool Equals(CloudTimestamp other) => Seconds == other.Seconds && Nanoseconds == other.Nanoseconds;
    public override bool Equals(object? obj) => obj is CloudTimestamp other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Seconds, Nanoseconds);
    public int CompareTo(CloudTimestamp other) => Seconds != other.Seconds ? Seconds.CompareTo(other.Seconds) : Nanoseconds.CompareTo(other.Nanoseconds);
    public static bool operator ==(CloudTimestamp a, CloudTimestamp b) => a.Equals(b);
    public static bool operator !=(CloudTimestamp a, CloudTimestamp b) => !a.Equals(b);
    public static bool operator <(CloudTimestamp a, CloudTimestamp b) => a.CompareTo(b) < 0;
    public static bool operator >(CloudTimestamp a, CloudTimestamp b) => a.CompareTo(b) > 0;
    public static bool operator <=(CloudTimestamp a, CloudTimestamp b) => a.CompareTo(b) <= 0;
    public static bool operator >=(CloudTimestamp a, CloudTimestamp b) => a.CompareTo(b) >= 0;

    public override string ToString() => ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries whole seconds over: 5 s and 2500000000 ns give 7 s and 500000000 ns. A negative
    /// remainder fails the constructor's range check.
    /// </summary>
    internal static CloudTimestamp FromUnixNanoseconds(long seconds, long nanos) => new(seconds + nanos / NanosPerSecond, (int)(nanos % NanosPerSecond));
}
