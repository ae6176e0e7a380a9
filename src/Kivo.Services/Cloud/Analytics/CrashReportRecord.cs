namespace Kivo.Services.Cloud;

/// <summary>A recorded crash report (non-fatal unless marked).</summary>
public sealed record CrashReportRecord(long Id, DateTimeOffset Time, string InstanceId, string? UserId, bool Fatal, string Type, string Message, string? StackTrace)
{
    public override string ToString() =>
        $"{Time:yyyy-MM-dd HH:mm:ss} {(Fatal ? "fatal" : "non-fatal")} {Type}: {Message} user={UserId ?? "-"}";
}
