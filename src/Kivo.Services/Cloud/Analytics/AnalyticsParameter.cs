/*
 * Holds one typed event parameter: the three public constructors funnel into a private one, so the
 * type tag and the boxed value agree.
 */
using System.Globalization;

namespace Kivo.Services.Cloud;

public enum AnalyticsParameterType { String, Long, Double }

/// <summary>One event parameter: text, a 64-bit integer or a floating-point number.</summary>
public sealed class AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) : this(name, AnalyticsParameterType.String, value) { }
    public AnalyticsParameter(string name, long value) : this(name, AnalyticsParameterType.Long, value) { }
    public AnalyticsParameter(string name, double value) : this(name, AnalyticsParameterType.Double, value) { }

    AnalyticsParameter(string name, AnalyticsParameterType type, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        // Null text is stored as empty, so Value is never null.
        Value = value ?? "";
    }

    public string Name { get; }
    public AnalyticsParameterType Type { get; }

    /// <summary>A string, a long or a double, as <see cref="Type"/> says.</summary>
    public object Value { get; }

    /// <summary>
    /// The casts rely on the constructors' pairing of Type and Value. A double keeps at least one
    /// decimal: 2.0 prints as 2.0 while the long 2 prints as 2, under any machine culture.
    /// </summary>
    public override string ToString() => Type switch
    {
        AnalyticsParameterType.String => $"{Name}=\"{Value}\"",
        AnalyticsParameterType.Double => $"{Name}={((double)Value).ToString("0.0###############", CultureInfo.InvariantCulture)}",
        _ => $"{Name}={((long)Value).ToString(CultureInfo.InvariantCulture)}",
    };
}
