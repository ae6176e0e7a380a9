using SkiaSharp;

namespace Kivo.App.content;

/// <summary>Small line icons of the settings page on the tab icons' 72-unit box (y down), stroked 6 units wide.</summary>
public static class SettingsIcons
{
    /// <summary>A chevron pointing right: "opens a page".</summary>
    public static SKPath Chevron() => Polyline((28, 16), (48, 36), (28, 56));

    /// <summary>A chevron pointing left: back.</summary>
    public static SKPath Back() => Polyline((44, 16), (24, 36), (44, 56));

    /// <summary>An arrow out of a box: "opens outside the app".</summary>
    public static SKPath External()
    {
        using var path = new SKPathBuilder();
        path.MoveTo(34, 18);
        path.LineTo(18, 18);
        path.LineTo(18, 54);
        path.LineTo(54, 54);
        path.LineTo(54, 38);
        path.MoveTo(40, 12);
        path.LineTo(60, 12);
        path.LineTo(60, 32);
        path.MoveTo(60, 12);
        path.LineTo(36, 36);
        return path.Detach();
    }

    static SKPath Polyline(params (float X, float Y)[] points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points.Skip(1)) path.LineTo(x, y);
        return path.Detach();
    }
}
