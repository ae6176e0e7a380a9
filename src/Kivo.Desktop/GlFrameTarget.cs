/*
 * Shows the engine's frames through Skia on the window's OpenGL context, and uses the same GPU
 * context for screenshots and for warming up the driver. TryCreate builds the chain from GL
 * context to Skia surface and hands it over only when all of it works. Each DrawAndPresent renders
 * and swaps first; from the third frame on it then does one piece of warm-up, the built-in kinds
 * before the app's own drawings. Screenshots and the app's warm-up use separate off-screen
 * surfaces, cached by size, so neither touches the window's picture. Dispose must come last, as
 * everything here depends on the GL context.
 */
using System.Runtime.InteropServices;
using Kivo.Engine.Core;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Kivo.Desktop;

/// <summary>Skia on the window's OpenGL context, drawing straight into the default framebuffer.</summary>
internal sealed unsafe class GlFrameTarget : IFrameTarget
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;
    const uint GlFramebufferBinding = 0x8CA6;
    const uint GlRgba8 = 0x8058;

    readonly SDL_Window* window;
    readonly SDL_GLContextState* context;
    readonly GRGlInterface glInterface;
    /// <summary>
    /// Room for glyphs on the GPU: the app's screens show a few lines of text at a time, and Skia's
    /// default (16 MB of atlases) lives in the process's own memory on a software GL.
    /// </summary>
    const int GlyphAtlasBytes = 2 * 1024 * 1024;

    readonly GRContext gr;
    readonly delegate* unmanaged<uint, int*, void> glGetIntegerv;
    GRBackendRenderTarget? renderTarget;
    SKSurface? surface;
    // Kept for the next screenshot: a script may take many.
    SKSurface? captureSurface;
    /// <summary>
    /// The size and format captureSurface was made for; a different request replaces the surface.
    /// </summary>
    SKImageInfo captureInfo;

    /// <summary>After the shell's first frames, one kind of draw per frame until the driver has compiled them all.</summary>
    const int WarmUpFromFrame = 3;
    /// <summary>
    /// Non-null while built-in steps remain; null is what lets DrawAndPresent move on to the app's
    /// drawings.
    /// </summary>
    GpuWarmUp? warmUp;
    /// <summary>
    /// Frames swapped so far, counted to hold the warm-up back.
    /// </summary>
    long presented;
    /// <summary>
    /// Exists only while the app has drawings waiting, and is released on the first frame that
    /// finds none.
    /// </summary>
    SKSurface? warmUpSurface;
    SKImageInfo warmUpInfo;

    GlFrameTarget(SDL_Window* window, SDL_GLContextState* context, GRGlInterface glInterface, GRContext gr, delegate* unmanaged<uint, int*, void> getIntegerv, string description)
    {
        this.window = window;
        this.context = context;
        this.glInterface = glInterface;
        this.gr = gr;
        glGetIntegerv = getIntegerv;
        Description = description;
        // Shares this target's GRContext, since programs compiled in another one would not help
        // the window's draws. It has to be disposed before gr.
        warmUp = new GpuWarmUp(gr);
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
        GRGlInterface? glInterface = null;
        GRContext? gr = null;
        try
        {
            if (!SDL_GL_MakeCurrent(window, context))
            {
                failure = "the OpenGL context cannot be made current: " + SDL_GetError();
                return null;
            }
            // Combined with the request, so HasVSync is false when vsync was turned off, even
            // though SDL accepted interval 0.
            var swapWaits = SDL_GL_SetSwapInterval(vsync ? 1 : 0) && vsync;
            if (vsync && !swapWaits) log.Info("Vsync is not available: " + SDL_GetError());

            var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
            var getIntegerv = (delegate* unmanaged<uint, int*, void>)SDL_GL_GetProcAddress("glGetIntegerv");
            if (getString == null || getIntegerv == null)
            {
                failure = "the OpenGL library has no glGetString";
                return null;
            }
            // Reads a string owned by the driver, so nothing is freed; a null pointer becomes "?"
            // and the description can still be built.
            string Text(uint name) => Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "?";
            var description = $"OpenGL {Text(GlVersion)} on {Text(GlRenderer)} ({Text(GlVendor)})";

            // The native lookup first. A lookup through SDL must hide the egl* entry points:
            // Skia's loader crashes on Mesa when it finds them.
            glInterface = GRGlInterface.Create();
            if (glInterface == null || !glInterface.Validate())
            {
                glInterface?.Dispose();
                glInterface = GRGlInterface.Create(name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : SDL_GL_GetProcAddress(name));
            }
            if (glInterface == null)
            {
                failure = "Skia found no OpenGL functions";
                return null;
            }
            // The glyph limit is set here because Skia takes it only when the context is created.
            gr = GRContext.CreateGl(glInterface, new GRContextOptions { GlyphCacheTextureMaximumBytes = GlyphAtlasBytes });
            if (gr == null)
            {
                failure = "Skia could not start on " + description;
                return null;
            }
            var target = new GlFrameTarget(window, context, glInterface, gr, getIntegerv, description) { HasVSync = swapWaits };
            // Ownership has passed to the target. Without these three lines the finally block
            // would destroy the context of the target being returned.
            context = null;
            gr = null;
            glInterface = null;
            // Proves at start-up that the framebuffer can be drawn into, so a failure comes back
            // as a reason rather than as an exception on the first frame.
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
    /// Returns at once when the size matches, so calling it each frame is cheap. After a failure
    /// surface stays null, which makes the next call try afresh.
    /// </summary>
    bool EnsureSurface(int width, int height)
    {
        if (surface != null && renderTarget!.Width == width && renderTarget.Height == height) return true;
        surface?.Dispose();
        renderTarget?.Dispose();
        surface = null;
        int fbo, stencil, samples;
        // Framebuffer, stencil bits and sample count are read from the live context, because Skia
        // must be told what the window really got.
        glGetIntegerv(GlFramebufferBinding, &fbo);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
        renderTarget = new GRBackendRenderTarget(width, height, samples, stencil, new GRGlFramebufferInfo((uint)fbo, GlRgba8));
        surface = SKSurface.Create(gr, renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
        return surface != null;
    }

    public void DrawAndPresent(EngineContext engine, int width, int height)
    {
        // Unlike in TryCreate, there is no other way to report failure here, so a refused size,
        // after a resize for example, throws.
        if (!EnsureSurface(width, height)) throw new InvalidOperationException($"Skia could not draw into a {width}x{height} framebuffer.");
        engine.Renderer.Render(surface!.Canvas, width, height);
        surface.Flush();
        SDL_GL_SwapWindow(window);
        // Frames 1 and 2 return here and frame 3 takes the first step. Warm-up follows the swap,
        // so a slow compile delays the next frame and not the one just drawn.
        if (++presented < WarmUpFromFrame) return;
        if (warmUp is not null)
        {
            warmUp.Step();
            if (!warmUp.IsDone) return;
            warmUp.Dispose();
            warmUp = null;
            // Ends the frame even though the built-in steps are finished, so the app's first
            // drawing waits for the next one and no frame carries both.
            return;
        }
        AppWarmUp(engine, width, height);
    }

    /// <summary>After the engine's own kinds, the drawings the app asked for, one a frame, off screen at the window's size.</summary>
    void AppWarmUp(EngineContext engine, int width, int height)
    {
        // Takes one drawing per call, which spreads the cost of compiling over as many frames as
        // there are drawings.
        if (engine.Renderer.TakeWarmUp() is not { } draw)
        {
            // At 540x960 this surface holds 540 * 960 * 4 = 2,073,600 bytes, about 2 MB of GPU
            // memory, so it is not kept idle. A later drawing creates it again.
            warmUpSurface?.Dispose();
            warmUpSurface = null;
            return;
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (warmUpSurface is null || warmUpInfo != info)
        {
            warmUpSurface?.Dispose();
            // The false keeps this short-lived surface out of Skia's cache budget, so it does not
            // push out resources the frames use.
            warmUpSurface = SKSurface.Create(gr, false, info);
            warmUpInfo = info;
        }
        if (warmUpSurface is not { } offscreen) return;
        var canvas = offscreen.Canvas;
        // The app's code may leave a clip, a transform or unmatched saves behind; RestoreToCount
        // undoes them all, even after an exception.
        var saved = canvas.Save();
        try
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        catch (Exception ex)
        {
            // A failed drawing costs only its own warm-up: it is logged and the loop goes on.
            engine.Log.Warning("A warm-up drawing failed: " + ex.Message);
        }
        finally
        {
            canvas.RestoreToCount(saved);
        }
        // Sends the draws to the driver now; left in Skia's queue, they would not trigger the
        // compiling that this is for.
        offscreen.Flush();
    }

    /// <summary>On the GPU too, into a surface of its own, then read back: far quicker than the CPU.</summary>
    public SKBitmap? Capture(EngineContext engine, int width, int height)
    {
        // One description serves the surface, the bitmap and the read-back, so ReadPixels has no
        // format to convert.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (captureSurface is null || captureInfo != info)
        {
            captureSurface?.Dispose();
            captureSurface = SKSurface.Create(gr, true, info);
            captureInfo = info;
        }
        if (captureSurface is not { } offscreen) return null;
        // Renders the engine's current state again rather than copying the window, so the
        // requested size may differ from the window's.
        engine.Renderer.Render(offscreen.Canvas, width, height);
        offscreen.Flush();
        var bitmap = new SKBitmap(info);
        // On success the caller owns the bitmap and must dispose it; if the read fails it is
        // disposed here and null returned.
        if (offscreen.ReadPixels(info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0)) return bitmap;
        bitmap.Dispose();
        return null;
    }

    public void Dispose()
    {
        // The warm-up and every surface hold resources of gr, so they go before it, and the GL
        // context goes after everything that may still call into it.
        warmUp?.Dispose();
        warmUp = null;
        warmUpSurface?.Dispose();
        warmUpSurface = null;
        captureSurface?.Dispose();
        captureSurface = null;
        surface?.Dispose();
        renderTarget?.Dispose();
        surface = null;
        renderTarget = null;
        gr.Dispose();
        glInterface.Dispose();
        SDL_GL_DestroyContext(context);
    }
}
