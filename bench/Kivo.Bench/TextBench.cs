/*
 * Compares the cost of text that stays the same with text that is new in each frame. Run draws one
 * warm-up frame, then has Measure time the two cases on one shared surface, and Report prints
 * their figures. Shaping is counted through the text engine's static counter, so the two
 * measurements must run one after the other.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// Frame time of laying out and drawing 100 text labels, once with text that changes every frame
/// (shaping and line breaking each frame) and once with unchanged text (served by the caches).
/// Arguments: [frames] (default 300).
/// </summary>
public static class TextBench
{
    const int Labels = 100;

    static readonly string[] Samples =
    [
        "My cat chases the red dot", "Mi gato persigue el punto", "Meu gato persegue o ponto",
        "Mon chat poursuit le point", "Il mio gatto insegue", "Мой кот гоняется за точкой",
        "うちの猫は赤い点を追いかけます", "Meine Katze jagt den Punkt", "Mijn kat jaagt op de stip",
        "Mój kot goni kropkę", "Kucingku mengejar titik", "Мій кіт ганяється за цяткою",
        "แมวของฉันวิ่งไล่จุดสีแดง", "Kedim noktayı kovalıyor 🐱",
    ];

    public static void Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 300, so Report has at least
        // one time to sort and never divides by zero.
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        using var surface = SKSurface.Create(new SKImageInfo(540, 960));

        // Frame 0 numbers its labels 0 to 99, the very texts of the unchanged run, so that run
        // starts with texts already laid out once.
        Frame(surface.Canvas, 0, changing: true);     // fonts, ICU and the JIT warm up outside the measurement
        var unchanged = Measure(surface.Canvas, frames, changing: false, out int unchangedShapes);
        var changing = Measure(surface.Canvas, frames, changing: true, out int changingShapes);

        Console.WriteLine($"text: {Labels} labels per frame, {frames} frames (layout + draw, ms per frame)");
        Report("unchanged text", unchanged, unchangedShapes, frames);
        Report("changing text", changing, changingShapes, frames);
    }

    static double[] Measure(SKCanvas canvas, int frames, bool changing, out int shapes)
    {
        var times = new double[frames];
        // The counter runs on across measurements, so only its growth from here belongs to this
        // one.
        int before = TextEngine.ShapeCount;
        for (int f = 0; f < frames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            Frame(canvas, f + 1, changing);
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        shapes = TextEngine.ShapeCount - before;
        return times;
    }

    static void Frame(SKCanvas canvas, int frame, bool changing)
    {
        canvas.Clear(SKColors.White);
        for (int i = 0; i < Labels; i++)
        {
            // Changing numbers don't recur within a run: frame 3 uses 300 to 399, frame 4 starts
            // at 400. Measure starts at frame 1, which keeps them clear of the unchanged 0 to 99.
            string text = Samples[i % Samples.Length] + " " + (changing ? frame * Labels + i : i);
            var layout = TextEngine.Layout(text, 18, maxWidth: 250);
            // Two columns of 50 rows: label 99 lands at x 270, y 931, still inside the 540x960
            // surface.
            TextEngine.Draw(canvas, layout, (i % 2) * 270, (i / 2) * 19, 250, TextAlign.Left, SKColors.Black);
        }
    }

    static void Report(string name, double[] times, int shapes, int frames)
    {
        var sorted = times.Order().ToArray();
        double median = sorted[sorted.Length / 2];
        // For 300 frames this is index 285; the Min bounds the index to the last element.
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        Console.WriteLine($"  {name,-15} median {median,7:0.000}  p95 {p95,7:0.000}  shaping runs per frame {(double)shapes / frames:0.0}");
    }
}
