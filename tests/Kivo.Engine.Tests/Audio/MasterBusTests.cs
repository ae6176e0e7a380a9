/*
 * Checks the level that leaves the master: fixed headroom, a limiter that holds a ceiling, and
 * ducking of one group by another. Open swaps in a recording output before anything plays, so
 * times passed to output.Level count from the first RunSeconds. Tests play clips of known level,
 * run the host and then measure stretches of the recording. Unlike a direct mix, the recorded
 * level includes the headroom.
 */
using Kivo.Engine.Audio;
using Kivo.Engine.Hosting;
using Kivo.Testing;

namespace Kivo.Engine.Tests.Audio;

public sealed class MasterBusTests
{
    /// <summary>
    /// About 0.501, the factor expected on whatever reaches the output below the limiter.
    /// </summary>
    static readonly float Headroom = AudioMixer.DecibelsToGain(-6f);
    /// <summary>
    /// About 0.891, the highest peak the limiter may let through.
    /// </summary>
    static readonly float Ceiling = AudioMixer.DecibelsToGain(-1f);

    static AudioClip Tone(float hz, float seconds, float level, string name) =>
        AudioClip.FromSamples(name, Synth.Gain(Synth.Tone(Waveform.Sine, seconds, hz), level));

    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using
    /// variable.
    /// </summary>
    static (HeadlessHost Host, RecordingAudioOutput Output) Open()
    {
        var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var output = new RecordingAudioOutput();
        host.Engine.Audio.Output = output;
        return (host, output);
    }

    /// <summary>
    /// Each voice peaks at 0.8, so even five can add up to 4, or about 2 after the headroom, well
    /// over the ceiling. The RMS bound guards against the opposite failure, a limiter that turns
    /// everything down too far.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(100)]
    public void Many_loud_voices_starting_together_never_reach_full_scale_and_stay_loud(int voices)
    {
        var (host, output) = Open();
        using var _ = host;
        for (var i = 0; i < voices; i++)
        {
            var source = AudioTestScene.Source("voice " + i);
            // Calls of unrelated pitches, as different characters make: their peaks meet only now and then.
            source.PlayOneShot(Tone(300f * MathF.Pow(1.0731f, i % 40) + 13f * MathF.Sqrt(i), 1f, 0.8f, "call " + i));
        }

        host.RunSeconds(1.2);

        var (peak, rms) = output.Level(0, 1);
        Assert.True(peak <= Ceiling + 1e-5f, $"peak {peak}");
        Assert.True(rms > 0.25f, $"rms {rms}: the crowd was squashed to a whisper");
        Assert.Equal(0f, output.Level(1.05, 1.2).Peak);
    }

    /// <summary>
    /// 0.9 × 0.501 is about 0.45, below the ceiling, so the limiter must stay idle. A constant
    /// level makes peak and RMS equal.
    /// </summary>
    [Fact]
    public void A_lone_voice_passes_the_master_with_only_the_headroom()
    {
        var (host, output) = Open();
        using var _ = host;
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(1f, 0.9f));

        source.Play();
        host.RunSeconds(0.5);

        var (peak, rms) = output.Level(0.1, 0.5);
        Assert.Equal(0.9f * Headroom, peak, 4);
        Assert.Equal(0.9f * Headroom, rms, 4);
        Assert.Equal(0f, host.Engine.Audio.Mixer.Limiter.GainReductionDecibels, 3);
    }

    [Fact]
    public void A_loud_moment_is_held_under_the_ceiling_and_the_level_comes_back_after_it()
    {
        var (host, output) = Open();
        using var _ = host;
        var bed = AudioTestScene.Source("bed", AudioTestScene.Flat(3f, 0.5f));
        bed.Play();
        host.RunSeconds(0.5);
        var burst = AudioTestScene.Source("burst");
        // From 0.5 s to 0.8 s the sum is 0.5 + 3 = 3.5, about 1.75 after the headroom, roughly
        // twice the ceiling.
        burst.PlayOneShot(AudioTestScene.Flat(0.3f, 3f));
        host.RunSeconds(2.2);

        Assert.Equal(0.5f * Headroom, output.Level(0.2, 0.5).Peak, 4);
        Assert.True(output.Level(0.5, 0.8).Peak <= Ceiling + 1e-5f);
        // Once the burst is over the bed is soon back to its own level.
        Assert.Equal(0.5f * Headroom, output.Level(1.4, 1.6).Rms, 3);
    }

    [Fact]
    public void A_ducked_group_goes_down_while_its_lead_plays_and_comes_back_after()
    {
        var (host, output) = Open();
        using var _ = host;
        var mixer = host.Engine.Audio.Mixer;
        var lead = mixer.AddGroup("Lead", mixer.Sounds);
        var crowd = mixer.AddGroup("Crowd", mixer.Sounds);
        crowd.DuckedBy = lead;
        crowd.DuckDecibels = -10f;
        var bed = AudioTestScene.Source("bed", AudioTestScene.Flat(4f, 0.4f));
        bed.Group = crowd;
        bed.Play();
        host.RunSeconds(0.5);
        // A silent lead: what comes out is the crowd alone.
        var voice = AudioTestScene.Source("lead");
        voice.Group = lead;
        // Ducking follows the lead's playing, not its loudness, so a clip of zeros triggers it
        // from 0.5 s to 1.1 s. The crowd drops from about 0.2 to 0.2 × 0.316 = 0.063 and then
        // returns.
        voice.PlayOneShot(AudioTestScene.Flat(0.6f, 0f));
        host.RunSeconds(3);

        var level = 0.4f * Headroom;
        Assert.Equal(level, output.Level(0.2, 0.5).Rms, 3);
        Assert.Equal(level * AudioMixer.DecibelsToGain(-10f), output.Level(0.7, 1.1).Rms, 3);
        Assert.Equal(level, output.Level(2.8, 3.4).Rms, 3);
        // The way down and back is a glide: no step between two samples larger than the level itself would make.
        for (var i = 2; i < 2 * 3 * AudioSystem.SampleRate; i += 2)
            Assert.True(Math.Abs(output.Samples[i] - output.Samples[i - 2]) < 0.01f, $"a step at sample {i / 2}");
    }
}
