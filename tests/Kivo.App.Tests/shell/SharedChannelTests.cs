/*
 * Covers the small shared objects that parts of the app talk through: stored audio switches,
 * preference keys, the advertising and plain event channels, and version strings. The volume tests
 * write preferences first and then call SetVolume, which reads them and sets decibel values on the
 * mixer. The channel tests raise once before subscribing and again afterwards, so they show both
 * that nobody need be listening and that an early raise is not kept for later.
 */
using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.shell;

public class SharedChannelTests
{
    [Theory]
    [InlineData(null, null, 0f, 0f)]    // first start: nothing stored, both on
    [InlineData(0, 1, -80f, 0f)]
    [InlineData(2, 0, -80f, -80f)]      // anything but 1 is off
    [InlineData(1, 7, 0f, -80f)]
    public void SetVolume_applies_the_stored_switches_in_decibels(int? music, int? sound, float musicDb, float soundDb)
    {
        using var host = new HeadlessHost();
        var assets = AppScenes.Compose(host.Engine);
        // A null leaves the key unwritten, which differs from storing 0: a missing switch counts
        // as on (0 dB), a stored 0 as off (-80 dB).
        if (music is { } m) host.Engine.Prefs.SetInt("is_music_enabled", m);
        if (sound is { } s) host.Engine.Prefs.SetInt("is_sound_enabled", s);

        // The preferences have to be in place by now, because the mixer is read straight after
        // this call with no frame run.
        assets.AudioConfiguration.SetVolume();

        host.Engine.Audio.Mixer.GetFloat("musicVolume", out var gotMusic);
        host.Engine.Audio.Mixer.GetFloat("soundVolume", out var gotSound);
        Assert.Equal(musicDb, gotMusic);
        Assert.Equal(soundDb, gotSound);
    }

    [Fact]
    public void SetVolume_logs_each_parameter_the_mixer_does_not_expose()
    {
        using var host = new HeadlessHost();
        // A mixer built by hand exposes no parameters, unlike the engine's own, so setting either
        // volume fails.
        var config = new AudioConfigurationSO(new Kivo.Engine.Audio.AudioMixer(), host.Engine.Prefs);
        config.SetVolume();
        // Two entries, one for music and one for sound: the first failure must not stop the second
        // from being tried.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "AudioConfigurationData>SetGroupVolume: The AudioMixer parameter was not found"));
    }

    /// <summary>
    /// The last two cases cast numbers outside the named values, one above and one below, and must
    /// fall back to a key instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ToggleType.Music, "is_music_enabled")]
    [InlineData(ToggleType.Sound, "is_sound_enabled")]
    [InlineData(ToggleType.Vibration, "is_vibration_enabled")]
    [InlineData(ToggleType.Notifications, "is_notifications_enabled")]
    [InlineData((ToggleType)4, "no_key")]
    [InlineData((ToggleType)(-1), "no_key")]
    public void Each_switch_has_its_stored_key(ToggleType type, string key) => Assert.Equal(key, type.PlayerPrefsKey());

    [Fact]
    public void Raising_with_nobody_listening_does_nothing_and_listeners_hear_each_raise()
    {
        var ads = new AdViewRequesterSO();
        // Raised with no subscribers, so these must not throw. They are also missing from the list
        // expected below, which shows that they are not replayed.
        ads.RiseRequestRewardedVideo(RewardedVideoType.RewardedShoelace);
        ads.RiseRequestInterstitial();

        var heard = new List<string>();
        ads.RequestRewardedVideo += t => heard.Add("rewarded " + t);
        ads.RewardReceived += t => heard.Add("reward " + t);
        ads.RequestInterstitial += () => heard.Add("interstitial");
        ads.RequestBanner += () => heard.Add("request banner");
        ads.ShowBanner += () => heard.Add("show banner");
        ads.HideBanner += () => heard.Add("hide banner");
        ads.ShowBannerHolder += b => heard.Add("holder " + b);

        // The request and the reward carry different video types, so a channel that mixed up the
        // two events or their arguments would be caught.
        ads.RiseRequestRewardedVideo(RewardedVideoType.RewardedNeonBug);
        ads.RiseRewardedReceived(RewardedVideoType.RewardedShoelace);
        ads.RiseRequestInterstitial();
        ads.RiseRequestBanner();
        ads.RiseShowBanner();
        ads.RiseHideBanner();
        ads.RiseShowBannerHolder(true);

        // Compared in order: listeners run during the raise itself, so the list follows the order
        // of the calls above.
        Assert.Equal(new[]
        {
            "rewarded RewardedNeonBug", "reward RewardedShoelace", "interstitial",
            "request banner", "show banner", "hide banner", "holder True",
        }, heard);
    }

    [Fact]
    public void A_void_channel_calls_its_listeners_and_tolerates_none()
    {
        var channel = new VoidEventChannelSO();
        channel.RaiseEvent();
        var count = 0;
        channel.OnEventRaised += () => count++;
        channel.RaiseEvent();
        // Two raises but a count of one, because the first came before the listener was added.
        Assert.Equal(1, count);
    }

    [Fact]
    public void The_version_strings_come_from_the_runs_settings()
    {
        using var host = new HeadlessHost();
        var assets = AppScenes.Compose(host.Engine, new AppSettings { Version = "2.3.1", BuildNumber = "417" });
        Assert.Equal(("2.3.1", "417"), (assets.AppVersion.Version, assets.AppVersion.BuildNumber));
        // Zero is the edge case of a decibel scale, since its logarithm has no finite value; it
        // maps to the floor of -80, the same value the switches use for off.
        Assert.Equal(-80f, AudioConfigurationSO.NormalizedToMixerValue(0f));
    }
}
