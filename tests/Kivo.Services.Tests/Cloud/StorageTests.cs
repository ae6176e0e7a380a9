/*
 * Exercises object storage as a signed-in app sees it: bytes stored and read back under a size
 * limit, malformed paths refused, and downloads by address over HTTP. The bed runs the storage
 * calls to their end, with Await for a result and Fails for an expected error. Tests that upload
 * sign in first, because the user's id is part of the path. The download test has the
 * administrator place its object and fetches it with an HttpClient whose handler answers from the
 * cloud's storage route.
 */
using System.Net;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class StorageTests
{
    /// <summary>
    /// 10 × 1024 × 1024 bytes. The reader passes this limit with each call.
    /// </summary>
    const long MaxDownloadBytes = 10_485_760;

    [Fact]
    public void Bytes_put_under_the_users_path_come_back_and_a_larger_object_than_the_limit_fails()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var photo = bed.App.Storage.GetReference($"users/{uid}/profile-photo.jpg");
        var small = new byte[] { 1, 2, 3 };
        var large = new byte[MaxDownloadBytes + 1];

        bed.Await(photo.PutBytesAsync(small));
        Assert.Equal(small, bed.Await(photo.GetBytesAsync(MaxDownloadBytes)));

        bed.Await(photo.PutBytesAsync(large));
        var error = bed.Fails(photo.GetBytesAsync(MaxDownloadBytes));
        Assert.Equal(CloudErrorCode.DownloadSizeExceeded, error.ErrorCode);
        // The limit belongs to the call, not the object: the same bytes can be read once the
        // caller allows their full length, and a length equal to the limit passes.
        Assert.Equal(large.Length, bed.Await(photo.GetBytesAsync(large.Length)).Length);
    }

    [Theory]
    [InlineData("photo\0.jpg")]
    [InlineData("photo.jpg\0")]
    [InlineData("\0")]
    [InlineData("../photo.jpg")]
    public void A_storage_path_with_a_nul_byte_or_a_step_up_is_refused_and_nothing_is_stored(string name)
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var storage = bed.App.Storage;
        var path = $"users/{uid}/{name}";

        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(storage.PutBytesAsync(path, new byte[] { 1 })).ErrorCode);
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(storage.GetBytesAsync(path, MaxDownloadBytes)).ErrorCode);
        // Had a refused name been stripped of its NUL and stored anyway, "photo\0.jpg" would have
        // ended up at this path.
        Assert.Equal(CloudErrorCode.NotFound, bed.Fails(storage.GetBytesAsync($"users/{uid}/photo.jpg", MaxDownloadBytes)).ErrorCode);
    }

    [Fact]
    public async Task Download_addresses_are_served_through_an_http_handler_and_need_their_token()
    {
        using var bed = new ManualCloudBed();
        bed.App.Backend.AdminPutObject("blog/p1/cover.png", new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        bed.SignInAnonymously();
        var address = bed.Await(bed.App.Storage.GetDownloadUrlAsync("blog/p1/cover.png"));
        using var http = new HttpClient(new CloudStorageHttpHandler(bed.App.StorageRoute));

        Assert.Equal("https", address.Scheme);
        Assert.Equal(bed.App.StorageRoute.Host, address.Host);
        using var response = await http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, await response.Content.ReadAsByteArrayAsync());

        // Cutting the address after its path keeps the host and the object, so the guessed token
        // is what turns the answer into 404.
        var forged = new Uri(address.GetLeftPart(UriPartial.Path) + "?alt=media&token=guess");
        using var refused = await http.GetAsync(forged);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
