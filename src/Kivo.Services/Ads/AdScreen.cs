namespace Kivo.Services.Ads;

/// <summary>The screen as the ad service sizes banners for it: pixels and dots per inch.</summary>
public readonly record struct AdScreen(int WidthPixels, int HeightPixels, float Dpi)
{
    /// <summary>Pixels per density-independent pixel (160 dpi is one).</summary>
    public float Density => Dpi > 0 ? Dpi / 160f : 1f;

    /// <summary>A typical phone, for a service that was told nothing about its screen.</summary>
    public static AdScreen Phone { get; } = new(1080, 2400, 420);
}
