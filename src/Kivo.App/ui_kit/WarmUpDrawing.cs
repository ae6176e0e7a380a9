using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>What the screens' off-screen warm-up drawings share: the screen canvas's units and a line of text.</summary>
public static class WarmUpDrawing
{
    const float LineLeft = 48, LineWidth = 984;

    /// <summary>Draws in the units of a screen canvas of the engine's screen, as the screens' builders place things.</summary>
    public static void InUnits(EngineContext engine, SKCanvas canvas, Action<SKCanvas> draw)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(draw);
        canvas.Scale(engine.Screen.Height / Canvas.ReferenceHeight);
        draw(canvas);
    }

    /// <summary>Draws the text at the top <paramref name="y"/> across a page's width; answers the top of the next.</summary>
    public static float Line(SKCanvas canvas, string text, float size, bool bold, SKColor colour, float y)
    {
        var layout = TextEngine.Layout(text, size, LineWidth, bold, 1.15f);
        TextEngine.Draw(canvas, layout, LineLeft, y, LineWidth, TextAlign.Left, colour);
        return y + layout.Height;
    }
}
