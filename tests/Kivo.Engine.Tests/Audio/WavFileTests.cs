/*
 * Checks that clips written as WAV come back with the same shape and samples, that out-of-range
 * values are limited in integer files, and that unusable input is refused with one kind of
 * exception.
 */
using Kivo.Engine.Audio;
using Kivo.Testing;

namespace Kivo.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Rounding to 16 bits can miss by half a step, 0.5 / 32767, while floats should come back
    /// unchanged. The extra 1e-6 in the comparison absorbs float arithmetic.
    /// </summary>
    [Theory]
    [InlineData(WavEncoding.Pcm16, 1, 0.5f / 32767)]
    [InlineData(WavEncoding.Pcm16, 2, 0.5f / 32767)]
    [InlineData(WavEncoding.Float32, 2, 0f)]
    public void A_clip_survives_a_round_trip_through_a_wav_file(WavEncoding encoding, int channels, float tolerance)
    {
        var samples = Synth.Tone(Waveform.Sine, 0.1f, 440f).SelectMany(s => Enumerable.Repeat(s * 0.8f, channels)).ToArray();
        // Both full-scale extremes are included; in stereo they form the two channels of the first
        // frame.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = AudioClip.FromSamples("purr", samples, channels, 44100);
        using var folder = new TempFolder();
        var path = folder.File("recorded.wav");
        WavFile.Save(path, clip, encoding);
        var back = WavFile.Load(path);

        // The loaded name comes from the file, "recorded", and not from the saved clip, "purr".
        Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(44100, back.SampleRate);
        Assert.Equal(clip.Frames, back.Frames);
        Assert.Equal(clip.Length, back.Length, 5);
        var read = back.ReadSamples();
        for (var i = 0; i < samples.Length; i++) Assert.InRange(read[i] - samples[i], -tolerance - 1e-6f, tolerance + 1e-6f);
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clipped_when_written_as_integers()
    {
        var clip = AudioClip.FromSamples("loud", [1.5f, -2f, float.NaN, 0.5f]);
        using var stream = new MemoryStream();

        WavFile.Write(stream, clip, WavEncoding.Pcm16);
        // Write leaves the stream open and positioned at its end, so it must be rewound before
        // reading.
        stream.Position = 0;
        var back = WavFile.Read(stream, "loud");

        Assert.Equal([1f, -1f, 0f, 0.5f], back.ReadSamples().Select(s => MathF.Round(s, 3)));
    }

    /// <summary>
    /// The cases are no data at all, a RIFF/WAVE header with nothing after it, and data with a
    /// different signature. Truncated input must also surface as InvalidDataException, not as an
    /// end-of-stream error.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_not_a_playable_wav_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(bytes), "bad"));
    }
}
