using System.Globalization;

namespace Kivo.Services.Cloud;

/// <summary>A recorded analytics event, as the back end lists it.</summary>
public sealed record AnalyticsEventRecord(long Id, DateTimeOffset Time, string InstanceId, string? UserId, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    // Listed by the cloud commands: the same digits and calendar on every machine.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Time:yyyy-MM-dd HH:mm:ss} {Name}{(Parameters.Count == 0 ? "" : " " + string.Join(" ", Parameters))} user={UserId ?? "-"}");
}

/// <summary>A user property as last set by an app instance.</summary>
public sealed record UserPropertyRecord(string InstanceId, string? UserId, string Name, string? Value, DateTimeOffset UpdatedAt);
