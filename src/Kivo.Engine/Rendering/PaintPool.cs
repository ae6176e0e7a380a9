using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Paints lent for the length of one draw call. Every frame draws every widget, and a paint made
/// and freed per draw is garbage and native work per widget per frame. A lent paint starts with
/// Skia's defaults plus the colour and anti-aliasing asked for; give it back by disposing the lease
/// (on the thread that rented it) and keep no reference to it after.
/// </summary>
public static class PaintPool
{
    [ThreadStatic] static Stack<SKPaint>? free;

    public static Lease Rent(SKColor color, bool antialias = true)
    {
        var paint = free is { Count: > 0 } paints ? paints.Pop() : new SKPaint();
        paint.Color = color;
        paint.IsAntialias = antialias;
        return new Lease(paint);
    }

    /// <summary>One lent paint; disposing it resets the paint and gives it back.</summary>
    public readonly struct Lease : IDisposable
    {
        internal Lease(SKPaint paint) => Paint = paint;

        public SKPaint Paint { get; }

        public void Dispose()
        {
            if (Paint is null) return;
            Paint.Reset();
            (free ??= new Stack<SKPaint>()).Push(Paint);
        }
    }
}
