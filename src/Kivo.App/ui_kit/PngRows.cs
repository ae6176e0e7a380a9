/*
 * Scales nothing itself, but turns compressed PNG bytes into finished pixels one row per call.
 * Open walks the chunks, checks the header and notes where the image data lies; the constructor
 * then lays an inflater over those ranges. Each ReadRow inflates one packed row into current,
 * undoes its filter with the help of previous, expands it to four bytes a pixel and keeps it as
 * the next row's predecessor. Rows therefore come strictly from the top down, with no skipping or
 * rewinding. The reader does not count them, so the caller stops after Height rows.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kivo.App.ui_kit;

/// <summary>
/// The rows of a non-interlaced PNG, one at a time, as premultiplied 8-bit pixels in the platform's
/// channel order: what lets a huge PNG be scaled down while it is read, since the codec here hands
/// out PNG pixels only all at once. Every colour type and bit depth; transparency from tRNS.
/// Colour profiles are not applied, as in the whole-picture decode.
/// </summary>
sealed class PngRows : IDisposable
{
    readonly Stream inflated;
    /// <summary>
    /// The stride is the packed length of a row without its filter byte; pixelBytes is how far back
    /// the filters look for the pixel to the left.
    /// </summary>
    readonly int colourType, bitDepth, channels, stride, pixelBytes;
    /// <summary>
    /// Both hold unfiltered bytes. The first row has nothing above it, and the zeros of a new array
    /// are what the filters expect there.
    /// </summary>
    readonly byte[] previous, current;
    readonly byte[]? palette;
    readonly byte[]? paletteAlpha;
    /// <summary>
    /// One grey or three RGB samples at the file's own bit depth, so they compare with raw samples,
    /// not with reduced ones.
    /// </summary>
    readonly int[]? key;
    readonly bool bgra;

    public int Width { get; }
    public int Height { get; }

    PngRows(byte[] png, int width, int height, int bitDepth, int colourType, List<(int Start, int Length)> data, byte[]? palette, byte[]? transparency, bool bgra)
    {
        Width = width;
        Height = height;
        this.bitDepth = bitDepth;
        this.colourType = colourType;
        this.bgra = bgra;
        channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Rounds up to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2.
        stride = (width * bitsPerPixel + 7) / 8;
        // Pixels smaller than a byte still filter against the byte before, hence at least 1;
        // 16-bit RGB gives 6.
        pixelBytes = Math.Max(1, bitsPerPixel / 8);
        previous = new byte[stride];
        current = new byte[stride];
        this.palette = palette;
        // The meaning of tRNS depends on the colour type: an alpha per palette entry, or one
        // transparent colour. With an alpha channel, or when too short for a colour, it is
        // ignored.
        if (colourType == 3 && transparency is not null) paletteAlpha = transparency;
        else if (transparency is not null && colourType is 0 && transparency.Length >= 2) key = [BinaryPrimitives.ReadUInt16BigEndian(transparency)];
        else if (transparency is not null && colourType is 2 && transparency.Length >= 6)
            key = [BinaryPrimitives.ReadUInt16BigEndian(transparency), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4))];
        // The compressed data is read from the caller's array in place, so that array must stay
        // unchanged while rows are read.
        inflated = new ZLibStream(new ChunkStream(png, data), CompressionMode.Decompress);
    }

    /// <summary>Whether the picture has transparent parts (an alpha channel or a transparent colour).</summary>
    public bool HasAlpha => colourType is 4 or 6 || paletteAlpha is not null || key is not null;

    /// <summary>A reader of the PNG's rows, or null when the bytes are not a PNG it reads (an interlaced one, a damaged header).</summary>
    public static PngRows? Open(byte[] png, bool bgra)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the signature (8) plus a whole IHDR chunk (12 + 13).
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature)) return null;
        var at = 8;
        int width = 0, height = 0, depth = 0, type = -1;
        byte[]? palette = null, transparency = null;
        var data = new List<(int, int)>();
        // Each chunk has 12 bytes around its body: length, name and checksum, 4 each.
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // A length above the int range reads as negative. The sum is made in long, so a huge
            // length cannot wrap past the check.
            if (length < 0 || at + 12L + length > png.Length) return null;
            var name = png.AsSpan(at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (name.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                type = body[9];
                if (body[12] != 0) return null; // interlaced: left to the whole-picture decode
            }
            else if (name.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (name.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (name.SequenceEqual("IDAT"u8)) data.Add((at + 8, length));
            else if (name.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        // Without an IHDR the type is still -1 and fails here; a palette picture also needs its
        // PLTE.
        var depthFits = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8 && palette is not null,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (width <= 0 || height <= 0 || !depthFits || data.Count == 0) return null;
        return new PngRows(png, width, height, depth, type, data, palette, transparency, bgra);
    }

    /// <summary>Reads the next row into <paramref name="pixels"/> (4 bytes a pixel); false when the data ends early or is damaged.</summary>
    public bool ReadRow(Span<byte> pixels)
    {
        try
        {
            var filter = inflated.ReadByte();
            if (filter < 0) return false;
            // Throws when the data ends inside a row, which the catch turns into false; pixels is
            // then untouched.
            inflated.ReadExactly(current);
            if (!Unfilter(filter)) return false;
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            return false;
        }
        // Outside the try: a span shorter than Width * 4 bytes throws to the caller instead of
        // returning false.
        Expand(pixels);
        current.CopyTo(previous, 0);
        return true;
    }

    /// <summary>
    /// Works in place from left to right, so the bytes to the left are already restored when they
    /// are added. Sums wrap modulo 256: 250 + 10 gives 4.
    /// </summary>
    bool Unfilter(int filter)
    {
        var row = current;
        var up = previous;
        var bpp = pixelBytes;
        switch (filter)
        {
            case 0: break;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += up[i];
                break;
            case 3:
                // The sum is an int, so its carry survives the halving: 200 and 100 average to
                // 150.
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // Picks the neighbour closest to left + up - corner, ties going to left, then
                    // up. With a = 10, b = 20, c = 12, p is 18, the distances are 8, 2 and 6, and
                    // b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: return false;
        }
        return true;
    }

    int Sample(int x, int channel)
    {
        if (bitDepth == 8) return current[x * channels + channel];
        if (bitDepth == 16) return BinaryPrimitives.ReadUInt16BigEndian(current.AsSpan((x * channels + channel) * 2));
        var perByte = 8 / bitDepth;
        // Pixels fill a byte from its high bits down. At 2 bits, x = 5 lies in byte 1 with shift 8
        // - 2 * 2 = 4. Depths below 8 have one channel, so channel plays no part.
        var shift = 8 - bitDepth * (x % perByte + 1);
        return (current[x / perByte] >> shift) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// Small depths stretch to the full range: a 4-bit 5 becomes 5 * 255 / 15 = 85. 16-bit samples
    /// keep their high byte.
    /// </summary>
    byte Eight(int sample) => bitDepth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << bitDepth) - 1)),
    };

    void Expand(Span<byte> pixels)
    {
        // The common photo: 8-bit RGB, every pixel opaque.
        if (bitDepth == 8 && colourType == 2 && key is null)
        {
            // Byte positions of red and blue within the output pixel; green and alpha sit at 1 and
            // 3 in both orders.
            var (first, last) = bgra ? (2, 0) : (0, 2);
            for (int x = 0, i = 0, o = 0; x < Width; x++, i += 3, o += 4)
            {
                pixels[o + first] = current[i];
                pixels[o + 1] = current[i + 1];
                pixels[o + last] = current[i + 2];
                pixels[o + 3] = 255;
            }
            return;
        }
        for (var x = 0; x < Width; x++)
        {
            byte r, g, b, a = 255;
            switch (colourType)
            {
                case 0:
                    {
                        var s = Sample(x, 0);
                        r = g = b = Eight(s);
                        // Compares the raw sample: 0x1234 and 0x1235 both reduce to 0x12, yet only
                        // an exact match is transparent.
                        if (key is not null && s == key[0]) a = 0;
                        break;
                    }
                case 2:
                    {
                        int sr = Sample(x, 0), sg = Sample(x, 1), sb = Sample(x, 2);
                        (r, g, b) = (Eight(sr), Eight(sg), Eight(sb));
                        if (key is not null && sr == key[0] && sg == key[1] && sb == key[2]) a = 0;
                        break;
                    }
                case 3:
                    {
                        var index = Sample(x, 0);
                        // An index past the palette's end gives black instead of an exception.
                        if (index * 3 + 2 < palette!.Length) (r, g, b) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                        else r = g = b = 0;
                        // tRNS may list fewer entries than the palette; the remaining ones stay
                        // opaque.
                        if (paletteAlpha is not null && index < paletteAlpha.Length) a = paletteAlpha[index];
                        break;
                    }
                case 4:
                    r = g = b = Eight(Sample(x, 0));
                    a = Eight(Sample(x, 1));
                    break;
                default:
                    (r, g, b, a) = (Eight(Sample(x, 0)), Eight(Sample(x, 1)), Eight(Sample(x, 2)), Eight(Sample(x, 3)));
                    break;
            }
            if (a != 255)
            {
                // Adding 127 rounds to nearest: 101 at alpha 128 gives 13055 / 255 = 51, where
                // plain division would give 50.
                r = (byte)((r * a + 127) / 255);
                g = (byte)((g * a + 127) / 255);
                b = (byte)((b * a + 127) / 255);
            }
            var o = x * 4;
            pixels[o] = bgra ? b : r;
            pixels[o + 1] = g;
            pixels[o + 2] = bgra ? r : b;
            pixels[o + 3] = a;
        }
    }

    public void Dispose() => inflated.Dispose();

    /// <summary>The IDAT chunks' bodies read as one stream.</summary>
    sealed class ChunkStream(byte[] png, List<(int Start, int Length)> chunks) : Stream
    {
        int chunk, offset;

        public override int Read(byte[] buffer, int at, int count) => Read(buffer.AsSpan(at, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, because several empty chunks may follow one another; returning 0 for one
            // would look like the end of the data.
            while (chunk < chunks.Count && offset == chunks[chunk].Length)
            {
                chunk++;
                offset = 0;
            }
            if (chunk == chunks.Count || buffer.Length == 0) return 0;
            var (start, length) = chunks[chunk];
            // A read stops at the chunk's end and may return less than asked; the next call goes
            // on in the following chunk.
            var n = Math.Min(buffer.Length, length - offset);
            png.AsSpan(start + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
