using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using SDL;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>
/// The default playback device through an SDL audio stream. The main thread pushes mixed float
/// stereo into the stream each frame, keeping a short queue ahead of the device.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Audio kept queued ahead of the device: enough to ride out a slow frame, short enough to feel instant.</summary>
    public const float QueueSeconds = 0.06f;

    const int BytesPerFrame = 2 * sizeof(float);

    readonly AudioSystem audio;
    SDL_AudioStream* stream;

    SdlAudioOutput(AudioSystem audio, SDL_AudioStream* stream)
    {
        this.audio = audio;
        this.stream = stream;
    }

    /// <summary>The SDL driver in use ("pulseaudio", "alsa", "dummy", ...).</summary>
    public string? Driver { get; private init; }

    /// <summary>
    /// Opens the default playback device and makes it the audio system's output. Without a device it
    /// logs one warning and returns null; the audio system then keeps its silent output.
    /// </summary>
    public static SdlAudioOutput? TryOpen(AudioSystem audio, Logger log)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(log);
        AlsaMessages.Silence();
        // Reference-counted by SDL: the window's own video init is not disturbed.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Warning("Audio device unavailable; running silent: " + SDL_GetError());
            return null;
        }
        var spec = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = AudioSystem.SampleRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            log.Warning("Audio device unavailable; running silent: " + SDL_GetError());
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        // Device streams open paused.
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            log.Warning("Audio device unavailable; running silent: " + SDL_GetError());
            SDL_DestroyAudioStream(stream);
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        var output = new SdlAudioOutput(audio, stream) { Driver = SDL_GetCurrentAudioDriver() };
        audio.Output = output;
        log.Info($"Audio output open ({output.Driver}, {AudioSystem.SampleRate} Hz stereo)");
        return output;
    }

    /// <summary>Frames waiting in the stream, not yet taken by the device.</summary>
    public int QueuedFrames
    {
        get
        {
            if (stream == null) return 0;
            var bytes = SDL_GetAudioStreamQueued(stream);
            return bytes < 0 ? 0 : bytes / BytesPerFrame;
        }
    }

    public int FramesWanted(double realDeltaSeconds)
    {
        if (stream == null) return 0;
        var target = (int)(QueueSeconds * AudioSystem.SampleRate);
        return Math.Max(0, target - QueuedFrames);
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (stream == null || interleavedStereo.IsEmpty) return;
        fixed (float* data = interleavedStereo)
            SDL_PutAudioStreamData(stream, (IntPtr)data, interleavedStereo.Length * sizeof(float));
    }

    public void Dispose()
    {
        if (stream == null) return;
        SDL_DestroyAudioStream(stream);
        stream = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (ReferenceEquals(audio.Output, this)) audio.Output = new SilentAudioOutput();
    }
}
