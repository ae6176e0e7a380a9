/*
 * Runs StorageClient against a test cloud bed and pins how failure shows: an upload answers false,
 * a download answers null, and either leaves an entry in the bed's errors that names the path.
 * Each test builds its own bed and signs in before it calls the client.
 */
using Kivo.App.cloud.data;

namespace Kivo.App.Tests.cloud;

public sealed class StorageClientTests
{
    [Fact]
    public void An_upload_to_the_users_own_path_comes_back_and_one_to_another_users_path_answers_false()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();
        var photo = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 };

        Assert.True(bed.Await(StorageClient.UploadBytesAsync("users/" + uid + "/profile-photo.jpg", photo)));
        Assert.Equal(photo, bed.Await(StorageClient.DownloadBytesAsync("users/" + uid + "/profile-photo.jpg", StorageClient.MaxDownloadBytes)));

        // Single also shows that the upload and download above logged no error.
        Assert.False(bed.Await(StorageClient.UploadBytesAsync("users/someone-else/profile-photo.jpg", photo)));
        Assert.StartsWith("[StorageClient] Upload failed (users/someone-else/profile-photo.jpg): ", Assert.Single(bed.Errors));
    }

    /// <summary>
    /// The limit is inclusive: 10 × 1024 × 1024 = 10,485,760 bytes arrive, and one byte more gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(10_485_760, true)]
    [InlineData(10_485_761, false)]
    public void A_download_larger_than_ten_mebibytes_yields_nothing_after_the_log(int size, bool arrives)
    {
        using var bed = new AppCloudBed();
        bed.SignIn();
        // Placed through the backend's admin call, so the client's upload plays no part in the
        // result.
        bed.App.Backend.AdminPutObject("blog/big/cover.png", new byte[size]);

        var bytes = bed.Await(StorageClient.DownloadBytesAsync("blog/big/cover.png", StorageClient.MaxDownloadBytes));

        Assert.Equal(arrives, bytes is not null);
        if (arrives) Assert.Equal(size, bytes!.Length);
        else Assert.StartsWith("[StorageClient] Download failed (blog/big/cover.png): ", Assert.Single(bed.Errors));
    }

    [Fact]
    public void A_missing_object_and_an_offline_store_yield_nothing_after_the_log()
    {
        using var bed = new AppCloudBed();
        var uid = bed.SignIn();

        Assert.Null(bed.Await(StorageClient.DownloadBytesAsync("users/" + uid + "/missing.jpg")));
        // Switched off only after the missing download, which therefore fails for its own reason
        // and stays first in the error list.
        bed.App.Faults[Kivo.Services.Cloud.CloudService.Storage].Offline = true;
        Assert.False(bed.Await(StorageClient.UploadBytesAsync("users/" + uid + "/a.jpg", new byte[] { 1 })));

        Assert.Equal(2, bed.Errors.Count);
        Assert.StartsWith("[StorageClient] Download failed (users/" + uid + "/missing.jpg): ", bed.Errors[0]);
        Assert.Equal("[StorageClient] Upload failed (users/" + uid + "/a.jpg): The Storage service is unavailable (offline).", bed.Errors[1]);
    }
}
