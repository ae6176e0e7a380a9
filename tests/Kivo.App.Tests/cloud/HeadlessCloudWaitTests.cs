using Kivo.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Kivo.App.Tests.cloud;

/// <summary>The headless clock and the app's cloud: a frame waits for the cloud's answer rather than running past it.</summary>
public sealed class HeadlessCloudWaitTests
{
    [Fact]
    public void On_the_headless_clock_a_write_to_a_database_another_program_holds_fails_in_the_next_frame()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        var app = bed.Open(bed.Options(bed.Device) with { MainThreadWait = new CloudOptions { CloudDirectory = "" }.MainThreadWait });
        var document = app.Firestore.Document($"users/{uid}");

        using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(bed.CloudDirectory, "cloud.db"), Pooling = false }.ToString());
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        var blocked = document.SetAsync(new Dictionary<string, object?> { ["step"] = 1 });
        Assert.True(bed.Host.Engine.PendingWork.Count > 0);
        // The frame waits out the database's busy time-out (real seconds) for the call's answer.
        bed.Host.RunFrame();

        Assert.Equal(CloudErrorCode.Unavailable, Assert.IsType<CloudException>(blocked.Exception?.GetBaseException()).ErrorCode);
        Assert.Equal(0, bed.Host.Engine.PendingWork.Count);
    }
}
