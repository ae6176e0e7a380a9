/*
 * Compares `PngRows` with Skia's own decoder on PNGs that `Write` assembles byte by byte, which
 * puts colour type, depth, filters and chunk layout under the test's control. `Write` fills raw
 * rows with a pattern, filters them with the help of `Paeth`, compresses them and frames the
 * result through `Chunk`, which ends each chunk with a `Crc`. The damaged inputs are made by
 * editing such a PNG. Scaling and cancelling are tested one level up, through `PhotoFile.Load` on
 * a large flat image.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kivo.App.ui_kit;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>
/// A PNG read row by row gives the pixels the codec gives for the whole picture, whatever its
/// colour type, bit depth, transparency and row filters; a big one is scaled down while read.
/// </summary>
public sealed class PngRowsTests : IDisposable
{
    readonly TempFolder folder = new("png-rows");

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, int, int, bool> Kinds => new()
    {
        // name, colour type, bit depth, with tRNS
        { "rgb8", 2, 8, false },
        { "rgb8-key", 2, 8, true },
        { "rgb16", 2, 16, false },
        { "rgba8", 6, 8, false },
        { "rgba16", 6, 16, false },
        { "gray1", 0, 1, false },
        { "gray4-key", 0, 4, true },
        { "gray16", 0, 16, false },
        { "gray-alpha8", 4, 8, false },
        { "palette2", 3, 2, false },
        { "palette8-alpha", 3, 8, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Rows_match_the_codecs_whole_picture(string name, int colourType, int depth, bool transparency)
    {
        // A width of 37 leaves the last byte of a row partly filled at depths 1, 2 and 4, and 23
        // rows use each of the five filters at least four times.
        const int width = 37, height = 23;
        var png = Write(width, height, colourType, depth, transparency);
        // The rows must come in the codec's channel order, or the byte by byte comparison would
        // mix red with blue.
        var bgra = SKImageInfo.PlatformColorType == SKColorType.Bgra8888;

        using var codec = SKCodec.Create(new MemoryStream(png));
        Assert.NotNull(codec);
        var info = new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        var expected = new byte[width * height * 4];
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, expected));

        using var rows = PngRows.Open(png, bgra);
        Assert.NotNull(rows);
        var actual = new byte[width * height * 4];
        for (var y = 0; y < height; y++) Assert.True(rows.ReadRow(actual.AsSpan(y * width * 4, width * 4)), $"{name}: row {y}");
        Assert.False(rows.ReadRow(new byte[width * 4]), name + ": a row past the end");
        // One step of difference is allowed, since reducing 16 bits to 8 and premultiplying by
        // alpha may round differently.
        for (var i = 0; i < actual.Length; i++)
            Assert.True(Math.Abs(actual[i] - expected[i]) <= 1, $"{name}: byte {i} is {actual[i]}, the codec says {expected[i]}");
    }

    [Fact]
    public void A_big_png_loads_scaled_while_read_and_a_cancelled_load_stops()
    {
        var path = FlatPng.Write(folder.File("big.png"), 5000, 3000, 250, 40, 120);
        var load = PhotoFile.Load(path, 1024);
        // The longer side becomes 1024 and the other follows: 1024 * 3000 / 5000 = 614.4, cut to
        // 614.
        Assert.Equal((1024, 614), (load.Picture!.Width, load.Picture.Height));
        Assert.InRange(load.Decoded.Width, 1024, 2048);
        var pixel = load.Picture.GetPixel(500, 300);
        Assert.Equal((250, 40, 120, 255), (pixel.Red, pixel.Green, pixel.Blue, pixel.Alpha));
        load.Picture.Destroy();

        using var stop = new CancellationTokenSource();
        stop.Cancel();
        // `ThrowsAny` also accepts subclasses such as `TaskCanceledException`.
        Assert.ThrowsAny<OperationCanceledException>(() => PhotoFile.Load(path, 256, stop.Token));
    }

    [Fact]
    public void A_damaged_or_interlaced_png_is_not_read_by_rows()
    {
        var png = Write(8, 8, 2, 8, false);
        var interlaced = (byte[])png.Clone();
        // Byte 28 is the interlace flag: 8 bytes of signature, 8 of chunk length and type, then
        // the last of the 13 header bytes.
        interlaced[8 + 8 + 12] = 1;
        Assert.Null(PngRows.Open(interlaced, bgra: false));
        // Twenty bytes end inside the header chunk, just after the width.
        Assert.Null(PngRows.Open(png.AsSpan(0, 20).ToArray(), bgra: false));

        // Data cut short (the second of its two IDAT chunks left out): the rows end with a refusal, not a throw.
        var second = png.AsSpan().LastIndexOf("IDAT"u8) - 4;
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(second));
        // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. Skipping 12
        // + length therefore lands on the next chunk, IEND.
        var cut = png[..second].Concat(png[(second + 12 + length)..]).ToArray();
        using var rows = PngRows.Open(cut, bgra: false);
        Assert.NotNull(rows);
        var row = new byte[8 * 4];
        // The image has 8 rows; a limit of 9 ends the loop even if the reader never refuses, and
        // lets a row too many show up.
        var read = 0;
        while (read < 9 && rows.ReadRow(row)) read++;
        Assert.InRange(read, 0, 7);
    }

    /// <summary>A PNG of a pattern, each row with the next of the five filters.</summary>
    static byte[] Write(int width, int height, int colourType, int depth, bool transparency)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to whole bytes: 37 pixels of 1 bit take (37 + 7) / 8 = 5 bytes.
        var stride = (width * channels * depth + 7) / 8;
        // The distance in bytes to the sample a filter compares with: 6 for 16-bit RGB, and 1
        // where several pixels share a byte.
        var bpp = Math.Max(1, channels * depth / 8);
        var max = (1 << depth) - 1;
        var raw = new byte[height][];
        for (var y = 0; y < height; y++)
        {
            var row = raw[y] = new byte[stride];
            for (var x = 0; x < width; x++)
                for (var c = 0; c < channels; c++)
                {
                    var value = (x * 7 + y * 13 + c * 50) % (max + 1);
                    // Alpha gets a pattern of its own, so it varies independently of the colours.
                    if (colourType is 4 or 6 && c == channels - 1) value = (x * 11 + y * 3) % (max + 1);
                    var index = x * channels + c;
                    // Multiplying by 257 fills both bytes of a 16-bit sample, 5 becoming 0x0505.
                    // Below 8 bits the leftmost pixel takes the highest bits: at depth 4, pixel 0
                    // is shifted by 4 and pixel 1 by 0.
                    if (depth == 16) BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(index * 2), (ushort)(value * 257 % 65536));
                    else if (depth == 8) row[index] = (byte)value;
                    else row[index * depth / 8] |= (byte)(value << (8 - depth - index * depth % 8));
                }
        }
        using var packed = new MemoryStream();
        // The compressor must be disposed before `packed` is read, because that writes its last
        // bytes; `leaveOpen` keeps the memory stream usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // The row above the first counts as zeros.
            var previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var filter = y % 5;
                var line = raw[y];
                var output = new byte[stride + 1];
                output[0] = (byte)filter;
                for (var i = 0; i < stride; i++)
                {
                    // The neighbours to the left, above, and above left come from unfiltered rows
                    // and are 0 outside the image.
                    int a = i >= bpp ? line[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    var predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, so 3 - 5 is stored as 254, and a reader adding 5
                    // gets 3 again.
                    output[i + 1] = (byte)(line[i] - predictor);
                }
                zlib.Write(output);
                previous = line;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colourType;
        Chunk(png, "IHDR", header);
        if (colourType == 3)
        {
            var entries = 1 << depth;
            Chunk(png, "PLTE", Enumerable.Range(0, entries).SelectMany(i => new[] { (byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 5) }).ToArray());
            // Only the first half of the palette gets an alpha; entries beyond the list are
            // opaque.
            if (transparency) Chunk(png, "tRNS", Enumerable.Range(0, entries / 2).Select(i => (byte)(i * 9)).ToArray());
        }
        else if (transparency)
        {
            // The colour of the first pixel of row 0 is the transparent one.
            var key = new byte[colourType == 0 ? 2 : 6];
            // Key samples take 16 bits each whatever the depth. Pixel 0 of row 0 has the value c *
            // 50, so the key for 8-bit RGB is (0, 50, 100).
            for (var c = 0; c < key.Length / 2; c++) BinaryPrimitives.WriteUInt16BigEndian(key.AsSpan(c * 2), (ushort)(c * 50 % (max + 1)));
            Chunk(png, "tRNS", key);
        }
        var data = packed.ToArray();
        // One compressed stream is split over two chunks, so a reader has to carry on across the
        // boundary.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body. An empty body
    /// still gives a chunk of 12 bytes.
    /// </summary>
    static void Chunk(Stream output, string type, byte[] body)
    {
        var name = Encoding.ASCII.GetBytes(type);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        output.Write(length);
        output.Write(name);
        output.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. name, .. body]));
        output.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit, starting from all ones and
    /// inverted at the end.
    /// </summary>
    static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
