/*
 * Renders the engine's frames into a window, either through Skia on OpenGL or on a CPU bitmap that
 * SDL blits to the window. Both targets keep size-dependent drawing objects between frames and
 * rebuild them when the pixel size passed to DrawAndPresent changes. The GL target comes only from
 * TryCreate, which gives null and a reason when a step of the setup fails; the software target is
 * built directly and allocates on its first frame. Each target owns the native objects behind its
 * drawing and frees them in Dispose, but leaves the window to its creator.
 */
using System.Runtime.InteropServices;
using Kivo.Engine.Core;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>Where a frame is drawn and shown: the GL back buffer or a CPU bitmap copied to the window.</summary>
internal interface IFrameTarget : IDisposable
{
    /// <summary>A line for the log: the GL renderer or "software".</summary>
    string Description { get; }

    /// <summary>True when presenting waits for the display, so the loop needs no other pacing.</summary>
    bool HasVSync { get; }

    /// <summary>Draws the engine's frame at the given pixel size and shows it.</summary>
    void DrawAndPresent(EngineContext engine, int width, int height);
}

/// <summary>Skia on the window's OpenGL context, drawing straight into the default framebuffer.</summary>
internal sealed unsafe class GlFrameTarget : IFrameTarget
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;
    const uint GlFramebufferBinding = 0x8CA6;
    /// <summary>
    /// Tells Skia the pixel format of the framebuffer; it has to agree with the
    /// SKColorType.Rgba8888 given to SKSurface.Create.
    /// </summary>
    const uint GlRgba8 = 0x8058;

    readonly SDL_Window* window;
    readonly SDL_GLContextState* context;
    readonly GRGlInterface glInterface;
    readonly GRContext gr;
    /// <summary>
    /// Looked up at run time through SDL, and called whenever the surface is rebuilt to ask which
    /// framebuffer is bound.
    /// </summary>
    readonly delegate* unmanaged<uint, int*, void> glGetIntegerv;
    /// <summary>
    /// Made and dropped as a pair with the surface, which draws into it; its width and height are
    /// what EnsureSurface compares against.
    /// </summary>
    GRBackendRenderTarget? renderTarget;
    SKSurface? surface;

    /// <summary>
    /// Takes over the context, the interface and the GRContext, which Dispose releases from then
    /// on.
    /// </summary>
    GlFrameTarget(SDL_Window* window, SDL_GLContextState* context, GRGlInterface glInterface, GRContext gr, delegate* unmanaged<uint, int*, void> getIntegerv, string description)
    {
        this.window = window;
        this.context = context;
        this.glInterface = glInterface;
        this.gr = gr;
        glGetIntegerv = getIntegerv;
        Description = description;
    }

    public string Description { get; }

    public bool HasVSync { get; private init; }

    /// <summary>The GL target, or null with the reason when the window has no usable GL.</summary>
    public static GlFrameTarget? TryCreate(SDL_Window* window, bool vsync, int width, int height, Logger log, out string failure)
    {
        failure = "";
        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            failure = "no OpenGL context: " + SDL_GetError();
            return null;
        }
        // Declared outside the try so that the finally block can release whatever exists when a
        // step fails.
        GRGlInterface? glInterface = null;
        GRContext? gr = null;
        try
        {
            if (!SDL_GL_MakeCurrent(window, context))
            {
                failure = "the OpenGL context cannot be made current: " + SDL_GetError();
                return null;
            }
            // True only when waiting was both asked for and accepted: with vsync off, setting
            // interval 0 may succeed, yet the result stays false and the loop must pace itself.
            var swapWaits = SDL_GL_SetSwapInterval(vsync ? 1 : 0) && vsync;
            if (vsync && !swapWaits) log.Info("Vsync is not available: " + SDL_GetError());

            var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
            var getIntegerv = (delegate* unmanaged<uint, int*, void>)SDL_GL_GetProcAddress("glGetIntegerv");
            if (getString == null || getIntegerv == null)
            {
                failure = "the OpenGL library has no glGetString";
                return null;
            }
            string Text(uint name) => Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "?";
            var description = $"OpenGL {Text(GlVersion)} on {Text(GlRenderer)} ({Text(GlVendor)})";

            // The native lookup first. A lookup through SDL must hide the egl* entry points:
            // Skia's loader crashes on Mesa when it finds them.
            glInterface = GRGlInterface.Create();
            if (glInterface == null || !glInterface.Validate())
            {
                // An interface that fails validation is released before the variable is reused, or
                // its native object would be left to the finalizer.
                glInterface?.Dispose();
                glInterface = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name));
            }
            if (glInterface == null)
            {
                failure = "Skia found no OpenGL functions";
                return null;
            }
            gr = GRContext.CreateGl(glInterface);
            if (gr == null)
            {
                failure = "Skia could not start on " + description;
                return null;
            }
            var target = new GlFrameTarget(window, context, glInterface, gr, getIntegerv, description) { HasVSync = swapWaits };
            // The target owns all three now. Clearing the locals keeps the finally block from
            // freeing them under a target that is being returned, or a second time after
            // target.Dispose().
            context = null;
            gr = null;
            glInterface = null;
            if (target.EnsureSurface(width, height)) return target;
            target.Dispose();
            failure = "Skia could not draw into the window's framebuffer on " + description;
            return null;
        }
        finally
        {
            glInterface?.Dispose();
            gr?.Dispose();
            if (context != null) SDL_GL_DestroyContext(context);
        }
    }

    /// <summary>
    /// Keeps the surface while the size is unchanged, otherwise builds a new one around the
    /// framebuffer bound at that moment. False means Skia refused; surface is then null, so the
    /// next call tries again.
    /// </summary>
    bool EnsureSurface(int width, int height)
    {
        if (surface != null && renderTarget!.Width == width && renderTarget.Height == height) return true;
        surface?.Dispose();
        renderTarget?.Dispose();
        surface = null;
        int fbo, stencil, samples;
        // The window's framebuffer is not assumed to be number 0; the driver is asked for the
        // bound one.
        glGetIntegerv(GlFramebufferBinding, &fbo);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
        renderTarget = new GRBackendRenderTarget(width, height, samples, stencil, new GRGlFramebufferInfo((uint)fbo, GlRgba8));
        // OpenGL counts rows from the bottom, so the origin is BottomLeft; with TopLeft the
        // picture would appear upside down.
        surface = SKSurface.Create(gr, renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
        return surface != null;
    }

    public void DrawAndPresent(EngineContext engine, int width, int height)
    {
        if (!EnsureSurface(width, height)) throw new InvalidOperationException($"Skia could not draw into a {width}x{height} framebuffer.");
        engine.Renderer.Render(surface!.Canvas, width, height);
        // Skia batches its draws, so they must reach OpenGL before the swap, or the buffer shown
        // would lack them.
        surface.Flush();
        SDL_GL_SwapWindow(window);
    }

    public void Dispose()
    {
        // Goes from dependent to owner: surface, render target, Skia context, interface, and the
        // GL context last, because Skia still frees GL objects while it shuts down.
        surface?.Dispose();
        renderTarget?.Dispose();
        surface = null;
        renderTarget = null;
        gr.Dispose();
        glInterface.Dispose();
        SDL_GL_DestroyContext(context);
    }
}

