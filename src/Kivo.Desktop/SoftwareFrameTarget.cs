using Kivo.Engine.Core;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>Skia on a CPU bitmap, copied into the window's surface every frame.</summary>
internal sealed unsafe class SoftwareFrameTarget : IFrameTarget
{
    readonly SDL_Window* window;
    readonly Logger log;
    SKBitmap? bitmap;
    SKCanvas? canvas;
    SDL_Surface* source;
    bool complained;

    public SoftwareFrameTarget(SDL_Window* window, Logger log)
    {
        this.window = window;
        this.log = log;
    }

    public string Description => "software";

    public bool HasVSync => false;

    public void DrawAndPresent(EngineContext engine, int width, int height)
    {
        if (bitmap == null || bitmap.Width != width || bitmap.Height != height) Allocate(width, height);
        engine.Renderer.Render(canvas!, width, height);
        canvas!.Flush();

        var target = SDL_GetWindowSurface(window);
        // The frame is opaque: copy it as XRGB so SDL does not blend it.
        if (target == null || source == null || !SDL_BlitSurface(source, null, target, null) || !SDL_UpdateWindowSurface(window))
        {
            if (!complained) log.Warning("The window cannot show the frame: " + SDL_GetError());
            complained = true;
        }
    }

    /// <summary>The host draws its own copy on the CPU, as this target would.</summary>
    public SKBitmap? Capture(EngineContext engine, int width, int height) => null;

    void Allocate(int width, int height)
    {
        Release();
        // Skia's BGRA bytes are SDL's 32-bit ARGB words on a little-endian machine.
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        source = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, bitmap.GetPixels(), bitmap.RowBytes);
    }

    void Release()
    {
        if (source != null) SDL_DestroySurface(source);
        source = null;
        canvas?.Dispose();
        bitmap?.Dispose();
        canvas = null;
        bitmap = null;
    }

    public void Dispose() => Release();
}
