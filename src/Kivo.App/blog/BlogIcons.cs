/*
 * Builds each icon as a new path of open and closed contours meant to be stroked, and Detach hands
 * the finished path to the caller before the builder is disposed.
 */
using SkiaSharp;

namespace Kivo.App.blog;

/// <summary>The blog's line icons, drawn on the 72-unit box of the app's icons.</summary>
internal static class BlogIcons
{
    public static SKPath Magnifier()
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(30, 30, 18);
        // The circle's edge on the diagonal is at 30 + 18 × 0.707, about 42.7, so the handle
        // starts just outside it.
        builder.MoveTo(44, 44);
        builder.LineTo(62, 62);
        return builder.Detach();
    }

    public static SKPath Heart()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(36, 60);
        // The two curves mirror each other about x = 36: control points 4 and 10 answer 68 and 62.
        builder.CubicTo(4, 38, 10, 10, 36, 24);
        builder.CubicTo(62, 10, 68, 38, 36, 60);
        builder.Close();
        return builder.Detach();
    }

    public static SKPath Like()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(12, 32);
        builder.LineTo(22, 32);
        builder.LineTo(22, 60);
        builder.LineTo(12, 60);
        builder.Close();
        builder.MoveTo(22, 34);
        builder.LineTo(34, 12);
        builder.CubicTo(40, 10, 44, 16, 40, 26);
        builder.LineTo(58, 26);
        builder.CubicTo(64, 26, 64, 32, 60, 34);
        builder.LineTo(56, 56);
        builder.CubicTo(54, 60, 50, 60, 46, 60);
        builder.LineTo(22, 60);
        return builder.Detach();
    }

    public static SKPath Smile()
    {
        using var builder = new SKPathBuilder();
        builder.AddCircle(36, 36, 26);
        builder.MoveTo(26, 30);
        // Each eye is a line one unit long, which a stroke thickens into a dot.
        builder.LineTo(26, 31);
        builder.MoveTo(46, 30);
        builder.LineTo(46, 31);
        builder.MoveTo(24, 42);
        builder.CubicTo(30, 52, 42, 52, 48, 42);
        return builder.Detach();
    }
}
