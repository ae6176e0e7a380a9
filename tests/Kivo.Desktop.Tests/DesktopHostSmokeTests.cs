/*
 * Opens real SDL windows, hidden and on drivers that need no display, and checks that the host
 * runs frames, draws, closes and keeps its window within the allowed shapes. Each test creates an
 * engine, passes it to TryOpen, calls Run for a set number of frames and then compares the host's
 * figures with the engine's screen. Where no video driver starts, TryOpen returns null and the
 * test returns early, so it passes with a note in the output. The class belongs to the SDL
 * collection because SDL's state is shared by the whole process.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Testing;
using SDL;
using SkiaSharp;
using Xunit.Abstractions;
using static SDL.SDL3;

namespace Kivo.Desktop.Tests;

[Collection(SdlCollection.Name)]
public sealed class DesktopHostSmokeTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder. It is disposed after
    /// the test method returns, when the engine using it has been disposed.
    /// </summary>
    readonly TempFolder dataDirectory = new("desktop");

    public DesktopHostSmokeTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A window on a driver that needs no display; null (and a line in the output) when none starts here.</summary>
    DesktopHost? TryOpen(EngineContext engine, DesktopOptions options)
    {
        // The drivers are tried in order and the first that starts wins. Only DesktopHostException
        // moves on to the next; any other exception fails the test. The caller owns the returned
        // host and disposes it.
        foreach (var driver in new[] { "offscreen", "dummy" })
        {
            try
            {
                return new DesktopHost(engine, options with { VideoDriver = driver, Hidden = true });
            }
            catch (DesktopHostException ex)
            {
                output.WriteLine($"video driver {driver}: {ex.Message}");
            }
        }
        output.WriteLine("Skipped: no SDL video driver starts on this machine.");
        return null;
    }

    [Fact]
    public unsafe void A_window_runs_frames_draws_the_scene_and_stops_when_asked_to_close()
    {
        using var engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = dataDirectory.Path });
        engine.Scenes.Register("Boot", _ =>
        {
            var shape = new Node("Square").AddComponent<ScreenShape>();
            shape.Rect = new SKRect(0, 0, 100, 50); // bottom-left corner and size, y-up
            shape.Color = SKColors.Red;
        });
        engine.Scenes.LoadImmediately("Boot");

        // Locals declared with using are disposed in reverse order: the host goes first, then the
        // icon and the engine that it was given.
        using var icon = Icon();
        using var host = TryOpen(engine, new DesktopOptions { Width = 200, Height = 300, Frames = 5, VSync = false, FrameRateCap = 0, Icon = icon, AppId = "kivo-test" });
        if (host is null) return;
        output.WriteLine($"{host.VideoDriver}: {host.RendererDescription}");

        host.Run();

        Assert.Equal(5, host.FramesRun);
        Assert.Equal(5, engine.Clock.FrameCount);
        // The engine's screen has to match the window's pixels, which can differ from the 200 x
        // 300 asked for on a scaled display.
        Assert.Equal((host.PixelWidth, host.PixelHeight), (engine.Screen.Width, engine.Screen.Height));
        Assert.True(engine.Screen.ReportedDpi > 0);
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(engine.Log.Entries, e => e.Message.StartsWith("The window icon could not", StringComparison.Ordinal));

        var shot = dataDirectory.File("shot.png");
        host.CaptureScreenshot(shot);
        using (var bitmap = SKBitmap.Decode(shot))
        {
            // Bitmap rows count downwards while the shape's y counts upwards, so the square at the
            // bottom left is found 10 rows above the last one. The point (150, 10) lies to the
            // right of and above the 100 x 50 square and shows the background.
            Assert.Equal(SKColors.Red, bitmap.GetPixel(10, bitmap.Height - 10));
            Assert.Equal(engine.Renderer.Background, bitmap.GetPixel(150, 10));
        }

        // The quit event is queued before Run is called again, so that call has to return without
        // a further frame and the count stays at 5.
        var close = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        Assert.True(SDL_PushEvent(&close));
        host.Run();
        Assert.True(host.CloseRequested);
        Assert.Equal(5, host.FramesRun);
    }

    [Fact]
    public void The_software_path_draws_when_gl_is_not_wanted()
    {
        using var engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = dataDirectory.Path });
        using var host = TryOpen(engine, new DesktopOptions { Width = 120, Height = 80, Software = true, Frames = 3, FrameRateCap = 0 });
        if (host is null) return;

        host.Run();

        Assert.False(host.IsGpu);
        Assert.Equal("software", host.RendererDescription);
        Assert.Equal(3, host.FramesRun);
        // A machine without a sound card may warn about audio; nothing else may go wrong.
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level != LogLevel.Information && !e.Message.StartsWith("Audio device unavailable", StringComparison.Ordinal));
    }

    /// <summary>
    /// In units of a 1920-high canvas the requests are about 3413, 600, 1728 and 960 wide. The
    /// first three lie outside 820 to 1440 and must be brought back; 500 x 1000 lies inside.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(300, 960)]
    [InlineData(900, 1000)]
    [InlineData(500, 1000)]
    public void A_resized_window_keeps_to_the_shapes_from_a_tall_phone_to_a_tablet(int width, int height)
    {
        using var engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = dataDirectory.Path });
        using var host = TryOpen(engine, new DesktopOptions { Width = 540, Height = 960, Software = true, Frames = 2, FrameRateCap = 0 });
        if (host is null) return;

        host.RequestSize(width, height);
        host.Run();
        host.Run();

        // Whether the system or the host brought it back, the canvas is 820 to 1440 units wide.
        var relativeWidth = engine.Screen.Width / (float)engine.Screen.Height * 1920;
        Assert.InRange(relativeWidth, 820, 1440.5f);
        Assert.Equal((engine.Screen.Width, engine.Screen.Height), (host.PixelWidth, host.PixelHeight));
        // Only a request between 9:21 and 3:4 must be kept to the pixel: 500 / 1000 = 0.5 is,
        // while 900 / 1000 = 0.9 is not.
        if (width / (float)height is >= 9f / 21f and <= 0.75f) Assert.Equal((width, height), (host.WindowWidth, host.WindowHeight));
    }

    [Fact]
    public void A_window_asked_for_outside_the_shapes_opens_fitted_by_its_width()
    {
        using var engine = new EngineContext(new EngineOptions { Seed = 1, DataDirectory = dataDirectory.Path });
        using var host = TryOpen(engine, new DesktopOptions { Width = 1280, Height = 720, Software = true, Frames = 1, FrameRateCap = 0 });
        if (host is null) return;

        host.Run();

        // The height of 720 is kept and the width cut to the widest shape: 720 x 0.75 = 540, which
        // is 1440 units on a 1920-high canvas.
        Assert.Equal((540, 720), (host.WindowWidth, host.WindowHeight));
        Assert.Equal(1440f, engine.Screen.Width / (float)engine.Screen.Height * 1920, 1);
    }

    /// <summary>A small picture with a see-through corner, as an app's icon has.</summary>
    static SKImage Icon()
    {
        // The circle reaches from 4 to 44 in both directions, so the corners stay transparent. The
        // caller disposes the returned image.
        using var surface = SKSurface.Create(new SKImageInfo(48, 48, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.Orange, IsAntialias = true };
        surface.Canvas.DrawCircle(24, 24, 20, paint);
        return surface.Snapshot();
    }

    public void Dispose() => dataDirectory.Dispose();
}
