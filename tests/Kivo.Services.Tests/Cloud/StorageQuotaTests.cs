/*
 * Checks the limit on the bytes each user may keep in storage: its default, how uploads are
 * measured against it and what frees room again. QuotaBed lowers the limit in the settings file of
 * a cloud that already exists and then opens another app on it, so small arrays are enough to
 * reach it. The AnyUserWrites rules accept object writes at any path from signed-in users, so a
 * refusal here comes from the quota and not from the rules.
 */
using System.Text.Json.Nodes;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class StorageQuotaTests
{
    /// <summary>A cloud whose settings file gives each user <paramref name="quota"/> bytes, and an app on it whose users may write anywhere.</summary>
    static (CloudBed Bed, CloudApp App) QuotaBed(long quota)
    {
        // Creating the bed writes the settings file, so it has to come before the file is read and
        // changed, and the app that is to work under the new limit is opened last.
        var bed = new ManualCloudBed();
        var file = Path.Combine(bed.CloudDirectory, CloudSettings.FileName);
        var settings = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        settings["maxUserStorageBytes"] = quota;
        File.WriteAllText(file, settings.ToJsonString());
        var app = bed.Open(bed.Options("quota-device") with { Rules = new AnyUserWrites() });
        return (bed, app);
    }

    [Fact]
    public void A_new_cloud_gives_each_user_200_MiB()
    {
        using var bed = new ManualCloudBed();
        var written = JsonNode.Parse(File.ReadAllText(Path.Combine(bed.CloudDirectory, CloudSettings.FileName)))!;

        // 200 × 1,048,576 = 209,715,200 bytes, expected both in the loaded settings and in the
        // file on disk.
        Assert.Equal(200L * 1024 * 1024, bed.App.Backend.Settings.MaxUserStorageBytes);
        Assert.Equal(200L * 1024 * 1024, written["maxUserStorageBytes"]!.GetValue<long>());
    }

    [Fact]
    public void Uploads_past_the_users_quota_are_refused_as_resource_exhausted_and_store_nothing()
    {
        var (bed, app) = QuotaBed(1_000);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the bed at the end of the test.
        using var _ = bed;
        var uid = bed.SignInAnonymously(app).UserId;

        bed.Await(app.Storage.PutBytesAsync($"files/{uid}/a.bin", new byte[400]));
        bed.Await(app.Storage.PutBytesAsync($"files/{uid}/b.bin", new byte[400]));
        // 400 + 400 leaves 200 bytes free, so 201 is one too many. The 200 bytes stored at the end
        // make exactly 1,000 and pass, which they could not if the refused upload had been
        // counted.
        var refused = bed.Fails(app.Storage.PutBytesAsync($"files/{uid}/c.bin", new byte[201]));

        Assert.Equal(CloudErrorCode.ResourceExhausted, refused.ErrorCode);
        Assert.Contains("1000 bytes", refused.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { $"files/{uid}/a.bin", $"files/{uid}/b.bin" }, bed.App.Backend.AdminListObjects("files"));
        bed.Await(app.Storage.PutBytesAsync($"files/{uid}/c.bin", new byte[200]));
    }

    [Fact]
    public void An_object_replaced_or_deleted_no_longer_counts_and_each_user_has_a_quota_of_their_own()
    {
        var (bed, app) = QuotaBed(1_000);
        using var _ = bed;
        var other = bed.Open(bed.Options("other-device") with { Rules = new AnyUserWrites() });
        var uid = bed.SignInAnonymously(app).UserId;
        var otherUid = bed.SignInAnonymously(other).UserId;
        var photo = $"files/{uid}/photo.jpg";

        bed.Await(app.Storage.PutBytesAsync(photo, new byte[900]));
        // A replacement counts in place of the old object: the total becomes 1,000, not 1,900.
        // That fills the quota, so a single further byte is refused.
        bed.Await(app.Storage.PutBytesAsync(photo, new byte[1_000]));
        Assert.Equal(CloudErrorCode.ResourceExhausted, bed.Fails(app.Storage.PutBytesAsync($"files/{uid}/more.jpg", new byte[1])).ErrorCode);
        bed.Await(other.Storage.PutBytesAsync($"files/{otherUid}/photo.jpg", new byte[1_000]));

        bed.Await(app.Storage.DeleteAsync(photo));
        bed.Await(app.Storage.PutBytesAsync($"files/{uid}/more.jpg", new byte[1_000]));
        // The project's owner stores past any user's quota.
        bed.App.Backend.AdminPutObject("files/owner/big.bin", new byte[5_000]);

        // The three are the first user's more.jpg, the other user's photo and the owner's file;
        // the first user's photo was deleted.
        Assert.Equal(3, bed.App.Backend.AdminListObjects("files").Count);
    }
}

/// <summary>Rules that let anyone signed in write and read any object.</summary>
file sealed class AnyUserWrites : CloudRules
{
    public override bool CanRead(string? uid, IReadOnlyList<string> document) => false;
    public override bool CanList(string? uid, IReadOnlyList<string> collection) => false;
    public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change) => false;
    public override bool CanReadObject(string? uid, IReadOnlyList<string> path) => uid is not null;
    public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => uid is not null;
}
