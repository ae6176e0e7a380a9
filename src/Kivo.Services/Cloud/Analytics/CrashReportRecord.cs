using System.Globalization;

namespace Kivo.Services.Cloud;

/// <summary>A recorded crash report (non-fatal unless marked).</summary>
public sealed record CrashReportRecord(long Id, DateTimeOffset Time, string InstanceId, string? UserId, bool Fatal, string Type, string Message, string? StackTrace)
{
    // Listed by the cloud commands: the same digits and calendar on every machine.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Time:yyyy-MM-dd HH:mm:ss} {(Fatal ? "fatal" : "non-fatal")} {Type}: {Message} user={UserId ?? "-"}");
}
