using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>
/// The engine in an SDL window: events become the engine's input, each frame is drawn by Skia on
/// the window's OpenGL context (or on the CPU when GL is unavailable) at the window's pixel size.
/// One host per process at a time; it does not own the engine.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    /// <summary>Density of a screen at scale 1, as phones count it.</summary>
    const float BaseDpi = 160f;

    static int liveHosts;

    readonly SdlInputMapper mapper;
    readonly List<double> frameMilliseconds = new();
    readonly List<double> loadingFrameMilliseconds = new();
    double longestMilliseconds;
    long longestFrame;
    readonly Stopwatch frameClock = new();
    SDL_Window* window;
    IFrameTarget? target;
    SdlAudioOutput? audioOutput;
    IClipboard? engineClipboard;
    IUrlOpener? engineUrlOpener;
    readonly List<PosixSignalRegistration> signals = new();
    bool? screenSaverBlocked;
    (int, int)? insistedSize;
    volatile bool closeRequested;
    bool disposed;

    public DesktopHost(EngineContext engine, DesktopOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new DesktopOptions();
        if (Options.Width <= 0 || Options.Height <= 0) throw new ArgumentException("The window needs a positive size.", nameof(options));
        if (Interlocked.Increment(ref liveHosts) != 1)
        {
            Interlocked.Decrement(ref liveHosts);
            throw new InvalidOperationException("Only one desktop host can run at a time.");
        }
        mapper = new SdlInputMapper(engine.Input);
        try
        {
            Open();
        }
        catch
        {
            Close();
            Interlocked.Decrement(ref liveHosts);
            throw;
        }
    }

    public EngineContext Engine { get; }
    public DesktopOptions Options { get; }

    /// <summary>The GL renderer and version, or "software".</summary>
    public string RendererDescription => target?.Description ?? "none";

    public bool IsGpu => target is GlFrameTarget;

    public string VideoDriver { get; private set; } = "";

    /// <summary>The window's size in window units (the asked size fitted to the aspect limits).</summary>
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Frames run by <see cref="RunFrame"/> so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Brings the window to the front (restored if it was minimised); called on the main thread.</summary>
    public void RaiseWindow()
    {
        if (window == null) return;
        SDL_RestoreWindow(window);
        if (!SDL_RaiseWindow(window)) Engine.Log.Info("The window could not be brought to the front: " + SDL_GetError());
        else Engine.Log.Info("Window brought to the front for a second start.");
    }

    /// <summary>True once the user closed the window (or the system asked the app to quit).</summary>
    public bool CloseRequested => closeRequested;

    void Open()
    {
        if (Options.VideoDriver is { } driver) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, driver);
        else SDL_ResetHint(SDL_HINT_VIDEO_DRIVER);
        // Ctrl+C and a polite kill close the window like its close button; .NET owns the signals.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                RequestClose();
            }));
        }
        // The name window managers and task switchers show for the app.
        SDL_SetAppMetadata(Options.Title, null, Options.AppId);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            throw new DesktopHostException("SDL video could not start: " + SDL_GetError());
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "?";

        var (width, height) = FitAspect(Options.Width, Options.Height, Options.MinAspectRatio, Options.MaxAspectRatio);
        if ((width, height) != (Options.Width, Options.Height))
            Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window {Options.Width}x{Options.Height} is outside the app's shapes; opened at {width}x{height}"));

        var baseFlags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (Options.Hidden) baseFlags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;

        string? glFailure = null;
        if (!Options.Software)
        {
            SDL_GL_ResetAttributes();
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8); // Skia fills paths through the stencil
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
            window = SDL_CreateWindow(Options.Title, width, height, baseFlags | SDL_WindowFlags.SDL_WINDOW_OPENGL);
            if (window == null) glFailure = "no OpenGL window: " + SDL_GetError();
            else
            {
                ReadSize();
                target = GlFrameTarget.TryCreate(window, Options.VSync, PixelWidth, PixelHeight, Engine.Log, out var failure);
                if (target == null)
                {
                    glFailure = failure;
                    // A window made for GL may refuse a CPU surface; start over with a plain one.
                    SDL_DestroyWindow(window);
                    window = null;
                }
            }
        }
        if (target == null)
        {
            if (glFailure != null) Engine.Log.Warning("GL unavailable, drawing in software: " + glFailure);
            window = SDL_CreateWindow(Options.Title, width, height, baseFlags);
            if (window == null) throw new DesktopHostException("SDL could not open a window: " + SDL_GetError());
            ReadSize();
            target = new SoftwareFrameTarget(window, Engine.Log);
        }

        SDL_SetWindowMinimumSize(window, 160, 160);
        // The window manager keeps resizes within the shapes the app lays out for.
        if (!SDL_SetWindowAspectRatio(window, Math.Max(Options.MinAspectRatio, 0), Math.Max(Options.MaxAspectRatio, 0)))
            Engine.Log.Info("The window's shape cannot be limited here: " + SDL_GetError());
        if (Options.Icon is { } icon) SetIcon(icon);
        if (!SDL_StartTextInput(window)) Engine.Log.Info("Text input is not available: " + SDL_GetError());
        // While the window is open, copy and paste go through the system's clipboard.
        engineClipboard = Engine.EventSystem.Clipboard;
        Engine.EventSystem.Clipboard = new SdlClipboard(Engine.Log);
        Engine.FileDialog = new SdlFileDialog(window, Engine.Sync);
        // Links and mail addresses open in the system's own programs while the window is open.
        engineUrlOpener = Engine.UrlOpener;
        Engine.UrlOpener = new SdlUrlOpener(Engine.Log);
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window {width}x{height} ({PixelWidth}x{PixelHeight} pixels, {Engine.Screen.ReportedDpi:0} dpi) on {VideoDriver}, drawn with {target.Description}"));
    }

    /// <summary>Shows the picture as the window's icon (window managers scale it for title and task bars).</summary>
    public void SetIcon(SKImage icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        ObjectDisposedException.ThrowIf(disposed, this);
        var info = new SKImageInfo(icon.Width, icon.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        fixed (byte* p = pixels)
        {
            if (!icon.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0))
            {
                Engine.Log.Info("The window icon could not be read; the window keeps the system's icon.");
                return;
            }
            // R, G, B, A bytes in memory: SDL names the format by the packed 32-bit word.
            var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
            var surface = SDL_CreateSurfaceFrom(info.Width, info.Height, format, (IntPtr)p, info.RowBytes);
            if (surface == null)
            {
                Engine.Log.Info("The window icon could not be made: " + SDL_GetError());
                return;
            }
            if (!SDL_SetWindowIcon(window, surface)) Engine.Log.Info("The window icon is not shown here: " + SDL_GetError());
            SDL_DestroySurface(surface);
        }
    }

    /// <summary>Window pixels, density and the engine's screen, after opening and every resize.</summary>
    void ReadSize()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        WindowWidth = w;
        WindowHeight = h;
        PixelWidth = Math.Max(pw, 1);
        PixelHeight = Math.Max(ph, 1);
        mapper.PixelWidth = PixelWidth;
        mapper.PixelHeight = PixelHeight;
        mapper.PixelScale = w > 0 ? PixelWidth / (float)w : 1f;
        var scale = SDL_GetWindowDisplayScale(window);
        Engine.Screen.ReportedDpi = (scale > 0 ? scale : 1f) * BaseDpi;
        Engine.Screen.Resize(PixelWidth, PixelHeight);
    }

    /// <summary>
    /// A window size whose width : height lies within [minAspect, maxAspect] (a limit of 0 is none),
    /// changing the width only: the layout is scaled by the height.
    /// </summary>
    public static (int Width, int Height) FitAspect(int width, int height, float minAspect, float maxAspect)
    {
        if (minAspect > 0 && width < height * minAspect) width = (int)MathF.Ceiling(height * minAspect);
        if (maxAspect > 0 && width > height * maxAspect) width = Math.Max(1, (int)MathF.Floor(height * maxAspect));
        return (width, height);
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; safe from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>
    /// Runs frames until the window closes, <paramref name="shouldQuit"/> says so, or the
    /// seconds or frames limit of the options is reached.
    /// </summary>
    public void Run(Func<bool>? shouldQuit = null)
    {
        var clock = Stopwatch.StartNew();
        var startFrames = FramesRun;
        // Without a display that holds the swap back (Xvfb, software), the cap keeps the loop from spinning.
        var cap = Options.FrameRateCap > 0 && target is { HasVSync: false } ? 1.0 / Options.FrameRateCap : 0;
        while (true)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            if (!RunFrame()) break;
            if (Options.Frames is { } frames && FramesRun - startFrames >= frames) break;
            if (Options.Seconds is { } seconds && clock.Elapsed.TotalSeconds >= seconds) break;
            if (shouldQuit?.Invoke() == true) break;
            var spare = cap - (clock.Elapsed.TotalSeconds - frameStart);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        if (FramesRun > startFrames) Engine.Log.Info("Frames: " + FrameTimeSummary());
    }

    /// <summary>One frame: events, the engine's frame, drawing, presenting. False once the window closed.</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var started = Stopwatch.GetTimestamp();
        PumpEvents();
        if (closeRequested) return false;

        var delta = frameClock.IsRunning ? frameClock.Elapsed.TotalSeconds : 0;
        frameClock.Restart();
        // A frame that starts or finishes a scene switch counts as one of its frames.
        var loading = Engine.Scenes.IsLoading;
        Engine.Frame(delta);
        loading |= Engine.Scenes.IsLoading;
        ApplyKeepAwake();
        target!.DrawAndPresent(Engine, PixelWidth, PixelHeight);
        FramesRun++;
        var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (FramesRun == 1)
        {
            LogFirstFrame();
            // The sound device opens once the window shows something: the first frame plays no sound.
            audioOutput = SdlAudioOutput.TryOpen(Engine.Audio, Engine.Log);
        }
        if (frameMilliseconds.Count >= 100_000) frameMilliseconds.RemoveRange(0, 50_000);
        frameMilliseconds.Add(milliseconds);
        if (loading && loadingFrameMilliseconds.Count < 100_000) loadingFrameMilliseconds.Add(milliseconds);
        if (milliseconds > longestMilliseconds)
        {
            longestMilliseconds = milliseconds;
            longestFrame = FramesRun;
        }
        return !closeRequested;
    }

    void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            if (mapper.Map(e)) continue;
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    closeRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    KeepShape(e.window.data1, e.window.data2);
                    ReadSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    ReadSize();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    mapper.CancelAll();
                    break;
            }
        }
    }

    /// <summary>
    /// Brings a resize outside the aspect limits back inside, where no window manager did (a bare X
    /// server ignores the limits). A size the system insists on, given again, is kept.
    /// </summary>
    void KeepShape(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var fitted = FitAspect(width, height, Options.MinAspectRatio, Options.MaxAspectRatio);
        if (fitted == (width, height) || insistedSize == (width, height)) return;
        insistedSize = (width, height);
        SDL_SetWindowSize(window, fitted.Width, fitted.Height);
    }

    /// <summary>Asks for a new window size, as a user dragging its border would.</summary>
    internal void RequestSize(int width, int height) => SDL_SetWindowSize(window, width, height);

    void ApplyKeepAwake()
    {
        var keepAwake = Engine.Screen.KeepAwake;
        if (screenSaverBlocked == keepAwake) return;
        screenSaverBlocked = keepAwake;
        if (keepAwake) SDL_DisableScreenSaver();
        else SDL_EnableScreenSaver();
    }

    /// <summary>Writes the current frame as a PNG, drawn again at the window's pixel size.</summary>
    public void CaptureScreenshot(string path)
    {
        using var bitmap = CaptureFrame();
        ScreenshotWriter.Write(bitmap, path);
    }

    /// <summary>The current frame drawn again at the window's pixel size (on the GPU where the window draws there), into a new bitmap.</summary>
    public SKBitmap CaptureFrame()
    {
        Engine.MakeCurrent();
        if (target?.Capture(Engine, PixelWidth, PixelHeight) is { } drawn) return drawn;
        var info = new SKImageInfo(PixelWidth, PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            Engine.Renderer.Render(canvas, info.Width, info.Height);
            canvas.Flush();
        }
        return bitmap;
    }

    /// <summary>
    /// Median, 95th percentile and longest of the frames so far (events, engine frame, drawing,
    /// present), and the longest of those that switched scenes.
    /// </summary>
    public string FrameTimeSummary()
    {
        if (frameMilliseconds.Count == 0) return "no frames";
        var sorted = frameMilliseconds.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var switching = loadingFrameMilliseconds.Count == 0
            ? "no scene switch"
            : string.Create(CultureInfo.InvariantCulture, $"scene switches {loadingFrameMilliseconds.Count} frames, longest {loadingFrameMilliseconds.Max():0.00} ms");
        return string.Create(CultureInfo.InvariantCulture,
            $"{sorted.Length} at {PixelWidth}x{PixelHeight}, median {At(0.5):0.00} ms, p95 {At(0.95):0.00} ms, longest {longestMilliseconds:0.00} ms (frame {longestFrame}); {switching} ({target?.Description})");
    }

    /// <summary>Longest frame so far, in milliseconds.</summary>
    public double LongestFrameMilliseconds => longestMilliseconds;

    /// <summary>Longest frame so far among those that started, carried or finished a scene switch.</summary>
    public double LongestSceneSwitchFrameMilliseconds => loadingFrameMilliseconds.Count == 0 ? 0 : loadingFrameMilliseconds.Max();

    void LogFirstFrame()
    {
        // From the process's start: the runtime's own start-up counts, as the user waits for it too.
        using var self = Process.GetCurrentProcess();
        var seconds = (DateTime.Now - self.StartTime).TotalSeconds;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {seconds:0.000} s after the start"));
    }

    void Close()
    {
        if (Engine.FileDialog is SdlFileDialog) Engine.FileDialog = null;
        if (engineClipboard != null)
        {
            Engine.EventSystem.Clipboard = engineClipboard;
            engineClipboard = null;
        }
        if (engineUrlOpener != null)
        {
            Engine.UrlOpener = engineUrlOpener;
            engineUrlOpener = null;
        }
        foreach (var registration in signals) registration.Dispose();
        signals.Clear();
        audioOutput?.Dispose();
        audioOutput = null;
        target?.Dispose();
        target = null;
        if (window != null)
        {
            SDL_StopTextInput(window);
            SDL_DestroyWindow(window);
            window = null;
        }
        SDL_Quit();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Close();
        Interlocked.Decrement(ref liveHosts);
    }
}
