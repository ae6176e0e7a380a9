using SkiaSharp;

namespace Kivo.Desktop;

/// <summary>How the desktop host opens its window and when its loop stops.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Kivo";

    /// <summary>Window size in window units; on a high-density screen the frame has more pixels.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>
    /// Narrowest width : height the window may take, a tall phone (9:21) by default. The app lays out for
    /// the devices it serves; a size outside the range is fitted by width, keeping the height. 0 sets no limit.
    /// </summary>
    public float MinAspectRatio { get; init; } = 9f / 21f;

    /// <summary>Widest width : height the window may take, a tablet (3:4) by default; 0 sets no limit.</summary>
    public float MaxAspectRatio { get; init; } = 3f / 4f;

    /// <summary>Stop after this many seconds of real time; null runs until the window closes.</summary>
    public double? Seconds { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Wait for the display between frames; off for benchmarks.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Upper bound on frames per second when vsync is off or unavailable (0: none).</summary>
    public int FrameRateCap { get; init; } = 60;

    /// <summary>Skip OpenGL and draw on the CPU.</summary>
    public bool Software { get; init; }

    /// <summary>SDL video driver to use ("x11", "wayland", "offscreen", ...); null lets SDL choose.</summary>
    public string? VideoDriver { get; init; }

    public bool Hidden { get; init; }

    /// <summary>The app's identifier, which window managers group its windows by; null lets SDL choose.</summary>
    public string? AppId { get; init; }

    /// <summary>The window's icon (task bar, title bar, window switcher); null keeps the system's.</summary>
    public SKImage? Icon { get; init; }
}
