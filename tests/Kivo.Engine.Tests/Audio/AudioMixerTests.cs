/*
 * Checks the mixer's decibel conversion, its named volume parameters and the gain its groups end
 * up with, on a bare mixer and on the one the engine sets up.
 */
using Kivo.Engine.Audio;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so −20 gives 0.1. At −80 the formula would give 0.0001, which four
    /// decimals still tell apart from the exact 0 expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-60f, 0.001f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_convert_to_linear_gain_with_minus_80_as_silence(float decibels, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 4);
    }

    /// <summary>
    /// A mixer built on its own has the Music group but no "musicVolume" parameter, so the refused
    /// call must leave the group at 0 dB.
    /// </summary>
    [Fact]
    public void Setting_a_parameter_the_mixer_does_not_expose_is_refused()
    {
        var mixer = new AudioMixer();

        Assert.False(mixer.SetFloat("musicVolume", -80f));
        Assert.False(mixer.GetFloat("musicVolume", out _));
        Assert.Equal(0f, mixer.Music.VolumeDecibels);
    }

    [Fact]
    public void The_engine_mixer_exposes_music_and_sound_volume_on_their_groups()
    {
        using var host = new HeadlessHost();
        var mixer = host.Engine.Audio.Mixer;

        Assert.True(mixer.SetFloat("musicVolume", -80f));
        Assert.True(mixer.SetFloat("soundVolume", -6f));

        Assert.True(mixer.GetFloat("musicVolume", out var music));
        Assert.Equal(-80f, music);
        Assert.Equal(0f, mixer.Music.EffectiveGain);
        Assert.Equal(-6f, mixer.Sounds.VolumeDecibels);
        Assert.Equal(1f, mixer.Master.EffectiveGain);
        Assert.Same(mixer.Master, mixer.Sounds.Parent);
    }
}
