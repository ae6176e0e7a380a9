/*
 * Turns WAV bytes into an AudioClip and back. Loading opens a file and hands it to the stream
 * reader, which copies everything into memory, walks the chunks to collect the format fields and
 * the sample bytes, and only then checks and decodes them. 16-bit PCM stays as shorts, while the
 * other accepted encodings become floats. Saving builds a 44-byte header and the samples in one
 * array, then writes it to the stream in a single call. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Kivo.Shared;

namespace Kivo.Engine.Audio;

/// <summary>How samples are stored in a WAV file.</summary>
public enum WavEncoding { Pcm16, Float32 }

/// <summary>Reads and writes RIFF WAV files: 8/16/24-bit PCM and 32-bit float in, 16-bit PCM or float out.</summary>
public static class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Load(string path, string? name = null)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, name ?? Path.GetFileNameWithoutExtension(path));
    }

    public static void Save(string path, AudioClip clip, WavEncoding encoding = WavEncoding.Pcm16)
    {
        // Written beside the target and moved into place, so a failed write leaves no half file.
        AtomicFile.Write(path, stream => Write(stream, clip, encoding));
    }

    /// <summary>Reads a whole WAV file; throws <see cref="InvalidDataException"/> when it is not one we can play.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer avoids a second copy, but its array may be longer than what was written, so
        // the span is cut to the stream's length.
        var data = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("Not a RIFF WAVE file.");

        // Filled by the chunk walk and judged after it, so the fmt chunk may also come after the
        // data chunk. If either chunk repeats, the last one read wins.
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        var haveData = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var body = pos + 8;
            // A truncated last chunk (common for streams cut short) keeps what is there.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (Tag(data, pos, "fmt "))
            {
                // The bit depth is the last field read here, at bytes 14 and 15, hence the minimum
                // of 16.
                if (available < 16) throw new InvalidDataException("The fmt chunk is too short.");
                var fmt = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The extensible form keeps the real format code in the first two bytes of its
                    // subformat field, at offset 24, so 26 bytes must be present.
                    if (available < 26) throw new InvalidDataException("The extensible fmt chunk is too short.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                samples = data.Slice(body, available);
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes. The cap keeps
            // the position within the data when the declared size runs past the end.
            pos = body + (int)Math.Min(size + (size & 1), (uint)(data.Length - body));
            if (available < size) break;
        }
        if (!haveFormat) throw new InvalidDataException("The WAV file has no fmt chunk.");
        if (!haveData) throw new InvalidDataException("The WAV file has no data chunk.");
        // Must come before decoding, which divides by the channel count; zero is refused here.
        if (channels is not (1 or 2)) throw new InvalidDataException($"Unsupported channel count {channels}.");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"Unsupported sample rate {rate}.");

        // Dividing and multiplying by the channel count drops an incomplete last frame: 10 stereo
        // bytes hold 5 samples, of which 4 are kept.
        if ((format, bits) == (FormatPcm, 16))
        {
            // Kept as it is: 16-bit clips take half the memory of floats.
            var pcm = new short[samples.Length / 2 / channels * channels];
            for (var i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(samples[(i * 2)..]);
            return AudioClip.FromPcm16(name, pcm, channels, rate);
        }
        // All three readers scale towards [-1, 1]. 8-bit samples are unsigned with silence at 128,
        // so 0 gives -1. For 24 bits only the top byte is sign-extended: 00 00 80 becomes
        // -8388608, which is -1 after the division.
        var decoded = (format, bits) switch
        {
            (FormatPcm, 8) => Decode(samples, 1, static s => (s[0] - 128) / 128f),
            (FormatPcm, 24) => Decode(samples, 3, static s => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f),
            (FormatFloat, 32) => Decode(samples, 4, static s => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s))),
            _ => throw new InvalidDataException($"Unsupported WAV encoding (format {format}, {bits} bits)."),
        };
        // Drops a last frame that lacks a channel: 5 stereo samples become 4.
        var whole = decoded.Length - decoded.Length % channels;
        if (whole != decoded.Length) Array.Resize(ref decoded, whole);
        return AudioClip.FromSamples(name, decoded, channels, rate);
    }

    public static void Write(Stream stream, AudioClip clip, WavEncoding encoding = WavEncoding.Pcm16)
    {
        var bytesPerSample = encoding == WavEncoding.Pcm16 ? 2 : 4;
        var dataBytes = clip.Frames * clip.Channels * bytesPerSample;
        var buffer = new byte[44 + dataBytes];
        var s = buffer.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own 8 leading bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], encoding == WavEncoding.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var o = s[44..];
        var count = clip.Frames * clip.Channels;
        var pcm = clip.ShortSamples;
        for (var i = 0; i < count; i++)
        {
            // Samples already held as 16-bit are copied unchanged, so they take no rounding from a
            // trip through float.
            if (encoding == WavEncoding.Pcm16 && pcm != null)
            {
                BinaryPrimitives.WriteInt16LittleEndian(o[(i * 2)..], pcm[i]);
                continue;
            }
            // Float output is clamped too, so 1.5 is stored as 1. Non-finite values become 0
            // first, because Clamp would let NaN through.
            var v = Math.Clamp(Sanitize(clip[i]), -1f, 1f);
            if (encoding == WavEncoding.Pcm16)
                BinaryPrimitives.WriteInt16LittleEndian(o[(i * 2)..], ToPcm16(v));
            else
                BinaryPrimitives.WriteSingleLittleEndian(o[(i * 4)..], v);
        }
        stream.Write(buffer);
    }

    delegate float SampleReader(ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Each reader gets exactly one sample's bytes; leftover bytes too few for a sample are
    /// ignored.
    /// </summary>
    static float[] Decode(ReadOnlySpan<byte> bytes, int size, SampleReader read)
    {
        var result = new float[bytes.Length / size];
        for (var i = 0; i < result.Length; i++) result[i] = read(bytes.Slice(i * size, size));
        return result;
    }

    static short ToPcm16(float v) => AudioClip.ToPcm16(v);

    static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// The length test comes first, so a tag cut off by the end of the data is simply no match. The
    /// comparison is case-sensitive and covers four characters, including the space in "fmt ".
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data.Length >= at + 4 && data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}
