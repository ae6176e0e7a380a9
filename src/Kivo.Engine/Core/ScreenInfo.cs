namespace Kivo.Engine.Core;

/// <summary>The screen as the app sees it: pixels, density, safe area and the keep-awake request.</summary>
public sealed class ScreenInfo
{
    /// <summary>Density used when the platform does not report one (a typical phone).</summary>
    public const float FallbackDpi = 160f;

    readonly HashSet<object> keepAwakeOwners = new();

    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new SafeRect(0, 0, width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Dots per inch as reported, or 0 when unknown.</summary>
    public float ReportedDpi { get; set; }

    public float Dpi => ReportedDpi > 0 ? ReportedDpi : FallbackDpi;

    /// <summary>The area free of notches and system bars, in pixels, y-up.</summary>
    public SafeRect SafeArea { get; set; }

    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        var fullSafe = SafeArea == new SafeRect(0, 0, Width, Height);
        Width = width;
        Height = height;
        if (fullSafe) SafeArea = new SafeRect(0, 0, width, height);
        Resized?.Invoke();
    }

    /// <summary>True while any owner asks for the screen to stay on.</summary>
    public bool KeepAwake => keepAwakeOwners.Count > 0;

    public event Action<bool>? KeepAwakeChanged;

    /// <summary>Asks to keep the screen on until the owner releases it (or is destroyed, for components).</summary>
    public void RequestKeepAwake(object owner)
    {
        var before = KeepAwake;
        keepAwakeOwners.Add(owner);
        if (before != KeepAwake) KeepAwakeChanged?.Invoke(KeepAwake);
    }

    public void ReleaseKeepAwake(object owner)
    {
        var before = KeepAwake;
        keepAwakeOwners.Remove(owner);
        if (before != KeepAwake) KeepAwakeChanged?.Invoke(KeepAwake);
    }
}

/// <summary>A rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct SafeRect(float X, float Y, float Width, float Height);
