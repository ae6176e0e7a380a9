/*
 * Sends bodies of chosen size and bytes to the search route and checks the status it answers with.
 * The Search helper supplies matching credentials and index name, so the body alone decides
 * between OK, too large and bad request. CountedContent hides its length and counts the bytes
 * taken from it, which shows where the route stopped reading.
 */
using System.Net;
using System.Text;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>How the search service reads a request's body: at most 64 KiB, and only valid UTF-8.</summary>
public sealed class SearchRequestLimitTests
{
    const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The request goes straight to the route without an HttpClient between them, so the route
    /// itself reads the content that the test passes in.
    /// </summary>
    static HttpStatusCode Search(CloudBed bed, HttpContent content)
    {
        var route = bed.App.SearchRoute;
        var settings = bed.App.Backend.Settings.Search;
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{route.Host}/1/indexes/{settings.IndexName}/query") { Content = content };
        request.Headers.Add(CloudSearchRoute.ApplicationIdHeader, settings.ApplicationId);
        request.Headers.Add(CloudSearchRoute.ApiKeyHeader, settings.SearchApiKey);
        using var response = bed.Await(route.SendAsync(request, CancellationToken.None));
        return response.StatusCode;
    }

    [Fact]
    public void A_huge_body_of_unknown_length_is_read_no_further_than_the_limit()
    {
        using var bed = new ManualCloudBed();
        var huge = new CountedContent(8 * 1024 * 1024);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, Search(bed, huge));
        // At least one byte past the limit must be read to know that the body is too large. The
        // other 128 KiB leave room for buffered reads, so 65,537 to 196,608 bytes pass, far below
        // the 8 MiB on offer.
        Assert.InRange(huge.Read, MaxBodyBytes + 1, MaxBodyBytes + 128 * 1024);
    }

    [Theory]
    [InlineData(MaxBodyBytes, HttpStatusCode.OK)]
    [InlineData(MaxBodyBytes + 1, HttpStatusCode.RequestEntityTooLarge)]
    public void A_body_up_to_64_KiB_is_read_whole_and_one_byte_more_is_too_large(int size, HttpStatusCode expected)
    {
        using var bed = new ManualCloudBed();
        var json = """{"query":"cat"}""";
        // Spaces after a JSON value are allowed, so the body stays a valid search at any size. The
        // JSON has 15 ASCII characters, so 65,521 spaces fill it up to exactly 65,536 bytes.
        var body = Encoding.UTF8.GetBytes(json + new string(' ', size - json.Length));

        // The same bytes go once with a known length and once without, since a check of the
        // declared length alone would miss the second.
        Assert.Equal(expected, Search(bed, new ByteArrayContent(body)));
        Assert.Equal(expected, Search(bed, new CountedContent(body)));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]             // never UTF-8
    [InlineData(new byte[] { 0xC3 })]                   // a sequence cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]       // an encoded half of a surrogate pair
    public void A_query_that_is_not_valid_UTF8_is_a_bad_request(byte[] inside)
    {
        using var bed = new ManualCloudBed();
        // The bad bytes are joined in as bytes, because encoding them from a string would put
        // valid replacement characters in their place.
        var body = Encoding.UTF8.GetBytes("""{"query":"cat """).Concat(inside).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray();

        Assert.Equal(HttpStatusCode.BadRequest, Search(bed, new ByteArrayContent(body)));
    }

    [Fact]
    public void A_query_with_an_escaped_half_of_a_surrogate_pair_is_a_bad_request_and_a_whole_pair_is_searched()
    {
        using var bed = new ManualCloudBed();

        // In a raw string the escape travels as plain ASCII, so the body is valid UTF-8 and the
        // lone half appears only once the JSON text is unescaped. The pair in the next line makes
        // one character, U+1F431.
        Assert.Equal(HttpStatusCode.BadRequest, Search(bed, new StringContent("""{"query":"cat \ud83d"}""")));
        Assert.Equal(HttpStatusCode.OK, Search(bed, new StringContent("""{"query":"cat \ud83d\udc31"}""")));
    }

    /// <summary>A body of unknown length that counts how much of it was read.</summary>
    sealed class CountedContent : HttpContent
    {
        /// <summary>
        /// Null means that the content is made of spaces, so a huge body needs no array of its
        /// size.
        /// </summary>
        readonly byte[]? bytes;
        readonly long length;

        public CountedContent(long length) => this.length = length;

        public CountedContent(byte[] bytes) : this(bytes.LongLength) => this.bytes = bytes;

        /// <summary>
        /// Both ways of reading move this one counter, which is also the position in the content. A
        /// content can therefore be read through only once.
        /// </summary>
        public long Read { get; private set; }

        /// <summary>
        /// Serves callers that copy the content into a stream. It writes pieces of at most 16 KiB,
        /// so 65,537 bytes go as four full pieces and one byte. A piece counts only after its write
        /// succeeded.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[16 * 1024];
            while (Read < length)
            {
                var count = (int)Math.Min(chunk.Length, length - Read);
                if (bytes is not null) Array.Copy(bytes, Read, chunk, 0, count);
                else Array.Fill(chunk, (byte)' ');
                await stream.WriteAsync(chunk.AsMemory(0, count));
                Read += count;
            }
        }

        /// <summary>
        /// The inherited method would first buffer the whole content through
        /// SerializeToStreamAsync, and the count would then show the full size whatever the route
        /// read.
        /// </summary>
        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new Reader(this));

        /// <summary>
        /// Returning false leaves the Content-Length header out, so the route has to find the size
        /// by reading.
        /// </summary>
        protected override bool TryComputeLength(out long size)
        {
            size = 0;
            return false;
        }

        sealed class Reader(CountedContent content) : Stream
        {
            public override int Read(byte[] buffer, int offset, int count)
            {
                // At the end nothing is left and n is 0, which tells a stream's reader that it is
                // finished.
                var n = (int)Math.Min(count, content.length - content.Read);
                if (content.bytes is not null) Array.Copy(content.bytes, content.Read, buffer, offset, n);
                else Array.Fill(buffer, (byte)' ', offset, n);
                content.Read += n;
                return n;
            }

            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => content.Read; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }
}
