using System.Globalization;

namespace Kivo.Services.Cloud;

public enum ConfigValueSource
{
    /// <summary>No default and no remote value: the empty value.</summary>
    Static,
    Default,
    Remote,
}

/// <summary>A remote-configuration value with typed readers; the empty value reads as "", false and 0.</summary>
public readonly struct ConfigValue
{
    internal ConfigValue(string? text, ConfigValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public ConfigValueSource Source { get; }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "t" or "yes" or "y" or "on";

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? (long)Math.Truncate(d) : 0;

    public override string ToString() => StringValue;
}
