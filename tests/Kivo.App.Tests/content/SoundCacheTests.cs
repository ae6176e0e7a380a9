/*
 * Checks that the sound cache gives back the right audio across runs, after damage to a file, and
 * when its folder cannot be used. Each new SoundCache over the same temporary folder stands for
 * another run of the app, so only the disk links the two calls. Where a warning is expected, a
 * headless host is opened first and its log is read afterwards.
 */
using Kivo.App.content;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Testing;

namespace Kivo.App.Tests.content;

public sealed class SoundCacheTests
{
    /// <summary>
    /// Each mono sample s becomes the pair s, -s, so the two channels differ and a swap or a mix to
    /// mono would show when samples are compared.
    /// </summary>
    static AudioClip Tune(string name) =>
        AudioClip.Compact(name, Synth.Gain(Synth.Tone(Waveform.Sine, 0.2f, 330f), 0.6f).SelectMany(s => new[] { s, -s }).ToArray(), 2);

    [Fact]
    public void Music_made_once_is_read_back_on_the_next_run_sample_for_sample()
    {
        using var folder = new TempFolder("sound-cache");
        var made = Tune("music_test");

        var first = new SoundCache(folder.Path).GetOrMake("music_test", () => made);
        // The maker throws here, so this passes only if the clip comes from what the first
        // instance stored.
        var again = new SoundCache(folder.Path).GetOrMake("music_test", () => throw new InvalidOperationException("made twice"));

        Assert.Same(made, first);
        Assert.Equal("music_test", again.Name);
        Assert.True(again.IsCompact);
        Assert.Equal((made.Channels, made.SampleRate, made.Frames), (again.Channels, again.SampleRate, again.Frames));
        Assert.Equal(made.ReadSamples(), again.ReadSamples());
    }

    [Fact]
    public void A_damaged_file_is_made_again_and_the_folders_of_other_builds_go()
    {
        using var folder = new TempFolder("sound-cache");
        using var host = new HeadlessHost();
        var stale = Directory.CreateDirectory(Path.Combine(folder.Path, "sounds", "an-older-build")).FullName;
        File.WriteAllText(Path.Combine(stale, "music_test.wav"), "old");
        new SoundCache(folder.Path).GetOrMake("music_other", () => Tune("music_other"));
        // The cache names the folder below "sounds", so the file is searched for; Single also
        // fails if a second copy exists.
        var file = Directory.GetFiles(Path.Combine(folder.Path, "sounds"), "music_other.wav", SearchOption.AllDirectories).Single();
        File.WriteAllText(file, "not a wave file");

        var remade = new SoundCache(folder.Path).GetOrMake("music_other", () => Tune("music_other"));

        Assert.Equal(Tune("music_other").ReadSamples(), remade.ReadSamples());
        Assert.True(host.Log.Contains(LogLevel.Warning, "could not be read"));
        Assert.False(Directory.Exists(stale));
        Assert.Equal(remade.ReadSamples(), WavFile.Load(file).ReadSamples());
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_music()
    {
        using var folder = new TempFolder("sound-cache");
        using var host = new HeadlessHost();
        // A plain file stands where the cache needs a folder, so nothing can be created below it.
        var blocked = Path.Combine(folder.Path, "a-file");
        File.WriteAllText(blocked, "");

        var clip = new SoundCache(blocked).GetOrMake("music_test", () => Tune("music_test"));

        Assert.Equal("music_test", clip.Name);
        Assert.True(host.Log.Contains(LogLevel.Warning, "could not be cached"));
    }
}
