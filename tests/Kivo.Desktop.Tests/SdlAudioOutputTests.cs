/*
 * Opens SDL's audio output on an engine's mixer, once with a driver that needs no sound card and
 * once with a name that does not exist. Success makes it the engine's output until disposed;
 * failure returns null, logs a warning and leaves the silent output.
 */
using Kivo.Desktop;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using static SDL.SDL3;

namespace Kivo.Desktop.Tests;

[Collection(SdlCollection.Name)]
public class SdlAudioOutputTests
{
    [Fact]
    public void The_dummy_driver_opens_and_takes_the_mixed_frames()
    {
        using var host = new HeadlessHost();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");

        using var output = SdlAudioOutput.TryOpen(host.Engine.Audio, host.Log);

        Assert.NotNull(output);
        Assert.Equal("dummy", output.Driver);
        Assert.Same(output, host.Engine.Audio.Output);
        var wanted = output.FramesWanted(1 / 60.0);
        Assert.True(wanted > 0);
        host.RunFrame();
        // The mixed frame is now queued, so less is wanted for the same span of time.
        Assert.True(output.FramesWanted(1 / 60.0) < wanted);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);

        // The using declaration disposes it once more at the end, so a second Dispose has to be
        // harmless.
        output.Dispose();
        Assert.IsType<SilentAudioOutput>(host.Engine.Audio.Output);
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_the_engine_stays_silent()
    {
        using var host = new HeadlessHost();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "no-such-driver");
        try
        {
            var output = SdlAudioOutput.TryOpen(host.Engine.Audio, host.Log);

            Assert.Null(output);
            Assert.IsType<SilentAudioOutput>(host.Engine.Audio.Output);
            var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning);
            Assert.StartsWith("Audio device unavailable; running silent: ", warning.Message);
        }
        finally
        {
            // The hint holds for the whole process, so a working driver is named again for
            // whatever opens audio next.
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        }
    }
}
