using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// Line drawings for the sound board's buttons, one per sound, in the tab icons' style: a 72-unit
/// box (y down), to be stroked 6 units wide with rounded ends and joins.
/// </summary>
public static class SoundIcons
{
    /// <summary>The drawing of a board sound by its clip's name; a speaker for a sound without its own.</summary>
    public static SKPath For(string soundName) => soundName switch
    {
        "bird_chirp" => Bird(),
        "mouse_squeak" => Mouse(),
        "cricket" => Cricket(),
        "kitten_mew" => Kitten(),
        "feather_rustle" => Feather(),
        "laser_blip" => Laser(),
        "can_opening" => Can(),
        "purr" => Purr(),
        _ => TabIcons.Sounds(),
    };

    static SKPath Bird()
    {
        using var p = new SKPathBuilder();
        // A round little bird on a twig, beak open.
        p.MoveTo(46, 18);
        p.CubicTo(34, 14, 20, 24, 20, 38);
        p.CubicTo(20, 50, 30, 56, 40, 56);
        p.CubicTo(52, 56, 58, 46, 56, 34);
        p.LineTo(66, 28);
        p.LineTo(56, 26);
        p.CubicTo(54, 21, 50, 19, 46, 18);
        p.Close();
        p.MoveTo(30, 38);
        p.CubicTo(34, 46, 42, 48, 46, 44);
        p.MoveTo(20, 42);
        p.LineTo(8, 48);
        p.MoveTo(34, 56);
        p.LineTo(34, 64);
        p.MoveTo(44, 56);
        p.LineTo(44, 64);
        p.MoveTo(24, 64);
        p.LineTo(58, 64);
        p.AddCircle(48, 28, 1.5f);
        return p.Detach();
    }

    static SKPath Mouse()
    {
        using var p = new SKPathBuilder();
        // A mouse from the side: a teardrop body, a big ear, a long curling tail.
        p.MoveTo(64, 46);
        p.CubicTo(56, 30, 40, 26, 28, 30);
        p.CubicTo(16, 34, 14, 50, 24, 52);
        p.LineTo(58, 52);
        p.CubicTo(62, 52, 66, 50, 64, 46);
        p.Close();
        p.AddCircle(44, 26, 8);
        p.MoveTo(18, 48);
        p.CubicTo(6, 48, 4, 60, 14, 62);
        p.AddCircle(56, 42, 1.5f);
        return p.Detach();
    }

    static SKPath Cricket()
    {
        using var p = new SKPathBuilder();
        // A long body, two sweeping antennae and folded jumping legs.
        p.AddOval(SKRect.Create(18, 30, 38, 18));
        p.AddCircle(60, 36, 6);
        p.MoveTo(64, 32);
        p.CubicTo(66, 18, 60, 10, 50, 8);
        p.MoveTo(62, 31);
        p.CubicTo(58, 20, 48, 16, 40, 16);
        p.MoveTo(26, 46);
        p.LineTo(16, 60);
        p.LineTo(30, 58);
        p.MoveTo(40, 48);
        p.LineTo(36, 60);
        p.MoveTo(48, 47);
        p.LineTo(52, 60);
        return p.Detach();
    }

    static SKPath Kitten()
    {
        using var p = new SKPathBuilder();
        // A kitten's face calling out: ears, eyes, an open mouth and a little sound wave.
        p.MoveTo(12, 30);
        p.LineTo(14, 10);
        p.LineTo(26, 20);
        p.CubicTo(30, 19, 34, 19, 38, 20);
        p.LineTo(50, 10);
        p.LineTo(52, 30);
        p.CubicTo(56, 46, 46, 58, 32, 58);
        p.CubicTo(18, 58, 8, 46, 12, 30);
        p.Close();
        p.AddCircle(24, 34, 2);
        p.AddCircle(40, 34, 2);
        p.AddOval(SKRect.Create(28, 42, 8, 8));
        p.AddArc(SKRect.Create(52, 28, 14, 20), -50, 100);
        return p.Detach();
    }

    static SKPath Feather()
    {
        using var p = new SKPathBuilder();
        // A feather: a curved quill and a vane with a few barbs.
        p.MoveTo(10, 62);
        p.CubicTo(24, 48, 40, 30, 58, 10);
        p.MoveTo(58, 10);
        p.CubicTo(64, 26, 52, 44, 30, 50);
        p.MoveTo(58, 10);
        p.CubicTo(42, 8, 26, 22, 24, 46);
        p.MoveTo(40, 30);
        p.LineTo(50, 30);
        p.MoveTo(32, 38);
        p.LineTo(42, 40);
        return p.Detach();
    }

    static SKPath Laser()
    {
        using var p = new SKPathBuilder();
        // The red dot with its glow of rays.
        p.AddCircle(36, 36, 9);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            p.MoveTo(36 + 17 * MathF.Cos(a), 36 + 17 * MathF.Sin(a));
            p.LineTo(36 + 27 * MathF.Cos(a), 36 + 27 * MathF.Sin(a));
        }
        return p.Detach();
    }

    static SKPath Can()
    {
        using var p = new SKPathBuilder();
        // A food tin with its ring pull lifted.
        p.AddOval(SKRect.Create(12, 24, 48, 14));
        p.MoveTo(12, 31);
        p.LineTo(12, 54);
        p.CubicTo(12, 64, 60, 64, 60, 54);
        p.LineTo(60, 31);
        p.AddOval(SKRect.Create(30, 8, 14, 10));
        p.MoveTo(36, 18);
        p.LineTo(36, 29);
        return p.Detach();
    }

    static SKPath Purr()
    {
        using var p = new SKPathBuilder();
        // A heart that hums: two small waves on each side.
        p.MoveTo(36, 58);
        p.CubicTo(14, 44, 14, 30, 18, 24);
        p.CubicTo(24, 16, 34, 18, 36, 26);
        p.CubicTo(38, 18, 48, 16, 54, 24);
        p.CubicTo(58, 30, 58, 44, 36, 58);
        p.Close();
        p.AddArc(SKRect.Create(2, 26, 10, 16), 110, 140);
        p.AddArc(SKRect.Create(60, 26, 10, 16), -70, 140);
        return p.Detach();
    }
}
