/*
 * Checks what an AudioSource plays, for how long and how loudly, inside a headless engine. Each
 * test opens the empty scene first, then creates sources in it and moves time forward with
 * RunSeconds or RunFrame. Loudness is read with MixPeak, which asks the audio system for a mix
 * directly. Because the clips hold one constant level, the expected peaks are plain sums and
 * products of levels and gains.
 */
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clip lasts 0.5 s: after 0.25 s it is halfway, and after 0.25 + 0.27 = 0.52 s it is over
    /// and its voice has been released.
    /// </summary>
    [Fact]
    public void A_clip_plays_on_the_silent_output_and_stops_at_its_end()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(0.5f));

        source.Play();
        host.RunSeconds(0.25);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.24f, 0.26f);

        host.RunSeconds(0.27);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.VoiceCount);
    }

    /// <summary>
    /// 1.1 s is five and a half passes of a 0.2 s clip, so Time has to wrap. The peak shows that
    /// the clip, at level 0.25, is still audible.
    /// </summary>
    [Fact]
    public void A_looping_clip_keeps_playing_past_its_end()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(0.2f));
        source.Loop = true;

        source.Play();
        host.RunSeconds(1.1);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.2f);
        Assert.True(AudioTestScene.MixPeak(host) > 0.2f);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_start()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(2f));
        source.Play();
        host.RunSeconds(1);

        source.Play();

        // Time is back at zero before another frame runs, and the voice count shows that the first
        // playback was replaced, not overlaid.
        Assert.Equal(0f, source.Time);
        Assert.Equal(1, host.Engine.Audio.VoiceCount);
    }

    /// <summary>
    /// The source has no clip of its own; each PlayOneShot brings one and adds a voice, giving 0.25
    /// and then 0.25 + 0.25 = 0.5.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_add_up()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source();
        var meow = AudioTestScene.Flat(1f, 0.25f, "meow");

        source.PlayOneShot(meow);
        var one = AudioTestScene.MixPeak(host);
        source.PlayOneShot(meow);
        var two = AudioTestScene.MixPeak(host);

        Assert.Equal(0.25f, one, 3);
        Assert.Equal(0.5f, two, 3);
        Assert.Equal(2, host.Engine.Audio.VoiceCount);
    }

    [Fact]
    public void Music_at_minus_80_dB_is_silent_while_sounds_still_play()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var mixer = host.Engine.Audio.Mixer;
        var music = AudioTestScene.Source("music", AudioTestScene.Flat(2f, 0.5f));
        music.Group = mixer.Music;
        music.Loop = true;
        var sounds = AudioTestScene.Source("sounds");
        sounds.Group = mixer.Sounds;
        mixer.SetFloat("musicVolume", -80f);

        // Silence does not end a voice: the music goes on playing at gain 0, so raising the volume
        // later brings it back without another Play, and the peak becomes 0.5 + 0.25 = 0.75.
        music.Play();
        Assert.Equal(0f, AudioTestScene.MixPeak(host));
        Assert.True(music.IsPlaying);

        sounds.PlayOneShot(AudioTestScene.Flat(1f, 0.25f));
        Assert.Equal(0.25f, AudioTestScene.MixPeak(host), 3);

        mixer.SetFloat("musicVolume", 0f);
        Assert.Equal(0.75f, AudioTestScene.MixPeak(host), 3);
    }

    /// <summary>
    /// Three factors multiply: clip level 0.8, source volume 0.5 and group gain 0.5 (−6.0206 dB)
    /// give 0.2.
    /// </summary>
    [Fact]
    public void Volume_and_group_attenuation_scale_the_mix()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(1f, 0.8f));
        source.Group = host.Engine.Audio.Mixer.Sounds;
        source.Volume = 0.5f;
        host.Engine.Audio.Mixer.SetFloat("soundVolume", -6.0206f);

        source.Play();

        Assert.Equal(0.2f, AudioTestScene.MixPeak(host), 3);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_what_it_plays()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var clip = AudioTestScene.Flat(5f);
        var disabled = AudioTestScene.Source("disabled", clip);
        var destroyed = AudioTestScene.Source("destroyed", clip);
        disabled.Play();
        // This source now holds two voices, its clip and a one-shot, and disabling must stop both.
        disabled.PlayOneShot(clip);
        destroyed.Play();
        host.RunFrame();

        disabled.Node.SetActive(false);
        Node.Destroy(destroyed.Node);

        // The destroyed node is already gone from the mix, before its hooks run at the end of the frame.
        Assert.Equal(0f, AudioTestScene.MixPeak(host));
        // Deactivation takes effect at once, whereas the destroyed source is checked after the
        // next frame, when its hooks have run.
        Assert.False(disabled.IsPlaying);
        host.RunFrame();
        Assert.False(destroyed.IsPlaying);
        Assert.Equal(0, host.Engine.Audio.VoiceCount);

        // Reactivating does not resume the clip, since PlayOnEnable was not set.
        disabled.Node.SetActive(true);
        host.RunFrame();
        Assert.False(disabled.IsPlaying);
    }

    [Fact]
    public void A_source_set_to_play_on_enable_starts_each_time_it_is_enabled()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(5f));
        // Disabled first, so that PlayOnEnable is already set when the source is next enabled.
        source.Enabled = false;
        source.PlayOnEnable = true;

        source.Enabled = true;
        Assert.True(source.IsPlaying);

        host.RunSeconds(1);
        source.Enabled = false;
        source.Enabled = true;
        // After a second of play, a Time of 0 proves a fresh start and not a resumed one.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_paused_source_holds_its_place_until_unpaused()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        var source = AudioTestScene.Source(clip: AudioTestScene.Flat(1f));
        source.Play();
        host.RunSeconds(0.5);

        source.Pause();
        var at = source.Time;
        host.RunSeconds(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time);
        Assert.Equal(0f, AudioTestScene.MixPeak(host));

        // 0.5 s were played before the pause, so 0.6 s more passes the 1 s end. Had the clip
        // restarted, it would be at 0.6 s and still playing.
        source.UnPause();
        host.RunSeconds(0.6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_plays_for_its_own_length()
    {
        using var host = new HeadlessHost();
        AudioTestScene.Open(host);
        // 22050 × 2 floats in two channels are 22050 frames, exactly 1 s at this rate. The samples
        // are all zero because only the duration matters, checked just before and just after 1 s.
        var clip = AudioClip.FromSamples("low", new float[22050 * 2], channels: 2, sampleRate: 22050);
        var source = AudioTestScene.Source(clip: clip);

        source.Play();
        host.RunSeconds(0.95);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1);
        Assert.False(source.IsPlaying);
    }
}
