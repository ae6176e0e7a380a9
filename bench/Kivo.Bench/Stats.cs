/*
 * Collects timed samples and reads percentiles from them: Measure fills a fresh instance by timing
 * an action call by call, ScaledTo copies it into another unit, and Format prints the median and
 * 95th percentile.
 */
using System.Diagnostics;

namespace Kivo.Bench;

/// <summary>Median and 95th percentile of timed samples.</summary>
public sealed class Stats
{
    readonly List<double> samples = new();

    public void Add(double value) => samples.Add(value);

    public IReadOnlyList<double> Samples => samples;

    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);

    public double Percentile(double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        // Nearest rank, so the result is a sample that was taken, not an interpolation: of 10
        // samples, 0.5 gives index 4 (the lower middle) and 0.95 gives ceil(9.5) - 1 = 9. The
        // clamp keeps p = 0 from giving -1.
        var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>Times an action repeatedly, in microseconds per call.</summary>
    public static Stats Measure(Action action, int warmup, int runs)
    {
        for (var i = 0; i < warmup; i++) action();
        var stats = new Stats();
        var watch = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            watch.Restart();
            action();
            watch.Stop();
            stats.Add(watch.Elapsed.TotalMicroseconds);
        }
        return stats;
    }

    /// <summary>The same samples in another unit (e.g. 1/1000 for microseconds to milliseconds).</summary>
    public Stats ScaledTo(double factor)
    {
        var scaled = new Stats();
        foreach (var x in samples) scaled.Add(x * factor);
        return scaled;
    }

    public string Format(string unit = "us") => $"median {Median,9:F1} {unit}   p95 {P95,9:F1} {unit}";
}