/// <summary>Skia on a CPU bitmap, copied into the window's surface every frame.</summary>
internal sealed unsafe class SoftwareFrameTarget : IFrameTarget
{
    readonly SDL_Window* window;
    readonly Logger log;
    SKBitmap? bitmap;
    SKCanvas? canvas;
    /// <summary>
    /// An SDL view of the bitmap's pixels, not a copy: what Skia draws is there to blit at once,
    /// and the bitmap has to outlive it.
    /// </summary>
    SDL_Surface* source;
    /// <summary>
    /// Set after the first failed present and never cleared, so a window that keeps failing logs
    /// one warning instead of one per frame.
    /// </summary>
    bool complained;

    public SoftwareFrameTarget(SDL_Window* window, Logger log)
    {
        this.window = window;
        this.log = log;
    }

    public string Description => "software";

    /// <summary>
    /// Blitting does not wait for the display, so the caller has to limit the frame rate.
    /// </summary>
    public bool HasVSync => false;

    public void DrawAndPresent(EngineContext engine, int width, int height)
    {
        if (bitmap == null || bitmap.Width != width || bitmap.Height != height) Allocate(width, height);
        engine.Renderer.Render(canvas!, width, height);
        canvas!.Flush();

        // Fetched anew each frame because SDL invalidates the window's surface when the window is
        // resized.
        var target = SDL_GetWindowSurface(window);
        // The frame is opaque: copy it as XRGB so SDL does not blend it.
        if (target == null || source == null || !SDL_BlitSurface(source, null, target, null) || !SDL_UpdateWindowSurface(window))
        {
            if (!complained) log.Warning("The window cannot show the frame: " + SDL_GetError());
            complained = true;
        }
    }

    void Allocate(int width, int height)
    {
        Release();
        // Skia's BGRA bytes are SDL's 32-bit ARGB words on a little-endian machine.
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        // Passes the bitmap's own row length, so both sides agree where a row starts: 540 pixels
        // of 4 bytes make at least 2160 bytes.
        source = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, bitmap.GetPixels(), bitmap.RowBytes);
    }

    void Release()
    {
        // The SDL surface goes first because it points into the bitmap's memory. Fields are nulled
        // so that Allocate and Dispose can both call this, even before anything was allocated.
        if (source != null) SDL_DestroySurface(source);
        source = null;
        canvas?.Dispose();
        bitmap?.Dispose();
        canvas = null;
        bitmap = null;
    }

    public void Dispose() => Release();
}
