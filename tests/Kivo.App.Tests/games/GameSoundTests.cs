/*
 * Plays a crowded round into a recording output and checks the mix: twenty voices stay below the
 * limiter's ceiling, and a catch lowers the characters' group until its sound has ended.
 */
using Kivo.App.content;
using Kivo.App.games;
using Kivo.Engine.Audio;
using Kivo.Testing;

namespace Kivo.App.Tests.games;

public sealed class GameSoundTests
{
    [Theory]
    [InlineData(GameContent.NeonBug)]
    [InlineData(GameContent.Bird)]
    public void Twenty_characters_calling_at_once_never_clip_and_a_catch_sounds_over_them(string game)
    {
        var audio = new RecordingAudioOutput();
        using var round = GameRound.Open(game, characters: 20, audio: audio);
        var mixer = round.Host.Engine.Audio.Mixer;
        var crowd = mixer.FindGroup(GameTypes.CharactersGroup)!;

        round.Host.RunSeconds(2);

        Assert.Equal(0, audio.ClippedSamples);
        var (peak, rms) = audio.Level(0, audio.Seconds);
        // The ceiling is in decibels and the peak is linear, hence the conversion; 1e-5 allows for
        // float rounding.
        Assert.True(peak <= AudioMixer.DecibelsToGain(mixer.Limiter.CeilingDecibels) + 1e-5f, $"peak {peak}");
        // A silent mix would never clip either, so this keeps the checks above meaningful.
        Assert.True(rms > 0.05f, $"rms {rms}: the round is nearly silent");
        Assert.Equal(1f, crowd.DuckGain);

        round.Catch(round.Characters[0]);
        round.Host.RunSeconds(0.1);

        Assert.True(round.Manager.audioSourceCharacterCatched!.IsPlaying);
        // Compared to two decimals, as the gain need only be close to the ducked level after 0.1
        // s.
        Assert.Equal(AudioMixer.DecibelsToGain(GameTypes.CatchDuckDecibels), crowd.DuckGain, 2);

        round.Host.RunSeconds(2.5);

        Assert.False(round.Manager.audioSourceCharacterCatched.IsPlaying);
        Assert.Equal(1f, crowd.DuckGain, 2);
        Assert.Equal(0, audio.ClippedSamples);
    }
}
