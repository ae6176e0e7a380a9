using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// The home screen's tab icons as line drawings on a 72-unit box (y down): games (a paw), sounds
/// (a speaker with a cat ear), blog (an open book), profile (a cat head) and settings (a gear).
/// They are meant to be stroked 6 units wide with rounded ends and joins.
/// </summary>
public static class TabIcons
{
    public const float Box = 72f;
    public const float Stroke = 6f;

    public static SKPath Games()
    {
        using var path = new SKPathBuilder();
        // The main pad: a soft rounded triangle.
        path.MoveTo(36, 36);
        path.CubicTo(46, 36, 57, 47, 56, 55);
        path.CubicTo(55, 62, 47, 62, 42, 60);
        path.CubicTo(38, 58.5f, 34, 58.5f, 30, 60);
        path.CubicTo(25, 62, 17, 62, 16, 55);
        path.CubicTo(15, 47, 26, 36, 36, 36);
        path.Close();
        // Four toe beans.
        path.AddOval(SKRect.Create(8, 22, 12, 14));
        path.AddOval(SKRect.Create(21, 9, 12, 15));
        path.AddOval(SKRect.Create(39, 9, 12, 15));
        path.AddOval(SKRect.Create(52, 22, 12, 14));
        return path.Detach();
    }

    public static SKPath Sounds()
    {
        using var path = new SKPathBuilder();
        // The speaker: box and cone.
        path.MoveTo(8, 29);
        path.LineTo(19, 29);
        path.LineTo(33, 17);
        path.LineTo(33, 59);
        path.LineTo(19, 47);
        path.LineTo(8, 47);
        path.Close();
        // A pointed cat ear on the cone.
        path.MoveTo(22, 26);
        path.LineTo(24, 8);
        path.LineTo(33, 17);
        // Two sound waves.
        path.AddArc(SKRect.Create(30, 24, 20, 28), -50, 100);
        path.AddArc(SKRect.Create(30, 12, 34, 52), -50, 100);
        return path.Detach();
    }

    public static SKPath Blog()
    {
        using var path = new SKPathBuilder();
        path.MoveTo(36, 20);
        path.CubicTo(28, 13, 17, 12, 7, 15);
        path.LineTo(7, 56);
        path.CubicTo(17, 53, 28, 54, 36, 61);
        path.CubicTo(44, 54, 55, 53, 65, 56);
        path.LineTo(65, 15);
        path.CubicTo(55, 12, 44, 13, 36, 20);
        path.Close();
        path.MoveTo(36, 20);
        path.LineTo(36, 61);
        return path.Detach();
    }

    public static SKPath Profile()
    {
        using var path = new SKPathBuilder();
        path.MoveTo(12, 36);
        path.LineTo(14, 9);
        path.LineTo(29, 22);
        path.CubicTo(33, 21, 39, 21, 43, 22);
        path.LineTo(58, 9);
        path.LineTo(60, 36);
        path.CubicTo(62, 52, 51, 63, 36, 63);
        path.CubicTo(21, 63, 10, 52, 12, 36);
        path.Close();
        // Eyes as round dots and a small nose.
        path.MoveTo(27, 39);
        path.LineTo(27, 39.01f);
        path.MoveTo(45, 39);
        path.LineTo(45, 39.01f);
        path.MoveTo(33, 49);
        path.LineTo(36, 52);
        path.LineTo(39, 49);
        return path.Detach();
    }

    public static SKPath Settings()
    {
        using var path = new SKPathBuilder();
        const int teeth = 8;
        const float outer = 30f, inner = 23f, centre = 36f;
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each tooth: rise, top, fall, valley, a quarter of its angle each.
            var angle = (i - 0.5f) * MathF.PI * 2f / (teeth * 4);
            var radius = (i % 4) is 1 or 2 ? outer : inner;
            var point = new SKPoint(centre + radius * MathF.Cos(angle), centre + radius * MathF.Sin(angle));
            if (i == 0) path.MoveTo(point);
            else path.LineTo(point);
        }
        path.Close();
        path.AddCircle(centre, centre, 9);
        return path.Detach();
    }
}
