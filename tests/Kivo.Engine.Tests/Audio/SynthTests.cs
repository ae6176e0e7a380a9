/*
 * Checks generated tones, envelopes and filtering by measuring the resulting samples: pitch by
 * counting sign changes, level by reading amplitudes.
 */
using Kivo.Engine.Audio;

namespace Kivo.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// A periodic tone changes sign twice per cycle, so 440 Hz for 1 s gives about 880. Zero counts
    /// as positive, so touching zero from above adds nothing.
    /// </summary>
    static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void A_tone_has_the_pitch_asked_for_and_a_sweep_ends_at_its_target(Waveform wave)
    {
        var steady = Synth.Tone(wave, 1f, 440f);
        Assert.InRange(Crossings(steady), 878, 882);

        // A tenth of a second holds 40 crossings at 200 Hz and 160 at 800 Hz; the ranges leave
        // room for the pitch moving within each slice.
        var sweep = Synth.Tone(wave, 1f, 200f, 800f);
        var rate = Synth.Rate;
        Assert.InRange(Crossings(sweep.AsSpan(0, rate / 10)), 38, 46);
        Assert.InRange(Crossings(sweep.AsSpan(rate * 9 / 10)), 148, 162);
    }

    [Fact]
    public void An_envelope_starts_and_ends_silent_and_holds_its_sustain()
    {
        var note = Synth.Envelope(Synth.Tone(Waveform.Square, 1f, 100f), new Adsr(0.1f, 0.1f, 0.5f, 0.2f));

        Assert.Equal(0f, note[0]);
        Assert.InRange(Math.Abs(note[^1]), 0f, 1e-3f);
        // A square wave has magnitude 1, so this reads the envelope itself. Attack and decay are
        // over at 0.2 s, leaving the sustain of 0.5.
        Assert.Equal(0.5f, Math.Abs(note[Synth.FramesOf(0.5f)]), 3);
    }

    [Fact]
    public void The_low_pass_keeps_a_low_tone_and_damps_a_high_one()
    {
        var low = Synth.LowPass(Synth.Tone(Waveform.Sine, 0.5f, 100f), 1000f);
        var high = Synth.LowPass(Synth.Tone(Waveform.Sine, 0.5f, 10000f), 1000f);

        // The first 4800 samples are skipped so the filter's start-up does not affect the maximum.
        Assert.True(low.Skip(4800).Max() > 0.9f);
        Assert.True(high.Skip(4800).Max() < 0.2f);
    }
}
