namespace Kivo.Services.Ads;

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Stands for the full width of the screen where a width is asked for.</summary>
    public const int FullWidth = -1;

    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}
