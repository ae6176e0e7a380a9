using Kivo.Engine.Core;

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

    /// <summary>The engine's frame drawn again off screen into a new bitmap, or null when this target cannot.</summary>
    SkiaSharp.SKBitmap? Capture(EngineContext engine, int width, int height);
}
