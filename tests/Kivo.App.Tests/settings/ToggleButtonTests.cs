/*
 * Checks the on/off switches of the settings page and the effect of the music switch on what is
 * heard. The first tests build a single ToggleButton in a UiBed, tap it and compare its colour,
 * its knob and the stored preference. The last two store the preference first and then start the
 * app's composition or a round, reading the mixer's volumes or the mixed samples. The stored
 * integer links both halves: 1 is on, and a missing value counts as on.
 */
using System.Numerics;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.App.Tests.ui_kit;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.settings;

public sealed class ToggleButtonTests : IDisposable
{
    readonly UiBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>A switch as the settings page builds it: a row button, its track and a 60-unit knob.</summary>
    ToggleButton Build(ToggleType type)
    {
        // Assigned inside the callback, so the bed has to run the callback before Build returns
        // for the result to be usable.
        ToggleButton toggle = null!;
        bed.Build(root =>
        {
            var row = UIFactory.CreateImage(root, "Row", KivoColors.White, new Vector2(600, 136));
            row.Node.AddComponent<Button>();
            var track = UIFactory.CreateImage(row.Node, "Track", KivoColors.White, new Vector2(144, 76));
            var knob = UIFactory.CreateRect(track.Node, "Knob", new Vector2(60, 60));
            toggle = row.Node.AddComponent<ToggleButton>();
            toggle.toggleType = type;
            toggle.toggleImage = track;
            toggle.toggleKnob = knob;
        });
        return toggle;
    }

    /// <summary>Relative luminance of a colour, 0 (black) to 1 (white).</summary>
    static double Luminance(SkiaSharp.SKColor c)
    {
        // Undoes the sRGB curve: bytes 0 to 10 lie on its straight part and are divided by 12.92,
        // the others follow the power of 2.4. Both 0 and 255 keep their place as 0 and 1.
        static double Linear(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        // The weights of the three channels add up to 1, so white gives exactly 1.
        return 0.2126 * Linear(c.Red) + 0.7152 * Linear(c.Green) + 0.0722 * Linear(c.Blue);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // anything but 1 is off
    public void A_switch_shows_its_stored_value_by_colour_and_knob_side(int? stored, bool on)
    {
        // The value has to be stored before Build, since the switch must show it without a press.
        // The null row stores nothing and so tests the default.
        if (stored is { } value) Prefs.SetInt("is_sound_enabled", value);

        var toggle = Build(ToggleType.Sound);

        Assert.Equal(on, toggle.IsOn);
        // On in the accent, off a light grey: off never reads as the heavier of the two.
        Assert.Equal(on ? KivoColors.BrightBlue : KivoColors.SwitchOff, toggle.toggleImage!.Color);
        Assert.True(Luminance(KivoColors.SwitchOff) > Luminance(KivoColors.BrightBlue) + 0.3);
        // The track is 144 wide, so its end lies 72 from the middle; a knob at 34 reaches to 64
        // and leaves 8 units free.
        Assert.Equal(on ? 34f : -34f, toggle.toggleKnob!.AnchoredPosition.X); // half the knob and 4 units from the middle
    }

    [Fact]
    public void A_press_stores_the_new_value_before_its_listeners_run_and_slides_the_knob_over()
    {
        var toggle = Build(ToggleType.Music);
        var heard = new List<int>();
        // Reading the preference inside the listener proves the order: a listener that ran before
        // the store would hear -1 on the first press.
        toggle.onToggle.AddListener(() => heard.Add(Prefs.GetInt("is_music_enabled", -1)));

        bed.Tap(toggle.Node.GetComponent<LayoutRect>()!);
        Assert.Equal(KivoColors.SwitchOff, toggle.toggleImage!.Color); // the colour changes at once
        // The upper bound lies just under 34, so the knob must have left its place already,
        // however far it has come.
        Assert.InRange(toggle.toggleKnob!.AnchoredPosition.X, -34f, 33.9f);
        bed.Host.RunSeconds(ToggleButton.KnobSeconds + 0.05);
        Assert.Equal(-34f, toggle.toggleKnob.AnchoredPosition.X);

        bed.Tap(toggle.Node.GetComponent<LayoutRect>()!);
        bed.Host.RunSeconds(ToggleButton.KnobSeconds + 0.05);

        // The switch starts on by default, so the first press stores 0 and the second 1.
        Assert.Equal(new[] { 0, 1 }, heard);
        Assert.True(toggle.IsOn);
        Assert.Equal(34f, toggle.toggleKnob.AnchoredPosition.X);
        // Stored on the disk too, not only in memory.
        var reread = new Preferences(bed.Host.Engine.DataDirectory, bed.Log);
        Assert.Equal(1, reread.GetInt("is_music_enabled", -1));
    }

    [Fact]
    public void A_quick_second_press_turns_the_knob_back_from_where_it_is()
    {
        var toggle = Build(ToggleType.Vibration);
        var rect = toggle.Node.GetComponent<LayoutRect>()!;

        // Hardly any time passes between the taps, so the second comes during the first slide. If
        // that slide kept running, it would end at -34 while the switch is on.
        bed.Tap(rect);
        bed.Tap(rect);
        bed.Host.RunSeconds(ToggleButton.KnobSeconds + 0.05);

        Assert.True(toggle.IsOn);
        Assert.Equal(34f, toggle.toggleKnob!.AnchoredPosition.X);
        Assert.Equal(1, Prefs.GetInt("is_vibration_enabled", -1));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, -80f)]
    public void The_stored_music_switch_holds_from_the_start_of_a_run(int stored, float decibels)
    {
        Prefs.SetInt("is_music_enabled", stored);

        AppScenes.Compose(bed.Host.Engine);

        Assert.True(bed.Host.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.MusicVolumeParameter, out var music));
        // 0 dB leaves the music as it is, while -80 dB scales it to a ten-thousandth. The sound
        // volume stays at 0 dB in both rows, so the music switch does not touch it.
        Assert.Equal(decibels, music);
        Assert.True(bed.Host.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.SoundVolumeParameter, out var sound));
        Assert.Equal(0f, sound);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_round_plays_its_music_only_while_the_music_switch_is_on(int stored, bool heard)
    {
        // The round runs in a host of its own with a fixed seed, so the preference is stored
        // through that host's engine and not through the static Prefs.
        using var host = new HeadlessHost(seed: 7);
        host.Engine.Prefs.SetInt("is_music_enabled", stored);
        AppScenes.StartGame(host.Engine, "Neon bug", characters: 0, speed: 3);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE), 5));
        host.RunSeconds(1);

        // No characters, no catches: whatever the mix holds is the round's music.
        var buffer = new float[AudioSystem.SampleRate * 2];
        host.Engine.Audio.Mix(buffer, AudioSystem.SampleRate);
        var peak = buffer.Max(Math.Abs);

        // Off demands exact silence. Turning the music down by 80 dB would not do: a full-scale
        // sample would still leave 0.0001.
        if (heard) Assert.True(peak > 0.01f, $"the music was not heard (peak {peak})");
        else Assert.Equal(0f, peak);
    }
}
