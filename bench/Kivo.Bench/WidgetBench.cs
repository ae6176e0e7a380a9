/*
 * Measures what a whole interface frame costs, from the widgets' update and layout to raster
 * drawing, without a window. Run measures twice, and each time Measure builds its own host and
 * scene, so the second run starts from fresh widgets. The timing itself is left to Stats, whose
 * microseconds are turned into milliseconds before printing.
 */
using System.Globalization;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>A screen of 200 widgets (100 of them text labels): layout and draw per frame, with changing and unchanged text.</summary>
public static class WidgetBench
{
    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 600;
        var unchanged = Measure(frames, changeText: false);
        var changing = Measure(frames, changeText: true);
        Console.WriteLine("widget screen, 1080x1920 raster: 100 panels + 100 labels, layout + draw per frame");
        Console.WriteLine($"  unchanged text   {unchanged.Format("ms")}");
        Console.WriteLine($"  changing text    {changing.Format("ms")}");
    }

    static Stats Measure(int frames, bool changeText)
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        // Filled by the scene's builder below and read by the timed action, which needs the labels
        // at hand to change their text.
        var labels = new List<Text>();
        host.Engine.Scenes.Register("Widgets", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var grid = UIFactory.CreateRect(canvas.Node, "Grid");
            UIFactory.Stretch(grid, 20, 20, 20, 20);
            var layout = grid.Node.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(200, 150);
            layout.Spacing = new Vector2(10, 10);
            for (var i = 0; i < 100; i++)
            {
                var panel = UIFactory.CreateImage(grid.Node, "Panel" + i, new SKColor(0xD8, 0xE8, 0xFE));
                panel.CornerRadius = 16;
                var label = UIFactory.CreateText(panel.Node, "Label", "Cat number " + i, 30, SKColors.Black, new Vector2(180, 120));
                UIFactory.Stretch(label.LayoutRect, 8, 8, 8, 8);
                labels.Add(label);
            }
        });
        // The scene has to be loaded before timing starts, as the builder creates the widgets and
        // fills the label list.
        host.Engine.Scenes.LoadImmediately("Widgets");
        var info = new SKImageInfo(1080, 1920, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var frame = 0;
        return Stats.Measure(() =>
        {
            // The text is set before RunFrame, so the layout it causes falls in the same timed
            // frame; building the strings is timed too.
            if (changeText)
                for (var i = 0; i < labels.Count; i++) labels[i].Value = $"Cat {i} caught {frame}";
            host.RunFrame();
            host.Engine.Renderer.Render(surface.Canvas, info.Width, info.Height);
            // Flushed inside the action, so that drawing still pending counts towards this frame.
            surface.Flush();
            // Warm-up calls advance the number too: after 60 of them the first timed frame writes
            // "Cat 0 caught 60", and each later frame has new text.
            frame++;
        }, 60, frames).ScaledTo(1 / 1000.0);
    }
}
